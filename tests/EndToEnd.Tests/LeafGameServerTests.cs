/*
 * Tests the sample game's server rules for scores, ranking, pushes and names by talking to a real
 * server over loopback sockets. Each test starts its own service with port 0 and connects to the
 * port the service then reports, so tests do not compete for a fixed one. GamePlayer wraps the
 * shell's client, and its PumpUntil runs until an expected state is reached or time runs out. One
 * test speaks the wire protocol by hand instead, to stop halfway through a login.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using BrackenFold.DevServer.Game;
using Corvane.NetClient;

namespace EndToEnd.Tests;

/// <summary>The sample game's server logic over real sockets, with the shell's own client.</summary>
public class LeafGameServerTests
{
    [Fact]
    public async Task Scores_go_in_schema_encoded_the_board_ranks_best_scores_and_other_players_hear_each_score()
    {
        await using var service = new GameServerService(0);
        await service.StartAsync();
        // The spaces around the name check that the server trims it: the login below must come
        // back as "ann".
        using var ann = new GamePlayer(service.Port, "  ann  ");
        using var bob = new GamePlayer(service.Port, "bob");
        Assert.True(ann.PumpUntil(() => ann.LoggedInAs != null) && bob.PumpUntil(() => bob.LoggedInAs != null));
        // The server pushes only to sessions whose acknowledgement it has read; a login's callback can run before that.
        Assert.True(SpinWait.SpinUntil(() => service.Server!.Sessions.Count(s => s.Acknowledged) == 2, 5000));
        Assert.Equal("ann", ann.LoggedInAs);
        // Schemas are keyed by the route without its dots. Finding the key shows that the client
        // has a schema for this route, so the submits below go out encoded by it.
        Assert.True(ann.Client.protocol!.messageProtocol!.encodeProtos.ContainsKey(LeafGameService.SubmitRoute.Replace(".", "")));

        Assert.Equal("""{"code":200,"best":12,"rank":1}""", ann.Request(LeafGameService.SubmitRoute, Score(12)).ToJsonString());
        // Bob's 20 passes ann's 12, which puts him first and makes ann second in her next answer.
        Assert.Equal("""{"code":200,"best":20,"rank":1}""", bob.Request(LeafGameService.SubmitRoute, Score(20)).ToJsonString());
        // A lower score keeps the best one; a tie does not pass the earlier holder.
        Assert.Equal("""{"code":200,"best":12,"rank":2}""", ann.Request(LeafGameService.SubmitRoute, Score(3)).ToJsonString());
        Assert.Equal(
            """{"code":200,"entries":[{"name":"bob","score":20},{"name":"ann","score":12}]}""",
            bob.Request(LeafGameService.BoardRoute, []).ToJsonString());

        // Each hears the other's scores, not its own.
        Assert.True(ann.PumpUntil(() => ann.Scores.Count == 1) && bob.PumpUntil(() => bob.Scores.Count == 2));
        Assert.Equal(["bob:20"], ann.Scores);
        // Ann's 3 is pushed although her best stays 12: others hear each submitted score, not only
        // a new best.
        Assert.Equal(["ann:12", "ann:3"], bob.Scores);
    }

    [Fact]
    public async Task A_second_login_under_a_playing_name_is_told_why_and_kicked_while_the_first_plays_on()
    {
        await using var service = new GameServerService(0);
        await service.StartAsync();
        using var first = new GamePlayer(service.Port, "ann");
        Assert.True(first.PumpUntil(() => first.LoggedInAs != null));
        using var second = new GamePlayer(service.Port, "ann");

        // The disconnect comes last, so by then the reason for the refusal and the kick message
        // can both be read.
        Assert.True(second.PumpUntil(() => second.States.Contains(NetWorkState.DISCONNECTED)));
        Assert.Equal(LeafGameService.DuplicateLoginReason, second.Rejected);
        Assert.Equal("""{"code":"duplicateLogin","reason":"name already playing"}""", second.Kick);
        // An answered request shows that the first session still works, beyond merely not having
        // been kicked.
        Assert.Equal(200, first.Request(LeafGameService.SubmitRoute, Score(5))["code"]!.GetValue<int>());
        Assert.Null(first.Rejected);
        Assert.Null(first.Kick);
    }

    [Fact]
    public async Task A_name_is_taken_once_its_handshake_is_answered_until_its_connection_ends()
    {
        await using var service = new GameServerService(0);
        await service.StartAsync();
        // The first login's acknowledgement has not reached the server (it never sends one):
        // its name is playing all the same.
        using var first = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        first.Connect(IPAddress.Loopback, service.Port);
        var login = new JsonObject
        {
            ["sys"] = new JsonObject { ["version"] = HandShakeService.Version, ["type"] = HandShakeService.Type },
            ["user"] = new JsonObject { ["name"] = "ann" },
        };
        first.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(login.ToJsonString())));
        // Reading the reply before the second login starts makes sure that the server has already
        // given the name away.
        Assert.Equal("""{"name":"ann"}""", HandshakeReply(first)["user"]!.ToJsonString());

        using (var second = new GamePlayer(service.Port, "ann"))
        {
            Assert.True(second.PumpUntil(() => second.States.Contains(NetWorkState.DISCONNECTED), 10_000));
            Assert.Equal(LeafGameService.DuplicateLoginReason, second.Rejected);
            Assert.Equal("""{"code":"duplicateLogin","reason":"name already playing"}""", second.Kick);
        }

        first.Close();
        // The server notices a closed connection only after a while, and until then it would
        // refuse the third login as well.
        Assert.True(SpinWait.SpinUntil(() => service.Server!.Sessions.Count == 0, 10_000));
        using var third = new GamePlayer(service.Port, "ann");
        Assert.True(third.PumpUntil(() => third.LoggedInAs != null, 10_000));
        Assert.Null(third.Rejected);
    }

    [Fact]
    public async Task A_score_that_is_not_a_whole_number_from_zero_is_refused_and_not_recorded()
    {
        await using var service = new GameServerService(0);
        await service.StartAsync();
        using var ann = new GamePlayer(service.Port, "ann");
        Assert.True(ann.PumpUntil(() => ann.LoggedInAs != null));

        // A request without the score field reads as no score.
        Assert.Equal(400, ann.Request(LeafGameService.SubmitRoute, new JsonObject { ["caught"] = 1 })["code"]!.GetValue<int>());
        // The refused request must not leave an entry behind, not even one with a score of zero.
        Assert.Empty(service.Game.Board.Top(10));
    }

    /// <summary>
    /// Reads one package: a fixed-size header whose first byte is the type and which gives the
    /// body's length, then exactly that many bytes. TCP may deliver a package in pieces, which
    /// ReadExactly puts together. The stream does not own the socket, so the connection, and with
    /// it the name, outlives this call.
    /// </summary>
    private static JsonObject HandshakeReply(Socket socket)
    {
        using var stream = new NetworkStream(socket, ownsSocket: false);
        var header = new byte[PackageProtocol.HEADER_LENGTH];
        stream.ReadExactly(header);
        Assert.Equal(PackageType.PKG_HANDSHAKE, (PackageType)header[0]);
        var body = new byte[PackageProtocol.ReadBodyLength(header)];
        stream.ReadExactly(body);
        return JsonNode.Parse(Encoding.UTF8.GetString(body))!.AsObject();
    }

    /// <summary>
    /// The caught count is half the score in whole numbers, so a score of 3 goes with 1 caught.
    /// </summary>
    private static JsonObject Score(int score) => new() { ["score"] = score, ["caught"] = score / 2 };
}
