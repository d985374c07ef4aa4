namespace Vesta;

/// <summary>
/// The live scene on the main thread: root objects, every behaviour in creation order, the ones
/// ready for their per-frame hook and the ones whose type has a GUI hook, the behaviours still
/// waiting for their first frame, and the destroys due at the end of the frame.
/// </summary>
internal static class World
{
    internal static readonly List<SceneObject> Roots = new();
    internal static readonly List<Behaviour> PendingStart = new();
    internal static readonly BehaviourList All = new();
    internal static readonly FrameList WithFrameHook = new();
    internal static readonly BehaviourList WithGuiHook = new();
    static readonly Queue<EngineObject> destroyQueue = new();
    static bool behavioursDestroyed;

    /// <summary>Live UI graphics; the UI pass skips the scene walk when there are none.</summary>
    internal static int UiGraphicCount;

    internal static void AddBehaviour(Behaviour b)
    {
        All.Add(b);
        var (frame, gui) = HookOverrides.Of(b.GetType());
        b.hasFrameHook = frame;
        if (gui)
            WithGuiHook.Add(b);
        PendingStart.Add(b);
    }

    internal static void BehaviourDestroyed() => behavioursDestroyed = true;

    internal static void QueueDestroy(EngineObject o) => destroyQueue.Enqueue(o);

    /// <summary>Destroys everything queued, including what the destroyed objects' hooks queue.</summary>
    internal static void RunDeferredDestroys()
    {
        while (destroyQueue.Count > 0)
            destroyQueue.Dequeue().DestroyNow();
        WithFrameHook.SweepVacancies();
        if (!behavioursDestroyed)
            return;
        All.RemoveDestroyed();
        WithGuiHook.RemoveDestroyed();
        PendingStart.RemoveAll(b => b.isDestroyed);
        behavioursDestroyed = false;
    }

    /// <summary>Destroys every root object now and forgets all state (used when a session ends).</summary>
    internal static void Clear()
    {
        foreach (var root in Roots.ToArray())
            root.DestroyNow();
        destroyQueue.Clear();
        Roots.Clear();
        PendingStart.Clear();
        All.Clear();
        WithFrameHook.Clear();
        WithGuiHook.Clear();
        UiGraphicCount = 0;
        behavioursDestroyed = false;
    }
}
