using System.Security.Cryptography;
using BrackenFold.DevServer;
using BrackenFold.DevServer.Game;
using Vesta;
using Vesta.Rendering;
using Vesta.Scripting;

namespace BrackenFold.App;

/// <summary>
/// The app from its folders up to the first scene: the log file, the crash reporter, the stored
/// settings, the content build, the embedded back end, the window or headless surface and the
/// engine's session. Frames are the caller's to run; disposing ends the session and stops the rest.
/// </summary>
public sealed class AppSession : IAsyncDisposable
{
    private readonly LogFile logFile;
    private readonly FileCrashReporter crashReporter;
    private readonly Task preload;
    private DevBackend? backend;
    private ECDsa? signingKey;

    private AppSession(LogFile logFile, FileCrashReporter crashReporter, Task preload)
    {
        this.logFile = logFile;
        this.crashReporter = crashReporter;
        this.preload = preload;
    }

    /// <summary>What the frames are drawn on.</summary>
    public IRenderBackend Render { get; private set; } = null!;

    /// <summary>
    /// Starts the app with the options and the deployment settings in force, with the first scene
    /// loaded; null when it cannot start (the stored settings file is unusable or the content does
    /// not publish), with the reason logged. The embedded back end listens where the settings point
    /// (or as <paramref name="backendOptions"/> say).
    /// </summary>
    public static async Task<AppSession?> StartAsync(AppOptions options, DevBackendOptions? backendOptions = null)
    {
        // V8 gets ready while the boot asks the version service and updates the content.
        Task preload = ScriptEnvironment.Preload();
        Directory.CreateDirectory(options.DataFolder);
        var session = new AppSession(
            LogFile.Open(options.LogFolder),
            new FileCrashReporter(options.CrashFolder, [DeploymentSettings.Current.ScriptPassPhrase, DeploymentSettings.Current.ScriptIv]),
            preload);
        Player.Configure(options.Platform, options.DataFolder, options.ContentDir, options.EditorDir);
        CrashReporter.Current = session.crashReporter;
        JSManager.Registration = BrackenFold.Registry.ScriptRegistry.Register;
        try
        {
            StoredSettings.Open(options.StoredSettingsFile);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"{e.Message} Move the file away to start with empty stored settings.");
            await session.DisposeAsync();
            return null;
        }

        string servedFolder = options.ServedFolder;
        DeploymentSettings deployment = DeploymentSettings.Current;
        // The development road signs what it publishes with the key in the per-user folder; the
        // session keeps the key, since a live reload publishes again. A start that publishes
        // nothing (--no-publish, --content-dir; --watch always publishes) needs no key.
        if (options.ContentSource != null && options.PublishContent)
        {
            session.signingKey = DevelopmentSigningKey(options.Home);
            if (session.signingKey == null)
            {
                await session.DisposeAsync();
                return null;
            }
        }
        ContentBuild? build = options.ContentSource is string source ? BuildOf(source, session.signingKey) : null;
        if (options.PublishContent && !PublishContent(build, options.ContentDir, servedFolder))
        {
            await session.DisposeAsync();
            return null;
        }
        // Only the embedded back end serves what this start signed; without it the update goes to
        // the hosts the settings name, whose content the development key never signed.
        if (options.PublishContent && options.EmbeddedBackend && session.signingKey != null && deployment.ContentPublicKey == null)
        {
            DeploymentSettings.Use(deployment with { ContentPublicKey = ManifestSignature.PublicKeyBase64(session.signingKey) });
            Log.Info($"the published content is signed with the development key {Path.Combine(options.Home, Publisher.DevelopmentSigningKey.FileName)}; updates are verified against it");
        }
        if (DeploymentSettings.Current.ContentPublicKey == null)
        {
            Log.Warning("content updates are not authenticated: the deployment settings name no contentPublicKey, so files.txt is used as the update server sends it");
        }
        UseDevelopmentScripts(options, build);

        // The back end starts on the thread pool while the window opens; the first scene, whose
        // boot asks the version service at once, waits for it.
        session.backend = options.EmbeddedBackend
            ? new DevBackend(backendOptions ?? BackendOptionsFromSettings(Directory.Exists(servedFolder) ? servedFolder : null))
            : null;
        Task<IReadOnlyList<ServiceStartError>>? starting = session.backend is { } dev ? Task.Run(dev.StartAsync) : null;
        LaunchOptions.PlayerName = options.PlayerName;
        LaunchOptions.Autoplay = options.Autoplay;
        LaunchOptions.Show = options.Show;

