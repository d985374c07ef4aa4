using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Corvane.Protobuf;

/// <summary>
/// Reads payload bytes into JSON objects with the incoming schema set. The schema type alone
/// decides how a known field is read; keys the definition does not know are skipped by their
/// wire type. The read position travels in a reader passed by reference. Not thread-safe: one
/// decoder serves one thread.
/// </summary>
public sealed class MsgDecoder
{
    /// <summary>The deepest nesting of messages that is read; deeper input is a decoding failure.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// The most values one payload decodes to. The object model spends some 80 bytes on a value,
    /// so this keeps a payload's objects under about 100 MB: without it a 16 MB payload of
    /// one-byte values would become over a gigabyte.
    /// </summary>
    public const int MaxValues = 1 << 20;

    // Packed blocks up to this many elements are gathered in scratch space kept for the next
    // payload (128 KB at most); larger ones get space of their exact size, dropped after use.
    private const int RetainedScratchLength = 16 * 1024;

    private readonly SchemaSet schemas;

    // Scratch space reused across calls: the members of the message being read at each depth,
    // and the elements of a packed block, so each object and array is built once at its final size.
    private readonly List<List<KeyValuePair<string, JsonNode?>>> membersByDepth = [];
    private JsonNode?[] elements = new JsonNode?[16];

