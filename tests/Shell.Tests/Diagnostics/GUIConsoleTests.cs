/*
 * Drives the console headlessly through ConsoleSession and checks which log lines it captures,
 * what it draws and how clicks and drags change it. xUnit builds the class anew for each test
 * case, so each one gets a freshly started engine and console, and Dispose shuts them down.
 * Messages can be read straight from the console's log list, while assertions on drawn text need a
 * step first, because they read the backend's draw commands. The engine is process-wide state, so
 * the class joins a collection whose tests do not run in parallel with one another.
 */
using System.Numerics;
using BrackenFold.Tests.Support;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Tests.Diagnostics;

[Collection(EngineCollection.Name)]
public sealed class GUIConsoleTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>
    /// The fractions are 235/255 and 4/255 as floats; the colours are compared for equality, so
    /// rounded values would not match.
    /// </summary>
    private static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);

    private readonly ConsoleSession session = new();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Both ends are included: LogLines(1, 1001) logs 1001 lines.
    /// </summary>
    private static void LogLines(int from, int to)
    {
        for (int i = from; i <= to; i++)
        {
            Log.Info("m" + i);
        }
    }

    [Fact]
    public void With_the_limit_on_each_new_message_removes_the_oldest_ones_beyond_it()
    {
        session.Console.restrictLogCount = true;
        // The limit is still the initial 1000, so the 1001st line pushes out exactly one, m1.
        LogLines(1, 1001);
        Assert.Equal(1000, session.Console.logs.Count);
        Assert.Equal("m2", session.Messages[0]);
        Assert.Equal("m1001", session.Messages[^1]);

        // With a limit of zero the new message goes too, along with the 1000 already listed.
        session.Console.maxLogs = 0;
        Log.Info("gone at once");
        Assert.Empty(session.Console.logs);
    }

    [Fact]
    public void With_the_limit_off_nothing_is_removed_and_turning_it_on_trims_only_at_the_next_message()
    {
        session.Console.maxLogs = 3;
        LogLines(1, 5);
        Assert.Equal(5, session.Console.logs.Count);

        session.Console.restrictLogCount = true;
        Assert.Equal(5, session.Console.logs.Count);
        // This makes six lines against a limit of three, so m1 to m3 leave in one go.
        Log.Warning("m6");
        Assert.Equal(["m4", "m5", "m6"], session.Messages);
        Assert.Equal(LogType.Warning, session.Console.logs[^1].LogType);
    }

    [Fact]
    public void Only_an_enabled_console_captures_and_lines_from_other_threads_keep_their_order()
    {
        session.Console.Enabled = false;
        Log.Info("while disabled");
        session.Console.Enabled = true;
        Log.Error("while enabled");
        Assert.Equal(["while enabled"], session.Messages);
        Assert.False(string.IsNullOrEmpty(session.Console.logs[0].StackTrace));

        var worker = new Thread(() => Log.Info("from a worker"));
        worker.Start();
        // Joining first fixes the order of logging, so the expected list does not depend on thread
        // timing.
        worker.Join();
        // The worker's line is checked only after a step, unlike the main-thread line above, which
        // was listed at once.
        session.Step();
        Assert.Equal(["while enabled", "from a worker"], session.Messages);

        // A worker's line logged before a main-thread line stays before it.
        worker = new Thread(() => Log.Info("from a worker, again"));
        worker.Start();
        worker.Join();
        Log.Info("on the main thread, after it");
        session.Step();
        Assert.Equal(["while enabled", "from a worker", "from a worker, again", "on the main thread, after it"], session.Messages);
    }

    [Fact]
    public void The_fps_button_shows_white_two_decimal_figures_and_toggles_the_console()
    {
        // A single frame of 0.25 s gives 1 / 0.25 = 4.00.
        session.Step(0.25);
        DrawCommand fps = session.Texts.First(t => t.Text!.StartsWith("FPS", StringComparison.Ordinal));
        Assert.Equal("FPS: 4.00", fps.Text);
        Assert.Equal(Color.White, fps.Color);
        Assert.DoesNotContain(session.Texts, t => t.Text == "控制台");

        session.Click("FPS: 4.00");
        Assert.True(session.Console.visible);
        // The next click finds the button by its prefix, so it does not depend on the figure shown
        // by then.
        Assert.Contains(session.Texts, t => t.Text == "控制台");
        // The open console never covers the button that opens it.
        session.Click(session.Texts.First(t => t.Text!.StartsWith("FPS", StringComparison.Ordinal)).Text!);
        Assert.False(session.Console.visible);
    }

    [Fact]
    public void The_fps_figure_is_renewed_every_half_second_carrying_the_overshoot_into_the_next_interval()
    {
        // Frame times in binary fractions keep the float arithmetic exact.
        (double Seconds, string Shown)[] frames =
        [
            (0.75, "FPS: 1.33"),   // the first frame measures at once; 0.25 s of overshoot carries over
            (0.125, "FPS: 8.00"),  // the carried overshoot makes this interval end at once
            (0.0625, "FPS: 8.00"),
            (0.0625, "FPS: 16.00"), // 0.125 s after the last figure; without the carry it would come 0.5 s later
        ];
        // The figures fit a countdown that gains 0.5 at each renewal: 0 - 0.75 + 0.5 = -0.25, then
        // -0.25 - 0.125 + 0.5 = 0.125, and two frames of 0.0625 bring it to 0. That last interval
        // holds 2 frames in 0.125 s, hence 16.
        foreach (var (seconds, shown) in frames)
        {
            session.Step(seconds);
            Assert.Equal(shown, session.Texts.First(t => t.Text!.StartsWith("FPS", StringComparison.Ordinal)).Text);
        }
    }

    [Fact]
    public void The_list_is_coloured_by_severity_and_the_filter_hides_a_message_repeating_the_one_before_it()
    {
        session.Console.visible = true;
        Log.Info("same");
        Log.Error("same");
        Log.Warning("other");
        Log.Info("same");
        Log.Exception(new InvalidOperationException("boom"));
        session.Step();
        session.Step();

        Assert.Equal(["same", "same", "other", "same", "System.InvalidOperationException: boom"], ListedLines().Select(t => t.Text));
        Assert.Equal([Color.White, Red, Yellow, Color.White, Red], ListedLines().Select(t => t.Color));

        // The filter compares the text alone: the error "same" disappears behind the info "same"
        // despite its other severity, while the last "same" stays because "other" stands between.
        session.Click("合并信息");
        Assert.True(session.Console.collapse);
        Assert.Equal(["same", "other", "same", "System.InvalidOperationException: boom"], ListedLines().Select(t => t.Text));

        session.Click("清空");
        Assert.Empty(session.Console.logs);
        Assert.Empty(ListedLines());
        // After clearing, no earlier line is left to repeat, so the same text has to show again.
        Log.Info("same");
        session.Step();
        Assert.Equal(["same"], ListedLines().Select(t => t.Text));

        session.Click("关闭窗口");
        Assert.False(session.Console.visible);
    }

    public static TheoryData<bool, Vector2, Vector2, string> DragAreas => new()
    {
        { false, new Vector2(40, 20), new Vector2(50, 100), "FPS" },  // the icon window's top strip
        { true, new Vector2(600, 30), new Vector2(-15, -10), "控制台" }, // the console window's title bar (it fills the screen but for 20 pixels)
    };

    [Theory]
    [MemberData(nameof(DragAreas))]
    public void Each_window_follows_its_drag_area(bool consoleOpen, Vector2 grab, Vector2 move, string marker)
    {
        session.Console.visible = consoleOpen;
        // The marker's position comes from drawn text, so the window must be drawn once before it
        // can be read.
        session.Step();
        Vector2 before = MarkerAt(marker);
        // In the first case the mouse goes from (40, 20) to (90, 120), and the label must shift by
        // exactly (50, 100).
        session.Drag(grab, grab + move);
        Assert.Equal(before + move, MarkerAt(marker));
    }

    [Fact]
    public void The_console_keeps_its_object_across_scenes_and_starts_with_its_initial_settings()
    {
        // The new scene adds nothing itself, so it cannot be the source of the object found next.
        Scenes.Load(() => { });
        Assert.NotNull(SceneObject.Find("GuiConsole"));
        var console = session.Console;
        Assert.Equal((3.0f, false, 1000, false, false), (console.shakeAcceleration, console.restrictLogCount, console.maxLogs, console.visible, console.collapse));
    }

    /// <summary>
    /// Matches by prefix because the FPS figure may differ between the two readings; it throws when
    /// no such text is drawn.
    /// </summary>
    private Vector2 MarkerAt(string marker)
    {
        return session.Texts.First(t => t.Text!.StartsWith(marker, StringComparison.Ordinal)).Rect.Position;
    }

    private IEnumerable<DrawCommand> ListedLines() => session.ListedLines;
}
