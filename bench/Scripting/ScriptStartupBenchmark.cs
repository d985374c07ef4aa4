/*
 * Times whole child processes, from launch to exit, so runtime start-up is part of both figures.
 * Setup locates the already built probe program and writes the encrypted modules to a temporary
 * folder, keeping that work out of the measurement. Each benchmark launches the probe with a
 * different command and treats a non-zero exit code as failure.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace BrackenFold.Bench.Scripting;

/// <summary>
/// Time from process start until main of module "main" ran, with 50 encrypted modules and the
/// generated registry, against starting a process that only creates a bare V8 engine.
/// </summary>
[MemoryDiagnoser(false)]
public class ScriptStartupBenchmark
{
    /// <summary>
    /// Includes main.js, so the loop below writes parts 1 to 49.
    /// </summary>
    private const int ModuleCount = 50;

    private string probe = "";
    private string content = "";

    [GlobalSetup]
    public void Setup()
    {
        probe = FindProbe();
        var modules = new List<(string, string)>();
        for (var i = 1; i < ModuleCount; i++)
        {
            modules.Add(($"game/part{i}.js", $$"""
                const shell = require('shell');
                const table = [];
                for (let k = 0; k < 50; k++) { table.push({ id: k * {{i}}, name: 'entry' + k }); }
                exports.size = () => table.length;
                exports.notice = () => shell.Notice.START_UP;
                """));
        }

        // These lines are placed inside main, so the parts are loaded when main runs.
        var requires = string.Join("\n", Enumerable.Range(1, ModuleCount - 1).Select(i => $"total += require('./game/part{i}').size();"));
        // Each part reports 50 entries, so ran becomes true only when total reaches 49 * 50 =
        // 2450. The probe turns ran into its exit code.
        modules.Add(("main.js", $$"""
            let ran = false;
            exports.main = () => { let total = 0;
            {{requires}}
            ran = total === {{(ModuleCount - 1) * 50}}; };
            exports.ran = () => ran;
            """));
        content = ScriptSession.WriteContent(modules);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(content, recursive: true);

    [Benchmark(Baseline = true, Description = "process + bare V8 engine")]
    public int BareEngine() => Run("bare");

    [Benchmark(Description = "process + script host, 50 modules, main ran")]
    public int ScriptHost() => Run($"main \"{content}\"");

    /// <summary>
    /// Throwing on failure keeps a run that broke off early from being counted as a fast start.
    /// </summary>
    private int Run(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{probe}\" {arguments}") { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"the start-up probe failed with {process.ExitCode}");
        }

        return process.ExitCode;
    }

    /// <summary>
    /// Walks up from the running program's folder until it meets the solution file, so the depth of
    /// the output folder does not matter. Only a Release build of the probe is accepted.
    /// </summary>
    private static string FindProbe()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "brackenfold.slnx")))
            {
                var release = Path.Combine(dir.FullName, "bench", "Scripting", "StartupProbe", "bin", "Release", "net10.0", "BrackenFold.StartupProbe.dll");
                return File.Exists(release) ? release : throw new InvalidOperationException("build the benchmarks in Release first (dotnet build -c Release bench)");
            }
        }

        throw new InvalidOperationException("cannot find the repository root");
    }
}
