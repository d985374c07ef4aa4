/*
 * Checks how runs of identical log lines are folded into one line and a count. Two tests go
 * through the real log file in a temporary folder and read it back with the time stamps cut off.
 * The third drives the folding class alone with invented times, so 25 seconds of logging need no
 * waiting.
 */
using BrackenFold.App;
using BrackenFold.Tests.Support;
using Vesta;

namespace BrackenFold.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and starts without a
    /// log file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("brackenfold-logfile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string[] Lines() => File.ReadAllLines(Path.Combine(folder, "latest.log"));

    // Each line without its time stamp.
    private string[] Texts() => [.. Lines().Select(l => l[(l.IndexOf(' ') + 1)..])];

    [Fact]
    public void A_burst_of_identical_lines_is_written_once_with_its_count_and_no_differing_line_is_lost()
    {
        // The file is closed before it is read, because the last burst's count is still pending
        // when logging stops.
        using (LogFile.Open(folder))
        {
            for (int i = 0; i < 60; i++)
            {
                Log.Warning("frame callback failed");
            }
            Log.Info("first");
            Log.Info("second");
            Log.Info("first");
            // Same text as the line before but another level, so it starts a new entry instead of
            // counting as a repeat.
            Log.Warning("first");
            Log.Warning("first");
        }

        Assert.Equal(
            [
                "WARN frame callback failed",
                "WARN (repeated 60 times)",
                "INFO first",
                "INFO second",
                "INFO first",
                "WARN first",
                "WARN (repeated 2 times)",
            ],
            Texts());
    }

    [Fact]
    public void The_count_is_written_once_the_burst_has_gone_quiet_and_a_later_repeat_starts_afresh()
    {
        using var file = LogFile.Open(folder);
        Log.Warning("boom");
        Log.Warning("boom");
        Log.Warning("boom");

        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Nothing is logged while this polls, so the count must be written without a further line
        // to trigger it. The five seconds only keep a failure from hanging.
        while (Texts().Length < 2 && waited.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(50);
        }
        Log.Warning("boom");

        Assert.Equal(["WARN boom", "WARN (repeated 3 times)", "WARN boom"], Texts());
        // A count that came before the gap had passed could split a burst still under way.
        Assert.True(waited.Elapsed >= RepeatedLines.BurstGap, $"the count came {waited.Elapsed} after the burst");
    }

    [Fact]
    public void A_burst_that_never_ends_writes_its_count_every_longest_burst()
    {
        var repeats = new RepeatedLines();
        var start = new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // Integer division gives 166,666 ticks, slightly less than 1/60 s, so frame 600 falls just
        // short of 10 s.
        long frameTicks = TimeSpan.TicksPerSecond / 60;
        var written = new List<string>();
        // One line every 1/60 s for 25 s.
        for (int frame = 0; frame < 25 * 60; frame++)
        {
            // False means the line must be written; a count above zero then belongs to the burst
            // that just ended and has to go in front of it.
            if (!repeats.Fold("boom", "", LogType.Exception, start.AddTicks(frame * frameTicks), out int ended, out _))
            {
                if (ended > 0)
                {
                    written.Add(RepeatedLines.Summary(ended));
                }
                written.Add("boom");
            }
        }
        // The last burst has no following line to end it, so closing collects it. Frames 0 to 600
        // make 601 lines, 601 to 1201 another 601, and 1202 to 1499 the remaining 298.
        written.Add(RepeatedLines.Summary(repeats.TakeEnded(start.AddSeconds(30), closing: true, out _, out _)));

        Assert.Equal(["boom", "(repeated 601 times)", "boom", "(repeated 601 times)", "boom", "(repeated 298 times)"], written);
    }
}
