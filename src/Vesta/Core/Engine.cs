using System.Diagnostics;
using Vesta.Audio;
using Vesta.Gui;
using Vesta.Rendering;
using Vesta.Tweening;
using Vesta.Ui;

namespace Vesta;

/// <summary>
/// The frame loop (main thread). One frame: clock tick, posted actions, overlay or UI input, due
/// tasks and schedules, first-frame hooks, per-frame hooks, tasks waiting for a frame, tweens,
/// drawing (UI components, the GUI pass, then overlays), end-of-frame tasks, deferred destroys,
/// settings flush, and the settling collection a finished load asked for.
/// </summary>
public static class Engine
{
    static IRenderBackend? backend;
    static IClock? clock;
    static double startTime;
    static bool quitRequested;
    static bool paused;
    static bool inFrame;

    /// <summary>Raised for every failure of a hook, task, scheduled call or posted action, before it is logged at exception level.</summary>
    public static event HookFailureHandler? HookFailed;

    /// <summary>The back end of the running session.</summary>
    public static IRenderBackend Backend => backend ?? throw new InvalidOperationException("Engine.Start was not called.");

    /// <summary>True between <see cref="Start"/> and the end of the session.</summary>
    public static bool IsStarted => backend is not null;

    /// <summary>True once the app quit: the quit hooks ran and the settings were saved.</summary>
    public static bool HasQuit { get; private set; }

    /// <summary>The colour the screen is cleared with at the start of each frame's drawing.</summary>
    public static Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// Starts a session on the calling thread, which becomes the main thread. A previous session is
    /// ended first (its objects destroyed); objects created while no session ran join this one.
    /// </summary>
    public static void Start(IRenderBackend renderBackend, IClock frameClock)
    {
        ArgumentNullException.ThrowIfNull(renderBackend);
        ArgumentNullException.ThrowIfNull(frameClock);
        if (backend is not null)
            Shutdown();
        backend = renderBackend;
        clock = frameClock;
        startTime = frameClock.Now;
        quitRequested = false;
        paused = false;
        HasQuit = false;
        Time.Reset();
        MainThread.BindToCurrentThread();
        Player.ScreenWidth = renderBackend.Width;
        Player.ScreenHeight = renderBackend.Height;
    }

    /// <summary>Ends the session: destroys every object now, drops tasks, schedules and posted actions, saves and closes stored settings and disposes the back end.</summary>
    public static void Shutdown()
    {
        if (inFrame)
            throw new InvalidOperationException("Engine.Shutdown was called from inside a frame; call Engine.Quit instead.");
        World.Clear();
        SaveSettings();
        TaskRunner.Clear();
        Scheduler.Clear();
        MainThread.Clear();
        UiInput.Reset();
        GuiFrame.Reset();
        TweenRunner.Clear();
        HeapSettling.Reset();
        OverlayStack.Clear();
        SoundPlayer.Close();
        StoredSettings.Close();
        backend?.Dispose();
        backend = null;
        clock = null;
    }

