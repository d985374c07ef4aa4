namespace Corvane.NetClient;

/// <summary>The receive buffer of one transporter, the target of every receive.</summary>
public sealed class StateObject
{
    /// <summary>Bytes received at most per receive.</summary>
    public const int BufferSize = 1024;

    /// <summary>The receive buffer.</summary>
    public byte[] buffer { get; } = new byte[BufferSize];
}
