/*
 * Checks the frame-time statistics, the benchmark probe's exit when the game never appears, and
 * the memory summary line. The statistics and the memory watch are driven directly with made-up
 * times, while the probe needs a stepped session because it reports and fails through the engine.
 */
using BrackenFold.App;
using BrackenFold.Tests.Support;
using Vesta;

namespace BrackenFold.Tests.App;

[Collection(EngineCollection.Name)]
public class FrameTimeProbeTests
{
    /// <summary>
    /// The percentile is the value at the rounded-up rank: 0.99 of 4 values is 3.96, so the 4th in
    /// sorted order, 250. Below 100 ms the middle of a microsecond-wide bin comes back, so 2.0
    /// reads as 2.0005.
    /// </summary>
    public static TheoryData<double[], double, double> Percentiles => new()
    {
        // Under 100 ms to the microsecond (the middle of it), above exactly.
        { [1.0, 2.0, 3.0, 4.0], 0.5, 2.0005 },
        { [1.0, 2.0, 3.0, 4.0], 1.0, 4.0005 },
        { [0.0251, 0.0252, 0.0253], 0.5, 0.0255 },
        { [5.0, 250.0, 120.0, 7.0], 0.99, 250.0 },
        { [5.0, 250.0, 120.0, 7.0], 0.75, 120.0 },
    };

    [Theory]
    [MemberData(nameof(Percentiles))]
    public void Frame_times_give_their_percentiles_in_fixed_memory(double[] milliseconds, double fraction, double expected)
    {
        var times = new FrameTimes();
        foreach (var ms in milliseconds)
        {
            times.Add(ms);
        }

        Assert.Equal(expected, times.Percentile(fraction), 6);
        // The mean is held to nine decimals, so it can't be computed from the half-microsecond bin
        // middles.
        Assert.Equal(milliseconds.Average(), times.Mean, 9);
    }

    [Fact]
    public void A_boot_that_never_shows_the_game_ends_the_run_with_an_error_instead_of_waiting_for_ever()
    {
        using var session = new SteppedSession();
        var probe = new SceneObject("FrameTimeProbe").AddComponent<FrameTimeProbe>();
        // With no time allowed, the wait is over by the first step.
        probe.GameWait = TimeSpan.Zero;

        session.Step();
        probe.Report();

        Assert.Contains(("benchmark: the game never came on screen, no frame was measured", LogType.Error), session.LogLines);
        // The error line alone doesn't end the run; the exception out of the next step does.
        Assert.Throws<InvalidOperationException>(() => session.Step());
    }

    [Fact]
    public void The_memory_line_names_resident_memory_collections_and_the_longest_pause()
    {
        var memory = new MemoryWatch();
        memory.Sample(0);
        GC.Collect();
        // Sampling at 11 s supplies the 10 s reading, and the forced collection before it keeps
        // the count from being zero.
        memory.Sample(11);

        Assert.Matches(@"^memory: resident \d+ MB after 10 s, \d+ MB at the end; [1-9]\d* collections, longest pause \d+\.\d ms$", memory.Report());
    }
}
