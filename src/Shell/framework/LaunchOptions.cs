namespace BrackenFold;

/// <summary>
/// What the app's command line tells the game's scripts: the player's name, scripted play and a
/// screen to open at once (for screenshots). Set by the app before the boot; read by scripts.
/// </summary>
public static class LaunchOptions
{
    /// <summary>The name the game logs in with; empty lets the game choose.</summary>
    public static string PlayerName { get; set; } = "";

    /// <summary>Whether the game plays itself (benchmarks, end-to-end runs, screenshots).</summary>
    public static bool Autoplay { get; set; }

    /// <summary>The screen the game opens at once ("game", "gameover", "leaderboard", "console", "ad"); empty for the start screen.</summary>
    public static string Show { get; set; } = "";
}
