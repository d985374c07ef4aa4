/*
 * Gives an end-to-end test its own temporary folder, its own loopback ports and a log recorder.
 * The constructor resets the process-wide singletons, then puts settings in place that point at
 * the chosen ports, and Dispose undoes this in roughly reverse order. Those settings, the crash
 * reporter and the launch options are static, so two homes alive at once would overwrite each
 * other's state.
 */
using System.Net;
using System.Net.Sockets;
using BrackenFold;
using Vesta;

namespace EndToEnd.Tests;

/// <summary>A temporary per-user folder and deployment settings pointing every service at free loopback ports.</summary>
public sealed class TestHome : IDisposable
{
    public const string PassPhrase = "fold-leaf-7Qm2xR9wk";
    public const string Iv = "5a1c9e7b3d2f4a6c8e0b1d3f5a7c9e2b";

    private readonly List<(string Message, LogType Type)> lines = new();
    private FileCrashReporter? crashReporter;

    public TestHome()
    {
        Folder = Directory.CreateTempSubdirectory("brackenfold-e2e-").FullName;
        VersionPort = FreePort();
        UpdatePort = FreePort();
        GamePort = FreePort();
        // ResetSingletons also clears DeploymentSettings, so it has to run before Use.
        ResetSingletons();
        DeploymentSettings.Use(new DeploymentSettings
        {
            WebHost = "127.0.0.1",
            UpdateHost = $"127.0.0.1:{UpdatePort}",
            GameHost = $"127.0.0.1:{GamePort}",
            CrashReporterAppId = "3fa9c2e1b7",
            ScriptPassPhrase = PassPhrase,
            ScriptIv = Iv,
            AdAppId = "5012345",
            AdAppName = "brackenFold",
            VersionServicePort = VersionPort,
        });
        Log.MessageReceived += Record;
    }

    public string Folder { get; }

    public int VersionPort { get; }

    public int UpdatePort { get; }

    public int GamePort { get; }

    public IReadOnlyList<(string Message, LogType Type)> Lines
    {
        get
        {
            lock (lines)
            {
                // Copies under the lock, so a test can enumerate the result while Record adds
                // lines from another thread.
                return lines.ToArray();
            }
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a port. The number is read while the listener is
    /// still active, and the listener is then stopped so that a service can bind the port.
    /// </summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The repository's content/ source.</summary>
    public static string ContentSource =>
        BrackenFold.App.ContentBuild.FindSource(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content/ not found above the test folder");

    /// <summary>Installs a crash reporter writing into the home, as the app does before the first scene.</summary>
    public void UseCrashReporter()
    {
        crashReporter = new FileCrashReporter(Path.Combine(Folder, "crash"), [PassPhrase, Iv]);
        CrashReporter.Current = crashReporter;
    }

    public void Dispose()
    {
        // Recording stops first, so messages logged during shutdown do not reach Lines. The folder
        // goes last, after the reporter that writes into it and the engine are done.
        Log.MessageReceived -= Record;
        crashReporter?.Dispose();
        if (Engine.IsStarted)
        {
            Engine.Shutdown();
        }
        Vesta.Ads.AdSdk.Shutdown();
        ResetSingletons();
        Directory.Delete(Folder, recursive: true);
    }

    private static void ResetSingletons()
    {
        AppFacade.ResetForTests();
        BrackenFold.WebRequest.ResetForTests();
        DeploymentSettings.ResetForTests();
        CrashReporter.ResetForTests();
        LaunchOptions.PlayerName = "";
        LaunchOptions.Autoplay = false;
        LaunchOptions.Show = "";
    }

    private void Record(string message, string stackTrace, LogType type)
    {
        lock (lines)
        {
            lines.Add((message, type));
        }
    }
}
