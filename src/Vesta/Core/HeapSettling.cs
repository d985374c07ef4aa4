using System.Runtime;

namespace Vesta;

/// <summary>
/// Moves what a load made and keeps into the oldest generation of the collected heap at the end
/// of the frame, while the loading screen is still what the player sees.
/// Without it the first collections of play copy those objects (a few megabytes of modules,
/// registrations and assets) twice, from the youngest generation to the middle one and on to the
/// oldest, and those two collections are the longest pauses of a session. Main thread only.
/// </summary>
public static class HeapSettling
{
    static bool requested;

    /// <summary>Asks for the settling collections at the end of this frame; asking again in the same frame changes nothing.</summary>
    public static void SettleAtEndOfFrame() => requested = true;

    /// <summary>Runs the collection asked for in this frame, if any; the frame loop calls it after the end-of-frame tasks.</summary>
    internal static void RunRequested()
    {
        if (!requested)
            return;
        requested = false;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // A collection moves what survives it one generation up: the second takes what the first
        // moved out of the youngest generation on into the oldest.
        for (int i = 0; i < 2; i++)
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    internal static void Reset() => requested = false;
}
