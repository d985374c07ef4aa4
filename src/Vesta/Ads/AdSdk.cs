using System.Text.RegularExpressions;

namespace Vesta.Ads;

/// <summary>
/// The rewarded-video ad SDK: initialise it once, create an ad loader, load videos for ad slots and
/// show them over the game. What each load does is chosen through <see cref="AdDriver"/>.
/// Called on the main thread; it raises interaction events on its own UI thread.
/// </summary>
public static partial class AdSdk
{
    /// <summary>The SDK's version.</summary>
    public const string Version = "4.1.0.2";

    /// <summary>The SDK's version as a number text.</summary>
    public const string VersionNumber = "4102";

    static AdUiThread? uiThread;
    static volatile AdSdkConfig? config;

    /// <summary>The language a shown video's texts are drawn in; it may change while a video is shown.</summary>
    public static AdLanguage Language { get; set; } = AdLanguage.Chinese;

    /// <summary>True once an initialisation succeeded.</summary>
    public static bool IsInitialised => config is not null;

    /// <summary>True when the initialisation asked for debug logging.</summary>
    internal static bool DebugMode => config?.DebugMode == true;

    internal static AdUiThread UiThread => uiThread ??= new AdUiThread();

    /// <summary>
    /// Initialises the SDK on its UI thread; <paramref name="callback"/> is then called there once,
    /// with success and a message, or failure and what is wrong with the settings.
    /// </summary>
    public static void Initialise(AdSdkConfig settings, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(callback);
        UiThread.Post(() =>
        {
            string? problem = settings.AppId is null || !AppIdPattern().IsMatch(settings.AppId) ? "the app id must be 7 digits"
                : string.IsNullOrWhiteSpace(settings.AppName) ? "the app name is empty"
                : null;
            if (problem is null)
            {
                config = settings;
                if (settings.DebugMode)
                    Log.Info("ad SDK " + Version + ": initialised in debug mode");
            }
            callback(problem is null, problem ?? "success");
        });
    }

    /// <summary>A loader for ads.</summary>
    public static AdLoader CreateLoader() => new();

    /// <summary>Asks for the permissions ads need when they are missing; on the desktop nothing is missing.</summary>
    public static void RequestPermissionsIfNecessary()
    {
        if (DebugMode)
            Log.Info("ad SDK: permissions already granted");
    }

    /// <summary>Closes every shown video without events, forgets the initialisation, the language and the driver's plans, and stops the UI thread.</summary>
    public static void Shutdown()
    {
        Language = AdLanguage.Chinese;
        foreach (var video in RewardedVideo.Shown.ToArray())
            video.Discard();
        AdDriver.Reset();
        config = null;
        var thread = uiThread;
        uiThread = null;
        thread?.Dispose();
    }

    [GeneratedRegex(@"^[0-9]{7}\z")]
    private static partial Regex AppIdPattern();
}
