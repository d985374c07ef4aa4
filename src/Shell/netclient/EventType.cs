namespace Corvane.NetClient;

/// <summary>The kinds of event that worker threads queue for the main thread.</summary>
public enum EventType
{
    /// <summary>The TCP connect completed.</summary>
    OnConnect = 0,

    /// <summary>The TCP connect failed; the data is the error's description text.</summary>
    OnConnectError = 1,

    /// <summary>One whole package arrived, header included.</summary>
    OnReceive = 2,

    /// <summary>The network state changed.</summary>
    OnNetworkChange = 3,

    /// <summary>A request was lost: it timed out, could not be sent, or its session ended before the response came.</summary>
    OnRequestFailed = 4,
}
