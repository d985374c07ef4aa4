namespace Corvane.NetClient;

/// <summary>Where the transporter's package reassembly stands.</summary>
public enum TransportState
{
    /// <summary>Collecting the 4 header bytes of the next package.</summary>
    readHead = 1,

    /// <summary>Collecting the body of the current package.</summary>
    readBody = 2,

    /// <summary>Stopped: received bytes are ignored, nothing is sent, no new receive starts.</summary>
    closed = 3,
}
