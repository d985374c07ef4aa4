using System.Text.Json.Nodes;

namespace Corvane.Protobuf;

/// <summary>The payload encoding of one session: an encoder over the outgoing schema set and a decoder over the incoming one.</summary>
public sealed class Protobuf
{
    /// <summary>Builds the encoder over <paramref name="encodeProtos"/> and the decoder over <paramref name="decodeProtos"/>.</summary>
    public Protobuf(JsonObject? encodeProtos, JsonObject? decodeProtos)
    {
        encoder = new MsgEncoder(encodeProtos);
        decoder = new MsgDecoder(decodeProtos);
    }

    /// <summary>Writes outgoing payloads.</summary>
    public MsgEncoder encoder { get; }

    /// <summary>Reads incoming payloads.</summary>
    public MsgDecoder decoder { get; }

    /// <summary>The bytes of <paramref name="msg"/> for the normalised <paramref name="route"/>, or none when the outgoing set has no definition for it.</summary>
    public byte[]? encode(string route, JsonObject msg) => encoder.encode(route, msg);

    /// <summary>The object in <paramref name="buffer"/> for the normalised <paramref name="route"/>, or none when the incoming set has no definition for it.</summary>
    public JsonObject? decode(string route, ReadOnlySpan<byte> buffer) => decoder.decode(route, buffer);
}
