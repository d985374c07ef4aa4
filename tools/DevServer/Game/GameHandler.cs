using System.Text.Json.Nodes;

namespace BrackenFold.DevServer.Game;

/// <summary>
/// Handles one request or notification to a route on the session's receive thread. For a request
/// the result is the response payload (none sends an empty object); for a notification it is ignored.
/// </summary>
public delegate JsonObject? GameHandler(GameSession session, JsonObject msg);
