using System.Numerics;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Tests.Diagnostics;

/// <summary>A headless 1280×720 session with a steppable clock and the console on its "GuiConsole" object.</summary>
public sealed class ConsoleSession : IDisposable
{
    public readonly HeadlessBackend Backend = new(1280, 720);
    public readonly SteppableClock Clock = new();
    public readonly GUIConsole Console;

    public ConsoleSession()
    {
        Engine.Start(Backend, Clock);
        Console = new SceneObject("GuiConsole").AddComponent<GUIConsole>();
    }

    public IEnumerable<DrawCommand> Texts => Backend.Frames.Where(c => c.Kind == DrawKind.Text);

    public List<string> Messages => Console.logs.Select(l => l.Message).ToList();

    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Engine.Step();
    }

    /// <summary>Presses and releases the left button over the centre of the first drawn text equal to <paramref name="text"/>.</summary>
    public void Click(string text)
    {
        var rect = Texts.First(t => t.Text == text).Rect;
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Drag(at, at);
    }

    public void Drag(Vector2 from, Vector2 to)
    {
        Backend.MoveMouse(from);
        Backend.PressMouse(MouseButton.Left);
        Step();
        Backend.MoveMouse(to);
        Backend.ReleaseMouse(MouseButton.Left);
        Step();
        Step();
    }

    public void Dispose() => Engine.Shutdown();
}
