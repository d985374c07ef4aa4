using Vesta;

namespace BrackenFold;

/// <summary>Build constants, service addresses and the player-dependent content paths.</summary>
public class Define
{
    /// <summary>The app's version label.</summary>
    public const string Version = "0.2";

    /// <summary>This build's content bundle version code; an update is attempted only when the stored latest version reaches it.</summary>
    public const int BundleVersionCode = 4;

    /// <summary>The app's name.</summary>
    public const string AppName = "brackenFold";

    /// <summary>File extension of asset archives.</summary>
    public const string ExtName = ".vesta3d";

    /// <summary>Target frames per second once the content manager starts.</summary>
    public const int GameFrameRate = 60;

    /// <summary>Port of the script debugger, opened only in the Windows editor.</summary>
    public const int DebugPort = 20000;

    /// <summary>Seconds between timer ticks.</summary>
    public const int TimerInterval = 1;

    /// <summary>Base address of the web service: "http://" (or "https://" when the deployment says so), the deployment's web host, ":5251"; no trailing slash.</summary>
    public static string WebURL =>
        DeploymentSettings.Current.WebScheme + "://" + DeploymentSettings.Current.WebHost + ":" + DeploymentSettings.Current.VersionServicePort;

    /// <summary>The host of the sample game's server (the deployment setting "gameHost" without its port).</summary>
    public static string GameServerHost => DeploymentSettings.Current.GameHost[..DeploymentSettings.Current.GameHost.LastIndexOf(':')];

    /// <summary>The port of the sample game's server (from the deployment setting "gameHost").</summary>
    public static int GameServerPort => int.Parse(DeploymentSettings.Current.GameHost[(DeploymentSettings.Current.GameHost.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Host (optionally with a port) of the content update server, without scheme or path.</summary>
    public static string UpdateURL => DeploymentSettings.Current.UpdateHost;

    /// <summary>The update server's scheme: "http", or "https" when the deployment's update host names it.</summary>
    public static string UpdateScheme => DeploymentSettings.Current.UpdateScheme;

    /// <summary>The folder that holds the app's content at run time; depends on the player kind and is computed on every read.</summary>
    public static string DataPath
    {
        get
        {
            switch (Player.Kind)
            {
                case PlayerKind.WindowsPlayer:
                    return Player.PackagedContentFolder + "/Windows";
                case PlayerKind.WindowsEditor:
                    return string.Format("{0}/{1}/{2}", Player.EditorDataFolder, FolderName(Player.PackagedContentFolder), "Android");
                case PlayerKind.IPhonePlayer:
                    return Player.DataFolder + "/IOS";
                case PlayerKind.Android:
                    return Player.DataFolder + "/Android";
                default:
                    return Player.DataFolder;
            }
        }
    }

    /// <summary>The script folder: <see cref="DataPath"/> followed by "/Script".</summary>
    public static string JsPath => DataPath + "/Script";

    /// <summary>The platform folder name on the update server and of the archive manifest: "Android" on every player.</summary>
    public static string PlatformName => "Android";

    private static string FolderName(string folder)
    {
        return Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
    }
}
