namespace Corvane.Protobuf;

/// <summary>A payload that cannot be written with its schema: a value of the wrong kind or range, or a missing message type.</summary>
public sealed class ProtobufEncodeException : ProtobufException
{
    /// <summary>Creates the failure with its message.</summary>
    public ProtobufEncodeException(string message) : base(message)
    {
    }
}
