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

    /// <summary>What happened.</summary>
    public EventType type { get; }

    /// <summary>The event's bytes, if it has any.</summary>
    public byte[]? data { get; }
}
