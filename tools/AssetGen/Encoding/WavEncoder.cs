/*
 * Builds a whole WAV file in memory: a 44-byte header, then the samples as little-endian 16-bit
 * integers. Encode allocates the array once at its final size and fills it by fixed offsets, with
 * WriteTag placing the four-letter chunk names.
 */
using System.Buffers.Binary;

namespace BrackenFold.AssetGen.Encoding;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
public static class WavEncoder
{
    /// <summary>The sample rate of every sound the generator makes.</summary>
    public const int SampleRate = 22050;

    private const short Channels = 1;
    private const short BitsPerSample = 16;

    /// <summary>Encodes samples in -1..1 (values outside are clipped) as a WAV file.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples)
    {
        int dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        Span<byte> s = file;
        WriteTag(s, "RIFF");
        // The RIFF size leaves out the first 8 bytes (tag and this field): 3 samples give 6 data
        // bytes, a 50-byte file and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        WriteTag(s[8..], "WAVE");
        WriteTag(s[12..], "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * BitsPerSample / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], Channels * BitsPerSample / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], BitsPerSample);
        WriteTag(s[36..], "data");
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float clipped = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 maps -1 to -32767 and 0.5 to 16384. Without the clipping above, 1.5
            // would give about 49150, which does not fit a short.
            short value = (short)Math.Round(clipped * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], value);
        }
        return file;
    }

    private static void WriteTag(Span<byte> target, string tag)
    {
        for (int i = 0; i < 4; i++)
        {
            target[i] = (byte)tag[i];
        }
    }
}
