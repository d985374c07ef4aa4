using Vesta;

namespace BrackenFold.App;

/// <summary>What the command line asked for, with every default filled in.</summary>
public sealed class AppOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting; needs a window.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The player kind the shell believes it runs on.</summary>
    public PlayerKind Platform { get; init; } = PlayerKind.Android;

    /// <summary>The per-user folder: data folder, stored settings, crash reports, logs.</summary>
    public required string Home { get; init; }

    /// <summary>The packaged content folder.</summary>
    public required string ContentDir { get; init; }

    /// <summary>The editor data folder.</summary>
    public required string EditorDir { get; init; }

    /// <summary>The deployment settings file.</summary>
    public required string Settings { get; init; }

    /// <summary>Start the development back end in-process.</summary>
    public bool EmbeddedBackend { get; init; } = true;

    /// <summary>Log one line per routed message.</summary>
    public bool LogMessages { get; init; }

    /// <summary>The name the game logs in to the game server with.</summary>
    public string PlayerName { get; init; } = "";

    /// <summary>The game plays itself.</summary>
    public bool Autoplay { get; init; }

    /// <summary>A screen the game opens at once; empty for the start screen.</summary>
    public string Show { get; init; } = "";

    /// <summary>Seconds of unpaced scripted play to measure frame times over; null runs no benchmark.</summary>
    public double? BenchSeconds { get; init; }

    /// <summary>Publish the repository's content/ into the default packaged content folder (and the served build) before the start.</summary>
    public bool PublishContent { get; init; } = true;

    /// <summary>A content source to publish beside the app instead of running it; null runs the app.</summary>
    public string? PublishContentFrom { get; init; }
    /// <summary>Development: republish the content source as its files are saved and restart the game on it.</summary>
    public bool Watch { get; init; }

    /// <summary>The content source (the repository's content/), or null for an installed app that ships its content ready-made.</summary>
    public string? ContentSource { get; init; } = ContentBuild.FindSource(AppContext.BaseDirectory) ?? ContentBuild.FindSource(Environment.CurrentDirectory);

    /// <summary>The folder the served build is published to and the embedded update server serves.</summary>
    public string ServedFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, ShellApp.ServedContentFolderName);

    /// <summary>The writable data folder inside <see cref="Home"/>.</summary>
    public string DataFolder => Path.Combine(Home, "files");

    /// <summary>The stored settings file, outside the data folder so that extraction never wipes it.</summary>
    public string StoredSettingsFile => Path.Combine(Home, "settings.json");

    /// <summary>The folder log files go to.</summary>
    public string LogFolder => Path.Combine(Home, "logs");

    /// <summary>The folder crash reports go to, outside the data folder so that extraction never wipes them.</summary>
    public string CrashFolder => Path.Combine(Home, "crash");
}
