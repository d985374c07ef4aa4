using BenchmarkDotNet.Attributes;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Bench.FrameLoop;

/// <summary>
/// The frame loop's cost per behaviour per frame, with behaviours whose per-frame hook is empty,
/// beside a plain loop calling the same virtual hook on the same objects.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    const int BehaviourCount = 10_000;
    Behaviour[] behaviours = [];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Start(new HeadlessBackend(), new SteppableClock());
        behaviours = new Behaviour[BehaviourCount];
        for (int i = 0; i < BehaviourCount; i++)
            behaviours[i] = new SceneObject("Object " + i).AddComponent<EmptyFrame>();
        Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Shutdown();

    [Benchmark(Baseline = true, OperationsPerInvoke = BehaviourCount)]
    public void PlainLoop()
    {
        var all = behaviours;
        for (int i = 0; i < all.Length; i++)
            all[i].OnFrame();
    }

    [Benchmark(OperationsPerInvoke = BehaviourCount)]
    public void EngineFrame() => Engine.Step();

    public sealed class EmptyFrame : Behaviour
    {
        protected internal override void OnFrame()
        {
        }
    }
}
