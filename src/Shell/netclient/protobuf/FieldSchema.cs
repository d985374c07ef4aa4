/*
 * Turns one entry of a message definition's "fields" object into an immutable description that the
 * decoder can use without touching JSON again. Read checks the JSON and calls the private
 * constructor, which derives the value kind, wire type and both keys from the type name and
 * number. Only the link to a nested message definition is left open; ResolveMessage fills it in
 * later.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Protobuf;

/// <summary>One field definition read once from its JSON form, with its keys worked out in advance.</summary>
internal sealed class FieldSchema
{
    /// <summary>
    /// Field numbers have 29 bits because a key keeps its low 3 bits for the wire type, so shifting
    /// an id up to 536870911 left by 3 still fits a uint.
    /// </summary>
    private const uint MaxFieldId = (1u << 29) - 1;

    private MessageSchema? message;
    /// <summary>
    /// Kept apart from the message so that a lookup that found nothing is remembered too and not
    /// repeated.
    /// </summary>
    private bool messageResolved;

    private FieldSchema(string name, string? typeName, uint? id, FieldRule rule)
    {
        Name = name;
        TypeName = typeName;
        Rule = rule;
        HasType = typeName is not null;
        HasId = id is not null;
        // A missing id is stored as 0, which is also an accepted id; HasId tells the two apart.
        Id = id ?? 0;
        // Without a type, Kind, WireType and IsPacked keep their defaults, which mean nothing;
        // check HasType or IsUsable first.
        if (typeName is not null)
        {
            Kind = KindOf(typeName);
            WireType = Util.containType(typeName);
            IsPacked = Util.isSimpleType(typeName);
        }
        Key = (Id << 3) | (uint)WireType;
        // Wire type 2 is length-delimited: id 3 gives 3 * 8 + 2 = 26.
        RepeatedKey = (Id << 3) | 2;
    }

    public string Name { get; }
    public string? TypeName { get; }
    public FieldRule Rule { get; }
    public bool HasType { get; }
    public bool HasId { get; }
    public uint Id { get; }
    public FieldKind Kind { get; }
    public int WireType { get; }
    public bool IsPacked { get; }

    /// <summary>The key in front of a single value.</summary>
    public uint Key { get; }

    /// <summary>The key of a repeated field, always wire type 2.</summary>
    public uint RepeatedKey { get; }

    /// <summary>Whether the field takes part in writing and reading at all.</summary>
    public bool IsUsable => HasType && HasId;

    public static FieldSchema Read(string name, JsonNode? node)
    {
        if (node is not JsonObject definition)
            throw new ProtobufSchemaException($"The definition of field \"{name}\" is not a JSON object.");
        string? typeName = null;
        if (definition.TryGetPropertyValue("type", out JsonNode? type) && type is not null)
        {
            if (type.GetValueKind() != JsonValueKind.String)
                throw new ProtobufSchemaException($"The \"type\" of field \"{name}\" is not text.");
            typeName = type.GetValue<string>();
        }
        uint? id = null;
        if (definition.TryGetPropertyValue("id", out JsonNode? idNode) && idNode is not null)
        {
            if (idNode is not JsonValue idValue || !ScalarReader.TryGetInteger(idValue, out long idNumber)
                || idNumber < 0 || idNumber > MaxFieldId)
                throw new ProtobufSchemaException($"The \"id\" of field \"{name}\" is not an integer from 0 to {MaxFieldId}.");
            id = (uint)idNumber;
        }
        var rule = FieldRule.Single;
        // Unlike "type" and "id", where a JSON null counts as absent, a "rule" of null is present
        // and makes the field Ignored.
        if (definition.TryGetPropertyValue("rule", out JsonNode? ruleNode))
        {
            bool repeated = ruleNode is JsonValue ruleValue && ruleValue.GetValueKind() == JsonValueKind.String
                && ruleValue.GetValue<string>() == "repeated";
            rule = repeated ? FieldRule.Repeated : FieldRule.Ignored;
        }
        return new FieldSchema(name, typeName, id, rule);
    }

    /// <summary>The definition of this field's message type, looked up in the whole set on first use.</summary>
    public MessageSchema? ResolveMessage(SchemaSet set)
    {
        if (!messageResolved)
        {
            // The result is kept for good, so later calls must pass the same set; the decoder
            // skips the contents of a message whose definition is null.
            message = set.Find(TypeName!);
            messageResolved = true;
        }
        return message;
    }

    /// <summary>
    /// Matching is exact and case-sensitive, and any name not listed, even a misspelt scalar, is
    /// taken as a message name.
    /// </summary>
    private static FieldKind KindOf(string typeName) => typeName switch
    {
        "uint32" => FieldKind.UInt32,
        "int32" or "sint32" => FieldKind.SInt32,
        "uint64" => FieldKind.UInt64,
        "int64" or "sint64" => FieldKind.SInt64,
        "bool" => FieldKind.Bool,
        "double" => FieldKind.Double,
        "float" => FieldKind.Float,
        "string" => FieldKind.String,
        _ => FieldKind.Message,
    };
}
