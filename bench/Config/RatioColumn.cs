using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace BrackenFold.Bench.Config;

/// <summary>
/// The ratio of a benchmark's mean to a reference row's mean with its 99.9 % confidence interval,
/// as "1.83 ±2.4%". The reference is the baseline of the row's group, or the row of the named
/// method with the same parameters. The interval combines both means' relative margins
/// (square root of the sum of squares), which holds for independent measurements.
/// </summary>
public sealed class RatioColumn : IColumn
{
    private readonly string? referenceMethod;

    /// <summary>The ratio to the baseline.</summary>
    public RatioColumn()
    {
        ColumnName = "Ratio (99.9% CI)";
    }

    /// <summary>The ratio to the row of <paramref name="method"/>, headed <paramref name="header"/>.</summary>
    public RatioColumn(string method, string header)
    {
        referenceMethod = method;
        ColumnName = header;
    }

    public string Id => nameof(RatioColumn) + ":" + (referenceMethod ?? "baseline");
    public string ColumnName { get; }
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Baseline;
    public int PriorityInCategory => 10;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => referenceMethod is null
        ? "Mean / baseline mean, with the ratio's 99.9% confidence interval as a share of it"
        : $"Mean / mean of {referenceMethod} with the same parameters, with the 99.9% confidence interval as a share of it";

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        BenchmarkCase? reference = Reference(summary, benchmarkCase);
        if (reference is null || reference == benchmarkCase)
            return "-";
        var value = RatioWithMargin.Of(summary[benchmarkCase], summary[reference]);
        return value is null ? "?" : value.Value.ToString();
    }

    private BenchmarkCase? Reference(Summary summary, BenchmarkCase benchmarkCase)
    {
        if (referenceMethod is null)
            return summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        return summary.BenchmarksCases.FirstOrDefault(c =>
            c.Descriptor.WorkloadMethod.Name == referenceMethod
            && c.Descriptor.Type == benchmarkCase.Descriptor.Type
            && c.Job == benchmarkCase.Job
            && c.Parameters.DisplayInfo == benchmarkCase.Parameters.DisplayInfo);
    }
}

/// <summary>A ratio of two means and the relative half-width of its 99.9 % confidence interval.</summary>
public readonly record struct RatioWithMargin(double Ratio, double RelativeMargin)
{
    /// <summary>The ratio of <paramref name="report"/>'s mean to <paramref name="reference"/>'s, or none when either has no result.</summary>
    public static RatioWithMargin? Of(BenchmarkReport? report, BenchmarkReport? reference)
    {
        var a = report?.ResultStatistics;
        var b = reference?.ResultStatistics;
        if (a is null || b is null || b.Mean == 0)
            return null;
        double ra = a.ConfidenceInterval.Margin / a.Mean;
        double rb = b.ConfidenceInterval.Margin / b.Mean;
        return new RatioWithMargin(a.Mean / b.Mean, Math.Sqrt(ra * ra + rb * rb));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Ratio:0.000} ±{RelativeMargin * 100:0.0}%");
}
