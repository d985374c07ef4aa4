namespace Corvane.NetClient;

/// <summary>The type byte of a package.</summary>
public enum PackageType
{
    /// <summary>Handshake request (client) or reply (server), UTF-8 JSON text.</summary>
    PKG_HANDSHAKE = 1,

    /// <summary>The client's acknowledgement of an accepted handshake; empty body.</summary>
    PKG_HANDSHAKE_ACK = 2,

    /// <summary>Keeps the connection alive in both directions.</summary>
    PKG_HEARTBEAT = 3,

    /// <summary>One encoded message.</summary>
    PKG_DATA = 4,

    /// <summary>The server ends the session.</summary>
    PKG_KICK = 5,
}
