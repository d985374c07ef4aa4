/*
 * Checks the frame loop itself: pacing, the ways Run ends, the refusal of nested calls, and
 * actions posted from other threads. It starts the engine on a real clock instead of using the
 * steppable base class, because pacing can only be measured in real time. Recorder hooks act from
 * inside a frame, and the tests then read the frame count, the journal or the collected failures.
 */
using System.Diagnostics;
using Vesta.Rendering;

namespace Vesta.Tests;

public class FrameLoopTests : IDisposable
{
    readonly HeadlessBackend backend = new(320, 200);
    /// <summary>
    /// The rate is static and outlives the test, so Dispose puts this value back.
    /// </summary>
    readonly int originalRate = Player.TargetFrameRate;

    public FrameLoopTests()
    {
        Recorder.Journal.Clear();
        Engine.Start(backend, new RealClock());
    }

    public void Dispose()
    {
        Player.TargetFrameRate = originalRate;
        Engine.Shutdown();
    }

    [Fact]
    public void Run_paces_to_the_target_frame_rate_and_reports_the_screen_and_frame_time()
    {
        Player.TargetFrameRate = 50;
        var watch = Stopwatch.StartNew();
        Engine.Run(10);
        watch.Stop();

        Assert.Equal(10, Time.FrameCount);
        // Ten frames at 50 a second take about 0.2 s; the lower bound allows for timer error, the
        // upper one for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.18, 2.0);
        Assert.InRange(Time.UnscaledDeltaTime, 0.005f, 0.5f);
        Assert.Equal((320, 200), (Player.ScreenWidth, Player.ScreenHeight));
        Assert.Equal(10, backend.FramesDrawn);
    }

    [Fact]
    public void Closing_the_window_ends_run_after_the_quit_hooks()
    {
        Player.TargetFrameRate = 0;
        var r = new SceneObject("A").AddComponent<Recorder>();
        r.OnFrameAction = _ =>
        {
            if (Time.FrameCount == 3)
                backend.RequestClose();
        };
        Engine.Run(100);
        // The loop stops with the count one above what the hook saw, far short of the 100 frames
        // allowed.
        Assert.Equal(4, Time.FrameCount);
        Assert.True(Engine.HasQuit);
        Assert.Equal("A.Quit", Recorder.Journal[^1]);
    }

    [Fact]
    public void Quit_ends_run_after_the_current_frame()
    {
        Player.TargetFrameRate = 0;
        new SceneObject("A").AddComponent<Recorder>().OnFrameAction = _ => Engine.Quit();
        Engine.Run();
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(["A.Create", "A.Enabled", "A.Start", "A.Frame", "A.Gui", "A.Quit"], Recorder.Journal);
    }

    [Fact]
    public void Stepping_or_shutting_down_from_inside_a_frame_is_refused_and_the_loop_goes_on()
    {
        var failures = new List<Exception>();
        HookFailureHandler onFailure = (e, _) => failures.Add(e);
        Engine.HookFailed += onFailure;
        try
        {
            var r = new SceneObject("A").AddComponent<Recorder>();
            r.OnFrameAction = _ => Engine.Step();
            r.OnStartAction = _ => Engine.Shutdown();
            Engine.Step();
            Engine.Step();
            // The start hook fails once and the frame hook in both steps: 1 + 2 = 3. The refused
            // inner steps add nothing to the frame count.
            Assert.Equal(3, failures.Count);
            Assert.All(failures, e => Assert.IsType<InvalidOperationException>(e));
            Assert.Equal(2, Time.FrameCount);
        }
        finally
        {
            Engine.HookFailed -= onFailure;
        }
    }

    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        var seen = new List<(string, bool)>();
        var r = new SceneObject("A").AddComponent<Recorder>();
        r.OnFrameAction = _ => seen.Add(("frame", MainThread.IsMainThread));
        // Starts as true so that the later check passes only if the worker has really written
        // false.
        bool workerIsMain = true;
        var worker = new Thread(() =>
        {
            workerIsMain = MainThread.IsMainThread;
            MainThread.Post(() => seen.Add(("posted", MainThread.IsMainThread)));
            MainThread.Post(() => throw new InvalidOperationException("posted action broke"));
            MainThread.Post(() => seen.Add(("after failure", MainThread.IsMainThread)));
        });
        worker.Start();
        // Joining first means all three actions are queued before the step; the list is still
        // empty, so Post does not run them on the worker.
        worker.Join();
        Assert.Empty(seen);
        Engine.Step();
        Assert.False(workerIsMain);
        Assert.Equal([("posted", true), ("after failure", true), ("frame", true)], seen);
    }
}
