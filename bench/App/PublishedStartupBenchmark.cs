using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace BrackenFold.Bench.App;

/// <summary>
/// The whole app started headless until the game's main has run (its line "leaf game started"),
/// on a second start (the content already extracted), against its embedded back end: the published
/// folder (self-contained, compiled ahead of time, copied out of the repository) against the build
/// that "dotnet run --project src/App" makes and runs, and the plain Release build between them.
/// Every invocation is a new process; the benchmark runs in-process so that it can run inside a
/// private network namespace, where the app's fixed ports collide with nothing.
/// </summary>
[Config(typeof(Config))]
public class PublishedStartupBenchmark
{
    private const string MainRan = "leaf game started";

    private string root = "";
    private string work = "";
    private string published = "";

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithWarmupCount(3)
            .WithIterationCount(30));
    }

    [GlobalSetup]
    public void Setup()
    {
        root = FindRoot();
        string publishFolder = Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "linux-x64", "publish");
        foreach (string app in new[] { Path.Combine(publishFolder, "brackenFold"), DebugApp, ReleaseApp })
        {
            if (!File.Exists(app))
            {
                throw new InvalidOperationException($"{app} is missing: publish and build first (see the README's benchmark section)");
            }
        }
        work = Directory.CreateTempSubdirectory("bf-startup-bench-").FullName;
        published = Path.Combine(work, "published");
        CopyFolder(publishFolder, published);
        // A first start of each extracts the content; the measured starts are the ones after it.
        foreach (var (app, home) in new[] { (PublishedApp, "published-home"), (DebugApp, "debug-home"), (ReleaseApp, "release-home") })
        {
            RunToMain(app, home);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(work, recursive: true);

    [Benchmark(Baseline = true, Description = "dotnet run build (Debug, framework-dependent)")]
    public void DotnetRunBuild() => RunToMain(DebugApp, "debug-home");

    [Benchmark(Description = "Release build, framework-dependent")]
    public void ReleaseBuild() => RunToMain(ReleaseApp, "release-home");

    [Benchmark(Description = "published folder (self-contained, ReadyToRun composite)")]
    public void PublishedFolder() => RunToMain(PublishedApp, "published-home");

    private string PublishedApp => Path.Combine(published, "brackenFold");

    private string DebugApp => Path.Combine(root, "src", "App", "bin", "Debug", "net10.0", "brackenFold");

    private string ReleaseApp => Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "brackenFold");

    /// <summary>Starts the app headless, waits for the game's main to have run, then ends the process.</summary>
    private void RunToMain(string app, string home)
    {
        var start = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--home");
        start.ArgumentList.Add(Path.Combine(work, home));
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            for (string? line = process.StandardOutput.ReadLine(); ; line = process.StandardOutput.ReadLine())
            {
                if (line == null)
                {
                    throw new InvalidOperationException($"{app} ended before the game's main ran; its log is in {Path.Combine(work, home, "logs")}");
                }
                if (line.Contains(MainRan, StringComparison.Ordinal))
                {
                    return;
                }
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "brackenfold.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("cannot find the repository root");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(target, File.GetUnixFileMode(file));
            }
        }
    }
}
