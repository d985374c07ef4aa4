namespace Vesta;

/// <summary>
/// The live scene on the main thread: root objects, every behaviour in creation order, the
/// behaviours still waiting for their first frame, and the destroys due at the end of the frame.
/// </summary>
internal static class World
{
    internal static readonly List<SceneObject> Roots = new();
    internal static readonly List<Behaviour> PendingStart = new();
    static readonly Queue<EngineObject> destroyQueue = new();

    // A plain array keeps the per-frame walk free of list version checks.
    internal static Behaviour[] Behaviours = new Behaviour[64];
    internal static int BehaviourCount;
    static bool behavioursNeedCompaction;

    internal static void AddBehaviour(Behaviour b)
    {
        if (BehaviourCount == Behaviours.Length)
            Array.Resize(ref Behaviours, Behaviours.Length * 2);
        Behaviours[BehaviourCount++] = b;
        PendingStart.Add(b);
    }

    internal static void BehaviourDestroyed() => behavioursNeedCompaction = true;

    internal static void QueueDestroy(EngineObject o) => destroyQueue.Enqueue(o);

    /// <summary>Destroys everything queued, including what the destroyed objects' hooks queue.</summary>
    internal static void RunDeferredDestroys()
    {
        while (destroyQueue.Count > 0)
            destroyQueue.Dequeue().DestroyNow();
        if (behavioursNeedCompaction)
            CompactBehaviours();
    }

    static void CompactBehaviours()
    {
        int kept = 0;
        for (int i = 0; i < BehaviourCount; i++)
        {
            var b = Behaviours[i];
            if (!b.isDestroyed)
                Behaviours[kept++] = b;
        }
        Array.Clear(Behaviours, kept, BehaviourCount - kept);
        BehaviourCount = kept;
        PendingStart.RemoveAll(b => b.isDestroyed);
        behavioursNeedCompaction = false;
    }

    /// <summary>Destroys every root object now and forgets all state (used when a session ends).</summary>
    internal static void Clear()
    {
        foreach (var root in Roots.ToArray())
            root.DestroyNow();
        destroyQueue.Clear();
        Roots.Clear();
        PendingStart.Clear();
        Array.Clear(Behaviours);
        BehaviourCount = 0;
        behavioursNeedCompaction = false;
    }
}
