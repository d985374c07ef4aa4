using BenchmarkDotNet.Attributes;
using Vesta.Scripting;

namespace BrackenFold.Bench.Scripting;

/// <summary>
/// The per-frame cost of the script timers when nothing is due (with no timers, and with 100
/// pending far in the future, the shape of a game holding intervals), against the environment's
/// whole per-frame tick, which also makes the one call into the script engine a frame needs anyway.
/// </summary>
public class TimerQueueBenchmark
{
    private string folder = "";
    private ScriptEnvironment env = null!;

    [Params(0, 100)]
    public int Pending { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("bf-bench-timers-").FullName;
        foreach (var name in ScriptEnvironment.StartupModules)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, ScriptEnvironment.StartupModuleSource(name));
        }

        env = new ScriptEnvironment(new PlainFolder(folder), -1);
        env.Evaluate<object>($"for (let i = 0; i < {Pending}; i++) setInterval(() => {{}}, 1e9 + i)", "setup");
        env.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "the environment's tick")]
    public void Tick() => env.Tick();

    [Benchmark(Description = "timer pass, nothing due")]
    public void IdleTimerPass() => env.Timers.RunDue(TimerQueue.Now);

    private sealed class PlainFolder(string root) : IScriptLoader
    {
        public bool FileExists(string fileName) => File.Exists(Path.Combine(root, fileName));

        public string ReadFile(string filepath, out string debugpath)
        {
            debugpath = Path.Combine(root, filepath);
            return File.ReadAllText(debugpath);
        }
    }
}
