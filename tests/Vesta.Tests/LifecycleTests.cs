/*
 * Fixes the order and timing of the engine's hooks. Recorder components write each hook they
 * receive to a shared journal as "name.hook", and the tests compare that journal with an exact
 * sequence after running a given number of frames. Clearing the journal between steps separates
 * what a call does immediately from what waits for a frame. Further tests cover hooks that throw
 * and changes made while the engine is walking its list of frame hooks, for which Counter counts
 * calls instead.
 */
namespace Vesta.Tests;

public class LifecycleTests : EngineTest
{
    readonly List<string> journal = Recorder.Journal;

    /// <summary>
    /// The journal is static and outlives a test, while the test class is created anew for each
    /// one, so entries left by an earlier test are removed here.
    /// </summary>
    public LifecycleTests() => journal.Clear();

    [Fact]
    public void Hooks_run_in_order_from_attach_to_destroy()
    {
        var o = new SceneObject("A");
        o.AddComponent<Recorder>();
        // Create and Enabled run inside AddComponent, before any frame.
        Assert.Equal(["A.Create", "A.Enabled"], journal);

        Frames(2);
        Assert.Equal(["A.Create", "A.Enabled", "A.Start", "A.Frame", "A.Gui", "A.Frame", "A.Gui"], journal);

        journal.Clear();
        EngineObject.Destroy(o);
        // Destroy only marks the object: the next frame still runs Frame and Gui on it, and then
        // Disabled and Destroyed.
        Assert.Empty(journal);
        Frames(1);
        Assert.Equal(["A.Frame", "A.Gui", "A.Disabled", "A.Destroyed"], journal);

        journal.Clear();
        Frames(1);
        Assert.Empty(journal);
    }

    [Fact]
    public void Start_waits_for_the_first_frame_in_which_the_behaviour_is_enabled_and_active()
    {
        var parent = new SceneObject("P");
        // Deactivated before the child exists, so the child is inactive from the start and gets
        // Create but not Enabled.
        parent.SetActive(false);
        var child = new SceneObject("C", parent);
        var r = child.AddComponent<Recorder>();
        Assert.Equal(["C.Create"], journal);

        Frames(2);
        Assert.Equal(["C.Create"], journal);

        // Swaps the obstacle: the parent becomes active but the behaviour is now disabled. Either
        // condition alone holds back Enabled and Start.
        r.Enabled = false;
        parent.SetActive(true);
        Frames(1);
        Assert.Equal(["C.Create"], journal);

        r.Enabled = true;
        Frames(1);
        Assert.Equal(["C.Create", "C.Enabled", "C.Start", "C.Frame", "C.Gui"], journal);
    }

    [Fact]
    public void Activation_changes_reach_every_behaviour_below()
    {
        var root = new SceneObject("R");
        var child = new SceneObject("K", root);
        root.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        Frames(1);
        journal.Clear();

        root.SetActive(false);
        // Reported during the call itself, parent before child, with no frame needed.
        Assert.Equal(["R.Disabled", "K.Disabled"], journal);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; it is inactive only through its parent.
        Assert.True(child.ActiveSelf);
        Frames(1);
        Assert.Equal(["R.Disabled", "K.Disabled"], journal);

        journal.Clear();
        // Leaving the inactive parent makes the child active again, and Enabled follows within the
        // call.
        child.SetParent(null);
        Assert.Equal(["K.Enabled"], journal);
    }

