namespace BrackenFold.AssetGen.Audio;

/// <summary>The game's sound effects, synthesised from tones and noise.</summary>
public static class Sounds
{
    private static readonly double[] Bell = [1, 0.35, 0.12, 0.05];
    private static readonly double[] Soft = [1, 0, 0.11, 0, 0.04];

    /// <summary>A short, dry UI click.</summary>
    public static float[] Click()
    {
        var sound = new SoundBuffer(0.07);
        sound.AddTone(0, 0.07, _ => 1900, 0.6, 0.0008, 0.009, [1, 0.3]);
        sound.AddNoise(0, 0.03, 5000, 0.5, 0.0005, 0.004, new SeededRandom(11));
        return sound.Finish(0.55);
    }

    /// <summary>A bright plucked note that rises a little: a leaf caught.</summary>
    public static float[] Catch()
    {
        var sound = new SoundBuffer(0.42);
        sound.AddTone(0, 0.42, t => 880 * (1 + 0.06 * Math.Min(t / 0.03, 1)), 0.8, 0.002, 0.16, [1, 0.6, 0.35, 0.2, 0.1], 0.8);
        sound.AddTone(0.05, 0.37, _ => 1318.5, 0.35, 0.003, 0.12, Bell, 0.8);
        return sound.Finish(0.7);
    }

    /// <summary>A soft, low thud falling in pitch: a leaf missed.</summary>
    public static float[] Miss()
    {
        var sound = new SoundBuffer(0.38);
        sound.AddTone(0, 0.38, t => 55 + 95 * Math.Exp(-t / 0.06), 1, 0.004, 0.09, [1, 0.25]);
        sound.AddNoise(0, 0.2, 350, 0.6, 0.003, 0.035, new SeededRandom(23));
        return sound.Finish(0.75);
    }

    /// <summary>A quick rising arpeggio of a major chord: the golden leaf.</summary>
    public static float[] Bonus()
    {
        var sound = new SoundBuffer(0.9);
        double[] notes = [1046.5, 1318.5, 1568.0, 2093.0];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = notes[i];
            bool last = i == notes.Length - 1;
            sound.AddTone(i * 0.075, 0.9 - i * 0.075, _ => f, last ? 0.9 : 0.7, 0.003, last ? 0.3 : 0.14, Bell, 0.6);
        }
        return sound.Finish(0.7);
    }

    /// <summary>Four soft descending tones ending on a long low one: game over.</summary>
    public static float[] GameOver()
    {
        var sound = new SoundBuffer(1.9);
        double[] notes = [392.0, 311.1, 261.6, 196.0];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = notes[i];
            bool last = i == notes.Length - 1;
            double start = i * 0.3, length = last ? 1.9 - start : 0.34;
            Func<double, double> pitch = last ? t => f * (1 + 0.006 * Math.Sin(2 * Math.PI * 5 * t) * Math.Min(t / 0.3, 1)) : _ => f;
            sound.AddTone(start, length, pitch, 0.8, 0.012, last ? 0.45 : 0.3, Soft);
        }
        return sound.Finish(0.7);
    }
}
