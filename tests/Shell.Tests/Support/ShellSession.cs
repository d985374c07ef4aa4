using System.Diagnostics;
using BrackenFold;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Tests.Support;

/// <summary>
/// A headless engine session on a steppable clock with fresh shell singletons, stored settings in
/// a temporary folder, and deployment settings that point the version service at a test port.
/// </summary>
public sealed class ShellSession : IDisposable
{
    public const string AppId = "3fa9c2e1b7";

    private readonly SteppableClock clock = new();
    private readonly List<(string Message, LogType Type)> logLines = new();
    private readonly FileCrashReporter crashReporter;

    public ShellSession(int versionServicePort = 5251)
    {
        Folder = Directory.CreateTempSubdirectory("brackenfold-test-").FullName;
        ResetSingletons();
        DeploymentSettings.Use(new DeploymentSettings
        {
            WebHost = "127.0.0.1",
            UpdateHost = "127.0.0.1:5252",
            CrashReporterAppId = AppId,
            ScriptPassPhrase = "fold-leaf-7Qm2xR9wk",
            ScriptIv = "5a1c9e7b3d2f4a6c8e0b1d3f5a7c9e2b",
            AdAppId = "5012345",
            AdAppName = "brackenFold",
            VersionServicePort = versionServicePort,
        });
        Backend = new HeadlessBackend(1280, 720);
        Engine.Start(Backend, clock);
        Player.Configure(PlayerKind.Other, Path.Combine(Folder, "files"), Path.Combine(Folder, "PackagedContent"), Folder);
        StoredSettings.Open(SettingsFile);
        crashReporter = new FileCrashReporter(Path.Combine(Folder, "crash"), [DeploymentSettings.Current.ScriptPassPhrase, DeploymentSettings.Current.ScriptIv]);
        CrashReporter.Current = crashReporter;
        Log.MessageReceived += Record;
    }

    public string Folder { get; }

    public string SettingsFile => Path.Combine(Folder, "settings.json");

    public HeadlessBackend Backend { get; }

    /// <summary>The lines logged during the session, with their types.</summary>
    public IReadOnlyList<(string Message, LogType Type)> LogLines
    {
        get
        {
            lock (logLines)
            {
                return logLines.ToArray();
            }
        }
    }

    /// <summary>Runs one frame of 1/60 s.</summary>
    public void Step()
    {
        clock.Advance(1.0 / 60);
        Engine.Step();
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the real-time limit passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Step();
            if (condition())
            {
                return true;
            }
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Runs frames for a stretch of real time, giving background transfers time to land.</summary>
    public void RunFor(double seconds)
    {
        RunUntil(() => false, seconds);
    }

    public void Dispose()
    {
        Log.MessageReceived -= Record;
        crashReporter.Dispose();
        Engine.Shutdown();
        ResetSingletons();
        Directory.Delete(Folder, recursive: true);
    }

    private static void ResetSingletons()
    {
        AppFacade.ResetForTests();
        WebRequest.ResetForTests();
        DeploymentSettings.ResetForTests();
        CrashReporter.ResetForTests();
    }

    private void Record(string message, string stackTrace, LogType type)
    {
        lock (logLines)
        {
            logLines.Add((message, type));
        }
    }
}
