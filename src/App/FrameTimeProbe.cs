using System.Diagnostics;
using System.Globalization;
using Vesta;

namespace BrackenFold.App;

/// <summary>
/// Measures frame times once the game is on screen (its root object "LeafGame" exists) for a
/// number of seconds with the frame pacing off, then quits and prints the median and the 99th
/// percentile, and how the process's memory and garbage collections fared meanwhile.
/// </summary>
public sealed class FrameTimeProbe : Behaviour
{
    private readonly FrameTimes frameTimes = new();
    private readonly MemoryWatch memory = new();
    private readonly Stopwatch clock = new();
    private readonly Stopwatch waiting = Stopwatch.StartNew();
    private double elapsed;

    /// <summary>How many seconds of play to measure.</summary>
    public double Seconds { get; set; } = 60;

    /// <summary>How long to wait for the game to come on screen before giving up.</summary>
    public TimeSpan GameWait { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>The measured frame times.</summary>
    public FrameTimes FrameTimes => frameTimes;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (SceneObject.Find("LeafGame") == null)
        {
            // A boot that stopped (its failure is logged and shown) must not leave the run waiting for ever.
            if (!clock.IsRunning && waiting.Elapsed > GameWait)
            {
                Engine.Quit();
            }
            return;
        }
        // Unpaced from here on: the boot sets the game's frame rate, the measurement wants the work alone.
        Player.TargetFrameRate = 0;
        if (clock.IsRunning)
        {
            double ms = clock.Elapsed.TotalMilliseconds;
            frameTimes.Add(ms);
            elapsed += ms / 1000;
            memory.Sample(elapsed);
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
        if (frameTimes.Count == 0)
        {
            Log.Error("benchmark: the game never came on screen, no frame was measured");
            return;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"benchmark: {frameTimes.Count} frames in {elapsed:F1} s of scripted play: median {frameTimes.Percentile(0.5):F3} ms, 99th percentile {frameTimes.Percentile(0.99):F3} ms, mean {frameTimes.Mean:F3} ms"));
        Log.Info(memory.Report());
    }
}
