/*
 * Drives the in-game console as a user would, with clicks, typing, wheel and drags sent to the
 * backend, and judges it by the text and outlines drawn. Input and new log lines show only after
 * frames have been stepped, often two, because layout from one frame is used in the next. The
 * constructor opens the console and lets it settle, so each test starts from a laid-out window.
 * Filter, search and scroll state carry over from step to step within a test, so the order of the
 * clicks matters.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BrackenFold.Tests.Support;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Tests.Diagnostics;

/// <summary>What the console offers beside its list: time stamps, repeats, filters, search, follow, copy, windows that stay on screen, and a list whose cost does not grow.</summary>
[Collection(EngineCollection.Name)]
public sealed class ConsoleAdditionsTests : IDisposable
{
    /// <summary>
    /// A point over the list, so that the wheel scrolls it.
    /// </summary>
    private static readonly Vector2 ListMiddle = new(640, 300);

    private readonly ConsoleSession session = new();

    public ConsoleAdditionsTests()
    {
        // The window learns its layout in its first passes.
        session.Console.visible = true;
        session.Step();
        session.Step();
    }

    public void Dispose() => session.Dispose();

    private List<string> Listed() => [.. session.ListedLines.Select(t => t.Text!)];

    [Fact]
    public void A_burst_of_identical_lines_is_one_entry_with_its_count_and_each_line_shows_its_time()
    {
        for (int i = 0; i < 60; i++)
        {
            Log.Warning("frame callback failed");
        }
        // Same text at another level, so it gets its own entry. The warning after it does too,
        // since only neighbouring lines are folded.
        Log.Error("frame callback failed");
        Log.Warning("frame callback failed");
        session.Step();
        session.Step();

        Assert.Equal([60, 1, 1], session.Console.logs.Select(l => l.Times));
        Assert.Equal(["frame callback failed (repeated 60 times)", "frame callback failed", "frame callback failed"], Listed());
        string stamp = session.Console.logs[0].Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        DrawCommand time = session.Texts.First(t => t.Text!.StartsWith(stamp, StringComparison.Ordinal));
        DrawCommand line = session.ListedLines.First();
        // The stamp is a separate text on the same row, to the left of the message.
        Assert.Equal(line.Rect.Y, time.Rect.Y);
        Assert.True(time.Rect.X < line.Rect.X);
        // The list starts below the frame-rate window, which stays above the console.
        DrawCommand fps = session.Texts.Last(t => t.Text!.StartsWith("FPS", StringComparison.Ordinal));
        Assert.True(time.Rect.Y > fps.Rect.Bottom, $"the first line at {time.Rect} lies under the frame-rate button at {fps.Rect}");
        // Later commands cover earlier ones, so being drawn last puts the frame-rate window on
        // top.
        Assert.Equal(fps, session.Texts.Last());
    }

    [Fact]
    public void The_level_toggles_and_the_search_box_choose_the_listed_lines_and_copy_takes_just_those()
    {
        Log.Info("loading board");
        Log.Debug("board trace");
        Log.Warning("board is slow");
        Log.Error("Board failed");
        Log.Exception(new InvalidOperationException("no board"));
        Log.Info("score 7");
        session.Step();

        // Debug lines go with the information.
        session.Click("警告");
        // The click switched warnings off, which removes only "board is slow".
        Assert.Equal(["loading board", "board trace", "Board failed", "System.InvalidOperationException: no board", "score 7"], Listed());
        // Switches information off as well, and debug lines with it, so just the error and the
        // exception remain until the next click brings them back.
        session.Click("信息");
        Assert.Equal(["Board failed", "System.InvalidOperationException: no board"], Listed());
        session.Click("信息");

        session.Click("搜索");
        // Upper case on purpose: the search must ignore case. Warnings are still switched off, so
        // "board is slow" stays hidden although it matches.
        session.Backend.Type("BOARD");
        session.Step();
        session.Step();
        Assert.Equal(["loading board", "board trace", "Board failed", "System.InvalidOperationException: no board"], Listed());

        session.Click("复制");
        string[] copied = session.Backend.ClipboardText!.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first 13 characters are the time stamp, twelve for HH:mm:ss.fff and one space.
        Assert.Equal(["INFO loading board", "DEBUG board trace", "ERROR Board failed", "EXCEPTION System.InvalidOperationException: no board"], copied.Select(l => l[13..]));
        Assert.All(copied, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} ", l));

        // The box now shows the typed text, so it is found by that. Escape then empties the search
        // and "score 7" returns, while the warning stays filtered out.
        session.Click("BOARD");
        session.Backend.PressKey(Key.Escape);
        session.Step();
        session.Backend.ReleaseKey(Key.Escape);
        session.Step();
        Assert.Equal(["loading board", "board trace", "Board failed", "System.InvalidOperationException: no board", "score 7"], Listed());
    }

    [Fact]
    public void The_list_follows_new_lines_until_scrolled_up_and_again_once_scrolled_to_the_end()
    {
        // New lines come into view in the frame after the one that laid them out.
        LogLines(1, 200);
        session.Step();
        session.Step();
        Assert.True(session.Console.IsFollowing);
        Assert.Equal("line 200", Listed()[^1]);

        session.Backend.MoveMouse(ListMiddle);
        // A positive amount scrolls up, away from the end, which stops the following.
        session.Backend.ScrollWheel(3);
        session.Step();
        Assert.False(session.Console.IsFollowing);
        string topBefore = Listed()[0];
        LogLines(201, 260);
        session.Step();
        session.Step();
        // If the view had moved with the 60 new lines, its top line would have changed.
        Assert.Equal(topBefore, Listed()[0]);
        Assert.DoesNotContain("line 260", Listed());

        // Far more than the list is long, so it stops at the end, where following resumes.
        session.Backend.ScrollWheel(-1000);
        session.Step();
        LogLines(261, 262);
        session.Step();
        session.Step();
        Assert.True(session.Console.IsFollowing);
        Assert.Equal("line 262", Listed()[^1]);
    }

    [Fact]
    public void Neither_window_can_be_dragged_off_the_screen()
    {
        session.Step();
        session.Drag(new Vector2(600, 30), new Vector2(1800, 1500));
        // The window is held at the corner of the screen, so the next drag can grab it at the same
        // point.
        session.Drag(new Vector2(40, 20), new Vector2(-600, -400));
        session.Drag(new Vector2(40, 20), new Vector2(2000, 2000));

        // Narrower outlines are left out of the check.
        var windows = session.Backend.Frames.Where(c => c.Kind == DrawKind.RectOutline && c.Rect.Width >= 60).Select(c => c.Rect).ToList();
        Assert.NotEmpty(windows);
        Assert.All(windows, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= 1280 && r.Bottom <= 720, $"{r} leaves the screen"));
        Assert.Contains(session.Texts, t => t.Text!.StartsWith("FPS", StringComparison.Ordinal) && t.Rect.Right > 1100 && t.Rect.Bottom > 620);
    }

    [Fact]
    public void Drawing_the_open_console_costs_about_the_same_for_a_hundred_times_the_lines()
    {
        Quietly(() => LogLines(1, 1_000));
        double few = MedianFrameMilliseconds();
        Quietly(() => LogLines(1_001, 100_000));
        // The bound checked below is three times the first median plus 1 ms for noise: with 0.5 ms
        // for 1,000 lines, 100,000 lines must stay under 2.5 ms.
        double many = MedianFrameMilliseconds();

        Assert.Equal("line 100000", Listed()[^1]);
        // Laying out every entry took about 10 ms a frame for 20,000 of them.
        Assert.True(many < few * 3 + 1, $"a frame took {few:F3} ms with 1,000 lines and {many:F3} ms with 100,000");
    }

    private static void LogLines(int from, int to)
    {
        for (int i = from; i <= to; i++)
        {
            Log.Info("line " + i);
        }
    }

    private static void Quietly(Action log)
    {
        // Console output is shared by the whole process, so the old writer is put back even if
        // logging throws.
        TextWriter output = System.Console.Out;
        System.Console.SetOut(TextWriter.Null);
        try
        {
            log();
        }
        finally
        {
            System.Console.SetOut(output);
        }
    }

    private double MedianFrameMilliseconds()
    {
        var times = new List<double>();
        for (int i = 0; i < 41; i++)
        {
            long start = Stopwatch.GetTimestamp();
            session.Step();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.Sort();
        // Index 20 of 41 sorted times, so a few frames slowed by a collection or another process
        // don't shift the result.
        return times[times.Count / 2];
    }
}
