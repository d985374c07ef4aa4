/*
 * Exercises the network client over real loopback sockets, from connecting and the handshake to
 * requests, pushes, heartbeats, timeouts and disposal. Most tests talk to a GameServer from
 * StartServer, while those that need a silent or hand-scripted peer use RawServer. ClientDriver
 * stands in for the main thread: the client's callbacks run inside ProcessEvents, so a test has to
 * pump before it can see a state change or a response. Server handlers can run on other threads,
 * so their effects are polled for or kept in concurrent collections.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using BrackenFold.DevServer.Game;
using Corvane.NetClient;

namespace NetClient.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because several of
/// them measure intervals in real time.
/// </summary>
[Collection(TimingCollection.Name)]
public class ClientTests
{
    private const string MoveRoute = "game.gameHandler.move";
    private const string EchoRoute = "game.gameHandler.echo";
    private const string ChatRoute = "game.gameHandler.chat";
    private const string PushRoute = "game.onMove";

    /// <summary>
    /// The "who" field refers to a message named "player", so each schema that embeds these fields
    /// must define "player" beside them, as StartServer does.
    /// </summary>
    private const string MoveFields = """
        {"fields":{"x":{"type":"sint32","id":1},"name":{"type":"string","id":2},
                   "path":{"type":"uint32","id":3,"rule":"repeated"},"who":{"type":"player","id":4}}}
        """;

    private const string Player = """{"fields":{"id":{"type":"uint64","id":1},"hp":{"type":"float","id":2}}}""";

    /// <summary>
    /// Only these two routes have a number; the echo and chat routes travel by name even when the
    /// dictionary is on, so one run covers both forms.
    /// </summary>
    private static readonly Dictionary<string, ushort> Dict = new() { [MoveRoute] = 1, [PushRoute] = 2 };

    private static JsonObject Obj(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// Covers a negative number, non-ASCII text, a repeated field with a value above one byte and a
    /// nested message. The 0.5 is exact in a 32-bit float, so the payload can be compared as JSON
    /// text after a round trip.
    /// </summary>
    private static JsonObject MovePayload() => Obj("""{"x":-5,"name":"名字","path":[1,2,300],"who":{"id":7,"hp":0.5}}""");

    /// <summary>
    /// Starts a server with each handshake extra switched on or off. Schema keys are the route with
    /// its dots removed, so "game.gameHandler.move" becomes "gamegameHandlermove". The server's
    /// schemas sit under "nested" and the client's do not, so both layouts get parsed. A heartbeat
    /// of 0 means none.
    /// </summary>
    private static GameServer StartServer(bool dict = false, bool protos = false, bool user = false, int heartbeat = 0)
    {
        var server = new GameServer(new GameServerOptions
        {
            HeartbeatSeconds = heartbeat,
            Dict = dict ? Dict : null,
            ClientProtos = protos ? Obj($$$"""{"gamegameHandlermove":{{{MoveFields}}},"player":{{{Player}}}}""") : null,
            ServerProtos = protos ? Obj($$$"""{"nested":{"gamegameHandlermove":{{{MoveFields}}},"gameonMove":{{{MoveFields}}},"player":{{{Player}}}}}""") : null,
            User = user ? session => new JsonObject { ["greeting"] = "hello " + session.User["name"] } : null,
        });
        server.Handle(MoveRoute, (_, msg) => msg.DeepClone().AsObject());
        server.Handle(EchoRoute, (_, msg) => msg.DeepClone().AsObject());
        server.Start();
        return server;
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void Requests_notifications_and_pushes_work_with_and_without_dict_protos_and_user(bool dict, bool protos, bool user)
    {
        using GameServer server = StartServer(dict, protos, user);
        var chats = new ConcurrentQueue<string>();
        server.Handle(ChatRoute, (_, msg) =>
        {
            chats.Enqueue(msg["text"]!.GetValue<string>());
            return null;
        });
        GameSession? session = null;
        server.SessionReady += ready => session = ready;
        using var driver = new ClientDriver();

        JsonObject reply = driver.Handshake(server.Port, user ? new JsonObject { ["name"] = "ann" } : null);

        Assert.Equal(user ? """{"greeting":"hello ann"}""" : "{}", reply.ToJsonString());
        MessageProtocol codec = driver.Client.protocol!.messageProtocol!;
        // The client encodes with the client schemas (move and player, so 2) and decodes with the
        // server schemas (move, onMove and player, so 3). With an option off, its table must be
        // empty.
        Assert.Equal((dict ? 2 : 0, protos ? 2 : 0, protos ? 3 : 0), (codec.dict.Count, codec.encodeProtos.Count, codec.decodeProtos.Count));
        Assert.Equal(MovePayload().ToJsonString(), driver.Request(MoveRoute, MovePayload()).ToJsonString());
        // The echo route has neither a number nor a schema, so this payload, with its nested null,
        // goes as plain JSON in all four cases.
        Assert.Equal("""{"a":[1,{"b":null}]}""", driver.Request(EchoRoute, Obj("""{"a":[1,{"b":null}]}""")).ToJsonString());
        Assert.Equal(404, driver.Request("game.nowhere", []).AsObject()["code"]!.GetValue<int>());

        driver.Client.notify(ChatRoute, new JsonObject { ["text"] = "hi" });
        Assert.True(SpinWait.SpinUntil(() => chats.Count == 1, 5000));

        var pushes = new List<string>();
        // Registering a second handler for a route replaces the first: "first" must never show up
        // in the list.
        driver.Client.on(PushRoute, _ => pushes.Add("first"));
        driver.Client.on(PushRoute, data =>
        {
            driver.Record();
            pushes.Add(data.ToJsonString());
        });
        // The server raises SessionReady on its own side, possibly after the client already has
        // its handshake reply, so the session is waited for before use.
        Assert.True(driver.PumpUntil(() => session is not null));
        // A push that nobody listens for must be dropped without disturbing the one sent after it.
        session!.Push("game.unheard", []);
        server.PushAll(PushRoute, MovePayload());
        Assert.True(driver.PumpUntil(() => pushes.Count == 1));
        Assert.Equal(MovePayload().ToJsonString(), pushes[0]);
        driver.Client.remove(PushRoute);
        session.Push(PushRoute, MovePayload());
        // Pumping on gives the last push time to arrive; without it the check would pass even if
        // remove did nothing.
        driver.PumpFor(100);
        Assert.Single(pushes);

        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED], driver.States);
        Assert.All(driver.CallbackThreads, thread => Assert.Equal(Environment.CurrentManagedThreadId, thread));
    }

    [Fact]
    public void Heartbeats_go_every_interval_and_silence_for_two_intervals_reports_TIMEOUT()
    {
        using GameServer server = StartServer(heartbeat: 1);
        using var driver = new ClientDriver();
        driver.Handshake(server.Port);
        GameSession session = Assert.Single(server.Sessions);

        driver.PumpFor(3300);
        IReadOnlyList<long> beats = session.HeartbeatTimes;
        // Beats one second apart fall at about 1, 2 and 3 seconds, so 3.3 seconds hold three, or
        // four if one comes early. The average gap is the whole span over the number of gaps:
        // beats at 1000, 2000 and 3050 ms give 2050 / 2 = 1025.
        Assert.InRange(beats.Count, 3, 4);
        // Single ticks may come late on a busy machine; the timer keeps its period on average.
        Assert.InRange((beats[^1] - beats[0]) / (beats.Count - 1), 850, 1250);
        Assert.Equal(NetWorkState.CONNECTED, driver.Client.netWorkState);

        server.AnswerHeartbeats = false;
        var silence = Stopwatch.StartNew();
        Assert.True(driver.PumpUntil(() => driver.States.Contains(NetWorkState.TIMEOUT), 6000));

        // The limit of two seconds counts from the last sign of the server, which may be up to a
        // second old when the stopwatch starts. TIMEOUT can therefore come after little more than
        // one second, and the upper bound leaves room for a slow machine.
        Assert.InRange(silence.ElapsedMilliseconds, 900, 4500);
        Assert.Equal(ProtocolState.closed, driver.Client.protocol!.state);
        Assert.True(SpinWait.SpinUntil(() => server.Sessions.Count == 0, 5000));
    }

    [Fact]
    public void A_reply_without_heartbeat_runs_no_timer()
    {
        using GameServer server = StartServer(heartbeat: 0);
        using var driver = new ClientDriver();
        driver.Handshake(server.Port);

        // Longer than one second, the shortest interval in whole seconds, so a timer started by
        // mistake would have sent a beat.
        driver.PumpFor(1200);

        Assert.Equal(NetWorkState.CONNECTED, driver.Client.netWorkState);
        Assert.Empty(Assert.Single(server.Sessions).HeartbeatTimes);
    }

    /// <summary>
    /// The second start must not leave the first timer running where stop cannot reach it. The
    /// server asks for no heartbeat, so any beat it records would come from this service, and the
    /// 1.5 second wait is longer than the service's interval.
    /// </summary>
    [Fact]
    public void A_heartbeat_service_started_twice_sends_nothing_after_stop()
    {
        using GameServer server = StartServer(heartbeat: 0);
        using var driver = new ClientDriver();
        driver.Handshake(server.Port);
        var service = new HeartBeatService(1, driver.Client.protocol!);

        service.start();
        service.start();
        service.stop();

        Thread.Sleep(1500);
        Assert.Empty(Assert.Single(server.Sessions).HeartbeatTimes);
    }

    [Fact]
    public void A_handshake_reply_handed_to_a_working_session_changes_nothing()
    {
        using GameServer server = StartServer(dict: true);
        using var driver = new ClientDriver();
        driver.Handshake(server.Port);
        Protocol session = driver.Client.protocol!;
        JsonObject? response = null;
        driver.Client.request(EchoRoute, Obj("""{"n":1}"""), data => response = data);

        // This reply carries a heartbeat of 1 and no dictionary. Had the working session accepted
        // it, the interval would no longer be 0 and the two dictionary entries could be lost, and
        // the request still in flight must keep its callback.
        session.processHandshakeData(Obj("""{"code":200,"sys":{"heartbeat":1}}"""));

        Assert.True(driver.PumpUntil(() => response is not null), "the pending request lost its response");
        Assert.Equal((2, 0), (session.messageProtocol!.dict.Count, session.heartBeatService!.interval));
    }

    [Fact]
    public void A_kick_reports_DISCONNECTED_once()
    {
        using GameServer server = StartServer();
        using var driver = new ClientDriver();
        driver.Handshake(server.Port);

        Assert.Single(server.Sessions).Kick();

        Assert.True(driver.PumpUntil(() => driver.States.Contains(NetWorkState.DISCONNECTED)));
        // Keeps pumping after the first report so that a second one, for instance from the socket
        // closing after the kick, would be counted.
        driver.PumpFor(200);
        Assert.Equal(1, driver.States.Count(state => state == NetWorkState.DISCONNECTED));
        Assert.Equal(ProtocolState.closed, driver.Client.protocol!.state);
        Assert.True(SpinWait.SpinUntil(() => server.Sessions.Count == 0, 5000));
    }

    [Fact]
    public async Task A_server_that_never_answers_the_handshake_times_it_out_closes_and_is_tried_again()
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        driver.Client.connectTimeout = 300;
        driver.Client.autoReconnect = true;
        driver.Client.reconnectDelay = 50;
        // Replaces the driver's own callback, so Connects stays 0 here. The handshake is sent
        // again on each new connection, which the second try relies on.
        driver.Client.onConnect = () => driver.Client.connect();

        driver.Client.initClient("127.0.0.1", server.Port);
        using Socket first = server.Accept();
        // The handshake is sent from onConnect, which runs only while pumping, so the test waits
        // for bytes to be there before it reads the socket.
        Assert.True(driver.PumpUntil(() => first.Available > 0), "no handshake was sent");
        Assert.Equal(PackageType.PKG_HANDSHAKE, RawServer.Read(first).type);

        Assert.True(driver.PumpUntil(() => driver.States.Contains(NetWorkState.TIMEOUT)), "the unanswered handshake never timed out");
        // The client hung up on the silent server, and came back for another try.
        Assert.Equal(0, first.Receive(new byte[16]));
        // Accept blocks, so it runs on a pool thread while this thread goes on pumping. The task
        // is finished by the time it is awaited, so the test carries on without switching threads.
        Task<Socket> retry = Task.Run(server.Accept);
        Assert.True(driver.PumpUntil(() => retry.IsCompleted), "the client did not try again");
        using Socket second = await retry;
        Assert.True(driver.PumpUntil(() => second.Available > 0), "no handshake on the second try");
        Assert.Equal(PackageType.PKG_HANDSHAKE, RawServer.Read(second).type);
        // An unanswered handshake is a timeout on a connection that did come up, so onConnectError
        // must stay silent.
        Assert.Empty(driver.ConnectErrors);
    }

    [Fact]
    public void A_refused_connection_reports_ERROR_with_one_onConnectError()
    {
        int port = RawServer.RefusingPort();
        using var driver = new ClientDriver();

        driver.Client.initClient("127.0.0.1", port);

        Assert.True(driver.PumpUntil(() => driver.States.Contains(NetWorkState.ERROR)));
        // Leaves time for a repeated error report, which the single-item check below would catch.
        driver.PumpFor(100);
        Assert.Contains("refused", Assert.Single(driver.ConnectErrors));
        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.ERROR], driver.States);
    }

    /// <summary>
    /// "::1" is an IPv6 literal, and names under "invalid" are reserved so that they never resolve.
    /// Neither gives an IPv4 address, so port 1 is never tried. Two reports are expected and both
    /// read ERROR, unlike a refused connection, where CONNECTING is seen first.
    /// </summary>
    [Theory]
    [InlineData("::1")]
    [InlineData("no-such-host.invalid")]
    public void A_host_without_an_IPv4_address_reports_ERROR_without_onConnectError(string host)
    {
        using var driver = new ClientDriver();

        driver.Client.initClient(host, 1);

        Assert.True(driver.PumpUntil(() => driver.States.Count == 2));
        Assert.Equal([NetWorkState.ERROR, NetWorkState.ERROR], driver.States);
        Assert.Empty(driver.ConnectErrors);
    }

    [Fact]
    public void Connect_reports_CONNECTING_then_onConnect_then_CONNECTED_in_separate_passes()
    {
        using GameServer server = StartServer();
        using var driver = new ClientDriver();
        // Pumping before initClient must be harmless and run no callback.
        driver.Client.ProcessEvents();
        Assert.Empty(driver.CallbackThreads);

        driver.Client.initClient("127.0.0.1", server.Port);
        Assert.True(driver.PumpUntil(() => driver.Connects == 1));

        // PumpUntil tests its condition after each ProcessEvents, so it stops right after the pass
        // that ran onConnect. The state is already CONNECTED then, but its report waits for the
        // next pass.
        Assert.Equal(NetWorkState.CONNECTED, driver.Client.netWorkState);
        Assert.DoesNotContain(NetWorkState.CONNECTED, driver.States);
        driver.Client.ProcessEvents();
        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.CONNECTED], driver.States);
    }

    [Fact]
    public void Request_ids_count_up_are_used_up_before_the_handshake_survive_a_failed_encoding_and_skip_ids_in_flight_after_a_wrap()
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        driver.Open(server.Port);
        // Sent before the handshake, this request never reaches the server, yet it uses up id 1.
        Assert.Equal(1u, driver.Client.request(EchoRoute, [], null));
        using Socket peer = server.Accept();
        driver.Client.connect();
        server.ReadPackage(peer);
        // The reply is written by hand with an empty "sys", so there is no dictionary and no
        // heartbeat to mix with the requests read from the socket below.
        peer.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, "{\"code\":200,\"sys\":{}}"u8.ToArray()));
        Assert.True(driver.PumpUntil(() => driver.Client.protocol!.state == ProtocolState.working));
        // Takes the acknowledgement off the socket, so that the packages left to read are requests
        // only.
        Assert.Equal(PackageType.PKG_HANDSHAKE_ACK, server.ReadPackage(peer).type);

        // A route of 256 characters is too long to encode. The failed request must leave no
        // callback behind and must not use up its id, so the next request still gets 2.
        Assert.Throws<RouteTooLongException>(() => driver.Client.request(new string('r', 256), [], _ => { }));
        Assert.Equal((2u, 0), (driver.Client.reqId, driver.Client.eventManager.callBackMap.Count));
        Assert.Equal(2u, driver.Client.request(EchoRoute, [], _ => { }));

        // Sets the counter to its highest value to reach the wrap without four billion requests.
        // The id after it is 1 and not 0.
        driver.Client.reqId = uint.MaxValue;
        Assert.Equal(uint.MaxValue, driver.Client.request(EchoRoute, [], _ => { }));
        // Id 1 was reported as not sent and is free again; after the next wrap 2^32 − 1, 1 and 2 wait for responses.
        Assert.Equal(1u, driver.Client.request(EchoRoute, [], _ => { }));
        driver.Client.reqId = uint.MaxValue;
        // Counting on from the highest id passes over 0, then over 1 and 2, which still wait for
        // responses, and arrives at 3.
        Assert.Equal(3u, driver.Client.request(EchoRoute, [], _ => { }));
        // The server sees the ids in sending order, and 1 comes after the highest value because
        // the first request with that id was never sent.
        Assert.Equal([2u, uint.MaxValue, 1u, 3u], [.. Enumerable.Range(0, 4).Select(_ => RawServer.ReadRequestId(peer))]);
    }

    [Fact]
    public void A_request_from_the_handshake_callback_is_sent_and_one_without_a_callback_still_uses_an_id()
    {
        using GameServer server = StartServer();
        var seen = new ConcurrentQueue<int>();
        server.Handle(ChatRoute, (_, msg) =>
        {
            seen.Enqueue(msg["n"]!.GetValue<int>());
            return msg;
        });
        using var driver = new ClientDriver();
        driver.Open(server.Port);
        JsonObject? response = null;

        driver.Client.connect(_ =>
        {
            // No callback is given, but the request still takes id 1 and the next takes 2, so
            // reqId, the id to hand out next, ends at 3.
            driver.Client.request(ChatRoute, Obj("""{"n":1}"""), null);
            driver.Client.request(ChatRoute, Obj("""{"n":2}"""), data => response = data);
        });

        Assert.True(driver.PumpUntil(() => response is not null));
        Assert.Equal([1, 2], seen);
        Assert.Equal(3u, driver.Client.reqId);
    }

    [Fact]
    public void Misuse_of_the_client_fails_clearly()
    {
        using GameServer server = StartServer();
        using var driver = new ClientDriver();

        // The order of calls matters: connect and reconnect fail here for want of initClient, and
        // after the handshake they fail because a session is already running.
        Assert.Throws<InvalidOperationException>(() => driver.Client.connect());
        Assert.Contains("initClient", Assert.Throws<InvalidOperationException>(() => driver.Client.reconnect()).Message);
        driver.Handshake(server.Port);
        Assert.Contains("already", Assert.Throws<InvalidOperationException>(() => driver.Client.connect()).Message);
        Assert.Throws<InvalidOperationException>(() => driver.Client.initClient("127.0.0.1", server.Port));
        Assert.Throws<InvalidOperationException>(() => driver.Client.reconnect());
        Assert.Throws<ArgumentOutOfRangeException>(() => driver.Client.request(EchoRoute, [], null, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => driver.Client.requestTimeout = -1);
        // Zero is refused as a reconnect delay, while the two checks above use negative values.
        Assert.Throws<ArgumentOutOfRangeException>(() => driver.Client.reconnectDelay = 0);

        driver.Client.disconnect();
        // Each disconnect call reports, even when the client is already disconnected, hence the
        // count of two.
        driver.Client.disconnect();
        driver.PumpFor(50);
        Assert.Equal(2, driver.States.Count(state => state == NetWorkState.DISCONNECTED));

        driver.Client.Dispose();
        Assert.Throws<ObjectDisposedException>(() => driver.Client.initClient("127.0.0.1", server.Port));
        Assert.Throws<ObjectDisposedException>(() => driver.Client.reconnect());
        Assert.Throws<ObjectDisposedException>(() => driver.Client.connect());
        Assert.Throws<ObjectDisposedException>(() => driver.Client.request(EchoRoute, [], _ => { }));
        // A request refused after disposal must not leave its callback registered. The driver
        // disposes the client once more at the end of the test, so Dispose has to bear a second
        // call.
        Assert.Empty(driver.Client.eventManager.callBackMap);
    }

    [Fact]
    public void After_disposal_no_worker_sends_or_queues_anything()
    {
        using GameServer server = StartServer(heartbeat: 1);
        using var driver = new ClientDriver();
        driver.Handshake(server.Port);
        GameSession session = Assert.Single(server.Sessions);
        using var closed = new ManualResetEventSlim();
        // Subscribed before Dispose, or the close could happen unseen and the wait would run out.
        server.SessionClosed += _ => closed.Set();

        driver.Client.Dispose();

        Assert.True(closed.Wait(5000), "the socket stayed open");
        // Counted only after the server saw the socket close. The following 1.5 seconds span more
        // than one heartbeat interval, so a timer still running would have had its turn.
        int beats = session.HeartbeatTimes.Count;
        Thread.Sleep(1500);
        Assert.Equal(beats, session.HeartbeatTimes.Count);
        // Nothing has pumped since Dispose, so an event queued by a worker would still be here.
        Assert.Empty(driver.Client.queue.eventQueue);
        Assert.Equal(ProtocolState.closed, driver.Client.protocol!.state);
    }

    [Fact]
    public void A_disconnect_while_connecting_reports_nothing_but_DISCONNECTED()
    {
        using GameServer server = StartServer();
        using var driver = new ClientDriver();

        driver.Client.initClient("127.0.0.1", server.Port);
        // Disconnects before any pumping, while the connection attempt may still be under way. The
        // 200 ms that follow give a late success time to show itself, and it must neither run
        // onConnect nor create a protocol. Both reports read DISCONNECTED, so CONNECTING is never
        // seen.
        driver.Client.disconnect();
        driver.PumpFor(200);

        Assert.Equal([NetWorkState.DISCONNECTED, NetWorkState.DISCONNECTED], driver.States);
        Assert.Equal(0, driver.Connects);
        Assert.Null(driver.Client.protocol);
    }
}
