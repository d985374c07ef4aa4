/*
 * Tracks what request callbacks receive when a response is on time, late or never comes. Request
 * sends on a fixed route and records answers with their request id, so a test can compare the
 * whole sequence and catch a second answer as well as a missing one. A RawServer plays the peer
 * and chooses when to respond, and a ManualClock, where used, lets time-outs fall due only when
 * the test advances it. Answers arrive while the driver pumps, so a test pumps after the event it
 * causes.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Corvane.NetClient;

namespace NetClient.Tests;

/// <summary>Every request is answered once: by its response, or by one failure when it times out, is cancelled or is lost.</summary>
public class RequestFailureTests
{
    private const string Route = "game.gameHandler.slow";

    /// <summary>What each callback got, in order, by request id.</summary>
    private sealed class Answers
    {
        public List<(uint id, string answer)> All { get; } = [];

        /// <summary>
        /// Takes a function and not a number, since the callback must be handed over before request
        /// returns the id; the id is read when the answer comes.
        /// </summary>
        public Action<JsonObject> For(Func<uint> id) => data => All.Add((id(), data.ToJsonString()));

        public string[] Of(uint id) => [.. All.Where(a => a.id == id).Select(a => a.answer)];
    }

    /// <summary>
    /// Three braces mark the inserted values, so the JSON's own double braces stay literal. The
    /// result is compared as text, which makes the member order part of the check.
    /// </summary>
    private static string Failure(int code, string reason, uint id) =>
        $$$"""{"error":{"code":{{{code}}},"reason":"{{{reason}}}","id":{{{id}}},"route":"{{{Route}}}"}}""";

    private static uint Request(ClientDriver driver, Answers answers, int? timeout = null)
    {
        uint id = 0;
        // Without a timeout argument the client-wide requestTimeout applies; 0 means that the
        // request never times out.
        id = timeout is int ms
            ? driver.Client.request(Route, [], answers.For(() => id), ms)
            : driver.Client.request(Route, [], answers.For(() => id));
        return id;
    }

    [Fact]
    public void A_request_times_out_once_after_the_client_wide_or_its_own_time_out_and_a_late_response_is_dropped()
    {
        using var server = new RawServer();
        var clock = new ManualClock();
        using var driver = new ClientDriver(clock);
        using Socket peer = server.AcceptAndGreet(driver);
        driver.Client.requestTimeout = 1000;
        var answers = new Answers();

        uint clientWide = Request(driver, answers);
        uint ownTimeout = Request(driver, answers, timeout: 300);
        uint never = Request(driver, answers, timeout: 0);
        uint answered = Request(driver, answers);
        Assert.Equal([clientWide, ownTimeout, never, answered], [.. Enumerable.Range(0, 4).Select(_ => RawServer.ReadRequestId(peer))]);

        // One millisecond short of ownTimeout's 300, so nothing may be reported yet; the next one
        // makes it due.
        clock.Advance(299);
        driver.PumpFor(50);
        Assert.Empty(answers.All);
        clock.Advance(1);
        Assert.True(driver.PumpUntil(() => answers.All.Count == 1));
        Assert.Equal([Failure(1, "timeout", ownTimeout)], answers.Of(ownTimeout));

        peer.Send(RawServer.Response(answered, """{"n":1}"""));
        Assert.True(driver.PumpUntil(() => answers.All.Count == 2));
        // 299 + 1 + 700 reaches the client-wide 1000. The request answered meanwhile had the same
        // time-out and must not be reported again.
        clock.Advance(700);
        Assert.True(driver.PumpUntil(() => answers.All.Count == 3));
        Assert.Equal([Failure(1, "timeout", clientWide)], answers.Of(clientWide));

        // Responses after the time-outs reach nobody; the request without a time-out still gets its own.
        peer.Send([.. RawServer.Response(clientWide, "{}"), .. RawServer.Response(ownTimeout, "{}"), .. RawServer.Response(never, """{"n":3}""")]);
        Assert.True(driver.PumpUntil(() => answers.All.Count == 4));
        clock.Advance(100_000);
        driver.PumpFor(100);
        Assert.Equal([(ownTimeout, Failure(1, "timeout", ownTimeout)), (answered, """{"n":1}"""), (clientWide, Failure(1, "timeout", clientWide)), (never, """{"n":3}""")], answers.All);
        // Ids that timed out must leave reqMap as answered ones do, or it would grow with each
        // lost response.
        Assert.Empty(driver.Client.protocol!.messageProtocol!.reqMap);
    }

    [Fact]
    public void A_response_queued_before_the_time_out_passed_still_wins()
    {
        using var server = new RawServer();
        var clock = new ManualClock();
        using var driver = new ClientDriver(clock);
        using Socket peer = server.AcceptAndGreet(driver);
        var answers = new Answers();
        uint id = Request(driver, answers, timeout: 100);
        RawServer.ReadRequestId(peer);

        peer.Send(RawServer.Response(id, """{"n":1}"""));
        // Waits for the response to be queued without pumping, so it is still undelivered when the
        // clock reaches 100. The next pump then finds both the response and the time-out due, and
        // the response has to win.
        Assert.True(SpinWait.SpinUntil(() => driver.Client.queue.MayHaveEvents, 5000));
        clock.Advance(100);
        driver.PumpFor(100);

        Assert.Equal(["""{"n":1}"""], answers.Of(id));
    }

    [Fact]
    public void A_cancelled_request_is_never_answered()
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        using Socket peer = server.AcceptAndGreet(driver);
        // Shorter than the 250 ms pump at the end, so a time-out left behind by the cancelled
        // request would show.
        driver.Client.requestTimeout = 100;
        var answers = new Answers();
        uint cancelled = Request(driver, answers);
        uint kept = Request(driver, answers, timeout: 0);
        RawServer.ReadRequestId(peer);
        RawServer.ReadRequestId(peer);

        Assert.True(driver.Client.cancel(cancelled));
        Assert.False(driver.Client.cancel(cancelled));
        Assert.False(driver.Client.cancel(999));
        // The cancelled request's response goes first, so once kept is answered the other has
        // already been read.
        peer.Send([.. RawServer.Response(cancelled, "{}"), .. RawServer.Response(kept, """{"n":2}""")]);

        Assert.True(driver.PumpUntil(() => answers.All.Count == 1));
        driver.PumpFor(250);
        Assert.Equal([(kept, """{"n":2}""")], answers.All);
    }

    [Fact]
    public void A_request_with_no_working_session_is_reported_not_sent_from_ProcessEvents()
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        var answers = new Answers();

        uint beforeAnyConnection = Request(driver, answers);
        // The failure must wait for a pump and not reach the callback inside request, so that the
        // caller has the id before the callback runs.
        Assert.Empty(answers.All);
        driver.Open(server.Port);
        uint beforeTheHandshake = Request(driver, answers);

        Assert.True(driver.PumpUntil(() => answers.All.Count == 2));
        Assert.Equal([(1u, Failure(2, "notConnected", 1)), (2u, Failure(2, "notConnected", 2))], answers.All);
        Assert.Equal((1u, 2u), (beforeAnyConnection, beforeTheHandshake));
    }

    public static TheoryData<string, int, string> SessionEnds => new()
    {
        { "disconnect", 3, "disconnected" },
        { "kick", 4, "kicked" },
        { "close", 5, "connectionLost" },
        { "silence", 6, "heartbeatTimeout" },
        { "dispose", 7, "disposed" },
    };

    [Theory]
    [MemberData(nameof(SessionEnds))]
    public void Requests_in_flight_when_the_session_ends_are_answered_once_with_the_reason_and_nothing_follows(string end, int code, string reason)
    {
        using var server = new RawServer();
        var clock = new ManualClock();
        using var driver = new ClientDriver(clock);
        using Socket peer = server.AcceptAndGreet(driver, """{"code":200,"sys":{"heartbeat":1}}""");
        driver.Client.requestTimeout = 500;
        var answers = new Answers();
        uint first = Request(driver, answers);
        uint second = Request(driver, answers);
        // Neither this request without a callback nor the cancelled one after it may add an answer
        // or leave an entry in callBackMap.
        driver.Client.request(Route, [], null);
        uint cancelled = Request(driver, answers);
        Assert.True(driver.Client.cancel(cancelled));

        switch (end)
        {
            case "disconnect":
                driver.Client.disconnect();
                break;
            case "kick":
                peer.Send(PackageProtocol.encode(PackageType.PKG_KICK));
                break;
            case "close":
                peer.Shutdown(SocketShutdown.Both);
                break;
            case "silence":
                // No pump may come between these two calls: 2001 ms is also past the 500 ms
                // request time-out, and a pump could report that first. The direct sendHeartBeat
                // call is what notices the silence, with heartbeat 1 agreed in the handshake.
                clock.Advance(2001);
                driver.Client.protocol!.heartBeatService!.sendHeartBeat();
                break;
            case "dispose":
                driver.Client.Dispose();
                break;
        }

        Assert.True(driver.PumpUntil(() => answers.All.Count == 2));
        // Far past the 500 ms time-out, so a request already failed by the session's end would
        // show a second answer here.
        clock.Advance(10_000);
        driver.PumpFor(200);
        Assert.Equal([(first, Failure(code, reason, first)), (second, Failure(code, reason, second))], answers.All);
        Assert.Empty(driver.Client.eventManager.callBackMap);
    }
}
