/*
 * Checks the script side's setTimeout, setInterval and queueMicrotask against the frame loop.
 * Callbacks append labels to a global list, frames advance the simulated clock by about 16.7 ms
 * each, and the joined list shows what ran and in which order. The failure tests replace the
 * environment's FailureHandler to see what is reported, and one calls Tick directly so that an
 * exception reaches the test.
 */
using Vesta;
using Vesta.Scripting;

namespace Scripting.Tests;

/// <summary>Timers and microtasks, run by the frame loop of a headless shell whose clock steps 1/60 s a frame.</summary>
public class TimerTests
{
    /// <summary>
    /// Adds the globals seen and note to the session; Seen reads the same list back, so a test that
    /// replaces the environment has to define it again.
    /// </summary>
    private static ShellScripts Started()
    {
        var shell = ShellScripts.Started();
        shell.Run<object>("globalThis.seen = []; globalThis.note = (x) => seen.push(x);");
        return shell;
    }

    private static string Seen(ShellScripts shell) => shell.Run<string>("seen.join(',')")!;

    [Fact]
    public void TimeoutsRunInDueOrderWithTiesInTheOrderTheyWereSet()
    {
        using var shell = Started();
        shell.Run<object>("setTimeout(note, 60, 'c'); setTimeout(note, 0, 'a1'); setTimeout(note, 0, 'a2'); setTimeout(note, 20, 'b'); setTimeout(note, 1000, 'late')");

        // Even a zero delay waits for a frame: setting the timers runs none of them.
        Assert.Equal("", Seen(shell));
        shell.Frames(1);
        Assert.Equal("a1,a2", Seen(shell));
        // Three frames make 50 ms, past b's 20 but short of c's 60; two more make about 83 ms,
        // which brings c. The 1000 ms timer stays pending to the end.
        shell.Frames(2);
        Assert.Equal("a1,a2,b", Seen(shell));
        shell.Frames(2);
        Assert.Equal("a1,a2,b,c", Seen(shell));
    }

    [Fact]
    public void ClearedTimersNeverRunAndIntervalsRepeatUntilCleared()
    {
        using var shell = Started();
        // Clearing an unknown id or undefined must pass silently, or the chunk would throw here.
        // The interval clears itself from inside its own third callback.
        shell.Run<object>("""
            const gone = setTimeout(note, 10, 'gone');
            clearTimeout(gone);
            clearTimeout(12345);
            clearTimeout(undefined);
            let ticks = 0;
            const every = setInterval(() => { ticks++; note('tick' + ticks); if (ticks === 3) clearInterval(every); }, 40);
            """);

        // 30 frames are 500 ms, room for far more than three ticks of 40 ms, so the list would be
        // longer if clearing had not stopped the interval.
        shell.Frames(30);

        Assert.Equal("tick1,tick2,tick3", Seen(shell));
    }

    [Fact]
    public void ATimerSetDuringAPassWaitsForTheNextFrameAndMicrotasksRunBetweenCallbacks()
    {
        using var shell = Started();
        // The first two timeouts give no delay, which counts as zero. The nested timeout is set
        // while the pass is running, and the microtask is queued by the first callback.
        shell.Run<object>("""
            setTimeout(() => { note('first'); queueMicrotask(() => note('micro')); setTimeout(note, 0, 'nested'); });
            setTimeout(() => note('second'));
            setInterval(() => note('zero-interval'), 0);
            """);

        shell.Frames(1);
        // The microtask runs before the second timer, the nested timeout is held back, and the
        // zero interval fires once in the pass instead of looping within it.
        Assert.Equal("first,micro,second,zero-interval", Seen(shell));
        shell.Frames(1);
        // The nested timeout comes ahead of the interval, because it was set before the interval's
        // next run was scheduled.
        Assert.Equal("first,micro,second,zero-interval,nested,zero-interval", Seen(shell));
    }