    [Fact]
    public void A_behaviour_added_during_a_frame_starts_in_the_next_one_and_one_added_in_start_starts_at_once()
    {
        var host = new SceneObject("Host");
        var r = host.AddComponent<Recorder>();
        r.OnFrameAction = me =>
        {
            // Clears itself first, so that only one Late object is made although OnFrame runs
            // again in the next frame.
            me.OnFrameAction = null;
            new SceneObject("Late").AddComponent<Recorder>();
        };
        r.OnStartAction = _ => new SceneObject("Early").AddComponent<Recorder>();
        Frames(1);
        // Early is added while starts are being run, so it joins the same frame in full. Late is
        // added during the frame hooks, when starts are over, and gets neither Frame nor Gui until
        // it has started.
        Assert.Equal(
            ["Host.Create", "Host.Enabled", "Host.Start", "Early.Create", "Early.Enabled", "Early.Start",
             "Host.Frame", "Late.Create", "Late.Enabled", "Early.Frame", "Host.Gui", "Early.Gui"],
            journal);
        journal.Clear();
        Frames(1);
        Assert.Equal(["Late.Start", "Host.Frame", "Early.Frame", "Late.Frame", "Host.Gui", "Early.Gui", "Late.Gui"], journal);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_live_behaviours()
    {
        new SceneObject("A").AddComponent<Recorder>();
        var off = new SceneObject("Off").AddComponent<Recorder>();
        // Never enabled during a frame, so Off must be missing from the whole journal below, Pause
        // and Quit included.
        off.Enabled = false;
        Frames(1);
        journal.Clear();

        Backend.IsSuspended = true;
        Frames(1);
        Backend.IsSuspended = false;
        Frames(1);
        Engine.Quit();
        Frames(1);

        // A suspended frame still runs Frame and Gui after Pause(True). Quit does not cut its
        // frame short either: A.Quit comes after that frame's Gui.
        Assert.Equal(
            ["A.Pause(True)", "A.Frame", "A.Gui", "A.Pause(False)", "A.Frame", "A.Gui", "A.Frame", "A.Gui", "A.Quit"],
            journal);
        Assert.True(Engine.HasQuit);
        Assert.Throws<InvalidOperationException>(Engine.Step);
    }

    [Fact]
    public void A_failing_hook_is_reported_and_logged_with_its_stack_and_the_frame_goes_on()
    {
        var failures = new List<(Exception, string)>();
        var logged = new List<(string Message, string Stack, LogType Type)>();
        // Held in a variable so that the same delegate can be removed in the finally block; the
        // event is static and would otherwise carry this handler into later tests.
        HookFailureHandler onFailure = (e, where) => failures.Add((e, where));
        LogHandler onLog = (m, s, t) => logged.Add((m, s, t));
        Engine.HookFailed += onFailure;
        Log.MessageReceived += onLog;
        try
        {
            var first = new SceneObject("First").AddComponent<Recorder>();
            first.OnFrameAction = _ => throw new InvalidOperationException("frame broke");
            new SceneObject("Second").AddComponent<Recorder>();
            Frames(2);

            // Second runs in both frames although First throws before it each time, and First is
            // called again after its first failure.
            Assert.Equal(2, journal.Count(j => j == "Second.Frame"));
            Assert.Equal(2, failures.Count);
            Assert.Equal("Recorder.OnFrame on \"First\"", failures[0].Item2);
            Assert.Equal(2, logged.Count(l => l.Type == LogType.Exception));
            var line = logged.First(l => l.Type == LogType.Exception);
            Assert.Equal("System.InvalidOperationException: frame broke", line.Message);
            // The throwing lambda is declared in this class, so its name appears in the trace.
            Assert.Contains(nameof(LifecycleTests), line.Stack);
        }
        finally
        {
            Engine.HookFailed -= onFailure;
            Log.MessageReceived -= onLog;
        }
    }

    [Fact]
    public void A_failing_create_hook_still_attaches_the_component()
    {
        var failures = new List<string>();
        HookFailureHandler onFailure = (_, where) => failures.Add(where);
        Engine.HookFailed += onFailure;
        try
        {
            var o = new SceneObject("Broken");
            var b = o.AddComponent<FailsOnCreate>();
            // The exception does not reach the caller of AddComponent: the component is returned
            // and can be found on its object.
            Assert.Same(b, o.GetComponent<FailsOnCreate>());
            Assert.Equal(["FailsOnCreate.OnCreate on \"Broken\""], failures);
        }
        finally
        {
            Engine.HookFailed -= onFailure;
        }
    }

    [Fact]
    public void Changes_made_during_the_frame_walk_take_effect_at_once_for_stops_and_next_frame_for_starts()
    {
        var late = new SceneObject("Late").AddComponent<Counter>();
        Frames(1);
        // Takes Late out of the walk after one call; it comes back in the middle of a later walk.
        late.Enabled = false;
        Frames(1);
        // Fill the walk's array to the brim, so re-enabling one more during the walk moves the
        // list to a larger array while the walk still reads the old one.
        var list = World.WithFrameHook;
        // Creates exactly as many counters as there are free places. If 5 of 16 were taken, that
        // would be 11, which is also the least that counters[10] needs.
        var counters = Enumerable.Range(0, list.Items.Length - list.Count)
            .Select(i => new SceneObject($"C{i}").AddComponent<Counter>()).ToArray();
        Frames(1);
        // Confirms the setup: with a place still free, enabling one more would not force a larger
        // array.
        Assert.Equal(list.Items.Length, list.Count);

        // Runs from within the walk, at the first of the new counters, so counters[10] and the
        // last one are still ahead.
        counters[0].Action = () =>
        {
            counters[0].Action = null;
            late.Enabled = true;
            counters[10].Enabled = false;
        };
        Frames(1);
        // Two frames have run since the counters were made. counters[10] was stopped before its
        // second turn, the last counter was still reached, and Late waits with its single early
        // call.
        Assert.Equal(2, counters[0].Calls);
        Assert.Equal(1, counters[10].Calls);
        Assert.Equal(2, counters[^1].Calls);
        Assert.Equal(1, late.Calls);

        Frames(1);
        Assert.Equal(1, counters[10].Calls);
        Assert.Equal(2, late.Calls);
        Assert.Equal(3, counters[^1].Calls);
    }

    sealed class Counter : Behaviour
    {
        public int Calls;
        public Action? Action;

        protected internal override void OnFrame()
        {
            // Counted before the action runs, so the call that changes the list is included.
            Calls++;
            Action?.Invoke();
        }
    }

    sealed class FailsOnCreate : Behaviour
    {
        protected internal override void OnCreate() => throw new InvalidOperationException("create broke");
    }
}