    /// <summary>Asks the loop to quit after the current frame: the quit hooks run and the settings are saved.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>Runs frames until the window closes, <see cref="Quit"/> is called, or <paramref name="maxFrames"/> frames ran, pacing to <see cref="Player.TargetFrameRate"/>.</summary>
    public static void Run(int? maxFrames = null)
    {
        var render = Backend;
        var pace = Stopwatch.StartNew();
        double nextFrame = 0;
        for (int frames = 0; !HasQuit && (maxFrames is null || frames < maxFrames); frames++)
        {
            if (render.CloseRequested)
                Quit();
            Step();
            int rate = Player.TargetFrameRate;
            if (rate <= 0)
                continue;
            nextFrame += 1.0 / rate;
            double wait = nextFrame - pace.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25)
                nextFrame = pace.Elapsed.TotalSeconds; // after a long stall, do not rush to catch up
        }
    }

    /// <summary>Runs one frame; not from inside a frame.</summary>
    public static void Step()
    {
        var render = Backend;
        if (HasQuit)
            throw new InvalidOperationException("The app has quit; start a new session to run frames.");
        if (inFrame)
            throw new InvalidOperationException("Engine.Step was called from inside a frame.");
        inFrame = true;
        try
        {
            RunFrame(render);
        }
        finally
        {
            inFrame = false;
        }
    }

    static void RunFrame(IRenderBackend render)
    {
        double now = clock!.Now - startTime;
        Time.UnscaledDeltaTime = (float)(now - Time.UnscaledTime);
        Time.UnscaledTime = now;
        Time.FrameCount++;
        Player.ScreenWidth = render.Width;
        Player.ScreenHeight = render.Height;
        render.PollInput();
        if (render.IsSuspended != paused)
        {
            paused = render.IsSuspended;
            CallOnAll(paused ? Behaviour.Hook.Pause : Behaviour.Hook.Resume);
        }

        MainThread.Drain();
        if (!OverlayStack.Update(render))
            UiInput.Process(render);
        TaskRunner.RunPolled();
        Scheduler.RunDue();
        RunStarts();
        RunFrames();
        TaskRunner.RunNextFrame();
        TweenRunner.Advance(Time.UnscaledDeltaTime);

        render.BeginFrame(ClearColor);
        UiRenderer.Draw(render);
        GuiFrame.Begin(render);
        RunGui();
        GuiFrame.End();
        OverlayStack.Draw(render);
        render.EndFrame();

        TaskRunner.RunEndOfFrame();
        World.RunDeferredDestroys();
        SaveSettings();
        HeapSettling.RunRequested();

        if (quitRequested)
            QuitNow();
    }

    static void RunStarts()
    {
        var pending = World.PendingStart;
        if (pending.Count == 0)
            return;
        bool anyLeft = false;
        // Count re-read on purpose: behaviours created in an OnStart start in this frame too.
        for (int i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            if (b.started || b.isDestroyed)
                continue;
            if (b.live)
                b.RunStart();
            else
                anyLeft = true;
        }
        if (anyLeft)
            pending.RemoveAll(b => b.started || b.isDestroyed);
        else
            pending.Clear();
    }

    /// <summary>
    /// Calls OnFrame on every ready behaviour. The list holds only ready ones (see
    /// <see cref="FrameList"/>); entries added during the walk wait for the next frame.
    /// </summary>
    static void RunFrames()
    {
        var list = World.WithFrameHook;
        var items = list.Items;
        int count = list.Count;
        list.BeginWalk();
        int i = 0;
        while (i < count)
        {
            try
            {
                CallFrameHooks(items, i, count);
                i = count;
            }
            catch (Exception e)
            {
                i = frameCursor;
                ReportHookFailure(e, items[i].Describe(Behaviour.Hook.Frame));
                i++;
            }
        }
        list.EndWalk();
    }

    // The walk lives apart from the guard: a loop inside a try region keeps its counter in
    // memory for the handler, which measured at twice the cost of the calls themselves. The
    // cursor tells the guard where a failure happened.
    static int frameCursor;

    static void CallFrameHooks(Behaviour[] items, int start, int count)
    {
        for (int i = start; i < count; i++)
        {
            frameCursor = i;
            items[i].OnFrame();
        }
    }

    static void RunGui()
    {
        var all = World.WithGuiHook.Items;
        int count = World.WithGuiHook.Count;
        for (int i = 0; i < count; i++)
        {
            var b = all[i];
            if (b.frameReady)
                b.CallHook(Behaviour.Hook.Gui);
        }
    }

    static void CallOnAll(Behaviour.Hook hook)
    {
        var all = World.All.Items;
        int count = World.All.Count;
        for (int i = 0; i < count; i++)
        {
            var b = all[i];
            if (b.live)
                b.CallHook(hook);
        }
    }

    static void SaveSettings()
    {
        try
        {
            StoredSettings.SaveIfChanged();
        }
        catch (Exception e)
        {
            ReportHookFailure(e, "saving stored settings");
        }
    }

    static void QuitNow()
    {
        CallOnAll(Behaviour.Hook.Quit);
        SaveSettings();
        HasQuit = true;
    }

    /// <summary>The one place failures of hooks, tasks, schedules and posted actions go: <see cref="HookFailed"/>, then the log at exception level.</summary>
    internal static void ReportHookFailure(Exception exception, string where)
    {
        var handlers = HookFailed;
        if (handlers is not null)
        {
            foreach (HookFailureHandler handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(exception, where);
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"ERROR failure listener failed: {e}");
                }
            }
        }
        Log.Exception(exception);
    }
}
