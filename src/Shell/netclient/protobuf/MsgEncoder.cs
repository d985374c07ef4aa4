/*
 * Turns a JSON payload object into protobuf bytes, guided by the message definition found for a
 * route. encode looks up that definition and calls encodeMsg, which walks the payload's members
 * and passes them to encodeProp or, for repeated fields, to encodeArray; message values return to
 * encodeMsg through encodeObject, one level deeper. The methods append to one shared writer, so
 * call order is byte order, and a length that is begun must be ended after its content, innermost
 * first. A value that does not fit its field ends the whole encode with an exception, while
 * members without a definition are skipped.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Corvane.Protobuf;

/// <summary>
/// Writes payload objects with the outgoing schema set: members in the payload's own order,
/// packed simple repeated fields, one key and length per string or message element.
/// Not thread-safe: one encoder serves one thread.
/// </summary>
public sealed class MsgEncoder
{
    /// <summary>The deepest nesting of messages that is written.</summary>
    public const int MaxDepth = 64;

    private readonly SchemaSet schemas;
    /// <summary>
    /// Reused by successive encode calls, so an encode must finish before the next one starts on
    /// the same instance.
    /// </summary>
    private readonly PayloadWriter writer = new();

    /// <summary>Creates an encoder over <paramref name="protos"/>; none counts as an empty set.</summary>
    public MsgEncoder(JsonObject? protos)
    {
        this.protos = protos ?? [];
        schemas = new SchemaSet(this.protos);
    }

    /// <summary>The outgoing schema set.</summary>
    public JsonObject protos { get; }

    /// <summary>The bytes of <paramref name="msg"/> for the definition <paramref name="route"/>, or none when the set has no such definition.</summary>
    public byte[]? encode(string route, JsonObject msg)
    {
        MessageSchema? definition = schemas.Find(route);
        if (definition is null)
            return null;
        writer.Reset();
        try
        {
            encodeMsg(definition, msg, 0);
            return writer.ToArray();
        }
        finally
        {
            // Also runs when a value fails halfway, so the keys and open lengths already written
            // cannot leak into the next payload.
            writer.Reset();
        }
    }

    /// <summary>The key varint of a field: (id &lt;&lt; 3) OR wire type.</summary>
    public static uint encodeTag(int wireType, uint id) => (id << 3) | (uint)wireType;

    private void encodeMsg(MessageSchema definition, JsonObject msg, int depth)
    {
        // The root message has depth 0, so 64 levels below it are written and the 65th fails. This
        // also bounds the recursion through encodeObject.
        if (depth > MaxDepth)
            throw new ProtobufEncodeException($"The payload nests messages deeper than {MaxDepth} levels.");
        for (int i = 0; i < msg.Count; i++)
        {
            (string name, JsonNode? value) = msg.GetAt(i);
            // The payload drives the loop: a member the definition lacks is dropped silently, and
            // a defined field the payload lacks is not reported.
            if (!definition.TryGetField(name, i, out FieldSchema field))
                continue;
            if (field.Rule != FieldRule.Single)
            {
                // A null list counts as absent, unlike a null in a single field, which fails. A
                // rule that is neither Single nor Repeated writes nothing.
                if (field.Rule == FieldRule.Repeated && value is not null)
                {
                    var list = value as JsonArray
                        ?? throw new ProtobufEncodeException($"Field \"{name}\" is repeated and needs a JSON array.");
                    // An empty list leaves no key at all, so the bytes do not tell it from a
                    // missing one.
                    if (list.Count > 0)
                        encodeArray(list, field, depth);
                }
                continue;
            }
            if (!field.IsUsable)
                continue;
            // The key goes out before the value is converted; if the conversion throws, encode
            // discards both.
            writer.WriteVarint32(field.Key);
            encodeProp(value, field, inArray: false, depth);
        }
    }

    private void encodeArray(JsonArray list, FieldSchema field, int depth)
    {
        if (!field.IsUsable)
            return;
        if (field.IsPacked)
        {
            // One key and one byte length cover the whole block: the uint32 list [1, 300] becomes
            // the key, length 3, then 01 AC 02.
            writer.WriteVarint32(field.RepeatedKey);
            int mark = writer.BeginLength();
            encodePacked(list, field);
            // BeginLength reserved one byte. For 200 bytes of content the prefix needs two, so
            // EndLength moves the content up by one; marks of enclosing lengths stay valid because
            // they lie before it.
            writer.EndLength(mark);
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            writer.WriteVarint32(field.RepeatedKey);
            int mark = writer.BeginLength();
            encodeProp(list[i], field, inArray: true, depth);
            writer.EndLength(mark);
        }
    }

    // The elements of a packed block back to back, with the element type chosen once for the block.
    private void encodePacked(JsonArray list, FieldSchema field)
    {
        int count = list.Count;
        switch (field.Kind)
        {
            case FieldKind.UInt32:
                for (int i = 0; i < count; i++)
                    writer.WriteVarint32(ScalarReader.ToUInt32(list[i], field));
                break;
            case FieldKind.SInt32:
                // ZigZag maps 0, -1, 1, -2 to 0, 1, 2, 3, which keeps small negative numbers short
                // as varints.
                for (int i = 0; i < count; i++)
                    writer.WriteVarint32(Encoder.ZigZag32(ScalarReader.ToInt32(list[i], field)));
                break;
            case FieldKind.UInt64:
                for (int i = 0; i < count; i++)
                    writer.WriteVarint64(ScalarReader.ToUInt64(list[i], field));
                break;
            case FieldKind.SInt64:
                for (int i = 0; i < count; i++)
                    writer.WriteVarint64(Encoder.ZigZag64(ScalarReader.ToInt64(list[i], field)));
                break;
            case FieldKind.Bool:
                for (int i = 0; i < count; i++)
                    writer.WriteByte(ScalarReader.ToBoolByte(list[i], field));
                break;
            case FieldKind.Double:
                for (int i = 0; i < count; i++)
                    writer.WriteDouble(ScalarReader.ToDouble(list[i], field));
                break;
            case FieldKind.Float:
                for (int i = 0; i < count; i++)
                    writer.WriteFloat(ScalarReader.ToFloat(list[i], field));
                break;
            default:
                // A kind that becomes packable needs its own case above, or its lists end here.
                throw new UnreachableException($"Field kind {field.Kind} is not packed.");
        }
    }

    private void encodeProp(JsonNode? value, FieldSchema field, bool inArray, int depth)
    {
        switch (field.Kind)
        {
            case FieldKind.UInt32:
                writer.WriteVarint32(ScalarReader.ToUInt32(value, field));
                break;
            case FieldKind.SInt32:
                writer.WriteVarint32(Encoder.ZigZag32(ScalarReader.ToInt32(value, field)));
                break;
            case FieldKind.UInt64:
                writer.WriteVarint64(ScalarReader.ToUInt64(value, field));
                break;
            case FieldKind.SInt64:
                writer.WriteVarint64(Encoder.ZigZag64(ScalarReader.ToInt64(value, field)));
                break;
            case FieldKind.Bool:
                writer.WriteByte(ScalarReader.ToBoolByte(value, field));
                break;
            case FieldKind.Double:
                writer.WriteDouble(ScalarReader.ToDouble(value, field));
                break;
            case FieldKind.Float:
                writer.WriteFloat(ScalarReader.ToFloat(value, field));
                break;
            case FieldKind.String:
                // Parsed text without escapes is copied as UTF-8 directly. Anything else goes
                // through ToText, which turns a number such as 12 into the text "12" and fails on
                // null.
                if (ScalarReader.TryGetUtf8(value, out ReadOnlySpan<byte> utf8))
                    writer.WriteUtf8(utf8);
                else
                    writer.WriteString(ScalarReader.ToText(value, field));
                break;
            default:
                encodeObject(value, field, inArray, depth);
                break;
        }
    }

    private void encodeObject(JsonNode? value, FieldSchema field, bool inArray, int depth)
    {
        // The type name is resolved only when a value is written, so an undefined message type
        // goes unnoticed until a payload uses the field.
        MessageSchema definition = field.ResolveMessage(schemas)
            ?? throw new ProtobufEncodeException($"Field \"{field.Name}\" has the message type \"{field.TypeName}\", which the schema set does not define.");
        var msg = value as JsonObject
            ?? throw new ProtobufEncodeException($"Field \"{field.Name}\" ({field.TypeName}) needs a JSON object.");
        // encodeArray has already opened the length around this element, so only a single field
        // opens one here.
        if (inArray)
        {
            encodeMsg(definition, msg, depth + 1);
            return;
        }
        int mark = writer.BeginLength();
        encodeMsg(definition, msg, depth + 1);
        writer.EndLength(mark);
    }
}
