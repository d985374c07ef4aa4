using Vesta;
using Vesta.Gui;
using Vesta.Rendering;
using Vesta.Scripting;

namespace BrackenFold;

/// <summary>
/// Development runs' strip over the game with the latest script error: its first line as the
/// script environment reports it (the place, then the message). An error that comes again only
/// counts up, so a callback that fails every frame shows once with its count. A click on the strip
/// dismisses the error it shows: it keeps counting unseen, and the next other error shows;
/// <see cref="Clear"/> (a reload) forgets them all. The strip stays out of the way while the
/// console, which lists every error, is open. Main thread only.
/// </summary>
public class ScriptErrorOverlay : Behaviour
{
    private const int WindowId = 777;
    private const float Left = 130;
    private const float Top = 10;
    private static readonly Color ErrorText = new(1, 0.55f, 0.5f, 1);

    private readonly Dictionary<string, int> times = new(StringComparer.Ordinal);
    private readonly HashSet<string> dismissed = new(StringComparer.Ordinal);
    private string? latest;

    /// <summary>The line the strip shows, with the error's count when it came more than once; null while it shows nothing.</summary>
    public string? Shown => latest is null ? null : times[latest] > 1 ? latest + " " + RepeatedLines.Summary(times[latest]) : latest;

    /// <summary>Empties the strip and forgets the errors seen: the scripts start again.</summary>
    public void Clear()
    {
        times.Clear();
        dismissed.Clear();
        latest = null;
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        Engine.HookFailed += OnFailure;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        Engine.HookFailed -= OnFailure;
    }

    /// <inheritdoc />
    protected override void OnGui()
    {
        if (Shown is not { } line || IsConsoleOpen())
        {
            return;
        }
        float width = Math.Max(200, Player.ScreenWidth - Left - Top);
        Gui.Window(WindowId, new PixelRect(Left, Top, width, 0), _ =>
        {
            Gui.ContentColor = ErrorText;
            if (Gui.Button(line, width - 12) && latest is not null)
            {
                dismissed.Add(latest);
                latest = null;
            }
        }, "脚本错误（点击关闭）");
        Gui.BringToFront(WindowId);
    }

    private void OnFailure(Exception exception, string where)
    {
        if (FindScriptError(exception) is not { } scriptError)
        {
            return;
        }
        string line = scriptError.Message.Split('\n', 2)[0].TrimEnd();
        if (MainThread.IsMainThread)
        {
            Show(line);
        }
        else
        {
            MainThread.Post(() => Show(line));
        }
    }

    private void Show(string line)
    {
        times[line] = times.GetValueOrDefault(line) + 1;
        if (!dismissed.Contains(line))
        {
            latest = line;
        }
    }

    private bool IsConsoleOpen() => SceneObject.GetComponent<GUIConsole>() is { visible: true };

    private static ScriptError? FindScriptError(Exception? exception)
    {
        for (; exception is not null; exception = exception.InnerException)
        {
            if (exception is ScriptError scriptError)
            {
                return scriptError;
            }
        }
        return null;
    }
}
