using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;

namespace BrackenFold.DevServer.Game;

/// <summary>
/// The sample game's rules on the game server: players log in with a name in the handshake's
/// user object, submit scores (a schema-encoded request), read the leaderboard, and hear every
/// other player's scores as pushes. A login's name is playing from the moment the server accepts
/// its handshake until its connection ends. A second login under a name already playing is marked
/// in its handshake reply's user object ("rejected", so the game does not count itself online) and
/// kicked once it acknowledges, the kick saying why; the first one plays on.
/// </summary>
public sealed class LeafGameService
{
    /// <summary>Request: {score, caught} (schema-encoded) → {code, best, rank}.</summary>
    public const string SubmitRoute = "leaf.score.submit";

    /// <summary>Request: {} → {code, entries: [{name, score}]}, best first.</summary>
    public const string BoardRoute = "leaf.board.top";

    /// <summary>Push to every other player after a submitted score: {name, score}.</summary>
    public const string ScorePushRoute = "leaf.onScore";

    /// <summary>The reason a second login's handshake reply carries as "rejected" and its kick as "reason".</summary>
    public const string DuplicateLoginReason = "name already playing";

    /// <summary>The "code" of the kick of a second login under a name already playing.</summary>
    public const string DuplicateLoginCode = "duplicateLogin";

    /// <summary>How many entries the leaderboard answers with.</summary>
    public const int BoardSize = 10;

    /// <summary>The longest player name accepted; longer ones are cut.</summary>
    public const int MaxNameLength = 16;

    private const string SubmitSchemaKey = "leafscoresubmit";

    private GameServer? server;

    // The session each playing name belongs to, and the logins refused for a name already playing.
    // The name is taken as the handshake is answered, under the lock: two logins under one name
    // racing through their handshakes and acknowledgements still find each other.
    private readonly object logins = new();
    private readonly Dictionary<string, GameSession> playing = new(StringComparer.Ordinal);
    private readonly HashSet<GameSession> refused = [];

    /// <summary>The scores, for the back end's life.</summary>
    public LeafScoreBoard Board { get; } = new();

    /// <summary>The handshake settings for a game server on <paramref name="port"/> that runs this game, over TLS with <paramref name="certificate"/> when given.</summary>
    public GameServerOptions Options(int port, X509Certificate2? certificate = null) => new()
    {
        Port = port,
        Certificate = certificate,
        HeartbeatSeconds = 5,
        Dict = new Dictionary<string, ushort> { [SubmitRoute] = 1, [BoardRoute] = 2, [ScorePushRoute] = 3 },
        ClientProtos = new JsonObject
        {
            [SubmitSchemaKey] = new JsonObject
            {
                ["fields"] = new JsonObject
                {
                    ["score"] = new JsonObject { ["type"] = "uint32", ["id"] = 1 },
                    ["caught"] = new JsonObject { ["type"] = "uint32", ["id"] = 2 },
                },
            },
        },
        User = Login,
    };

    /// <summary>Installs the game's routes and login check on <paramref name="server"/>.</summary>
    public void Attach(GameServer server)
    {
        lock (logins)
        {
            this.server = server;
            playing.Clear();
            refused.Clear();
        }
        server.Handle(SubmitRoute, (session, msg) => Submit(server, session, msg));
        server.Handle(BoardRoute, (_, _) => BoardReply());
        server.SessionReady += KickIfRefused;
        server.SessionClosed += Leave;
    }

    /// <summary>The name a user object logs in with: its trimmed "name" text, cut to <see cref="MaxNameLength"/>, or "guest".</summary>
    public static string NameOf(JsonObject user)
    {
        string name = (user["name"] is JsonValue value && value.TryGetValue(out string? text) ? text : null)?.Trim() ?? "";
        if (name.Length == 0)
        {
            return "guest";
        }
        return name.Length > MaxNameLength ? name[..MaxNameLength] : name;
    }

    private JsonObject Submit(GameServer server, GameSession session, JsonObject msg)
    {
        long raw = WholeNumber(msg["score"]);
        if (raw is < 0 or > int.MaxValue)
        {
            return new JsonObject { ["code"] = 400, ["message"] = "score must be a whole number from 0 up" };
        }
        string name = NameOf(session.User);
        (int best, int rank) = Board.Submit(name, (int)raw);
        foreach (GameSession other in server.Sessions)
        {
            if (other != session && other.Acknowledged)
            {
                other.Push(ScorePushRoute, new JsonObject { ["name"] = name, ["score"] = raw });
            }
        }
        return new JsonObject { ["code"] = 200, ["best"] = best, ["rank"] = rank };
    }

    // A schema-decoded number arrives as whichever numeric kind the decoder made; JSON text as a double.
    private static long WholeNumber(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return -1;
        }
        if (value.TryGetValue(out long whole))
        {
            return whole;
        }
        if (value.TryGetValue(out uint unsigned))
        {
            return unsigned;
        }
        if (value.TryGetValue(out double real) && real >= 0 && real <= int.MaxValue && real == Math.Floor(real))
        {
            return (long)real;
        }
        return -1;
    }

    private JsonObject BoardReply()
    {
        var entries = new JsonArray();
        foreach ((string name, int score) in Board.Top(BoardSize))
        {
            entries.Add(new JsonObject { ["name"] = name, ["score"] = score });
        }
        return new JsonObject { ["code"] = 200, ["entries"] = entries };
    }

    // The reply's user object: the name the session plays under, or why it may not play.
    private JsonObject Login(GameSession session)
    {
        string name = NameOf(session.User);
        var reply = new JsonObject { ["name"] = name };
        lock (logins)
        {
            // A name stays taken while its session is connected; a session that has ended lets it go.
            if (playing.TryGetValue(name, out GameSession? holder) && holder != session && server?.Sessions.Contains(holder) == true)
            {
                refused.Add(session);
                reply["rejected"] = DuplicateLoginReason;
            }
            else
            {
                playing[name] = session;
            }
        }
        return reply;
    }

    private void KickIfRefused(GameSession session)
    {
        bool wasRefused;
        lock (logins)
        {
            wasRefused = refused.Contains(session);
        }
        if (wasRefused)
        {
            session.Kick(new JsonObject { ["code"] = DuplicateLoginCode, ["reason"] = DuplicateLoginReason });
        }
    }

    private void Leave(GameSession session)
    {
        lock (logins)
        {
            refused.Remove(session);
            string name = NameOf(session.User);
            if (playing.TryGetValue(name, out GameSession? holder) && holder == session)
            {
                playing.Remove(name);
            }
        }
    }
}
