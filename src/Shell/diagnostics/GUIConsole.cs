using System.Globalization;
using System.Numerics;
using System.Text;
using Vesta;
using Vesta.Gui;
using Vesta.Rendering;
using Vesta.Scripting;

namespace BrackenFold;

/// <summary>
/// The in-game log console: captures every log line while enabled, shows the frame rate in a small
/// draggable window whose button toggles a large draggable window listing the lines coloured by
/// severity, with buttons to clear the list and close the window and a toggle that hides repeats.
/// Beside that: a time stamp per line, a burst of identical lines kept as one with its count, a
/// level filter, a search box, a copy of the listed lines to the clipboard, a list that follows new
/// lines unless scrolled up, and in the Windows editor a line that evaluates JavaScript in the
/// game's environment. Only the rows in view are laid out, so a long list costs no more to draw.
/// </summary>
public class GUIConsole : Behaviour
{
    /// <summary>One captured log line: when it came, and how many times it came in one burst.</summary>
    public readonly record struct Log(string Message, string StackTrace, LogType LogType)
    {
        /// <summary>The local time the line was logged (its first time, for a burst).</summary>
        public DateTime Time { get; init; }

        /// <summary>How many times the line came in a row; 1 for a line that came once.</summary>
        public int Times { get; init; } = 1;
    }

    private const float Edge = 20;
    private const int IconWindowId = 0;
    private const int ConsoleWindowId = 666;
    private static readonly PixelRect DefaultIconRect = new(10, 10, 60, 60);
    private static readonly Dictionary<LogType, Color> logTypeColors = new()
    {
        { LogType.Error, new Color(1, 0, 0, 1) },
        { LogType.Assert, Color.White },
        { LogType.Warning, new Color(1, 0.92156863f, 0.015686275f, 1) },
        { LogType.Log, Color.White },
        { LogType.Exception, new Color(1, 0, 0, 1) },
        { LogType.Debug, new Color(0.6f, 0.6f, 0.6f, 1) },
    };

    /// <summary>Kept for scripts; nothing in the shell reads it.</summary>
    public float shakeAcceleration = 3.0f;

    /// <summary>When true, the list is trimmed to <see cref="maxLogs"/> entries after every new entry.</summary>
    public bool restrictLogCount = false;

    /// <summary>The trim limit, 0 or more.</summary>
    public int maxLogs = 1000;

    internal readonly List<Log> logs = new();
    private Vector2 scrollPosition = Vector2.Zero;

    /// <summary>Whether the console window is drawn.</summary>
    public bool visible = false;

    /// <summary>With it on, the list hides an entry whose message repeats the one before it.</summary>
    public bool collapse = false;

    private readonly LabelContent clearLabel = new("清空", "清空控制台内容");
    private readonly LabelContent hiddenLabel = new("合并信息", "隐藏重复信息");
    private readonly LabelContent close = new("关闭窗口", "关闭窗口");
    private readonly PixelRect titleBarRect = new(0, 0, 10000, 20);
    private PixelRect windowRect = new(Edge, Edge, Player.ScreenWidth - Edge * 2, Player.ScreenHeight - Edge * 2);
    private readonly PixelRect m_DragRect = new(0, 0, float.MaxValue, 25);
    private PixelRect m_IconRect = DefaultIconRect;
    private float m_CurrentFps = 0;
    // The icon's text, made again only when the rate it shows changes (twice a second).
    private string m_FpsLabel = "";
    private float m_FpsLabelFor = float.NaN;
    private int m_Frames = 0;
    private float m_Accumulator = 0;
    private float m_TimeLeft = 0;
    private readonly float m_UpdateInterval = 0.5f;
    private Action<int>? drawIconWindow;
    private Action<int>? drawConsoleWindow;

    private readonly LabelContent infoLabel = new("信息", "显示信息级别的行");
    private readonly LabelContent warningsLabel = new("警告", "显示警告级别的行");
    private readonly LabelContent errorsLabel = new("错误", "显示错误和异常级别的行");
    private readonly LabelContent copyLabel = new("复制", "把列表中的行复制到剪贴板");
    internal bool showInfo = true;
    internal bool showWarnings = true;
    internal bool showErrors = true;
    internal string search = "";
    private string command = "";

