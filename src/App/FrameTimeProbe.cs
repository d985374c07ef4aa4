using System.Diagnostics;
using System.Globalization;
using Vesta;

namespace BrackenFold.App;

/// <summary>
/// Measures frame times once the game is on screen (its root object "LeafGame" exists) for a
/// number of seconds with the frame pacing off, then quits and prints the median and the 99th percentile.
/// </summary>
public sealed class FrameTimeProbe : Behaviour
{
    private readonly List<double> frameMilliseconds = new();
    private readonly Stopwatch clock = new();
    private double elapsed;

    /// <summary>How many seconds of play to measure.</summary>
    public double Seconds { get; set; } = 60;

    /// <summary>The measured frame times in milliseconds.</summary>
    public IReadOnlyList<double> FrameMilliseconds => frameMilliseconds;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (SceneObject.Find("LeafGame") == null)
        {
            return;
        }
        // Unpaced from here on: the boot sets the game's frame rate, the measurement wants the work alone.
        Player.TargetFrameRate = 0;
        if (clock.IsRunning)
        {
            double ms = clock.Elapsed.TotalMilliseconds;
            frameMilliseconds.Add(ms);
            elapsed += ms / 1000;
        }
        clock.Restart();
        if (elapsed >= Seconds)
        {
            Engine.Quit();
        }
    }

    /// <summary>Prints the figures to standard output (and the log).</summary>
    public void Report()
    {
        if (frameMilliseconds.Count == 0)
        {
            Log.Error("benchmark: the game never came on screen, no frame was measured");
            return;
        }
        double[] sorted = [.. frameMilliseconds.Order()];
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"benchmark: {sorted.Length} frames in {elapsed:F1} s of scripted play: median {Percentile(sorted, 0.5):F3} ms, 99th percentile {Percentile(sorted, 0.99):F3} ms, mean {sorted.Average():F3} ms"));
    }

    private static double Percentile(double[] sorted, double fraction)
    {
        int index = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
