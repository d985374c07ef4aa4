using System.Numerics;
using Vesta;
using Vesta.Ui;

namespace BrackenFold.App;

/// <summary>
/// The first scene's line under the loading bar that says why the boot cannot go on: the version
/// check's failure line from the log, the text of an "ExtractError" or "UpdateError" of the
/// content manager, or the first line of the failure that stopped the scripts from starting. The
/// loading view itself stays as it is; this view only adds the line.
/// </summary>
public sealed class BootProblemView : View
{
    private static readonly Color ProblemColor = Color.FromBytes(0xff, 0x8a, 0x7a);
    private static readonly List<string> Messages = [GameManager.ExtractErrorMessage, GameManager.UpdateErrorMessage, JSManager.ScriptStartFailedMessage];

    private UiLabel? line;

    /// <summary>The text shown, empty while nothing went wrong.</summary>
    public string Text => line?.Text ?? "";

    /// <summary>Adds the problem line under the bar of <paramref name="bar"/> and the view watching for problems.</summary>
    public static BootProblemView AttachTo(SceneObject loadingScreen, SceneObject bar)
    {
        var problem = new SceneObject("Problem", bar);
        UiRect rect = problem.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.Size = new Vector2(0f, 110f);
        rect.Offset = new Vector2(0f, 12f);
        UiLabel label = problem.AddComponent<UiLabel>();
        label.Text = "";
        label.FontSize = 20f;
        label.Color = ProblemColor;
        label.Alignment = TextAlignment.TopCenter;
        // A failure names an address and the system's reason: it wraps, and shrinks when long.
        label.WrapLines = true;
        label.ShrinkToFit = true;
        BootProblemView view = loadingScreen.AddComponent<BootProblemView>();
        view.line = label;
        return view;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        RegisterMessage(this, Messages);
        Log.MessageReceived += OnLog;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        Log.MessageReceived -= OnLog;
        RemoveMessage(this, Messages);
    }

    /// <inheritdoc />
    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case GameManager.ExtractErrorMessage:
                Show("解压失败: " + (message.Body as string ?? ""));
                break;
            case GameManager.UpdateErrorMessage:
                Show("更新失败: " + (message.Body as string ?? ""));
                break;
            case JSManager.ScriptStartFailedMessage:
                Show(message.Body as string ?? "");
                break;
        }
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Error && message.StartsWith(CheckVersionCommand.FailureLogPrefix, StringComparison.Ordinal))
        {
            if (MainThread.IsMainThread)
            {
                Show(message);
            }
            else
            {
                MainThread.Post(() => Show(message));
            }
        }
    }

    private void Show(string text)
    {
        if (line != null && !line.IsDestroyed)
        {
            line.Text = line.Text.Length == 0 ? text : line.Text + "\n" + text;
        }
    }
}
