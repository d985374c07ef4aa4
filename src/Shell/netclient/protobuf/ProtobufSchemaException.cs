namespace Corvane.Protobuf;

/// <summary>A schema set entry of the wrong shape where a message or field definition is expected.</summary>
public sealed class ProtobufSchemaException : ProtobufException
{
    /// <summary>Creates the failure with its message.</summary>
    public ProtobufSchemaException(string message) : base(message)
    {
    }
}
