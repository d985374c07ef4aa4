namespace Corvane.NetClient;

/// <summary>Where a session stands.</summary>
public enum ProtocolState
{
    /// <summary>Created; nothing sent yet.</summary>
    start = 1,

    /// <summary>Handshake request sent, waiting for the reply.</summary>
    handshaking = 2,

    /// <summary>Handshake accepted; data may flow.</summary>
    working = 3,

    /// <summary>Torn down; nothing more is sent.</summary>
    closed = 4,
}