    [Fact]
    public void AClearedTimerLetsGoOfWhatItHoldsAndTheOthersKeepTheirOrder()
    {
        using var shell = Started();

        // A long timeout cleared and set again over and over, as a debounce does every frame.
        shell.Run<object>("""
            setTimeout(note, 50, 'c');
            globalThis.refs = [];
            for (let i = 0; i < 1000; i++) {
                const held = { i };
                refs.push(new WeakRef(held));
                clearTimeout(setTimeout(() => held, 3600000, held));
                if (i === 500) setTimeout(note, 30, 'b');
            }
            setTimeout(note, 10, 'a');
            """);
        // Weak references empty only after a collection, so one is forced. Each held object was
        // reachable through both the callback and the extra argument, and clearing the timer has
        // to release both.
        shell.Env.Engine.CollectGarbage(true);

        Assert.Equal(0, shell.Run<int>("refs.filter((r) => r.deref() !== undefined).length"));
        // Five frames, about 83 ms, cover the 10, 30 and 50 ms timers. They were set in the order
        // c, b, a, with b placed among the cancellations, so a,b,c shows that the removals did not
        // upset the due order.
        shell.Frames(5);
        Assert.Equal("a,b,c", Seen(shell));
    }

    [Fact]
    public void AThrowingCallbackIsReportedAndTheOtherTimersStillRun()
    {
        using var shell = Started();
        shell.Write("boom.js", "exports.arm = () => setTimeout(() => {\n  throw new RangeError('timer went off');\n});");
        var failures = new List<Exception>();
        shell.Env.FailureHandler = failures.Add;
        shell.Run<object>("require('boom').arm(); setTimeout(note, 0, 'after'); queueMicrotask(() => { throw new Error('micro failed'); })");

        shell.Frames(1);

        Assert.Equal("after", Seen(shell));
        // The microtask's failure is reported ahead of the timer's. It was queued by a bare chunk
        // and therefore has no file, while the timer's callback lives in boom.js and carries its
        // place.
        Assert.Collection(
            failures.Cast<ScriptError>(),
            e => Assert.Equal(("micro failed", (string?)null), (e.ErrorText.Replace("Error: ", ""), e.File)),
            e => Assert.Equal("boom.js:2:9: RangeError: timer went off", e.FirstLine));
    }

    [Fact]
    public void APassCutShortByAFailingReportLeavesTheOtherTimersRunning()
    {
        using var shell = Started();
        var reports = 0;
        shell.Env.FailureHandler = e => throw new InvalidOperationException("the report failed too", e);
        shell.Run<object>("setTimeout(() => { throw new Error('first'); }, 0); setTimeout(note, 0, 'second'); setTimeout(note, 100, 'later')");

        // The handler itself throws here, which ends the pass before the second timer has its
        // turn.
        var cut = Assert.ThrowsAny<Exception>(shell.Env.Tick);
        shell.Env.FailureHandler = _ => reports++;
        shell.Frames(10);

        Assert.Contains("the report failed too", cut.ToString());
        Assert.Equal("second,later", Seen(shell));
        // Zero reports means the timer that threw is not run again in a later pass; the
        // interrupted second timer still runs, exactly once.
        Assert.Equal(0, reports);
    }

    [Theory]
    [InlineData("setTimeout('note(1)', 0)", "TypeError: setTimeout needs a function")]
    [InlineData("setInterval(null, 10)", "TypeError: setInterval needs a function")]
    [InlineData("queueMicrotask(5)", "TypeError: queueMicrotask needs a function")]
    public void TimersRefuseWhatIsNotAFunction(string code, string error)
    {
        using var shell = Started();

        Assert.Equal(error, shell.Run<string>($"(() => {{ try {{ {code}; }} catch (e) {{ return String(e); }} }})()"));
    }

    [Fact]
    public void TheTimersOfATornDownEnvironmentNeverFireAndANewOneStartsClean()
    {
        using var shell = Started();
        var old = shell.Env;
        // The callback writes to the host's log, which outlives the script environment and can
        // still be inspected after the old one is gone.
        old.Evaluate<object>("setTimeout(() => require('shell').Vesta.Log.Info('old timer fired'), 0)", "chunk");

        old.Dispose();
        // Ticking a disposed environment must neither throw nor run its pending timer.
        old.Tick();
        shell.Manager.OnInit();
        shell.Frames(5);
        // OnInit created a new environment without the old globals, so the list is defined afresh.
        shell.Run<object>("globalThis.seen = []; setTimeout((x) => seen.push(x), 0, 'new')");
        shell.Frames(1);

        Assert.DoesNotContain(shell.LogLines, l => l.Message == "old timer fired");
        Assert.Equal("new", Seen(shell));
    }
}
