namespace Corvane.NetClient;

/// <summary>One queued event.</summary>
public sealed class EventData
{
    /// <summary>Creates the event.</summary>
    public EventData(EventType type, byte[]? data)
    {
        this.type = type;
        this.data = data;
    }

    internal EventData(EventType type, byte[]? data, object origin)
        : this(type, data)
    {
        this.origin = origin;
    }

    /// <summary>What happened.</summary>
    public EventType type { get; }

    /// <summary>The event's bytes, if it has any.</summary>
    public byte[]? data { get; }

    /// <summary>What the event belongs to: the connection or session that queued it, or the lost request. An event of a connection that has since been closed is dropped.</summary>
    internal object? origin { get; }
}
