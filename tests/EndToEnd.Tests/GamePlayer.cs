using System.Text.Json.Nodes;
using Corvane.NetClient;

namespace EndToEnd.Tests;

/// <summary>A game-server client as the game drives it: it logs in with a name, pumps its events and records pushes and states.</summary>
public sealed class GamePlayer : IDisposable
{
    public GamePlayer(int port, string name)
    {
        Client.NetWorkStateChangedEvent += state =>
        {
            States.Add(state);
            if (state == NetWorkState.DISCONNECTED && Client.kickReason is JsonObject kick)
                Kick = kick.ToJsonString();
        };
        // Push listeners go on once the login is accepted, as the game adds them.
        Client.onConnect = () => Client.connect(new JsonObject { ["name"] = name }, user =>
        {
            Client.on("leaf.onScore", msg => Scores.Add(msg["name"] + ":" + msg["score"]));
            Rejected = user["rejected"]?.GetValue<string>();
            LoggedInAs = user["name"]?.GetValue<string>();
        });
        Client.initClient("127.0.0.1", port);
    }

    public CorvaneClient Client { get; } = new();

    public string? LoggedInAs { get; private set; }

    /// <summary>Why the handshake reply says the login is refused, if it does.</summary>
    public string? Rejected { get; private set; }

    /// <summary>The kick's reason object as JSON text, once kicked.</summary>
    public string? Kick { get; private set; }

    public List<string> Scores { get; } = [];

    public List<NetWorkState> States { get; } = [];

    public bool PumpUntil(Func<bool> done, int timeoutMs = 5000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < deadline)
        {
            Client.ProcessEvents();
            if (done())
            {
                return true;
            }
            Thread.Sleep(2);
        }
        return false;
    }

    public JsonObject Request(string route, JsonObject msg)
    {
        JsonObject? reply = null;
        Client.request(route, msg, data => reply = data);
        Assert.True(PumpUntil(() => reply != null), $"no reply to {route}");
        return reply!;
    }

    public void Dispose() => Client.Dispose();
}
