using System.Globalization;
using System.Numerics;
using Vesta;
using Vesta.Gui;
using Vesta.Rendering;

namespace BrackenFold;

/// <summary>
/// The in-game log console: captures every log line while enabled, shows the frame rate in a small
/// draggable window whose button toggles a large draggable window listing the lines coloured by
/// severity, with buttons to clear the list and close the window and a toggle that hides repeats.
/// </summary>
public class GUIConsole : Behaviour
{
    /// <summary>One captured log line.</summary>
    public readonly record struct Log(string Message, string StackTrace, LogType LogType);

    private const float Edge = 20;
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
    private int m_Frames = 0;
    private float m_Accumulator = 0;
    private float m_TimeLeft = 0;
    private readonly float m_UpdateInterval = 0.5f;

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
        m_IconRect = Gui.Window(0, m_IconRect, DrawIconWindow, "<b>DEBUGGER</b>");
        if (!visible)
        {
            return;
        }
        windowRect = Gui.Window(666, windowRect, DrawConsoleWindow, "控制台");
    }

    private void HandleLog(string message, string stackTrace, LogType type)
    {
        // The log raises its event on the thread that logged; the list belongs to the main thread.
        if (MainThread.IsMainThread)
        {
            Append(message, stackTrace, type);
        }
        else
        {
            MainThread.Post(() => Append(message, stackTrace, type));
        }
    }

    private void Append(string message, string stackTrace, LogType type)
    {
        logs.Add(new Log(message, stackTrace, type));
        if (restrictLogCount)
        {
            int excess = Math.Max(logs.Count - maxLogs, 0);
            if (excess > 0)
            {
                logs.RemoveRange(0, Math.Min(excess, logs.Count));
            }
        }
    }

    private void DrawIconWindow(int windowId)
    {
        Gui.DragHandle(m_DragRect);
        Gui.Space(5);
        string label = string.Format(CultureInfo.InvariantCulture, "<color=#{0:x2}{1:x2}{2:x2}{3:x2}><b>FPS: {4:F2}</b></color>",
            255, 255, 255, 255, m_CurrentFps);
        if (Gui.Button(label, 100, 40))
        {
            visible = !visible;
        }
    }

    private void DrawConsoleWindow(int windowId)
    {
        scrollPosition = Gui.BeginScrollView(scrollPosition);
        for (int i = 0; i < logs.Count; i++)
        {
            if (!IsShown(i))
            {
                continue;
            }
            Log entry = logs[i];
            Gui.ContentColor = logTypeColors[entry.LogType];
            Gui.Label(entry.Message);
        }
        Gui.ContentColor = Color.White;
        Gui.EndScrollView();

        Gui.BeginRow();
        if (Gui.Button(clearLabel))
        {
            logs.Clear();
        }
        if (Gui.Button(close))
        {
            visible = false;
        }
        collapse = Gui.Toggle(collapse, hiddenLabel, expandWidth: false);
        Gui.EndRow();

        Gui.DragHandle(titleBarRect);
    }

    /// <summary>Every entry shows, except with <see cref="collapse"/> on an entry whose message repeats the one before it.</summary>
    private bool IsShown(int index)
    {
        return !collapse || index == 0 || logs[index].Message != logs[index - 1].Message;
    }
}
