using BrackenFold.DevServer;
using BrackenFold.DevServer.Game;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.App;

/// <summary>One run of the app: folders, stored settings, the embedded back end, the window or headless surface, the first scene and the frame loop.</summary>
public static class ShellApp
{
    /// <summary>The folder beside the app the served content is published to and served from.</summary>
    public const string ServedContentFolderName = "ServedContent";

    /// <summary>
    /// Runs the app with the options and the deployment settings in force; returns the exit status.
    /// The embedded back end listens where the settings point (or as <paramref name="backendOptions"/> say).
    /// </summary>
    public static async Task<int> RunAsync(AppOptions options, DevBackendOptions? backendOptions = null)
    {
        if (!options.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("brackenFold: no display to open a window on; use --headless, or run under a virtual screen: xvfb-run -a dotnet run --project src/App");
            return 2;
        }

        Directory.CreateDirectory(options.DataFolder);
        using LogFile logFile = LogFile.Open(options.LogFolder);
        Player.Configure(options.Platform, options.DataFolder, options.ContentDir, options.EditorDir);
        using var crashReporter = new FileCrashReporter(options.CrashFolder, [DeploymentSettings.Current.ScriptPassPhrase, DeploymentSettings.Current.ScriptIv]);
        CrashReporter.Current = crashReporter;
        JSManager.Registration = BrackenFold.Registry.ScriptRegistry.Register;
        try
        {
            StoredSettings.Open(options.StoredSettingsFile);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"{e.Message} Move the file away to start with empty stored settings.");
            return 1;
        }

        string servedFolder = options.ServedFolder;
        DeploymentSettings deployment = DeploymentSettings.Current;
        ContentBuild? build = options.ContentSource is string source
            ? new ContentBuild(source, new Publisher.PublishSettings(deployment.ScriptPassPhrase, Convert.FromHexString(deployment.ScriptIv)))
            : null;
        if (options.PublishContent && !PublishContent(build, options.ContentDir, servedFolder))
        {
            return 1;
        }
        UseDevelopmentScripts(options, build);
        LaunchOptions.PlayerName = options.PlayerName;
        LaunchOptions.Autoplay = options.Autoplay;
        LaunchOptions.Show = options.Show;

        await using DevBackend? backend = options.EmbeddedBackend
            ? new DevBackend(backendOptions ?? BackendOptionsFromSettings(Directory.Exists(servedFolder) ? servedFolder : null))
            : null;
        if (backend != null)
        {
            foreach (ServiceStartError error in await backend.StartAsync())
            {
                Log.Error(error.ToString());
            }
        }

        IRenderBackend render = options.Headless
            ? new HeadlessBackend(FirstScene.ScreenSize.Width, FirstScene.ScreenSize.Height)
            : new RaylibBackend(FirstScene.ScreenSize.Width, FirstScene.ScreenSize.Height, Define.AppName);
        Engine.Start(render, new RealClock());
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            MainThread.Post(Engine.Quit);
        };
        if (options.LogMessages && Controller.Instance is Controller controller)
        {
            MessageLog.Attach(controller);
        }

        Scenes.Load(FirstScene.Build);
        AttachDevelopmentTools(options, build, servedFolder);
        FrameTimeProbe? probe = null;
        if (options.BenchSeconds is double seconds)
        {
            probe = new SceneObject("FrameTimeProbe").AddComponent<FrameTimeProbe>();
            probe.Seconds = seconds;
        }
        RunFrames(options.Frames);
        probe?.Report();
        LogManagers();

        int status = options.Screenshot == null || SaveScreenshot(render, options.Screenshot) ? 0 : 1;
        Engine.Shutdown();
        return status;
    }

    private static bool PublishContent(ContentBuild? build, string packagedFolder, string servedFolder)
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
        };
    }

    private static int PortOf(string hostAndPort, int fallback)
    {
        int colon = hostAndPort.LastIndexOf(':');
        return colon < 0 ? fallback : int.Parse(hostAndPort[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool SaveScreenshot(IRenderBackend render, string path)
    {
        try
        {
            render.SaveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        Log.Info($"screenshot written to {path}");
        return true;
    }

    private static void RunFrames(int? frames)
    {
        // The last frame is run as the quitting one, so the quit hooks run and the settings are saved.
        Engine.Run(frames - 1);
        if (!Engine.HasQuit)
        {
            Engine.Quit();
            Engine.Step();
        }
    }

    private static void LogManagers()
    {
        // What the boot reached, for a run that ends on its own (for example with --frames).
        SceneObject? managers = SceneObject.Find("GameManager");
        Log.Info(managers == null
            ? "no managers attached: the boot did not get past the version check"
            : "managers on \"GameManager\": " + string.Join(", ", managers.Components.Select(c => c.GetType().Name)));
    }

    private static bool HasDisplay()
    {
        return !OperatingSystem.IsLinux()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
