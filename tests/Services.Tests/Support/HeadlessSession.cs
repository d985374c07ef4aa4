using System.Net;
using System.Net.Sockets;
using Vesta;
using Vesta.Rendering;

namespace BrackenFold.Services.Tests.Support;

/// <summary>A fresh headless engine session on a steppable clock, recording the log, with the deployment settings of the tests.</summary>
public class HeadlessSession : IDisposable
{
    public const string AppId = "3fa9c2e1b7";
    public const string PassPhrase = "fold-leaf-7Qm2xR9wk";
    public const string Iv = "5a1c9e7b3d2f4a6c8e0b1d3f5a7c9e2b";

    private readonly List<(string Message, LogType Type)> logLines = new();

    /// <summary>A session on a headless surface, or on the given back end (a window).</summary>
    public HeadlessSession(IRenderBackend? render = null)
    {
        Render = render ?? new HeadlessBackend(1280, 720);
        DeploymentSettings.Use(new DeploymentSettings
        {
            WebHost = "127.0.0.1",
            UpdateHost = "127.0.0.1:5252",
            CrashReporterAppId = AppId,
            ScriptPassPhrase = PassPhrase,
            ScriptIv = Iv,
            AdAppId = "5012345",
            AdAppName = "brackenFold",
            VersionServicePort = UnusedPort(),
        });
        Engine.Start(Render, Clock);
        Log.MessageReceived += Record;
    }

    public IRenderBackend Render { get; }

    public HeadlessBackend Backend => (HeadlessBackend)Render;

    public SteppableClock Clock { get; } = new();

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

    /// <summary>Runs frames, moving the clock on by the frame time before each.</summary>
    public void Frames(int count, double frameSeconds = 0.25)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(frameSeconds);
            Engine.Step();
        }
    }

    /// <summary>Runs short frames until the condition holds, failing after the real-time limit.</summary>
    public void FramesUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time.");
            Frames(1, 1.0 / 60);
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= Record;
        Engine.Shutdown();
        DeploymentSettings.ResetForTests();
        GC.SuppressFinalize(this);
    }

    /// <summary>A loopback port nothing listens on, so a boot started by a test stops at its version check.</summary>
    private static int UnusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private void Record(string message, string stackTrace, LogType type)
    {
        lock (logLines)
        {
            logLines.Add((message, type));
        }
    }
}