    // Lines captured on any thread wait here, in the order they came, until the main thread takes them.
    private readonly object arrivalLock = new();
    private List<Log> arrived = new();
    private List<Log> taken = new();

    private readonly ShownLogs shown = new();
    private DateTime lastRepeatAt;
    private bool following = true;
    private double laidOutHeight;
    private float viewHeight;

    /// <summary>Whether the list keeps its last line in view as lines come; scrolling up stops it, scrolling to the end starts it again.</summary>
    internal bool IsFollowing => following;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes();
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        Vesta.Log.MessageReceived += HandleLog;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        Vesta.Log.MessageReceived -= HandleLog;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        TakeArrived();
        float dt = Time.UnscaledDeltaTime;
        m_Frames += 1;
        m_Accumulator += dt;
        m_TimeLeft -= dt;
        if (m_TimeLeft <= 0)
        {
            m_CurrentFps = m_Accumulator > 0 ? m_Frames / m_Accumulator : 0;
            m_Frames = 0;
            m_Accumulator = 0;
            m_TimeLeft += m_UpdateInterval;
        }
    }

    /// <inheritdoc />
    protected override void OnGui()
    {
        TakeArrived();
        m_IconRect = Gui.Window(IconWindowId, m_IconRect, drawIconWindow ??= DrawIconWindow, "<b>DEBUGGER</b>");
        if (!visible)
        {
            return;
        }
        windowRect = Gui.Window(ConsoleWindowId, windowRect, drawConsoleWindow ??= DrawConsoleWindow, "控制台");
        // The button that opens the console stays above it.
        Gui.BringToFront(IconWindowId);
    }

    private void HandleLog(string message, string stackTrace, LogType type)
    {
        // The log raises its event on the thread that logged; the list belongs to the main thread.
        // Every line joins the arrivals in the order it came, and the main thread takes them in
        // that order: at once when it logs itself, else at its next frame.
        var line = new Log(message, stackTrace, type) { Time = DateTime.Now };
        lock (arrivalLock)
        {
            arrived.Add(line);
        }
        if (MainThread.IsMainThread)
        {
            TakeArrived();
        }
    }

    private void TakeArrived()
    {
        lock (arrivalLock)
        {
            if (arrived.Count == 0)
            {
                return;
            }
            (arrived, taken) = (taken, arrived);
        }
        foreach (Log line in taken)
        {
            Append(line);
        }
        taken.Clear();
    }

    private void Append(Log line)
    {
        if (logs.Count > 0 && IsRepeatOfLast(line))
        {
            logs[^1] = logs[^1] with { Times = logs[^1].Times + 1 };
            lastRepeatAt = line.Time;
            return;
        }
        logs.Add(line);
        lastRepeatAt = line.Time;
        shown.Added(logs);
        if (restrictLogCount)
        {
            int excess = Math.Max(logs.Count - maxLogs, 0);
            if (excess > 0)
            {
                int removed = Math.Min(excess, logs.Count);
                logs.RemoveRange(0, removed);
                shown.Trimmed(logs, removed);
            }
        }
    }

    private bool IsRepeatOfLast(Log line)
    {
        Log last = logs[^1];
        return RepeatedLines.AreSame(line.Message, line.StackTrace, line.LogType, last.Message, last.StackTrace, last.LogType)
            && line.Time - lastRepeatAt <= RepeatedLines.BurstGap;
    }

    private void DrawIconWindow(int windowId)
    {
        Gui.DragHandle(m_DragRect);
        Gui.Space(5);
        if (!m_FpsLabelFor.Equals(m_CurrentFps))
        {
            m_FpsLabelFor = m_CurrentFps;
            m_FpsLabel = string.Format(CultureInfo.InvariantCulture, "<color=#{0:x2}{1:x2}{2:x2}{3:x2}><b>FPS: {4:F2}</b></color>",
                255, 255, 255, 255, m_CurrentFps);
        }
        if (Gui.Button(m_FpsLabel, 100, 40))
        {
            visible = !visible;
        }
    }

    private void DrawConsoleWindow(int windowId)
    {
        var filter = new ConsoleFilter(showInfo, showWarnings, showErrors, search, collapse);
        if (filter != shown.Filter)
        {
            shown.Rebuild(logs, filter);
        }

        // The button that opens the console stays above it; the list starts below it.
        if (IconOverlap() is var overlap and > 0)
        {
            Gui.Space(overlap);
        }

        // The scroll view keeps its position within what was laid out in the last pass.
        float end = (float)Math.Max(0, laidOutHeight - viewHeight);
        if (following)
        {
            scrollPosition.Y = end;
        }
        scrollPosition = Gui.BeginScrollView(scrollPosition);
        viewHeight = Gui.ScrollViewHeight;
        following = scrollPosition.Y >= end - 0.5f;
        DrawRowsInView();
        Gui.ContentColor = Color.White;
        Gui.EndScrollView();
        laidOutHeight = shown.Height;

        Gui.BeginRow();
        if (Gui.Button(clearLabel))
        {
            shown.Cleared(logs.Count);
            logs.Clear();
        }
        if (Gui.Button(close))
        {
            visible = false;
        }
        collapse = Gui.Toggle(collapse, hiddenLabel, expandWidth: false);
        Gui.Space(12);
        showInfo = Gui.Toggle(showInfo, infoLabel, expandWidth: false);
        showWarnings = Gui.Toggle(showWarnings, warningsLabel, expandWidth: false);
        showErrors = Gui.Toggle(showErrors, errorsLabel, expandWidth: false);
        Gui.TextField(ref search, "搜索", 240);
        if (Gui.Button(copyLabel))
        {
            Engine.Backend.SetClipboardText(ListedText());
        }
        Gui.EndRow();

        if (Player.Kind == PlayerKind.WindowsEditor && Gui.TextField(ref command, "JavaScript：在游戏的脚本环境中执行，回车运行"))
        {
            Evaluate();
        }

        Gui.DragHandle(titleBarRect);
    }

    // How far the icon window reaches down into the top of the console window's content.
    private float IconOverlap()
    {
        float contentTop = windowRect.Y + Gui.TitleHeight;
        bool overlapsAcross = m_IconRect.X < windowRect.Right && m_IconRect.Right > windowRect.X;
        bool atTheTop = m_IconRect.Y < contentTop + windowRect.Height / 2;
        return overlapsAcross && atTheTop ? m_IconRect.Bottom + Gui.Spacing - contentTop : 0;
    }

    // Room for the rows above and below the view keeps the scroll view's content as tall as the
    // whole list, while only the rows in view are laid out.
    private void DrawRowsInView()
    {
        if (shown.Count == 0)
        {
            return;
        }
        var (first, end) = shown.RowsBetween(scrollPosition.Y, scrollPosition.Y + viewHeight);
        if (first >= end)
        {
            Gui.Space((float)shown.Height);
            return;
        }
        Gui.Space((float)shown.Top(first));
        for (int row = first; row < end; row++)
        {
            Log entry = logs[shown.LineOf(row)];
            Gui.ContentColor = logTypeColors[entry.LogType];
            Gui.Label(RowText(entry));
        }
        Gui.Space((float)(shown.Height - shown.Bottom(end - 1)));
    }

    private static string RowText(Log entry) =>
        $"<color=#8c96a0ff>{entry.Time:HH:mm:ss.fff}  </color>{entry.Message}{RepeatSuffix(entry)}";

    private static string RepeatSuffix(Log entry) => entry.Times > 1 ? " " + RepeatedLines.Summary(entry.Times) : "";

    /// <summary>The listed lines as text, one per line: time, level word and message.</summary>
    internal string ListedText()
    {
        var text = new StringBuilder();
        for (int row = 0; row < shown.Count; row++)
        {
            Log entry = logs[shown.LineOf(row)];
            text.Append(entry.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ')
                .Append(Vesta.Log.Level(entry.LogType)).Append(' ')
                .Append(entry.Message).Append(RepeatSuffix(entry)).Append('\n');
        }
        return text.ToString();
    }

    private void Evaluate()
    {
        string code = command.Trim();
        command = "";
        if (code.Length == 0)
        {
            return;
        }
        Vesta.Log.Info("> " + code);
        if (AppFacade.Instance.GetManager<JSManager>(ManagerName.JS)?.jsEnv is not { IsDisposed: false } scripts)
        {
            Vesta.Log.Warning("the game's script environment is not running yet");
            return;
        }
        try
        {
            Vesta.Log.Info(scripts.EvaluateLine(code));
        }
        catch (ScriptError e)
        {
            Vesta.Log.Error(e.Message);
        }
    }
}
