/*
 * Checks tasks, which are iterators a behaviour runs step by step, pausing at each yielded wait.
 * StartTask runs the iterator to its first wait, and later frames resume it when that wait is
 * over. The host is a Recorder, and the iterators write into the same journal, so one list shows
 * where a resumption falls among the frame's hooks. Tests that care only about the tasks filter
 * out the "Host." entries.
 */
using System.Collections;

namespace Vesta.Tests;

public class TaskTests : EngineTest
{
    readonly List<string> journal = Recorder.Journal;
    readonly Recorder host;

    public TaskTests()
    {
        host = new SceneObject("Host").AddComponent<Recorder>();
        // This frame gets the host's create, enable and start hooks out of the way, and the
        // journal is then cleared. The first frame inside a test is therefore frame 2.
        Frames(1);
        journal.Clear();
    }

    /// <summary>
    /// Yields the given waits in turn and logs the frame in which each one ended. As an iterator it
    /// runs nothing, not even "task start", until it is first advanced.
    /// </summary>
    IEnumerator Steps(params object?[] waits)
    {
        journal.Add("task start");
        foreach (var wait in waits)
        {
            yield return wait;
            journal.Add($"resumed at {Time.FrameCount}");
        }
    }

    [Fact]
    public void A_task_runs_at_once_to_its_first_wait_and_null_resumes_after_the_next_frames_hooks()
    {
        // The first entry appears with no frame run. Each null then costs one frame and resumes
        // between that frame's Frame and Gui hooks.
        host.StartTask(Steps(null, null));
        Assert.Equal(["task start"], journal);
        Frames(2);
        Assert.Equal(["task start", "Host.Frame", "resumed at 2", "Host.Gui", "Host.Frame", "resumed at 3", "Host.Gui"], journal);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        host.OnFrameAction = me =>
        {
            // Clears itself first, or the second frame would start another task.
            me.OnFrameAction = null;
            me.StartTask(Steps(Wait.EndOfFrame, Wait.EndOfFrame));
        };
        Frames(2);
        // The first wait begins during Frame and ends after Gui in the same frame. The second
        // begins after Gui, so it lasts until the end of frame 3.
        Assert.Equal(["Host.Frame", "task start", "Host.Gui", "resumed at 2", "Host.Frame", "Host.Gui", "resumed at 3"], journal);
    }

    [Fact]
    public void Seconds_are_counted_on_the_frame_clock()
    {
        var task = host.StartTask(Steps(new WaitSeconds(1f)));
        host.OnFrameAction = _ => { };
        journal.Clear();
        // The steps add up to 0.6, then 0.9, then 1.0 s, so the wait of one second ends in the
        // third frame here, which is frame 4.
        Frames(1, 0.6);
        Assert.DoesNotContain(journal, j => j.StartsWith("resumed"));
        Frames(1, 0.3);
        Assert.DoesNotContain(journal, j => j.StartsWith("resumed"));
        Frames(1, 0.1);
        Assert.Contains("resumed at 4", journal);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void Any_wait_and_nested_tasks_resume_their_parent()
    {
        var gate = new Gate();
        IEnumerator Inner()
        {
            journal.Add("inner start");
            yield return gate;
            journal.Add("inner end");
        }
        IEnumerator Outer()
        {
            // Yielding an iterator runs it as a nested task. Once the gate opens, a single frame
            // finishes the inner one and resumes the outer one.
            yield return Inner();
            journal.Add("outer after inner");
        }
        var task = host.StartTask(Outer());
        Frames(2);
        Assert.Equal(["inner start"], journal.Where(j => !j.StartsWith("Host.")));
        gate.IsDone = true;
        Frames(1);
        Assert.Equal(["inner start", "inner end", "outer after inner"], journal.Where(j => !j.StartsWith("Host.")));
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void A_failure_ends_only_that_task_and_is_logged()
    {
        var logged = new List<string>();
        LogHandler onLog = (m, _, t) => { if (t == LogType.Exception) logged.Add(m); };
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting messages from later tests.
        Log.MessageReceived += onLog;
        try
        {
            IEnumerator Failing()
            {
                // Waiting once first makes the exception come from a resumption inside a frame,
                // not from StartTask.
                yield return null;
                throw new InvalidOperationException("task broke");
            }
            var failing = host.StartTask(Failing());
            var healthy = host.StartTask(Steps(null, null, null));
            // Three frames match the healthy task's three waits, so it can finish only if the
            // failure beside it did not disturb it.
            Frames(3);
            Assert.False(failing.IsRunning);
            Assert.Equal(["System.InvalidOperationException: task broke"], logged);
            Assert.Equal(3, journal.Count(j => j.StartsWith("resumed")));
            Assert.False(healthy.IsRunning);
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
    }

    [Fact]
    public void Stopped_tasks_and_tasks_of_destroyed_behaviours_do_not_resume()
    {
        // The brackets matter: a bare null would be taken as the whole params array, and the loop
        // in Steps would throw.
        var stopped = host.StartTask(Steps([null]));
        host.StopTask(stopped);
        var other = new SceneObject("Other").AddComponent<Recorder>();
        // The owner is destroyed only at the end of the next frame, so this wait has to outlast
        // that frame. With a null wait the task would resume before its owner was gone.
        var orphan = other.StartTask(Steps(new WaitSeconds(0.05f)));
        var all = host.StartTask(Steps([null]));
        host.StopAllTasks();
        EngineObject.Destroy(other);
        Frames(6);
        Assert.DoesNotContain(journal, j => j.StartsWith("resumed"));
        Assert.False(stopped.IsRunning || orphan.IsRunning || all.IsRunning);
    }

    public static TheoryData<string> WaysToStop => ["StopTask", "StopAllTasks", "destroy the owner"];

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void Stopping_a_task_runs_the_finally_blocks_of_its_iterators_innermost_first(string how)
    {
        var logged = new List<string>();
        LogHandler onLog = (m, _, t) => { if (t == LogType.Exception) logged.Add(m); };
        Log.MessageReceived += onLog;
        try
        {
            IEnumerator Inner()
            {
                try
                {
                    // This gate is never opened, so the task stays suspended here until it is
                    // stopped from outside.
                    yield return new Gate();
                }
                finally
                {
                    journal.Add("inner finally");
                    // A cleanup that throws must be logged and must not keep the outer finally
                    // block from running.
                    throw new InvalidOperationException("cleanup broke");
                }
            }
            IEnumerator Outer()
            {
                try
                {
                    yield return Inner();
                }
                finally
                {
                    journal.Add("outer finally");
                }
            }
            var task = host.StartTask(Outer());
            // One frame passes with the task held at the gate; clearing the journal then leaves
            // only what stopping it writes.
            Frames(1);
            journal.Clear();
            switch (how)
            {
                case "StopTask": host.StopTask(task); break;
                case "StopAllTasks": host.StopAllTasks(); break;
                // Destruction needs a frame to take effect, unlike the two stop calls, which clean
                // up at once.
                default: EngineObject.Destroy(host); Frames(1); break;
            }
            Assert.Equal(["inner finally", "outer finally"], journal.Where(j => !j.StartsWith("Host.")));
            Assert.Equal(["System.InvalidOperationException: cleanup broke"], logged);
            Assert.False(task.IsRunning);
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
    }

    /// <summary>
    /// A wait under the test's control: the task stays paused until IsDone is set to true.
    /// </summary>
    sealed class Gate : IWait
    {
        public bool IsDone { get; set; }
    }
}
