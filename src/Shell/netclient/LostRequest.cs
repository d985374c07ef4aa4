using System.Text.Json.Nodes;

namespace Corvane.NetClient;

/// <summary>A request that gets no response, as queued for its one failure report.</summary>
internal sealed record LostRequest(uint id, RequestFailure failure)
{
    /// <summary>The failure's "reason" text.</summary>
    public string Reason => failure switch
    {
        RequestFailure.TIMEOUT => "timeout",
        RequestFailure.NOT_CONNECTED => "notConnected",
        RequestFailure.DISCONNECTED => "disconnected",
        RequestFailure.KICKED => "kicked",
        RequestFailure.CONNECTION_LOST => "connectionLost",
        RequestFailure.HEARTBEAT_TIMEOUT => "heartbeatTimeout",
        _ => "disposed",
    };

    /// <summary>What the request's callback gets in place of a response: {"error": {"code", "reason", "id", "route"}}.</summary>
    public JsonObject ToJson(string route) => new()
    {
        ["error"] = new JsonObject
        {
            ["code"] = (int)failure,
            ["reason"] = Reason,
            ["id"] = id,
            ["route"] = route,
        },
    };
}
