using System.Text.Json.Nodes;

namespace Corvane.Protobuf;

/// <summary>
/// Reads payload bytes into JSON objects with the incoming schema set. The schema type alone
/// decides how a known field is read; keys the definition does not know are skipped by their
/// wire type. The read position travels in a reader passed by reference, so calls do not share state.
/// </summary>
public sealed class MsgDecoder
{
    /// <summary>The deepest nesting of messages that is read; deeper input is a decoding failure.</summary>
    public const int MaxDepth = 64;

    private readonly SchemaSet schemas;

    /// <summary>Creates a decoder over <paramref name="protos"/>; none counts as an empty set.</summary>
    public MsgDecoder(JsonObject? protos)
    {
        this.protos = protos ?? [];
        schemas = new SchemaSet(this.protos);
    }

    /// <summary>The incoming schema set.</summary>
    public JsonObject protos { get; }

    /// <summary>The object that <paramref name="buffer"/> holds for the definition <paramref name="route"/>, or none when the set has no such definition.</summary>
    public JsonObject? decode(string route, ReadOnlySpan<byte> buffer)
    {
        MessageSchema? definition = schemas.Find(route);
        if (definition is null)
            return null;
        var reader = new PayloadReader(buffer);
        var result = new JsonObject();
        decodeMsg(ref reader, result, definition, buffer.Length, 0);
        return result;
    }

    private void decodeMsg(ref PayloadReader reader, JsonObject obj, MessageSchema? definition, int end, int depth)
    {
        if (depth > MaxDepth)
            throw new ProtobufDecodeException($"The payload nests messages deeper than {MaxDepth} levels.");
        int outerLimit = reader.limit;
        reader.limit = end;
        while (reader.offset < end)
        {
            (int wireType, uint id) = getHead(ref reader);
            if (definition is null || !definition.TryGetFieldById(id, out FieldSchema field) || field.Rule == FieldRule.Ignored)
            {
                SkipValue(ref reader, wireType, id);
                continue;
            }
            if (field.Rule == FieldRule.Single)
            {
                JsonNode value = decodeProp(ref reader, field, 0, depth);
                if (!obj.TryAdd(field.Name, value))
                    throw new ProtobufDecodeException($"Field \"{field.Name}\" occurs twice in one message.");
                continue;
            }
            if (!obj.TryGetPropertyValue(field.Name, out JsonNode? existing) || existing is not JsonArray array)
            {
                array = [];
                obj[field.Name] = array;
            }
            decodeArray(ref reader, array, field, depth);
        }
        reader.limit = outerLimit;
    }

    private static (int wireType, uint id) getHead(ref PayloadReader reader)
    {
        uint key = reader.ReadVarint32();
        return ((int)(key & 7), key >> 3);
    }

    private JsonNode decodeProp(ref PayloadReader reader, FieldSchema field, int end, int depth) => field.Kind switch
    {
        FieldKind.UInt32 => JsonValue.Create(reader.ReadVarint32()),
        FieldKind.SInt32 => JsonValue.Create(Decoder.UnZigZag32(reader.ReadVarint32())),
        FieldKind.UInt64 => JsonValue.Create(reader.ReadVarint64()),
        FieldKind.SInt64 => JsonValue.Create(Decoder.UnZigZag64(reader.ReadVarint64())),
        FieldKind.Bool => JsonValue.Create(reader.ReadByte() != 0),
        FieldKind.Double => JsonValue.Create(reader.ReadDouble()),
        FieldKind.Float => JsonValue.Create(reader.ReadFloat()),
        FieldKind.String => JsonValue.Create(reader.ReadString()),
        _ => decodeObject(ref reader, field, end, depth),
    };

    private JsonObject decodeObject(ref PayloadReader reader, FieldSchema field, int end, int depth)
    {
        if (end == 0)
        {
            int length = reader.ReadLength();
            end = reader.offset + length;
        }
        var obj = new JsonObject();
        decodeMsg(ref reader, obj, field.ResolveMessage(schemas), end, depth + 1);
        return obj;
    }

    private void decodeArray(ref PayloadReader reader, JsonArray array, FieldSchema field, int depth)
    {
        int length = reader.ReadLength();
        if (length == 0)
            return;
        int end = reader.offset + length;
        int outerLimit = reader.limit;
        reader.limit = end;
        while (reader.offset < end)
            array.Add(decodeProp(ref reader, field, end, depth));
        reader.limit = outerLimit;
    }

    private static void SkipValue(ref PayloadReader reader, int wireType, uint id)
    {
        switch (wireType)
        {
            case 0:
                reader.ReadVarint64();
                break;
            case 1:
                reader.Skip(8);
                break;
            case 2:
                reader.Skip(reader.ReadLength());
                break;
            case 5:
                reader.Skip(4);
                break;
            default:
                throw new ProtobufDecodeException($"Field number {id} has the unsupported wire type {wireType}.");
        }
    }
}
