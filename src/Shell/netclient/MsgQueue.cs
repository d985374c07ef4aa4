namespace Corvane.NetClient;

/// <summary>
/// The event queue of one client: worker threads append under <see cref="eventLocker"/>, the main
/// thread drains it under the same lock. The lock is a monitor and so re-entrant.
/// </summary>
public sealed class MsgQueue
{
    /// <summary>Events in arrival order.</summary>
    public Queue<EventData> eventQueue { get; } = new();

    /// <summary>Guards <see cref="eventQueue"/> and serialises tear-down with the dispatch.</summary>
    public object eventLocker { get; } = new();

    /// <summary>Appends <paramref name="data"/> under the lock; callable from any thread.</summary>
    public void Append(EventData data)
    {
        lock (eventLocker)
            eventQueue.Enqueue(data);
    }
}
