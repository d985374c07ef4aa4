/*
 * Decodes a PNG into its size and plain RGBA bytes, failing the calling test at the first
 * departure from the expected form. Read checks the signature, walks the chunks while gathering
 * the IDAT data, and inflates that data; Unfilter then rebuilds the pixels row by row, with Paeth
 * as one of its predictors.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using BrackenFold.AssetGen.Encoding;

namespace BrackenFold.AssetGen.Tests;

/// <summary>
/// A strict reader for the PNG files the generator writes (8-bit RGBA, not interlaced), written
/// from the file format rather than from the encoder, so a fault in either shows as a mismatch.
/// </summary>
public static class PngReader
{
    public static (int Width, int Height, byte[] Rgba) Read(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        int width = 0, height = 0, offset = 8;
        var chunks = new List<string>();
        using var idat = new MemoryStream();
        while (offset < file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset));
            string type = System.Text.Encoding.ASCII.GetString(file, offset + 4, 4);
            var data = file.AsSpan(offset + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(offset + 8 + length));
            // The CRC covers the type and the data but not the length field, hence the start at
            // offset + 4 and the 4 extra bytes.
            Assert.True(Crc32.Compute(file.AsSpan(offset + 4, length + 4)) == crc, $"bad CRC on chunk {type}");
            chunks.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8, colour type 6 (RGBA), then the standard compression and filter
                // methods and no interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..13].ToArray());
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so the parts are joined
                // before inflating.
                idat.Write(data);
            }
            // Length, type and CRC take 4 bytes each, 12 in all besides the data.
            offset += 12 + length;
        }
        Assert.Equal(offset, file.Length);
        Assert.Equal("IHDR", chunks[0]);
        Assert.Equal("IEND", chunks[^1]);

        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }
        return (width, height, Unfilter(inflated.ToArray(), width, height));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height)
    {
        int stride = width * 4;
        // Each row starts with a filter byte: a 3 by 2 picture inflates to 2 * (12 + 1) = 26
        // bytes.
        Assert.Equal(height * (stride + 1), raw.Length);
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[y * (stride + 1) + 1 + i];
                // Neighbours come from the rebuilt pixels, not the raw bytes, and left means the
                // same channel one pixel back. Those outside the picture count as 0.
                int left = i >= 4 ? pixels[y * stride + i - 4] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int upLeft = y > 0 && i >= 4 ? pixels[(y - 1) * stride + i - 4] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown filter {filter} on row {y}"),
                };
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                pixels[y * stride + i] = (byte)(x + predicted);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and 20 is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
