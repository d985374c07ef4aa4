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

    /// <summary>The messages drawn in the console's list, without the console's own labels and the lines' time stamps.</summary>
    public IEnumerable<DrawCommand> ListedLines => Texts.Where(t =>
        t.Clip is { } clip && clip.Width > 1000
        && !Chrome.Contains(t.Text)
        && !t.Text!.StartsWith("FPS", StringComparison.Ordinal)
        && !TimeStamp.IsMatch(t.Text));

    private static readonly string[] Chrome = ["控制台", "清空", "关闭窗口", "合并信息", "DEBUGGER", "信息", "警告", "错误", "搜索", "复制"];

    private static readonly System.Text.RegularExpressions.Regex TimeStamp = new(@"^\d\d:\d\d:\d\d\.\d{3}\s*$");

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
