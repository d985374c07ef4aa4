using System.Text.Json.Nodes;
using Corvane.NetClient;

namespace BrackenFold.DevServer.Game;

/// <summary>A request or notification as the server reads it; the id is 0 for a notification.</summary>
public sealed record ClientMessage(MessageType Type, uint Id, string Route, JsonObject Data);
