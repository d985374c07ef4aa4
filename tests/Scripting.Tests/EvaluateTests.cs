/*
 * Tests ScriptEnvironment directly, without the manager around it: how script values and errors
 * come back to C#, how frame handlers run on Tick, and how queued frame slots behave. Each test
 * gives its environment a ScriptFolder as the source of modules. Results are mostly left in script
 * globals and read back with a second Evaluate.
 */
using Vesta.Scripting;

namespace Scripting.Tests;

public class EvaluateTests
{
    [Theory]
    [InlineData("null")]
    [InlineData("undefined")]
    [InlineData("require('main').missing")]
    public void NullishValuesEvaluateToNull(string code)
    {
        using var folder = new ScriptFolder().Write("main.js", "exports.present = 1;");
        using var env = new ScriptEnvironment(folder, -1);

        Assert.Null(env.Evaluate<string>(code, "chunk"));
        // Asks for a delegate as well as a string, since the two are converted from script values
        // in different ways.
        Assert.Null(env.Evaluate<Action>(code, "chunk"));
    }

    [Fact]
    public void AFunctionBecomesACallbackThatCallsIt()
    {
        using var folder = new ScriptFolder().Write("main.js", "exports.main = function () { globalThis.calls = (globalThis.calls || 0) + 1; };");
        using var env = new ScriptEnvironment(folder, -1);

        // The callback keeps working after Evaluate has returned, and both calls count in the same
        // script global.
        var main = env.Evaluate<Action>("require('main').main;", "chunk");
        main!();
        main();
        Assert.Equal(2, env.Evaluate<int>("calls", "chunk"));
    }

    [Fact]
    public void AThrowingEvaluationCarriesTheScriptsErrorText()
    {
        using var folder = new ScriptFolder();
        using var env = new ScriptEnvironment(folder, -1);

        var error = Assert.Throws<ScriptError>(() => env.Evaluate<object>("null.x", "chunk"));
        Assert.StartsWith("TypeError: Cannot read properties of null", error.ErrorText);
        // The chunk name passed to Evaluate turns up in the script stack and so identifies the
        // code that failed.
        Assert.Contains("chunk", error.ScriptStack);
    }

    [Fact]
    public void FrameHandlersRunOnEveryTickAndFailuresAreReportedWithoutStoppingOthers()
    {
        using var folder = new ScriptFolder().Write("main.js", """
            const vesta = require('vesta');
            globalThis.count = 0;
            vesta.onFrame(() => { throw new Error('handler failed'); });
            vesta.onFrame(() => { count++; });
            """);
        using var env = new ScriptEnvironment(folder, -1);
        var failures = new List<Exception>();
        // Handler failures arrive here, and Tick itself does not throw.
        env.FailureHandler = failures.Add;
        env.Evaluate<object>("require('main')", "chunk");

        env.Tick();
        env.Tick();

        // The counting handler was registered after the throwing one, so a count of 2 after two
        // ticks shows that the failure did not end either round.
        Assert.Equal(2, env.Evaluate<int>("count", "chunk"));
        Assert.Equal(2, failures.Count);
        Assert.Contains("handler failed", failures[0].Message);
        Assert.Contains("main.js", failures[0].Message);
    }

    [Fact]
    public void QueuedFrameSlotsRunInQueueOrderInOneCall()
    {
        using var folder = new ScriptFolder();
        using var env = new ScriptEnvironment(folder, -1);
        env.Evaluate<object>("globalThis.order = []", "chunk");
        // Adding a slot only reserves it; it has no function until Set and does not run until it
        // is queued.
        var slots = Enumerable.Range(0, 3).Select(_ => env.Frames.Add()).ToArray();
        for (var i = 0; i < slots.Length; i++)
        {
            var callback = env.Evaluate<Action>($"(() => order.push({i}))", "chunk");
            env.Frames.Set(slots[i], ScriptEnvironment.ScriptFunctionOf(callback));
        }

        env.Frames.Queue(slots[2]);
        env.Frames.Queue(slots[0]);
        // Slot 1 is removed before it is queued, so that Queue call has no effect.
        env.Frames.Remove(slots[1]);
        env.Frames.Queue(slots[1]);
        env.Frames.RunQueued();
        // The first run empties the queue, so this second one adds nothing; otherwise the result
        // would be longer than "2,0".
        env.Frames.RunQueued();

        Assert.Equal("2,0", env.Evaluate<string>("order.join()", "chunk"));
    }

    [Fact]
    public void SlotsQueuedInAFrameThatWasNeverRunAreDroppedNotRunLate()
    {
        using var folder = new ScriptFolder();
        using var env = new ScriptEnvironment(folder, -1);
        // This test needs a running engine, because Step is what moves on to the next frame.
        Vesta.Engine.Start(new Vesta.Rendering.HeadlessBackend(), new Vesta.SteppableClock());
        try
        {
            env.Evaluate<object>("globalThis.order = []", "chunk");
            var slot = env.Frames.Add();
            env.Frames.Set(slot, ScriptEnvironment.ScriptFunctionOf(env.Evaluate<Action>("(() => order.push(1))", "chunk")));
            env.Frames.Queue(slot);
            // The frame ends without RunQueued, so the entry queued in it is out of date.
            Vesta.Engine.Step();

            env.Frames.Queue(slot);
            env.Frames.RunQueued();

            // Only the second Queue call counts: 1 means that the stale entry was dropped, and 2
            // would mean that it ran late.
            Assert.Equal(1, env.Evaluate<int>("order.length", "chunk"));
        }
        finally
        {
            // The engine is static, so it is shut down even when an assertion fails.
            Vesta.Engine.Shutdown();
        }
    }
}
