using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Corvane.NetClient;

/// <summary>The settings of an accepted handshake reply, checked for shape before anything is built from them.</summary>
internal sealed class HandshakeReply
{
    private const int AcceptedCode = 200;

    // The heartbeat period is kept in milliseconds as a 32-bit value.
    private const int MaxHeartbeatSeconds = int.MaxValue / 1000;

    // The object model would take a repeated member name and fail only when the member is read.
    private static readonly JsonDocumentOptions UniqueMembers = new() { AllowDuplicateProperties = false };

    private HandshakeReply(int heartbeat, JsonObject dict, JsonObject server, JsonObject client, JsonObject user)
    {
        this.heartbeat = heartbeat;
        this.dict = dict;
        this.server = server;
        this.client = client;
        this.user = user;
    }

    /// <summary>Heartbeat interval in seconds; 0 for none.</summary>
    public int heartbeat { get; }

    public JsonObject dict { get; }

    public JsonObject server { get; }

    public JsonObject client { get; }

    public JsonObject user { get; }

    /// <summary>Parses the body of a handshake reply package into its JSON object.</summary>
    /// <exception cref="HandshakeException">The body is not UTF-8 text of a JSON object.</exception>
    /// <exception cref="JsonException">The body is not JSON text, or names a member twice in one object.</exception>
    public static JsonObject Parse(ReadOnlySpan<byte> body)
    {
        // The JSON reader leaves bad UTF-8 inside strings to fail later, when a member is read.
        if (!Utf8.IsValid(body))
            throw new HandshakeException("The reply is not UTF-8 text.");
        return JsonNode.Parse(body, documentOptions: UniqueMembers) as JsonObject ?? throw new HandshakeException("The reply is not a JSON object.");
    }

    /// <summary>Reads the reply; absent optional members become empty objects or 0.</summary>
    /// <exception cref="HandshakeException">The reply rejects the client or a member has the wrong shape.</exception>
    public static HandshakeReply Read(JsonObject msg)
    {
        if (msg["code"] is not JsonValue code || !code.TryGetValue(out int codeNumber) || codeNumber != AcceptedCode
            || msg["sys"] is not JsonObject sys)
            throw new HandshakeException();
        JsonObject dict = ObjectOrEmpty(sys, "dict");
        JsonObject server = [];
        JsonObject client = [];
        if (sys["protos"] is not null)
        {
            JsonObject protos = ObjectOrEmpty(sys, "protos");
            server = ObjectOrEmpty(protos, "server");
            client = ObjectOrEmpty(protos, "client");
        }
        int heartbeat = 0;
        if (sys["heartbeat"] is JsonNode heartbeatNode)
        {
            if (heartbeatNode is not JsonValue seconds || !seconds.TryGetValue(out heartbeat) || heartbeat > MaxHeartbeatSeconds)
                throw new HandshakeException($"\"heartbeat\" is not a whole number of seconds up to {MaxHeartbeatSeconds}.");
            heartbeat = Math.Max(heartbeat, 0);
        }
        return new HandshakeReply(heartbeat, dict, server, client, ObjectOrEmpty(msg, "user"));
    }

    private static JsonObject ObjectOrEmpty(JsonObject owner, string name) => owner[name] switch
    {
        null => [],
        JsonObject value => value,
        _ => throw new HandshakeException($"\"{name}\" is not a JSON object."),
    };
}
