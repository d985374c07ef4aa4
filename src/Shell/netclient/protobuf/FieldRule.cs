namespace Corvane.Protobuf;

/// <summary>A field's "rule": absent, "repeated", or any other value (the field is never written or read).</summary>
internal enum FieldRule
{
    Single,
    Repeated,
    Ignored,
}