    // How many more values the payload being read may hold.
    private int valuesLeft;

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
        valuesLeft = MaxValues;
        try
        {
            return decodeMsg(ref reader, definition, buffer.Length, 0);
        }
        finally
        {
            foreach (List<KeyValuePair<string, JsonNode?>> members in membersByDepth)
                members.Clear();
        }
    }

    private JsonObject decodeMsg(ref PayloadReader reader, MessageSchema? definition, int end, int depth)
    {
        if (depth > MaxDepth)
            throw new ProtobufDecodeException($"The payload nests messages deeper than {MaxDepth} levels.");
        List<KeyValuePair<string, JsonNode?>> members = MembersAt(depth);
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
            int at = IndexOf(members, field.Name);
            if (field.Rule == FieldRule.Single)
            {
                if (at >= 0)
                    throw new ProtobufDecodeException($"Field \"{field.Name}\" occurs twice in one message.");
                TakeValues(1);
                members.Add(new(field.Name, decodeProp(ref reader, field, 0, depth)));
                continue;
            }
            if (at >= 0)
            {
                decodeArray(ref reader, (JsonArray)members[at].Value!, field, depth);
                continue;
            }
            members.Add(new(field.Name, decodeArray(ref reader, null, field, depth)));
        }
        reader.limit = outerLimit;
        JsonObject obj = ToObject(members);
        members.Clear();
        return obj;
    }

    private static (int wireType, uint id) getHead(ref PayloadReader reader)
    {
        uint key = reader.ReadVarint32();
        return ((int)(key & 7), key >> 3);
    }

    private JsonNode decodeProp(ref PayloadReader reader, FieldSchema field, int end, int depth) =>
        field.Kind == FieldKind.Message ? decodeObject(ref reader, field, end, depth) : ReadScalar(ref reader, field);

    // Inlined into the loops that read fields: a call per value is a large share of the decoding time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static JsonValue ReadScalar(ref PayloadReader reader, FieldSchema field) => field.Kind switch
    {
        FieldKind.UInt32 => JsonValue.Create(reader.ReadVarint32()),
        FieldKind.SInt32 => JsonValue.Create(Decoder.UnZigZag32(reader.ReadVarint32())),
        FieldKind.UInt64 => JsonValue.Create(reader.ReadVarint64()),
        FieldKind.SInt64 => JsonValue.Create(Decoder.UnZigZag64(reader.ReadVarint64())),
        FieldKind.Bool => JsonValue.Create(reader.ReadByte() != 0),
        FieldKind.Double => JsonValue.Create(Finite(reader.ReadDouble(), field)),
        FieldKind.Float => JsonValue.Create(Finite(reader.ReadFloat(), field)),
        FieldKind.String => JsonValue.Create(reader.ReadString()),
        _ => throw new UnreachableException($"Field kind {field.Kind} is not a scalar."),
    };

    // The object model cannot write NaN or an infinity as JSON, so such a value would fail later,
    // inside whatever reads the payload; it fails the decoding here instead.
    private static T Finite<T>(T value, FieldSchema field) where T : IFloatingPointIeee754<T> =>
        T.IsFinite(value) ? value : throw new ProtobufDecodeException(
            $"Field \"{field.Name}\" ({field.TypeName}) holds {value.ToString(null, CultureInfo.InvariantCulture)}, which a payload cannot carry: only finite numbers are read.");

    private JsonObject decodeObject(ref PayloadReader reader, FieldSchema field, int end, int depth)
    {
        if (end == 0)
        {
            int length = reader.ReadLength();
            end = reader.offset + length;
        }
        return decodeMsg(ref reader, field.ResolveMessage(schemas), end, depth + 1);
    }

    // Reads one block of a repeated field into the field's array, made here on its first block.
    private JsonArray decodeArray(ref PayloadReader reader, JsonArray? array, FieldSchema field, int depth)
    {
        int length = reader.ReadLength();
        int end = reader.offset + length;
        int outerLimit = reader.limit;
        reader.limit = end;
        if (array is null && field.IsPacked)
        {
            array = ReadPacked(ref reader, field, end);
        }
        else
        {
            array ??= [];
            while (reader.offset < end)
            {
                TakeValues(1);
                array.Add(decodeProp(ref reader, field, end, depth));
            }
        }
        reader.limit = outerLimit;
        return array;
    }

    // A packed block's element count follows from its bytes, so the array is built once at its
    // final size and the values are counted before any of them is made.
    private JsonArray ReadPacked(ref PayloadReader reader, FieldSchema field, int end)
    {
        int count = field.Kind switch
        {
            FieldKind.Double => (end - reader.offset) / 8,
            FieldKind.Float => (end - reader.offset) / 4,
            FieldKind.Bool => end - reader.offset,
            _ => reader.CountVarints(end),
        };
        TakeValues(count);
        JsonNode?[] scratch = ScratchFor(count);
        // Stores through a span skip the type check that every store into a JsonNode array costs.
        Span<JsonNode?> slots = scratch.AsSpan(0, count);
        for (int i = 0; i < slots.Length; i++)
            slots[i] = ReadScalar(ref reader, field);
        // Bytes left over are the start of a value cut off by the block's end.
        reader.ExpectOffset(end);
        var array = new JsonArray(slots);
        if (scratch == elements)
            slots.Clear();
        return array;
    }

    private JsonNode?[] ScratchFor(int count)
    {
        if (count > RetainedScratchLength)
            return new JsonNode?[count];
        if (elements.Length < count)
            elements = new JsonNode?[Math.Min(RetainedScratchLength, (int)BitOperations.RoundUpToPowerOf2((uint)count))];
        return elements;
    }

    private void TakeValues(int count)
    {
        valuesLeft -= count;
        if (valuesLeft < 0)
            throw new ProtobufDecodeException($"The payload holds more than {MaxValues} values.");
    }

    // The object model builds small objects faster member by member, larger ones from the whole list.
    private static JsonObject ToObject(List<KeyValuePair<string, JsonNode?>> members)
    {
        if (members.Count > 4)
            return new JsonObject(members);
        var obj = new JsonObject();
        foreach ((string name, JsonNode? value) in members)
            obj.Add(name, value);
        return obj;
    }

    private List<KeyValuePair<string, JsonNode?>> MembersAt(int depth)
    {
        while (membersByDepth.Count <= depth)
            membersByDepth.Add([]);
        return membersByDepth[depth];
    }

    // Field names are the schema's own strings, so a reference comparison finds them.
    private static int IndexOf(List<KeyValuePair<string, JsonNode?>> members, string name)
    {
        for (int i = 0; i < members.Count; i++)
        {
            if (ReferenceEquals(members[i].Key, name))
                return i;
        }
        return -1;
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
