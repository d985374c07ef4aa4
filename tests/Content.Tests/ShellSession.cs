using System.Diagnostics;
using System.Reflection;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Content.Tests;

/// <summary>
/// One start of the shell on the headless back end: player, stored settings and deployment
/// settings configured, the three managers attached as the start-up command attaches them, and
/// every routed message of the content road and every log line recorded. The sessions ship no
/// scripts, so the script start that follows the content road fails; its message is left out.
/// </summary>
internal sealed class ShellSession : IDisposable
{
    private static readonly FieldInfo bundlesField =
        typeof(ResourceManager).GetField("m_bundles", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly LogHandler logHandler;

    private ShellSession(PlayerKind kind, string dataFolder, string packagedFolder, string storedSettings, int? latestBundleVersion, DeploymentSettings settings)
    {
        Engine.Start(new HeadlessBackend(), new SteppableClock());
        Player.Configure(kind, dataFolder, packagedFolder, Path.Combine(dataFolder, "editor"));
        Player.TargetFrameRate = 0;
        StoredSettings.Open(storedSettings);
        if (latestBundleVersion is { } version)
        {
            StoredSettings.SetInt(SettingsNameDefine.LatestBundleVersion, version);
        }
        DeploymentSettings.Use(settings);
        AppFacade.ResetForTests();
        ((Controller)Controller.Instance).MessageRouted += m =>
        {
            if (m.Name != JSManager.ScriptStartFailedMessage)
            {
                Messages.Add((m.Name, m.Body, Time.FrameCount));
            }
        };
        logHandler = (message, _, type) => LogLines.Add((type, message));
        Log.MessageReceived += logHandler;
        AppFacade.Instance.AddManager<JSManager>(ManagerName.JS);
        Resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
    }

    public List<(string Name, object? Body, long Frame)> Messages { get; } = [];

    public List<(LogType Type, string Text)> LogLines { get; } = [];

    public ResourceManager Resources { get; }

    /// <summary>True once the content manager handed over: the archive manager's OnInit has run.</summary>
    public bool Initialised => bundlesField.GetValue(Resources) is not null;

    public IEnumerable<string> InfoLines => LogLines.Where(l => l.Type == LogType.Log).Select(l => l.Text);

    public IEnumerable<string> MessageNames => Messages.Select(m => m.Name);

    public static ShellSession Start(PlayerKind kind, string dataFolder, string packagedFolder, string storedSettings, int? latestBundleVersion, DeploymentSettings settings) =>
        new(kind, dataFolder, packagedFolder, storedSettings, latestBundleVersion, settings);

    /// <summary>Deployment settings for the tests: the update host, and optionally fewer downloads at a time and short time-outs.</summary>
    public static DeploymentSettings Settings(string updateHost, int downloadConcurrency = DeploymentSettings.DefaultDownloadConcurrency, TimeSpan? timeout = null, long? maxDownloadBytes = null) => new()
    {
        WebHost = "127.0.0.1",
        UpdateHost = updateHost,
        CrashReporterAppId = "0123456789",
        ScriptPassPhrase = TestKeys.PassPhrase,
        ScriptIv = Convert.ToHexString(TestKeys.Iv),
        AdAppId = "5000000",
        AdAppName = "test",
        DownloadConcurrency = downloadConcurrency,
        MaxDownloadBytes = maxDownloadBytes ?? Vesta.Net.HttpLimits.Default.MaxResponseBytes,
        ConnectTimeout = timeout ?? Vesta.Net.HttpLimits.Default.ConnectTimeout,
        ProgressTimeout = timeout ?? Vesta.Net.HttpLimits.Default.ProgressTimeout,
    };

    public IEnumerable<string> ErrorLines => LogLines.Where(l => l.Type == LogType.Error).Select(l => l.Text);

    /// <summary>Runs frames until <paramref name="done"/> holds (true) or ten seconds pass (false).</summary>
    public bool RunUntil(Func<ShellSession, bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done(this))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }
            Engine.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs until the content work ends: handed over, or a failure was logged or reported.</summary>
    public void RunToEnd()
    {
        Assert.True(RunUntil(s => s.Initialised
            || s.MessageNames.Contains("UpdateError")
            || s.MessageNames.Contains("ExtractError")
            || s.LogLines.Any(l => l.Type is LogType.Exception or LogType.Error || l.Text.Contains("错误"))),
            "the content work neither handed over nor failed");
        // A few more frames show that nothing follows a failure.
        for (var i = 0; i < 5; i++)
        {
            Engine.Step();
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= logHandler;
        Engine.Shutdown();
        AppFacade.ResetForTests();
        DeploymentSettings.ResetForTests();
    }
}
