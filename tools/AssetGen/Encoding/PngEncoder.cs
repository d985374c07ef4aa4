/*
 * Builds a PNG in memory from raw pixels: the signature, then the IHDR, IDAT and IEND chunks, in
 * the order the format demands. Encode checks the size and buffer length first, since Compress
 * slices rows relying on both. Compress filters each row against its neighbours and deflates the
 * result, and WriteChunk frames each piece with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace BrackenFold.AssetGen.Encoding;

/// <summary>Writes 8-bit RGBA pictures as PNG files with no metadata, so equal pixels give equal bytes.</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private const int BytesPerPixel = 4;

    /// <summary>Encodes <paramref name="rgba"/> (rows top to bottom, straight alpha) of the given size.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Must come before the length test, which -1 x -1 would pass with 4 bytes.
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is empty");
        }
        if (rgba.Length != width * height * BytesPerPixel)
        {
            throw new ArgumentException($"expected {width * height * BytesPerPixel} bytes of pixels, got {rgba.Length}", nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(width, height, rgba));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * BytesPerPixel;
        // One extra byte per row names its filter: a 2 x 2 picture has stride 8 and needs 2 * 9 =
        // 18 bytes.
        var filtered = new byte[height * (stride + 1)];
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = rgba.Slice(y * stride, stride);
            ReadOnlySpan<byte> above = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            Span<byte> target = filtered.AsSpan(y * (stride + 1), stride + 1);
            target[0] = 4; // Paeth: smooth gradients compress well under it
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from the unfiltered input because a decoder predicts from
                // restored pixels; those outside the picture count as 0.
                int left = i >= BytesPerPixel ? row[i - BytesPerPixel] : 0;
                int up = above.IsEmpty ? 0 : above[i];
                int upLeft = !above.IsEmpty && i >= BytesPerPixel ? above[i - BytesPerPixel] : 0;
                // The cast wraps modulo 256: 3 - 5 becomes 254, and a decoder adding 5 back gets
                // 3.
                target[i + 1] = (byte)(row[i] - Paeth(left, up, upLeft));
            }
        }

        using var compressed = new MemoryStream();
        // Disposing the stream writes the last compressed data, so this block must end before
        // ToArray.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(filtered);
        }
        return compressed.ToArray();
    }

    // The PNG Paeth predictor: whichever neighbour is closest to left + up - upLeft.
    private static int Paeth(int left, int up, int upLeft)
    {
        int p = left + up - upLeft;
        int pa = Math.Abs(p - left);
        int pb = Math.Abs(p - up);
        int pc = Math.Abs(p - upLeft);
        // Ties go to left, then up, as PNG fixes; a decoder repeats the choice, so another order
        // would corrupt pixels. For 10, 20, 12, p is 18 and the gaps are 8, 2, 6, so up wins.
        if (pa <= pb && pa <= pc)
        {
            return left;
        }
        return pb <= pc ? up : upLeft;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }
        output.Write(typeBytes);
        output.Write(data);
        // The checksum runs on from the type through the data but leaves out the length, which is
        // already written, so word can be reused.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Append(Crc32.Compute(typeBytes), data));
        output.Write(word);
    }
}
