/*
 * Follows a client through lost connections, kicks and refused attempts. GameClient wires the
 * client once: onConnect sends the handshake, so the greeting count rises whenever a connection is
 * accepted, and the push listener stays in place. The tests pump the ClientDriver until a
 * condition holds and then compare its States or ConnectErrors. Those about the timing of attempts
 * use a ManualClock and a port that refuses connections, so that a wait ends only when the test
 * moves the clock.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using BrackenFold.DevServer.Game;
using Corvane.NetClient;

namespace NetClient.Tests;

/// <summary>A client connects again with its listeners: by itself after a loss, on request after a kick, and never by itself after a kick.</summary>
public class ReconnectTests
{
    private const string PushRoute = "game.onNews";
    private const string EchoRoute = "game.gameHandler.echo";

    /// <summary>
    /// Port 0 lets the system pick a free port, read from server.Port after the start; a test that
    /// restarts the server passes that number back in, so that the client finds it again.
    /// </summary>
    private static GameServer StartServer(int port = 0)
    {
        var server = new GameServer(new GameServerOptions { Port = port });
        server.Handle(EchoRoute, (_, msg) => msg);
        server.Start();
        return server;
    }

    /// <summary>A client as a game sets it up once: it greets the server whenever its connection comes up, and listens for pushes.</summary>
    private static (ClientDriver driver, List<string> pushes, Func<int> greetings) GameClient()
    {
        var driver = new ClientDriver();
        var pushes = new List<string>();
        int greeted = 0;
        driver.Client.onConnect = () => driver.Client.connect(new JsonObject { ["name"] = "ann" }, _ => greeted++);
        driver.Client.on(PushRoute, msg => pushes.Add(msg.ToJsonString()));
        // The count is returned as a function, since a plain int in the tuple would be copied at 0
        // and never show later greetings.
        return (driver, pushes, () => greeted);
    }

    [Fact]
    public void After_the_server_goes_away_and_comes_back_the_client_reconnects_by_itself_with_its_listeners()
    {
        GameServer server = StartServer();
        int port = server.Port;
        (ClientDriver driver, List<string> pushes, Func<int> greetings) = GameClient();
        using (driver)
        {
            driver.Client.autoReconnect = true;
            driver.Client.reconnectDelay = 100;
            driver.Client.reconnectMaxDelay = 200;
            driver.Client.initClient("127.0.0.1", port);
            Assert.True(driver.PumpUntil(() => greetings() == 1));
            // The greeting callback tells of the client's side only. The server learns of the
            // acknowledgement separately, so the test waits for both before it cuts the
            // connection.
            Assert.True(driver.PumpUntil(() => server.Sessions.Any(s => s.Acknowledged)));
            server.Dispose();

            // Refused attempts while the server is away, then the server is back on the same port.
            Assert.True(driver.PumpUntil(() => driver.States.Count(s => s == NetWorkState.ERROR) >= 2, 10_000));
            using GameServer back = StartServer(port);
            Assert.True(driver.PumpUntil(() => greetings() == 2, 10_000));
            Assert.True(driver.PumpUntil(() => back.Sessions.Any(s => s.Acknowledged)));
            back.PushAll(PushRoute, new JsonObject { ["n"] = 1 });

            Assert.True(driver.PumpUntil(() => pushes.Count == 1));
            Assert.Equal("""{"n":1}""", pushes[0]);
            Assert.Equal("""{"n":2}""", driver.Request(EchoRoute, new JsonObject { ["n"] = 2 }).ToJsonString());
            // How many refused attempts fall in between depends on timing, so only the first three
            // states and the last two are compared.
            Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED, NetWorkState.DISCONNECTED], driver.States.Take(3));
            Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED], driver.States.TakeLast(2));
        }
    }

    [Fact]
    public void After_a_kick_the_client_stays_offline_until_asked_and_then_connects_again()
    {
        using GameServer server = StartServer();
        (ClientDriver driver, List<string> pushes, Func<int> greetings) = GameClient();
        using (driver)
        {
            driver.Client.autoReconnect = true;
            // Short, so that the 300 ms pump after the kick would give an automatic attempt ample
            // time to show.
            driver.Client.reconnectDelay = 10;
            driver.Client.initClient("127.0.0.1", server.Port);
            Assert.True(driver.PumpUntil(() => greetings() == 1));
            Assert.True(driver.PumpUntil(() => server.Sessions.Any(s => s.Acknowledged)));
            JsonObject? kickReason = null;
            // Copies the reason at the moment of the state change, which shows that kickReason is
            // already set when listeners hear of DISCONNECTED.
            driver.Client.NetWorkStateChangedEvent += state =>
            {
                if (state == NetWorkState.DISCONNECTED)
                    kickReason = driver.Client.kickReason;
            };

            server.Sessions.Single().Kick(new JsonObject { ["code"] = "maintenance", ["reason"] = "back at noon" });

            Assert.True(driver.PumpUntil(() => kickReason is not null));
            Assert.Equal("""{"code":"maintenance","reason":"back at noon"}""", kickReason!.ToJsonString());
            driver.PumpFor(300);
            Assert.False(driver.Client.reconnecting);
            Assert.Equal(NetWorkState.DISCONNECTED, driver.States[^1]);

            driver.Client.reconnect();
            Assert.True(driver.PumpUntil(() => greetings() == 2));
            Assert.Null(driver.Client.kickReason);
            Assert.True(driver.PumpUntil(() => server.Sessions.Any(s => s.Acknowledged)));
            server.PushAll(PushRoute, new JsonObject { ["n"] = 1 });
            Assert.True(driver.PumpUntil(() => pushes.Count == 1));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("6E 6F 74 20 6A 73 6F 6E")]
    [InlineData("5B 31 5D")]
    public void A_kick_without_a_JSON_object_gives_an_empty_reason(string body)
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        using Socket peer = server.AcceptAndGreet(driver);

        // Sent by a RawServer, which can put bytes that are no JSON object into a kick. The client
        // must end with an empty object and not null, the value kickReason has again after a new
        // connection.
        peer.Send(PackageProtocol.encode(PackageType.PKG_KICK, Hex.Bytes(body)));

        Assert.True(driver.PumpUntil(() => driver.States.Contains(NetWorkState.DISCONNECTED)));
        Assert.Equal("{}", driver.Client.kickReason!.ToJsonString());
    }

    [Fact]
    public void Automatic_reconnects_back_off_with_jitter_and_stop_after_the_attempts_allowed()
    {
        int port = RawServer.RefusingPort();
        var clock = new ManualClock();
        using var driver = new ClientDriver(clock);
        driver.Client.autoReconnect = true;
        driver.Client.reconnectDelay = 1000;
        driver.Client.reconnectMaxDelay = 4000;
        driver.Client.reconnectAttempts = 4;
        driver.Client.initClient("127.0.0.1", port);

        // The longest wait before each attempt: the 1000 ms delay doubles with each failure and is
        // capped at reconnectMaxDelay, so the fourth is 4000 and not 8000. Jitter picks a wait in
        // the upper half of that range, 500 to 1000 ms for the first.
        int[] ceilings = [1000, 2000, 4000, 4000];
        for (int failures = 1; failures <= ceilings.Length; failures++)
        {
            int ceiling = ceilings[failures - 1];
            int seen = failures;
            Assert.True(driver.PumpUntil(() => driver.ConnectErrors.Count == seen && driver.Client.reconnecting));
            long failed = clock.Now;
            // One millisecond short of half the ceiling, 499 ms for the first wait, no attempt may
            // start; at the full ceiling it must. In between either is right, so nothing is
            // asserted there.
            clock.Set(failed + ceiling / 2 - 1);
            driver.PumpFor(30);
            Assert.Equal(seen, driver.ConnectErrors.Count);
            Assert.True(driver.Client.reconnecting, $"the attempt after a wait up to {ceiling} ms started before half of it");
            clock.Set(failed + ceiling);
            Assert.True(driver.PumpUntil(() => !driver.Client.reconnecting));
        }

        // Five errors are the first connection plus the four attempts allowed. After them, no
        // advance of the clock may start another.
        Assert.True(driver.PumpUntil(() => driver.ConnectErrors.Count == 5));
        clock.Advance(1_000_000);
        driver.PumpFor(100);
        Assert.Equal(5, driver.ConnectErrors.Count);
        Assert.False(driver.Client.reconnecting);
    }

    [Fact]
    public void Turning_automatic_reconnects_off_drops_the_attempt_that_was_waiting()
    {
        int port = RawServer.RefusingPort();
        var clock = new ManualClock();
        using var driver = new ClientDriver(clock);
        driver.Client.autoReconnect = true;
        driver.Client.initClient("127.0.0.1", port);
        // Waits until an attempt is pending, or switching off would have nothing to drop.
        Assert.True(driver.PumpUntil(() => driver.ConnectErrors.Count == 1 && driver.Client.reconnecting));

        driver.Client.autoReconnect = false;

        // Checked without pumping first: the assignment itself must drop the attempt.
        Assert.False(driver.Client.reconnecting);
        clock.Advance(1_000_000);
        driver.PumpFor(100);
        Assert.Single(driver.ConnectErrors);
        Assert.Equal(1, driver.States.Count(state => state == NetWorkState.CONNECTING));
    }
}
