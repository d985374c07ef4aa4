namespace Corvane.Protobuf;

/// <summary>Base of every failure of the payload encoding, so a caller can catch them as one kind.</summary>
public abstract class ProtobufException : Exception
{
    /// <summary>Creates the failure with its message.</summary>
    protected ProtobufException(string message) : base(message)
    {
    }
}
