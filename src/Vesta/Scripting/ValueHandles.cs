using Microsoft.ClearScript;
using Microsoft.ClearScript.JavaScript;

namespace Vesta.Scripting;

/// <summary>
/// Reused native handles for value-type results (vectors, colours, time spans). The V8 binding
/// keeps a weak table entry and a script-side proxy for every distinct handle it is given, and a
/// new handle per result made that table churn with every frame: its discarded storage piled up
/// in the large-object heap and its weak entries lengthened every collection. Instead a handle
/// goes back to a free list once no script reaches its proxy: handles given out are handed to the
/// script side in batches, which holds each proxy weakly, and a sweep returns those the script
/// engine collected. A reused handle stands for a new boxed value and forgets its bound methods,
/// so whatever still holds the old box or an old method keeps the old value. Main thread only.
/// </summary>
internal sealed class ValueHandles
{
    // Handles handed over for weak tracking per call into the script side.
    private const int TrackBatch = 256;

    // Free handles of one type kept beyond this (or beyond the number tracked) are let go after a sweep.
    private const int KeptFree = 4096;

    // What a free handle stands for until it is issued again.
    private static readonly object Released = new();

    private readonly ScriptObject track;
    private readonly ScriptObject sweep;
    private readonly ScriptObject newIndexBuffer;
    private readonly Func<Type, NativeObjectOperations> operationsOf;
    private readonly Dictionary<Type, Stack<NativeObject>> free = new();
    private readonly List<NativeObject> untracked = new();
    private readonly List<NativeObject> tracked = new();
    private ITypedArray<int>? collected;
    private int[] collectedCopy = [];
    private int freeCount;
    private int issuedSinceSweep;
    private int trackedAfterSweep;

    /// <param name="track">Script function <c>(...handles)</c>: holds each handle's proxy weakly, in order.</param>
    /// <param name="sweep">Script function <c>(out)</c>: forgets the collected proxies, writes their positions in ascending order into <c>out</c> and returns how many.</param>
    /// <param name="newIndexBuffer">Script function <c>(length)</c>: a new Int32Array for <paramref name="sweep"/>.</param>
    /// <param name="operationsOf">The native-object operations of a value type.</param>
    public ValueHandles(ScriptObject track, ScriptObject sweep, ScriptObject newIndexBuffer, Func<Type, NativeObjectOperations> operationsOf)
    {
        this.track = track;
        this.sweep = sweep;
        this.newIndexBuffer = newIndexBuffer;
        this.operationsOf = operationsOf;
    }

    /// <summary>Handles a script may still reach.</summary>
    public int Outstanding => untracked.Count + tracked.Count;

    /// <summary>Handles waiting on the free lists.</summary>
    public int Free => freeCount;

    /// <summary>A handle for <paramref name="boxed"/>, a boxed value type: a free one of its type, or a new one.</summary>
    public NativeObject Issue(object boxed)
    {
        var type = boxed.GetType();
        NativeObject handle;
        if (free.TryGetValue(type, out var stack) && stack.TryPop(out var reused))
        {
            freeCount--;
            reused.Reuse(boxed);
            handle = reused;
        }
        else
        {
            handle = new NativeObject(boxed, operationsOf(type));
        }

        untracked.Add(handle);
        issuedSinceSweep++;
        return handle;
    }

    /// <summary>
    /// Once per frame, outside any script call: hands a full batch over for tracking and sweeps
    /// once as many handles were issued since the last sweep as it left tracked, so the work per
    /// handle stays the same however many are out.
    /// </summary>
    public void Maintain()
    {
        if (untracked.Count >= TrackBatch)
        {
            Track();
        }

        if (issuedSinceSweep >= Math.Max(TrackBatch, trackedAfterSweep))
        {
            Track();
            Sweep();
        }
    }

    private void Track()
    {
        if (untracked.Count == 0)
        {
            return;
        }

        track.InvokeAsFunction([.. untracked]);
        tracked.AddRange(untracked);
        untracked.Clear();
    }

    private void Sweep()
    {
        issuedSinceSweep = 0;
        if (collected is null || collected.Length < (ulong)tracked.Count)
        {
            collected = (ITypedArray<int>)newIndexBuffer.InvokeAsFunction(Math.Max(TrackBatch, tracked.Count * 2));
        }

        var count = Convert.ToInt32(sweep.InvokeAsFunction(collected), System.Globalization.CultureInfo.InvariantCulture);
        if (count > 0)
        {
            if (collectedCopy.Length < count)
            {
                collectedCopy = new int[collected.Length];
            }

            collected.Read(0, (ulong)count, collectedCopy, 0);
            var next = 0;
            var kept = 0;
            for (var i = 0; i < tracked.Count; i++)
            {
                if (next < count && collectedCopy[next] == i)
                {
                    next++;
                    Release(tracked[i]);
                }
                else
                {
                    tracked[kept++] = tracked[i];
                }
            }

            tracked.RemoveRange(kept, tracked.Count - kept);
        }

        trackedAfterSweep = tracked.Count;
    }

    private void Release(NativeObject handle)
    {
        var type = handle.Target.GetType();
        if (!free.TryGetValue(type, out var stack))
        {
            stack = new Stack<NativeObject>();
            free.Add(type, stack);
        }

        if (stack.Count >= Math.Max(KeptFree, tracked.Count))
        {
            return;
        }

        // A free handle holds no value: the last one it stood for dies young instead of being
        // carried into the older generations by a handle that waits there to be reused.
        handle.Reuse(Released);
        stack.Push(handle);
        freeCount++;
    }
}
