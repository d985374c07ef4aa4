using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;

namespace BrackenFold.Bench.Startup;

/// <summary>
/// Time from process start until the game's main has run (its line "leaf game started" is out):
/// the app itself, headless, with its embedded back end, on content extracted by an earlier run,
/// against a hello-world process and a process that creates a bare V8 engine. Every row waits for
/// its process's line; ending the process afterwards is not measured.
/// </summary>
/// <remarks>
/// The app's version service listens on the fixed port 5251, so run this benchmark in a private
/// network namespace (the README's command does) when anything else may use that port.
/// </remarks>
public class AppStartupBenchmark
{
    private const string GameStarted = "leaf game started";
    private const int VersionServicePort = 5251;

    private string root = "";
    private string app = "";
    private string probe = "";
    private string home = "";
    private Process? running;

    [GlobalSetup]
    public void Setup()
    {
        root = FindRepository();
        app = Built(Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "brackenFold.dll"));
        probe = Built(Path.Combine(root, "bench", "Startup", "StartupProbe", "bin", "Release", "net10.0", "BrackenFold.StartupProbe.dll"));
        EnsurePortFree(VersionServicePort);
        home = Directory.CreateTempSubdirectory("bf-bench-home-").FullName;
        // The first run publishes the content beside the app and extracts it into the home; later runs find it there.
        Launch(app, AppArguments(publish: true), GameStarted);
        EndRunning();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EndRunning();
        Directory.Delete(home, recursive: true);
    }

    [IterationCleanup]
    public void EndRunning()
    {
        if (running is null)
            return;
        if (!running.HasExited)
            running.Kill(entireProcessTree: true);
        running.WaitForExit();
        running.Dispose();
        running = null;
    }

    [Benchmark(Baseline = true, Description = "hello-world process")]
    public void HelloWorld() => Launch(probe, ["hello"], "ready");

    [Benchmark(Description = "process with a bare V8 engine")]
    public void BareEngine() => Launch(probe, ["bare"], "ready");

    [Benchmark(Description = "the app, headless, to the game's main")]
    public void App() => Launch(app, AppArguments(publish: false), GameStarted);

    private string[] AppArguments(bool publish) =>
        publish
            ? ["--headless", "--home", home, "--player", "bench"]
            : ["--headless", "--home", home, "--player", "bench", "--no-publish"];

    // Starts the program and returns once it has printed a line containing marker.
    private void Launch(string program, string[] arguments, string marker)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = root };
        start.ArgumentList.Add(program);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        running = Process.Start(start)!;
        string? line;
        while ((line = running.StandardOutput.ReadLine()) != null)
        {
            if (line.Contains(marker, StringComparison.Ordinal))
            {
                // Keep draining, so a process that goes on logging never blocks on a full pipe.
                _ = running.StandardOutput.ReadToEndAsync();
                return;
            }
        }
        throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments)} ended (status {WaitForStatus()}) without printing \"{marker}\"");
    }

    private int WaitForStatus()
    {
        running!.WaitForExit();
        return running.ExitCode;
    }

    private static void EnsurePortFree(int port)
    {
        try
        {
            using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch (SocketException e)
        {
            throw new InvalidOperationException($"port {port} on 127.0.0.1 is in use ({e.SocketErrorCode}); run the benchmark in a private network namespace as the README shows", e);
        }
    }

    private static string Built(string path) =>
        File.Exists(path) ? path : throw new InvalidOperationException($"{path} is missing: build in Release first (dotnet build -c Release bench)");

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "brackenfold.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("cannot find the repository root");
    }
}
