/*
 * Turns a client's message bytes into a ClientMessage, and response or push data into bytes. A
 * body is a flag byte, then an id for requests and responses, a route for requests, notifications
 * and pushes, and last the payload. The constructor fixes the route dictionary and both schema
 * sets. Decode picks its schema from the client set, while EncodeResponse and EncodePush go
 * through Payload, which looks in the server set, and then Join. A route with no schema carries
 * JSON text instead.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.NetClient;
using Corvane.Protobuf;

namespace BrackenFold.DevServer.Game;

/// <summary>
/// The server side of the message header: reads the client's requests and notifications and
/// writes responses and pushes, with the same route dictionary and schema sets the handshake
/// announced. One per session; not thread-safe.
/// </summary>
public sealed class ServerMessageCodec
{
    private readonly Dictionary<string, ushort> dict;
    /// <summary>
    /// The reverse of dict, for Decode. If two routes share a code, the one enumerated last is the
    /// one that code decodes to.
    /// </summary>
    private readonly Dictionary<ushort, string> routesByCode = [];
    private readonly JsonObject serverProtos;
    private readonly JsonObject clientProtos;
    private readonly Corvane.Protobuf.Protobuf protobuf;

    /// <summary>Creates the codec; a top-level "nested" member of a set stands for the set, as on the client.</summary>
    public ServerMessageCodec(IReadOnlyDictionary<string, ushort>? dict, JsonObject? serverProtos, JsonObject? clientProtos)
    {
        this.dict = dict is null ? [] : new Dictionary<string, ushort>(dict, StringComparer.Ordinal);
        foreach ((string route, ushort code) in this.dict)
            routesByCode[code] = route;
        this.serverProtos = Unwrap(serverProtos);
        this.clientProtos = Unwrap(clientProtos);
        protobuf = new Corvane.Protobuf.Protobuf(this.serverProtos, this.clientProtos);
    }

    /// <summary>Reads a client message body; none for message types a client does not send.</summary>
    /// <exception cref="InvalidDataException">The body is cut short, names an unknown route code or has an unreadable payload.</exception>
    public ClientMessage? Decode(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty)
            throw new InvalidDataException("A message needs at least its flag byte.");
        int flag = body[0];
        var type = (MessageType)((flag >> 1) & MessageProtocol.MSG_Type_Mask);
        // Other types return null before anything past the flag byte is read, so a short body of
        // such a type does not throw.
        if (type is not (MessageType.MSG_REQUEST or MessageType.MSG_NOTIFY))
            return null;
        int offset = 1;
        // Stays 0 for a notification, which has no id bytes.
        uint id = 0;
        if (type == MessageType.MSG_REQUEST)
        {
            (id, int length) = Corvane.Protobuf.Decoder.decodeUInt32(offset, body);
            // Each byte of a varint except its last has the top bit set, so a last byte of 0x80 or
            // more means the body ended inside the number. Id 300 is AC 02; cut after AC, it fails
            // here.
            if (length == 0 || body[offset + length - 1] >= 0x80)
                throw new InvalidDataException("The request id runs past the end of the message.");
            offset += length;
        }
        string route;
        if ((flag & MessageProtocol.MSG_Route_Mask) != 0)
        {
            if (body.Length < offset + 2)
                throw new InvalidDataException("The route code runs past the end of the message.");
            ushort code = BinaryPrimitives.ReadUInt16BigEndian(body[offset..]);
            route = routesByCode.TryGetValue(code, out string? known)
                ? known
                : throw new InvalidDataException($"The route code {code} is not in the route dictionary.");
            offset += 2;
        }
        else
        {
            // The first test must come first: it proves the length byte exists before the second
            // reads it. In a notification the length byte is at offset 1, so a length of 5 needs a
            // body of at least 7 bytes.
            if (body.Length < offset + 1 || body.Length < offset + 1 + body[offset])
                throw new InvalidDataException("The route runs past the end of the message.");
            route = Encoding.UTF8.GetString(body.Slice(offset + 1, body[offset]));
            offset += 1 + body[offset];
        }
        ReadOnlySpan<byte> payload = body[offset..];
        string normalized = MessageProtocol.normalizeRoute(route);
        // The schema sets are looked up by the normalized route, but the message keeps the route
        // as received. Without a schema an empty payload is an error, since it is not valid JSON.
        JsonObject data = clientProtos.ContainsKey(normalized)
            ? protobuf.decode(normalized, payload)!
            : ParseJson(payload);
        return new ClientMessage(type, id, route, data);
    }

    /// <summary>The body of the response to request <paramref name="id"/>, sent to <paramref name="route"/>.</summary>
    public byte[] EncodeResponse(uint id, string route, JsonObject data)
    {
        Span<byte> header = stackalloc byte[1 + Corvane.Protobuf.Encoder.MaxVarint32Length];
        header[0] = (byte)((int)MessageType.MSG_RESPONSE << 1);
        // Only the id is written, so the client has to match the reply to its request by it; the
        // route just selects the payload's schema.
        int length = 1 + Corvane.Protobuf.Encoder.WriteUInt32(header[1..], id);
        return Join(header[..length], Payload(route, data));
    }

    /// <summary>The body of a push to <paramref name="route"/>, compressed when the dictionary has the route.</summary>
    public byte[] EncodePush(string route, JsonObject data)
    {
        Span<byte> header = stackalloc byte[2 + MessageProtocol.MSG_Route_Limit];
        int length;
        if (dict.TryGetValue(route, out ushort code))
        {
            header[0] = (byte)(((int)MessageType.MSG_PUSH << 1) | MessageProtocol.MSG_Route_Mask);
            // Big-endian, as Decode reads it: code 3 becomes 00 03, making a header of three
            // bytes.
            BinaryPrimitives.WriteUInt16BigEndian(header[1..], code);
            length = 3;
        }
        else
        {
            // Counted in UTF-8 bytes, not characters, because the length byte and the header
            // buffer are both in bytes. An "é" counts as two.
            int routeLength = Encoding.UTF8.GetByteCount(route);
            if (routeLength > MessageProtocol.MSG_Route_Limit)
                throw new RouteTooLongException();
            header[0] = (byte)((int)MessageType.MSG_PUSH << 1);
            header[1] = (byte)routeLength;
            length = 2 + Encoding.UTF8.GetBytes(route, header[2..]);
        }
        return Join(header[..length], Payload(route, data));
    }

    private byte[] Payload(string route, JsonObject data)
    {
        string normalized = MessageProtocol.normalizeRoute(route);
        return serverProtos.ContainsKey(normalized)
            ? protobuf.encode(normalized, data)!
            : JsonSerializer.SerializeToUtf8Bytes(data);
    }

    /// <summary>
    /// Copies both parts into a new array, so the result does not depend on the caller's stack
    /// buffer.
    /// </summary>
    private static byte[] Join(ReadOnlySpan<byte> header, byte[] payload)
    {
        var body = new byte[header.Length + payload.Length];
        header.CopyTo(body);
        payload.CopyTo(body.AsSpan(header.Length));
        return body;
    }

    /// <summary>
    /// A null set becomes an empty one, which sends every route of that direction down the JSON
    /// path.
    /// </summary>
    private static JsonObject Unwrap(JsonObject? protos)
    {
        if (protos is null)
            return [];
        return protos["nested"] as JsonObject ?? protos;
    }

    internal static JsonObject ParseJson(ReadOnlySpan<byte> payload)
    {
        if (!System.Text.Unicode.Utf8.IsValid(payload))
            throw new InvalidDataException("The payload is not UTF-8 text.");
        try
        {
            // The text "null" parses to a null node and an array fails the cast, so both reach
            // this throw; the catch below takes only JsonException and lets it pass.
            return JsonNode.Parse(payload) as JsonObject
                ?? throw new InvalidDataException("The payload is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The payload is not valid JSON.", e);
        }
    }
}
