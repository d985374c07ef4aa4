/*
 * Builds a PNG and a WAV in memory, byte by byte, so archive tests need no asset files on disk.
 * Png compresses the pixel rows and wraps them in chunks through WriteChunk, which adds the
 * checksum from Crc32. PNG numbers are big-endian, WAV numbers little-endian.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BrackenFold.Content.Tests;

/// <summary>Small real asset files for archive tests.</summary>
internal static class TestAssets
{
    /// <summary>A valid PNG of the given size, filled with one colour.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each row starts with a filter byte, 0 for none, before its four-byte pixels: a 2×2
            // image gives 2 × (1 + 8) = 18 raw bytes.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                raw.Write([200, 80, 40, 255]);
            }
        }
        var compressed = new MemoryStream();
        // The block must end before the compressed bytes are read, as disposing writes the last
        // data and the checksum; leaveOpen keeps the target usable.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(zlib);
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, and colour type 6 for RGBA, matching the four bytes per pixel.
        // The last three header bytes stay 0.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A valid WAV of a few silent 16-bit mono samples.</summary>
    public static byte[] Wav()
    {
        var samples = new byte[64];
        var wav = new MemoryStream();
        var writer = new BinaryWriter(wav);
        writer.Write("RIFF"u8);
        // The size of all that follows this field: 36 header bytes and 64 sample bytes make 100.
        writer.Write(36 + samples.Length);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(22050);
        // Bytes per second: 22050 samples of 2 bytes, one channel.
        writer.Write(44100);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length);
        writer.Write(samples);
        return wav.ToArray();
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The checksum covers type and data but not the length, so an empty IEND chunk takes 4 + 4
        // + 0 + 4 = 12 bytes.
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(length, Crc32(typeAndData));
        png.Write(length);
    }
}
