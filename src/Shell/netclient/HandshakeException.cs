namespace Corvane.NetClient;

/// <summary>A handshake reply that rejects the client or does not have the expected shape.</summary>
public sealed class HandshakeException : Exception
{
    /// <summary>The text of every rejected or malformed handshake reply.</summary>
    public const string DefaultMessage = "Handshake error! Please check your handshake config.";

    /// <summary>Creates the failure with <see cref="DefaultMessage"/>.</summary>
    public HandshakeException() : base(DefaultMessage)
    {
    }

    /// <summary>Creates the failure with <see cref="DefaultMessage"/> followed by what exactly is wrong.</summary>
    public HandshakeException(string detail) : base(DefaultMessage + " " + detail)
    {
    }
}
