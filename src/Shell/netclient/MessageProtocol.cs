using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Protobuf;

namespace Corvane.NetClient;

/// <summary>
/// Encodes requests and notifications and decodes responses and pushes for one session: routes
/// compressed by the handshake's dictionary, request ids remembered until answered, payloads
/// schema-encoded where the schema set names the route and JSON text elsewhere.
/// Used on the main thread only.
/// </summary>
public sealed class MessageProtocol
{
    /// <summary>Longest route text in UTF-8 bytes.</summary>
    public const int MSG_Route_Limit = 255;

    /// <summary>Flag bit of a route sent as a 2-byte code.</summary>
    public const int MSG_Route_Mask = 1;

    /// <summary>Mask of the type field after shifting the flag right by one.</summary>
    public const int MSG_Type_Mask = 7;

    // Flag byte, a 32-bit id of up to 5 varint bytes, the length byte and the longest route.
    private const int MaxHeaderLength = 1 + Corvane.Protobuf.Encoder.MaxVarint32Length + 1 + MSG_Route_Limit;

    private static readonly JsonSerializerOptions IndentedText = new() { WriteIndented = true };

    // The object model would take a repeated member name and fail only when a script reads the object.
    private static readonly JsonDocumentOptions UniqueMembers = new() { AllowDuplicateProperties = false };

    /// <summary>Builds the codec from the handshake's route dictionary and schema sets; a top-level "nested" member of a set stands for the set.</summary>
    /// <exception cref="HandshakeException">A dictionary value is not an integer from 0 to 65,535.</exception>
    public MessageProtocol(JsonObject routesDict, JsonObject serverProtos, JsonObject clientProtos)
    {
        for (int i = 0; i < routesDict.Count; i++)
        {
            (string route, JsonNode? value) = routesDict.GetAt(i);
            if (value is not JsonValue code || !code.TryGetValue(out int number) && !TryGetIntegerText(code, out number)
                || number is < 0 or > ushort.MaxValue)
                throw new HandshakeException($"The route code of \"{route}\" is not an integer from 0 to 65535.");
            dict[route] = (ushort)number;
            abbrs[(ushort)number] = route;
        }
        encodeProtos = Unwrap(clientProtos);
        decodeProtos = Unwrap(serverProtos);
        protobuf = new Corvane.Protobuf.Protobuf(encodeProtos, decodeProtos);
    }

    /// <summary>Route → route code.</summary>
    public Dictionary<string, ushort> dict { get; } = new(StringComparer.Ordinal);

    /// <summary>Route code → route.</summary>
    public Dictionary<ushort, string> abbrs { get; } = [];

    /// <summary>Schema set of outgoing payloads.</summary>
    public JsonObject encodeProtos { get; }

    /// <summary>Schema set of incoming payloads.</summary>
    public JsonObject decodeProtos { get; }

    /// <summary>Pending request id → the route it was sent to.</summary>
    public Dictionary<uint, string> reqMap { get; } = [];

    /// <summary>The schema codec over both sets.</summary>
    public Corvane.Protobuf.Protobuf protobuf { get; }

    /// <summary>The body of a notification to <paramref name="route"/>.</summary>
    public byte[] encode(string route, JsonObject msg) => encode(route, 0, msg);

    /// <summary>The body of a request with <paramref name="id"/> to <paramref name="route"/>, or of a notification when the id is 0.</summary>
    /// <exception cref="RouteTooLongException">The route has more than 255 UTF-8 bytes.</exception>
    public byte[] encode(string route, uint id, JsonObject msg)
    {
        int routeLength = byteLength(route);
        if (routeLength > MSG_Route_Limit)
            throw new RouteTooLongException();

        Span<byte> header = stackalloc byte[MaxHeaderLength];
        int offset = 1;
        int flag;
        if (id != 0)
        {
            offset += Corvane.Protobuf.Encoder.WriteUInt32(header[offset..], id);
            flag = (int)MessageType.MSG_REQUEST << 1;
        }
        else
        {
            flag = (int)MessageType.MSG_NOTIFY << 1;
        }
        if (dict.TryGetValue(route, out ushort code))
        {
            writeShort(offset, code, header);
            offset += 2;
            flag |= MSG_Route_Mask;
        }
        else
        {
            header[offset++] = (byte)routeLength;
            offset += Encoding.UTF8.GetBytes(route, header[offset..]);
        }
        header[0] = (byte)flag;

        string normalized = normalizeRoute(route);
        byte[] payload = encodeProtos.ContainsKey(normalized)
            ? protobuf.encode(normalized, msg)!
            : JsonSerializer.SerializeToUtf8Bytes(msg, IndentedText);

        var body = new byte[offset + payload.Length];
        writeBytes(header[..offset], 0, body);
        writeBytes(payload, offset, body);
        if (id != 0)
            reqMap[id] = route;
        return body;
    }

