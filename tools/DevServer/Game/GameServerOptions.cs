using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;

namespace BrackenFold.DevServer.Game;

/// <summary>What the game server listens on and what its handshake reply tells the client.</summary>
public sealed class GameServerOptions
{
    /// <summary>TCP port on 127.0.0.1; 0 picks a free one (read it from <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>Heartbeat interval in seconds sent in the reply; 0 leaves "heartbeat" out.</summary>
    public int HeartbeatSeconds { get; init; }

    /// <summary>The route dictionary (route → code) sent as "dict"; none leaves it out.</summary>
    public IReadOnlyDictionary<string, ushort>? Dict { get; init; }

    /// <summary>Schema set of what the server sends ("protos"."server"); none leaves it out.</summary>
    public JsonObject? ServerProtos { get; init; }

    /// <summary>Schema set of what the client sends ("protos"."client"); none leaves it out.</summary>
    public JsonObject? ClientProtos { get; init; }

    /// <summary>
    /// Makes the reply's "user" object for a session whose handshake is accepted, from the client's
    /// (the session's <see cref="GameSession.User"/>); runs on that session's thread. None (or a
    /// null result) leaves it out.
    /// </summary>
    public Func<GameSession, JsonObject?>? User { get; init; }

    /// <summary>The certificate (with its private key) of a server that speaks TLS; none listens in plain TCP.</summary>
    public X509Certificate2? Certificate { get; init; }
}
