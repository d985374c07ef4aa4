namespace Corvane.NetClient;

/// <summary>
/// The event queue of one client: worker threads append under <see cref="eventLocker"/>, the main
/// thread drains it under the same lock. The lock is a monitor and so re-entrant.
/// </summary>
public sealed class MsgQueue
{
    /// <summary>Events in arrival order; append through <see cref="Append"/>, which keeps the quick check in step.</summary>
    public Queue<EventData> eventQueue { get; } = new();

    /// <summary>Guards <see cref="eventQueue"/> and serialises tear-down with the dispatch.</summary>
    public object eventLocker { get; } = new();

    private int pending;

    /// <summary>Whether events may be waiting; a cheap check before taking the lock, so a main thread polling an empty queue does not contend with the workers.</summary>
    public bool MayHaveEvents => Volatile.Read(ref pending) != 0;

    /// <summary>Appends <paramref name="data"/> under the lock; callable from any thread.</summary>
    public void Append(EventData data)
    {
        lock (eventLocker)
        {
            eventQueue.Enqueue(data);
            Volatile.Write(ref pending, eventQueue.Count);
        }
    }

    /// <summary>Takes every queued event, in order, leaving the queue empty. Called with the lock held.</summary>
    public EventData[] Drain()
    {
        EventData[] batch = eventQueue.ToArray();
        eventQueue.Clear();
        Volatile.Write(ref pending, 0);
        return batch;
    }

    /// <summary>Puts <paramref name="events"/> back in front of the queued ones, in order: the rest of a batch whose dispatch failed. Called with the lock held.</summary>
    internal void PutBack(ReadOnlySpan<EventData> events)
    {
        if (events.IsEmpty)
            return;
        EventData[] later = eventQueue.ToArray();
        eventQueue.Clear();
        foreach (EventData item in events)
            eventQueue.Enqueue(item);
        foreach (EventData item in later)
            eventQueue.Enqueue(item);
        Volatile.Write(ref pending, eventQueue.Count);
    }
}
