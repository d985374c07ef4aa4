namespace Corvane.Protobuf;

/// <summary>Payload bytes that do not form a valid message: truncated, malformed varints, bad wire types, duplicates or too deep nesting.</summary>
public sealed class ProtobufDecodeException : ProtobufException
{
    /// <summary>Creates the failure with its message.</summary>
    public ProtobufDecodeException(string message) : base(message)
    {
    }
}
