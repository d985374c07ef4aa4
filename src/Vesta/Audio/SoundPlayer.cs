using Vesta.Archives;
using Vesta.Rendering;

namespace Vesta.Audio;

/// <summary>
/// Plays sound assets from archives. In a window the sound is heard through the audio device
/// (opened on first use); without one the play is only counted, so headless runs and tests see
/// what would have sounded.
/// </summary>
public static class SoundPlayer
{
    private static RaylibSounds? device;

    /// <summary>How many sounds were started in this session.</summary>
    public static int PlayCount { get; private set; }

    /// <summary>The name of the sound started last, or null before the first.</summary>
    public static string? LastPlayed { get; private set; }

    /// <summary>The volume the sound started last was heard at (its own volume times <see cref="MasterVolume"/>).</summary>
    public static float LastVolume { get; private set; }

    /// <summary>The player's volume, 0..1 (clamped; default 1): every sound is heard at its own volume times this.</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Clamp(value);
    }

    private static float masterVolume = 1f;

    /// <summary>Starts <paramref name="sound"/> at <paramref name="volume"/> (0..1, clamped) times <see cref="MasterVolume"/>; a destroyed or missing asset is refused with <see cref="ArgumentException"/>.</summary>
    public static void Play(AudioAsset? sound, float volume = 1f)
    {
        if (!EngineObject.IsAlive(sound))
        {
            throw new ArgumentException("There is no sound to play: the asset is missing or destroyed.", nameof(sound));
        }
        PlayCount++;
        LastPlayed = sound!.Name;
        LastVolume = Clamp(volume) * masterVolume;
        if (Engine.IsStarted && Engine.Backend is RaylibBackend)
        {
            device ??= new RaylibSounds();
            device.Play(sound, LastVolume);
        }
    }

    private static float Clamp(float volume) => Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);

    /// <summary>Releases the loaded sounds and the audio device, and resets the counters and the master volume; the engine calls it when a session ends.</summary>
    public static void Close()
    {
        device?.Dispose();
        device = null;
        PlayCount = 0;
        LastPlayed = null;
        LastVolume = 0f;
        masterVolume = 1f;
    }
}