    /// <summary>The response or push in <paramref name="buffer"/>; none for a response nobody waits for and for client-side types.</summary>
    /// <exception cref="MalformedMessageException">The header is cut short or the JSON payload is not an object.</exception>
    /// <exception cref="UnknownRouteCodeException">A push names a route code the dictionary lacks.</exception>
    /// <exception cref="ProtobufException">The schema-encoded payload cannot be read.</exception>
    public Message? decode(ReadOnlySpan<byte> buffer)
    {
        if (buffer.IsEmpty)
            throw new MalformedMessageException("A message needs at least its flag byte.");
        int flag = buffer[0];
        var type = (MessageType)((flag >> 1) & MSG_Type_Mask);
        uint id = 0;
        string route;
        int payloadStart;
        switch (type)
        {
            case MessageType.MSG_PUSH when (flag & MSG_Route_Mask) == 0:
                if (buffer.Length < 2 || buffer.Length < 2 + buffer[1])
                    throw new MalformedMessageException("The route of a push runs past the end of its message.");
                route = Encoding.UTF8.GetString(buffer.Slice(2, buffer[1]));
                payloadStart = 2 + buffer[1];
                break;
            case MessageType.MSG_PUSH:
                if (buffer.Length < 3)
                    throw new MalformedMessageException("The route code of a push runs past the end of its message.");
                ushort code = readShort(1, buffer);
                route = abbrs.TryGetValue(code, out string? known) ? known : throw new UnknownRouteCodeException(code);
                payloadStart = 3;
                break;
            case MessageType.MSG_RESPONSE:
                (id, int idLength) = Corvane.Protobuf.Decoder.decodeUInt32(1, buffer);
                if (id == 0 || !reqMap.Remove(id, out string? pending))
                    return null;
                route = pending;
                payloadStart = 1 + idLength;
                break;
            default:
                return null;
        }

        ReadOnlySpan<byte> payload = buffer[payloadStart..];
        string normalized = normalizeRoute(route);
        JsonObject data = decodeProtos.ContainsKey(normalized)
            ? protobuf.decode(normalized, payload)!
            : ParseJson(payload, route);
        return new Message(type, id, route, data);
    }

    /// <summary>The route without its full stops: the key into the schema sets.</summary>
    public static string normalizeRoute(string route) => route.Replace(".", "", StringComparison.Ordinal);

    /// <summary>Writes <paramref name="value"/> big-endian at <paramref name="offset"/>.</summary>
    public static void writeShort(int offset, ushort value, Span<byte> bytes) =>
        BinaryPrimitives.WriteUInt16BigEndian(bytes[offset..], value);

    /// <summary>Reads a big-endian 16-bit value at <paramref name="offset"/>.</summary>
    public static ushort readShort(int offset, ReadOnlySpan<byte> bytes) =>
        BinaryPrimitives.ReadUInt16BigEndian(bytes[offset..]);

    /// <summary>Number of bytes of <paramref name="text"/> in UTF-8.</summary>
    public static int byteLength(string text) => Encoding.UTF8.GetByteCount(text);

    /// <summary>Copies all of <paramref name="source"/> into <paramref name="target"/> from <paramref name="offset"/> on.</summary>
    public static void writeBytes(ReadOnlySpan<byte> source, int offset, Span<byte> target) =>
        source.CopyTo(target[offset..]);

    private static JsonObject Unwrap(JsonObject protos)
    {
        if (!protos.TryGetPropertyValue("nested", out JsonNode? nested))
            return protos;
        return nested as JsonObject
            ?? throw new HandshakeException("The \"nested\" member of a schema set is not a JSON object.");
    }

    private static bool TryGetIntegerText(JsonValue value, out int number) =>
        int.TryParse(value.ToJsonString(), System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out number);

    private static JsonObject ParseJson(ReadOnlySpan<byte> payload, string route)
    {
        // The JSON reader leaves bad UTF-8 inside strings to fail later, in the script that reads them.
        if (!System.Text.Unicode.Utf8.IsValid(payload))
            throw new MalformedMessageException($"The payload of \"{route}\" is not UTF-8 text.");
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(payload, documentOptions: UniqueMembers);
        }
        catch (JsonException e)
        {
            throw new MalformedMessageException($"The payload of \"{route}\" is not valid JSON: {e.Message}", e);
        }
        return node as JsonObject
            ?? throw new MalformedMessageException($"The payload of \"{route}\" is not a JSON object.");
    }
}
