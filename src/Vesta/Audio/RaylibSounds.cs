/*
 * Decodes an asset on its first play and reuses that sound for later ones until Dispose frees them
 * and closes the device; if the device did not open, Play and Dispose do nothing.
 */
using Raylib_cs;
using Vesta.Archives;

namespace Vesta.Audio;

/// <summary>The audio device of the raylib window and the sounds decoded for it, one per asset.</summary>
internal sealed class RaylibSounds : IDisposable
{
    private readonly Dictionary<AudioAsset, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly bool ready;

    public RaylibSounds()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("no audio device: sounds stay silent");
        }
    }

    public void Play(AudioAsset asset, float volume)
    {
        if (!ready)
        {
            return;
        }
        if (!sounds.TryGetValue(asset, out Sound sound))
        {
            // Any format other than Ogg is decoded as WAV.
            string type = asset.Format == AudioFormat.Ogg ? ".ogg" : ".wav";
            Wave wave = Raylib.LoadWaveFromMemory(type, asset.Bytes);
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can go.
            Raylib.UnloadWave(wave);
            sounds[asset] = sound;
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (!ready)
        {
            return;
        }
        // Sounds are unloaded while the device that holds their buffers is still open.
        foreach (Sound sound in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
