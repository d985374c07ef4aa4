using BrackenFold.AssetGen.Encoding;

namespace BrackenFold.AssetGen.Audio;

/// <summary>A mono sound being mixed at <see cref="WavEncoder.SampleRate"/>, with tones and noise added in.</summary>
public sealed class SoundBuffer(double seconds)
{
    private const double Rate = WavEncoder.SampleRate;
    // Partials above this would fold back below the Nyquist limit as harsh, unrelated tones.
    private const double MaxPartial = 0.4 * Rate;
    private readonly double[] samples = new double[(int)Math.Ceiling(seconds * Rate)];

    /// <summary>
    /// Adds a tone starting at <paramref name="start"/> seconds: harmonics of a frequency that may
    /// change over time, under an attack-then-exponential-decay envelope; each harmonic k decays
    /// k^<paramref name="brightDecay"/> times faster, as a plucked string's do.
    /// </summary>
    public void AddTone(double start, double length, Func<double, double> frequency, double amplitude,
        double attack, double decay, double[] harmonics, double brightDecay = 0)
    {
        double phase = 0;
        int first = (int)(start * Rate), count = (int)(length * Rate);
        for (int i = 0; i < count && first + i < samples.Length; i++)
        {
            double t = i / Rate;
            phase += 2 * Math.PI * frequency(t) / Rate;
            double value = 0;
            for (int k = 0; k < harmonics.Length; k++)
            {
                if (frequency(t) * (k + 1) > MaxPartial)
                {
                    break;
                }
                double fade = Math.Exp(-t * Math.Pow(k + 1, brightDecay) / decay);
                value += harmonics[k] * fade * Math.Sin(phase * (k + 1));
            }
            samples[first + i] += amplitude * value * Envelope(t, length, attack);
        }
    }

    /// <summary>Adds noise smoothed by a one-pole low-pass (cut-off in Hz) under an attack/decay envelope.</summary>
    public void AddNoise(double start, double length, double cutoff, double amplitude, double attack, double decay, SeededRandom random)
    {
        double smoothing = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate), state = 0;
        int first = (int)(start * Rate), count = (int)(length * Rate);
        for (int i = 0; i < count && first + i < samples.Length; i++)
        {
            double t = i / Rate;
            state += smoothing * (random.Range(-1, 1) - state);
            samples[first + i] += amplitude * state * Math.Exp(-t / decay) * Envelope(t, length, attack);
        }
    }

    /// <summary>Scales the mix so its loudest sample reaches <paramref name="peak"/>, fades the edges and hands out the samples.</summary>
    public float[] Finish(double peak)
    {
        double max = samples.Max(Math.Abs);
        double gain = max > 0 ? peak / max : 0;
        var result = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / Rate;
            result[i] = (float)(samples[i] * gain * Envelope(t, samples.Length / Rate, 0.002));
        }
        return result;
    }

    /// <summary>A short rise at the start and a short fall at the end, so no sound starts or stops with a click.</summary>
    private static double Envelope(double t, double length, double attack)
    {
        double release = Math.Min(0.02, length / 4);
        double rise = attack > 0 ? Math.Min(1, t / attack) : 1;
        double fall = Math.Clamp((length - t) / release, 0, 1);
        return rise * Math.Sin(fall * Math.PI / 2);
    }
}
