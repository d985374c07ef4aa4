using BenchmarkDotNet.Attributes;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Bench.Scripting;

/// <summary>
/// One frame of 1,000 script behaviours, each with its own per-frame script function, against
/// one script loop calling 1,000 script functions (one call from the shell), and against the
/// shell calling the 1,000 functions one by one; figures are per callback. The figures of one
/// process differ from the next one's (where V8 and the runtime place and compile things), so
/// they are pooled over several processes.
/// </summary>
[MemoryDiagnoser(false)]
[ProcessCount(5)]
public class FrameCallbackBenchmark
{
    private const int Behaviours = 1000;

    private readonly SteppableClock clock = new();
    private string content = "";
    private Action loopOverFunctions = null!;
    private Action[] functions = [];
    private Func<int> frames = null!;

    [GlobalSetup]
    public void Setup()
    {
        content = ScriptSession.WriteContent([("main.js", $$"""
            const shell = require('shell');
            const state = { frames: 0 };
            const loose = [];
            exports.main = () => {
                for (let i = 0; i < {{Behaviours}}; i++) {
                    const b = new shell.Vesta.SceneObject('actor' + i, null).AddComponent(shell.JsBehaviour);
                    b.JsOnFrame = () => { state.frames++; };
                    loose.push(() => { state.frames++; });
                }
            };
            exports.loop = () => { for (let i = 0; i < loose.length; i++) loose[i](); };
            exports.functions = () => loose;
            exports.frames = () => state.frames;
            """)]);
        Engine.Start(new HeadlessBackend(320, 240), clock);
        var session = ScriptSession.Open(content);
        session.Manager.OnInit();
        loopOverFunctions = session.Manager.GetFunction<Action>("main", "loop")!;
        functions = Enumerable.Range(0, Behaviours).Select(i => session.Manager.GetFunction<Action>("main", $"functions()[{i}]")!).ToArray();
        frames = session.Manager.GetFunction<Func<int>>("main", "frames")!;
        Step();
        var before = frames();
        Step();
        if (frames() - before != Behaviours)
        {
            throw new InvalidOperationException("a frame did not call every behaviour's callback once");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Shutdown();
        Directory.Delete(content, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Behaviours, Baseline = true, Description = "one script loop over 1,000 functions")]
    public void OneScriptLoop() => loopOverFunctions();

    [Benchmark(OperationsPerInvoke = Behaviours, Description = "frame of 1,000 JsBehaviours")]
    public void FrameOfBehaviours() => Step();

    [Benchmark(OperationsPerInvoke = Behaviours, Description = "1,000 calls from the shell")]
    public void CallsFromTheShell()
    {
        foreach (var function in functions)
        {
            function();
        }
    }

    private void Step()
    {
        clock.Advance(1.0 / 60);
        Engine.Step();
    }
}
