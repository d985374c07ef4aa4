using Vesta.Rendering;

namespace Vesta.Tests;

/// <summary>A fresh headless session on a steppable clock for every test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessBackend Backend = new(800, 600);
    protected readonly SteppableClock Clock = new();

    protected EngineTest() => Engine.Start(Backend, Clock);

    /// <summary>Runs frames, moving the clock forward by the frame time before each.</summary>
    protected void Frames(int count, double frameSeconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(frameSeconds);
            Engine.Step();
        }
    }

    /// <summary>Runs frames until the condition holds, failing after the real-time limit.</summary>
    protected void FramesUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time.");
            Frames(1);
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        Engine.Shutdown();
        GC.SuppressFinalize(this);
    }
}
