namespace Corvane.NetClient;

/// <summary>The connection state a client reports to scripts.</summary>
public enum NetWorkState
{
    /// <summary>A new client.</summary>
    CLOSED = 0,

    /// <summary><c>initClient</c> has started.</summary>
    CONNECTING = 1,

    /// <summary>The connection is up (TCP, and TLS when asked).</summary>
    CONNECTED = 2,

    /// <summary>Disconnected by the script, kicked by the server or the connection was lost.</summary>
    DISCONNECTED = 3,

    /// <summary>The server fell silent (no heartbeat or data for more than two heartbeat intervals), or the connect did not finish within the client's connect time-out.</summary>
    TIMEOUT = 4,

    /// <summary>The connection could not be set up, the connect failed, or the server refused the handshake.</summary>
    ERROR = 5,
}
