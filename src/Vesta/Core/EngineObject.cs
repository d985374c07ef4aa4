namespace Vesta;

/// <summary>Base of scene objects and components: something the engine can destroy.</summary>
public abstract class EngineObject
{
    static long lastSerial;

    // Objects are numbered as they are made, on any thread; a scene mark is such a number.
    internal readonly long serial = Interlocked.Increment(ref lastSerial);
    internal bool destroyPending;
    internal bool destroying;
    internal bool isDestroyed;

    /// <summary>True once the object has been destroyed; a destroyed object counts as absent.</summary>
    public bool IsDestroyed => isDestroyed;

    /// <summary>False for null and for a destroyed object: the null-like check.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.isDestroyed;

    /// <summary>Marks the object and destroys it at the end of the current frame.</summary>
    public static void Destroy(EngineObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.isDestroyed || o.destroyPending)
            return;
        o.destroyPending = true;
        World.QueueDestroy(o);
    }

    /// <summary>The number the last object made took.</summary>
    internal static long LastSerial => Interlocked.Read(ref lastSerial);

    /// <summary>Runs the destruction now: hooks, detaching, marking as destroyed.</summary>
    internal abstract void DestroyNow();
}
