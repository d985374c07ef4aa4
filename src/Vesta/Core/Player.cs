namespace Vesta;

/// <summary>The player the app runs in: its kind, its folders, the screen and the frame pacing (main thread).</summary>
public static class Player
{
    /// <summary>Which player runs the app.</summary>
    public static PlayerKind Kind { get; private set; } = PlayerKind.Other;

    /// <summary>The writable data folder.</summary>
    public static string DataFolder { get; private set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The read-only folder of the content packaged with the app.</summary>
    public static string PackagedContentFolder { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The editor's data folder.</summary>
    public static string EditorDataFolder { get; private set; } = AppContext.BaseDirectory;

    /// <summary>Width of the screen (the window or the headless surface) in pixels.</summary>
    public static int ScreenWidth { get; internal set; }

    /// <summary>Height of the screen (the window or the headless surface) in pixels.</summary>
    public static int ScreenHeight { get; internal set; }

    /// <summary>Frames per second the loop paces to; zero or less runs unpaced.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="Vesta.SleepTimeout.NeverSleep"/>.</summary>
    public static int SleepTimeout { get; set; } = Vesta.SleepTimeout.SystemSetting;

    /// <summary>Whether the window fills the screen (false without a running session); setting it before the session starts does nothing.</summary>
    public static bool Fullscreen
    {
        get => Engine.IsStarted && Engine.Backend.Fullscreen;
        set
        {
            if (Engine.IsStarted)
                Engine.Backend.Fullscreen = value;
        }
    }

    /// <summary>Ends the app after the current frame, as closing the window does.</summary>
    public static void Quit() => Engine.Quit();

    /// <summary>Sets the kind and folders once at start, before the first scene is built.</summary>
    public static void Configure(PlayerKind kind, string dataFolder, string packagedContentFolder, string editorDataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(packagedContentFolder);
        ArgumentException.ThrowIfNullOrEmpty(editorDataFolder);
        Kind = kind;
        DataFolder = dataFolder;
        PackagedContentFolder = packagedContentFolder;
        EditorDataFolder = editorDataFolder;
    }
}
