using BenchmarkDotNet.Running;
using BrackenFold.Bench.Config;

namespace BrackenFold.Bench;

public static class BenchmarkEntry
{
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkEntry).Assembly).Run(args, BenchConfig.Create());
}
