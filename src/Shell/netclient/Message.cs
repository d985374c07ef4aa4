using System.Text.Json.Nodes;

namespace Corvane.NetClient;

/// <summary>One decoded message from the server.</summary>
public sealed class Message
{
    /// <summary>Creates the message.</summary>
    public Message(MessageType type, uint id, string route, JsonObject data)
    {
        this.type = type;
        this.id = id;
        this.route = route;
        this.data = data;
    }

    /// <summary>Response or push.</summary>
    public MessageType type { get; }

    /// <summary>The route as the server names it, dots included.</summary>
    public string route { get; }

    /// <summary>The request id a response answers; 0 for a push.</summary>
    public uint id { get; }

    /// <summary>The payload.</summary>
    public JsonObject data { get; }
}
