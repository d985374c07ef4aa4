/*
 * Dispatches on the first argument: the two delivery commands receive the remaining arguments and
 * supply the exit code, while anything else, including no arguments, goes unchanged to
 * BenchmarkDotNet's switcher and returns 0.
 */
using BenchmarkDotNet.Running;
using BrackenFold.Bench.Config;
using BrackenFold.Bench.Content;

namespace BrackenFold.Bench;

public static class BenchmarkEntry
{
    public static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case DeliveryBench.Command:
                return await DeliveryBench.RunAsync(args[1..]);
            case DeliveryProbe.Command:
                return DeliveryProbe.Run(args[1..]);
            default:
                BenchmarkSwitcher.FromAssembly(typeof(BenchmarkEntry).Assembly).Run(args, BenchConfig.Create());
                return 0;
        }
    }
}
