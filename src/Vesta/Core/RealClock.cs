using System.Diagnostics;

namespace Vesta;

/// <summary>Wall-clock time from a monotonic stopwatch.</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch stopwatch = Stopwatch.StartNew();

    /// <inheritdoc/>
    public double Now => stopwatch.Elapsed.TotalSeconds;
}
