namespace BrackenFold.App;

/// <summary>
/// Frame times in a fixed amount of memory: a count per microsecond up to 100 ms and a list of the
/// rare slower frames, so a long unpaced run measures without growing the heap it measures.
/// </summary>
public sealed class FrameTimes
{
    private const int BucketsPerMillisecond = 1000;
    private const double CountedMilliseconds = 100;

    private readonly int[] counts = new int[(int)(CountedMilliseconds * BucketsPerMillisecond)];
    private readonly List<double> slow = new();
    private double sum;

    /// <summary>How many frame times were added.</summary>
    public int Count { get; private set; }

    /// <summary>The mean frame time in milliseconds.</summary>
    public double Mean => Count == 0 ? 0 : sum / Count;

    /// <summary>Adds one frame time in milliseconds.</summary>
    public void Add(double milliseconds)
    {
        Count++;
        sum += milliseconds;
        int bucket = (int)(milliseconds * BucketsPerMillisecond);
        if (bucket < counts.Length)
        {
            counts[Math.Max(bucket, 0)]++;
        }
        else
        {
            slow.Add(milliseconds);
        }
    }

    /// <summary>
    /// The frame time below which <paramref name="fraction"/> of the frames lie, in milliseconds:
    /// to the microsecond under 100 ms, exact above.
    /// </summary>
    public double Percentile(double fraction)
    {
        if (Count == 0)
        {
            throw new InvalidOperationException("no frame time was added");
        }
        int rank = Math.Clamp((int)Math.Ceiling(fraction * Count), 1, Count);
        int seen = 0;
        for (int bucket = 0; bucket < counts.Length; bucket++)
        {
            seen += counts[bucket];
            if (seen >= rank)
            {
                return (bucket + 0.5) / BucketsPerMillisecond;
            }
        }
        slow.Sort();
        return slow[rank - seen - 1];
    }
}
