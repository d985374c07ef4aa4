namespace Corvane.NetClient;

/// <summary>The type of a message, in bits 1–3 of its flag byte.</summary>
public enum MessageType
{
    /// <summary>Client to server, with an id and a route; answered by a response.</summary>
    MSG_REQUEST = 0,

    /// <summary>Client to server, with a route and no id; not answered.</summary>
    MSG_NOTIFY = 1,

    /// <summary>Server to client, with the id of the request it answers.</summary>
    MSG_RESPONSE = 2,

    /// <summary>Server to client, with a route and no id.</summary>
    MSG_PUSH = 3,
}
