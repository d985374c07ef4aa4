using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Tests.Support;

/// <summary>A headless engine session whose frames advance the clock by the seconds the test asks for, recording the log.</summary>
public sealed class SteppedSession : IDisposable
{
    private readonly SteppableClock clock = new();
    private readonly List<(string Message, LogType Type)> logLines = new();

    public SteppedSession()
    {
        Engine.Start(new HeadlessBackend(1280, 720), clock);
        Log.MessageReceived += Record;
    }

    public IReadOnlyList<(string Message, LogType Type)> LogLines => logLines;

    public void Step(double seconds = 1.0 / 60)
    {
        clock.Advance(seconds);
        Engine.Step();
    }

    public void Dispose()
    {
        Log.MessageReceived -= Record;
        Engine.Shutdown();
    }

    private void Record(string message, string stackTrace, LogType type) => logLines.Add((message, type));
}
