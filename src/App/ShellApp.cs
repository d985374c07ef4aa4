using System.Runtime.InteropServices;
using BrackenFold.DevServer;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.App;

/// <summary>One run of the app: its session (folders, stored settings, back end, window, first scene), the frame loop and what the command line asks for at the end.</summary>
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

        await using AppSession? session = await AppSession.StartAsync(options, backendOptions);
        if (session == null)
        {
            return 1;
        }
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            MainThread.Post(Engine.Quit);
        };
        // A desktop session ending or a service manager stops the app with SIGTERM: it quits as
        // closing the window does. The embedded back end's web hosts would otherwise take the
        // signal for themselves and leave the game running.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            MainThread.Post(Engine.Quit);
        });
        FrameTimeProbe? probe = null;
        if (options.BenchSeconds is double seconds)
        {
            probe = new SceneObject("FrameTimeProbe").AddComponent<FrameTimeProbe>();
            probe.Seconds = seconds;
        }
        RunFrames(options.Frames);
        probe?.Report();
        LogManagers();
        return options.Screenshot == null || SaveScreenshot(session.Render, options.Screenshot) ? 0 : 1;
    }

    /// <summary>
    /// Publishes the content source <paramref name="source"/> into the packaged and served content
    /// folders beside the app, as a start from the repository does; returns the exit status.
    /// </summary>
    public static int PublishContentBesideApp(string source)
    {
        if (!Directory.Exists(Path.Combine(source, "scripts")))
        {
            Console.Error.WriteLine($"brackenFold: {source} is not a content source: it has no scripts/ folder");
            return 2;
        }
        string packaged = Path.Combine(AppContext.BaseDirectory, CommandLine.PackagedContentFolderName);
        return AppSession.PublishContent(AppSession.BuildOf(source), packaged, Path.Combine(AppContext.BaseDirectory, ServedContentFolderName)) ? 0 : 1;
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
