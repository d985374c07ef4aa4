using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Perfolizer.Horology;
using Perfolizer.Mathematics.OutlierDetection;

namespace BrackenFold.Bench.Config;

/// <summary>
/// The configuration every benchmark of the suite runs under unless it names its own job: enough
/// warm-up and iterations that each mean's 99.9 % confidence interval is within ±2 % of it (so a
/// ratio of two such means stays within about ±3 %), upper outliers removed, the app's
/// large-object threshold, and the ratio to the baseline printed with its confidence interval.
/// Each benchmark class gets its own table, so each ratio is to the baseline of its own class.
/// </summary>
public static class BenchConfig
{
    /// <summary>The default job: BenchmarkDotNet's adaptive one, held to a tighter error and more iterations.</summary>
    public static readonly Job DefaultJob = Job.Default
        .WithIterationTime(TimeInterval.FromMilliseconds(250))
        .WithMinWarmupCount(6)
        .WithMaxWarmupCount(30)
        .WithMinIterationCount(15)
        .WithMaxIterationCount(100)
        .WithMaxRelativeError(0.02)
        // Not subtracting the empty call's overhead (under a nanosecond) only makes a figure look
        // slower: it is within the noise of every benchmark here but the idle timer pass, whose
        // ratio to a whole tick is tiny either way. Measuring it costs as many iterations again.
        .WithEvaluateOverhead(false)
        // The app's large-object threshold (System.GC.LOHThreshold in src/App/App.csproj), in hexadecimal.
        .WithEnvironmentVariable("DOTNET_GCLOHThreshold", "40000")
        .WithOutlierMode(OutlierMode.RemoveUpper)
        .AsDefault()
        .WithId("Suite");

    /// <summary>The suite's configuration: the default job, the ratio's confidence interval beside the usual columns.</summary>
    public static IConfig Create() => DefaultConfig.Instance
        .AddJob(DefaultJob)
        .AddColumn(new RatioColumn())
        .WithSummaryStyle(DefaultConfig.Instance.SummaryStyle.WithMaxParameterColumnWidth(30));
}
