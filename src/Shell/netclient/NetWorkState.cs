namespace Corvane.NetClient;

/// <summary>The connection state a client reports to scripts.</summary>
public enum NetWorkState
{
    /// <summary>A new client.</summary>
    CLOSED = 0,

    /// <summary><c>initClient</c> has started.</summary>
    CONNECTING = 1,

    /// <summary>The TCP connection is up.</summary>
    CONNECTED = 2,

    /// <summary>Disconnected by the script, kicked by the server or the connection was lost.</summary>
    DISCONNECTED = 3,

    /// <summary>The server fell silent: no heartbeat or data for more than two heartbeat intervals.</summary>
    TIMEOUT = 4,

    /// <summary>The connection could not be set up or the connect failed.</summary>
    ERROR = 5,
}
