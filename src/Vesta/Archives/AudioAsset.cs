namespace Vesta.Archives;

/// <summary>A sound asset: the bytes of a WAV or OGG file.</summary>
public sealed class AudioAsset : Asset
{
    private AudioAsset(string name, byte[] bytes, AudioFormat format)
        : base(name)
    {
        Bytes = bytes;
        Format = format;
    }

    /// <summary>The sound file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The file's container format, recognised from its signature.</summary>
    public AudioFormat Format { get; }

    /// <summary>Makes the asset from a WAV or OGG file's bytes, or null when they are neither.</summary>
    public static AudioAsset? FromBytes(string name, byte[] bytes)
    {
        var format = DetectFormat(bytes);
        return format is null ? null : new AudioAsset(name, bytes, format.Value);
    }

    /// <summary>The format whose signature <paramref name="bytes"/> begin with, or null for none.</summary>
    public static AudioFormat? DetectFormat(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
        {
            return AudioFormat.Ogg;
        }
        return null;
    }
}