        session.Render = options.Headless
            ? new HeadlessBackend(FirstScene.ScreenSize.Width, FirstScene.ScreenSize.Height)
            : new RaylibBackend(FirstScene.ScreenSize.Width, FirstScene.ScreenSize.Height, Define.AppName);
        Engine.Start(session.Render, new RealClock());
        // Blocking, not awaiting: the engine's main thread is this one from here on.
        foreach (ServiceStartError error in starting?.GetAwaiter().GetResult() ?? [])
        {
            Log.Error(error.ToString());
        }
        if (options.LogMessages && Controller.Instance is Controller controller)
        {
            MessageLog.Attach(controller);
        }
        Scenes.Load(FirstScene.Build);
        AttachDevelopmentTools(options, build, servedFolder);
        return session;
    }

    /// <summary>
    /// The content build of the source <paramref name="source"/> with the script pass phrase and IV
    /// in force; its served build is signed with <paramref name="signingKey"/> when one is given.
    /// </summary>
    public static ContentBuild BuildOf(string source, ECDsa? signingKey = null)
    {
        DeploymentSettings deployment = DeploymentSettings.Current;
        return new ContentBuild(source, new Publisher.PublishSettings(deployment.ScriptPassPhrase, Convert.FromHexString(deployment.ScriptIv)) { SigningKey = signingKey });
    }

    /// <summary>
    /// Publishes the build into the packaged and the served content folders; true when it did or
    /// there is no build (an installed app uses its packaged folder as it is), false (with the
    /// reason logged) when it fails.
    /// </summary>
    public static bool PublishContent(ContentBuild? build, string packagedFolder, string servedFolder)
    {
        if (build == null)
        {
            Log.Info($"no content/ source found above {AppContext.BaseDirectory}: the packaged content folder is used as it is");
            return true;
        }
        try
        {
            build.PublishPackaged(packagedFolder);
            build.PublishServed(servedFolder);
        }
        catch (Exception e) when (e is Publisher.PublishException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot publish {build.Source}: {e.Message}");
            return false;
        }
        if (build.OverlaidFiles() is { Count: > 0 } overlaid)
        {
            Log.Info($"the served build takes {string.Join(", ", overlaid)} from {ContentBuild.OverlayFolderName}/, over content/: edit those there to change what the update serves");
        }
        return true;
    }

    /// <summary>Ends the engine's session, stops the back end and closes the crash reporter and the log file.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Engine.IsStarted)
        {
            Engine.Shutdown();
        }
        if (backend != null)
        {
            await backend.DisposeAsync();
            backend = null;
        }
        signingKey?.Dispose();
        signingKey = null;
        // A start that stops early (unusable stored settings, a content build that fails) ends
        // the process at once: V8's start must be over by then.
        await preload;
        crashReporter.Dispose();
        logFile.Dispose();
    }

    private static ECDsa? DevelopmentSigningKey(string home)
    {
        try
        {
            return Publisher.DevelopmentSigningKey.LoadOrCreate(home);
        }
        catch (Publisher.PublishException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    // Development runs (the Windows editor, or --watch) name modules by their source files, so
    // that breakpoints set on content/scripts bind; --watch also opens the debugger on any player.
    private static void UseDevelopmentScripts(AppOptions options, ContentBuild? build)
    {
        bool editor = options.Platform == PlayerKind.WindowsEditor;
        JSManager.DebugEveryPlayer = options.Watch;
        JSManager.SourceFileOf = build != null && (editor || options.Watch)
            ? module => build.SourceFileOf(module, served: !editor)
            : null;
    }

    private static void AttachDevelopmentTools(AppOptions options, ContentBuild? build, string servedFolder)
    {
        bool editor = options.Platform == PlayerKind.WindowsEditor;
        if (!editor && !options.Watch)
        {
            return;
        }
        ScriptErrorOverlay overlay = SceneObject.Find("GuiConsole")!.AddComponent<ScriptErrorOverlay>();
        if (options.Watch && build != null)
        {
            LiveReload.Start(build, editor ? options.ContentDir : servedFolder, packaged: editor, overlay);
        }
    }

    private static DevBackendOptions BackendOptionsFromSettings(string? servedFolder)
    {
        DeploymentSettings deployment = DeploymentSettings.Current;
        return new DevBackendOptions
        {
            PublishedFolder = servedFolder,
            UpdatePort = PortOf(deployment.UpdateHost, 80),
            GamePort = PortOf(deployment.GameHost, GameServerService.DefaultPort),
            GameCertificate = deployment.GameHostUsesTls ? EmbeddedGameCertificate(Define.GameServerHost[DeploymentSettings.TlsPrefix.Length..]) : null,
        };
    }

    // The embedded game server's TLS runs on a certificate made for this start, which only this app trusts.
    private static System.Security.Cryptography.X509Certificates.X509Certificate2 EmbeddedGameCertificate(string host)
    {
        var certificate = DevCertificate.Create(host, "localhost", "127.0.0.1");
        Corvane.NetClient.CorvaneClient.DefaultTrustedCertificates.Add(DevCertificate.PublicPart(certificate));
        return certificate;
    }

    private static int PortOf(string hostAndPort, int fallback)
    {
        int colon = hostAndPort.LastIndexOf(':');
        return colon < 0 ? fallback : int.Parse(hostAndPort[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }
}
