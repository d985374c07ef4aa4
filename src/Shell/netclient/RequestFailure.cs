namespace Corvane.NetClient;

/// <summary>Why a request got no response. The value is the failure's "code"; <see cref="LostRequest.Reason"/> gives its "reason" text.</summary>
internal enum RequestFailure
{
    /// <summary>"timeout": the request's time-out passed before the response came.</summary>
    TIMEOUT = 1,

    /// <summary>"notConnected": there was no session with an accepted handshake, so the request was not sent.</summary>
    NOT_CONNECTED = 2,

    /// <summary>"disconnected": the script disconnected the client.</summary>
    DISCONNECTED = 3,

    /// <summary>"kicked": the server kicked the client.</summary>
    KICKED = 4,

    /// <summary>"connectionLost": the server closed the connection or it broke.</summary>
    CONNECTION_LOST = 5,

    /// <summary>"heartbeatTimeout": the server fell silent for more than two heartbeat intervals.</summary>
    HEARTBEAT_TIMEOUT = 6,

    /// <summary>"disposed": the script disposed the client.</summary>
    DISPOSED = 7,
}
