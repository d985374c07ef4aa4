namespace Vesta.Archives;

/// <summary>The container formats an audio asset may have.</summary>
public enum AudioFormat
{
    /// <summary>RIFF WAVE.</summary>
    Wav,

    /// <summary>Ogg (Vorbis).</summary>
    Ogg,
}
