using System.Globalization;

namespace BrackenFold.App;

/// <summary>
/// Watches this process's memory during a measured run: the resident size after 10 s and at the
/// end, how many garbage collections ran, and the longest pause one of them caused.
/// </summary>
public sealed class MemoryWatch
{
    private const double EarlySampleSeconds = 10;

    private static readonly GCKind[] Kinds = [GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background];

    private readonly long[] seenIndex = new long[Kinds.Length];
    private long startIndex = -1;
    private long lastIndex;
    private int lastCount = -1;
    private long? earlyResident;
    private TimeSpan longestPause;

    /// <summary>Takes a look; call once per measured frame with the seconds measured so far.</summary>
    public void Sample(double elapsedSeconds)
    {
        if (earlyResident == null && elapsedSeconds >= EarlySampleSeconds)
        {
            earlyResident = Environment.WorkingSet;
        }
        ReadCollections();
    }

    /// <summary>The report line: resident after 10 s and now, collections and the longest pause.</summary>
    public string Report()
    {
        ReadCollections();
        double end = Environment.WorkingSet / 1048576.0;
        string resident = earlyResident is long early
            ? string.Create(CultureInfo.InvariantCulture, $"resident {early / 1048576.0:F0} MB after 10 s, {end:F0} MB at the end")
            : string.Create(CultureInfo.InvariantCulture, $"resident {end:F0} MB at the end (the run was shorter than 10 s)");
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: {resident}; {lastIndex - startIndex} collections, longest pause {longestPause.TotalMilliseconds:F1} ms");
    }

    private void ReadCollections()
    {
        if (startIndex < 0)
        {
            startIndex = lastIndex = GC.GetGCMemoryInfo(GCKind.Any).Index;
            for (int k = 0; k < Kinds.Length; k++)
            {
                seenIndex[k] = GC.GetGCMemoryInfo(Kinds[k]).Index;
            }
        }
        // Reading the collection info allocates, so it is read only when a collection ran.
        int count = GC.CollectionCount(0) + GC.CollectionCount(2);
        if (count == lastCount)
        {
            return;
        }
        lastCount = count;
        lastIndex = GC.GetGCMemoryInfo(GCKind.Any).Index;
        for (int k = 0; k < Kinds.Length; k++)
        {
            GCMemoryInfo info = GC.GetGCMemoryInfo(Kinds[k]);
            if (info.Index <= seenIndex[k])
            {
                continue;
            }
            seenIndex[k] = info.Index;
            foreach (TimeSpan pause in info.PauseDurations)
            {
                if (pause > longestPause)
                {
                    longestPause = pause;
                }
            }
        }
    }
}
