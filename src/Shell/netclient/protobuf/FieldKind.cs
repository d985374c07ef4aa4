namespace Corvane.Protobuf;

/// <summary>How a field's value is written and read; "int32" and "int64" share the zigzag kinds.</summary>
internal enum FieldKind
{
    UInt32,
    SInt32,
    UInt64,
    SInt64,
    Bool,
    Double,
    Float,
    String,
    Message,
}
