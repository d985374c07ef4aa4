/*
 * Runs the client over TLS against a local server, covering a working session, two certificate
 * refusals and a handshake that gets no answer. The first two tests start a GameServer and read
 * the port from it; the last uses a RawServer that accepts the TCP connection and sends nothing
 * back. A ClientDriver holds the client and counts its callbacks, and the tests pump it until the
 * expected callback has arrived before they assert on the outcome.
 */
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using BrackenFold.DevServer.Game;
using Corvane.NetClient;

namespace NetClient.Tests;

/// <summary>The client over TLS against the development game server on a certificate made for the test.</summary>
public class TlsTests
{
    private const string EchoRoute = "game.gameHandler.echo";

    /// <summary>
    /// Made once and shared by the tests. Whether it counts as trusted depends on each client's
    /// trustedCertificates, so the same certificate serves the accepted session and the untrusted
    /// refusal.
    /// </summary>
    private static readonly X509Certificate2 LoopbackCertificate = DevCertificate.Create();

    private static GameServer StartServer(X509Certificate2 certificate)
    {
        var server = new GameServer(new GameServerOptions { Certificate = certificate, HeartbeatSeconds = 1 });
        // Returns the message object unchanged, so a reply shows exactly what survived the trip
        // both ways.
        server.Handle(EchoRoute, (_, msg) => msg);
        server.Start();
        return server;
    }

    [Theory]
    [InlineData("tls://127.0.0.1", false)]
    [InlineData("localhost", true)]
    public void The_handshake_requests_pushes_and_heartbeats_go_through_TLS(string host, bool tlsArgument)
    {
        using GameServer server = StartServer(LoopbackCertificate);
        using var driver = new ClientDriver();
        // Trust has to be in place before initClient starts the handshake.
        driver.Client.trustedCertificates.Add(DevCertificate.PublicPart(LoopbackCertificate));
        var pushes = new List<string>();
        driver.Client.on("game.onNews", msg => pushes.Add(msg.ToJsonString()));

        if (tlsArgument)
            driver.Client.initClient(host, server.Port, true);
        else
            driver.Client.initClient(host, server.Port);
        Assert.True(driver.PumpUntil(() => driver.Connects == 1), string.Join(" | ", driver.ConnectErrors));
        driver.Greet(new JsonObject { ["name"] = "ann" });

        Assert.Equal("名字", driver.Request(EchoRoute, new JsonObject { ["n"] = "名字" })["n"]!.GetValue<string>());
        // The acknowledgement is recorded on the server's side, so wait for it before reading the
        // session's user and pushing to it.
        Assert.True(driver.PumpUntil(() => server.Sessions.Any(s => s.Acknowledged)));
        Assert.Equal("ann", server.Sessions.Single().User["name"]!.GetValue<string>());
        server.PushAll("game.onNews", new JsonObject { ["n"] = 1 });
        Assert.True(driver.PumpUntil(() => pushes.Count == 1));
        // The server's heartbeat period is 1 second, so 3000 ms leaves room for a slow first beat.
        Assert.True(driver.PumpUntil(() => server.Sessions.Single().HeartbeatTimes.Count > 0, 3000), "no heartbeat came through");
        Assert.Equal(NetWorkState.CONNECTED, driver.Client.netWorkState);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "untrusted", "the server's certificate is not trusted (UntrustedRoot)" },
        { "another name", "the server's certificate is not issued for 127.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_certificate_that_is_not_trusted_or_not_issued_for_the_host_is_refused(string kind, string why)
    {
        // Each case breaks one condition. "another name" is trusted below but issued for a
        // different host, while the other case matches the host and is left out of the trusted
        // list.
        X509Certificate2 certificate = kind == "another name" ? DevCertificate.Create("game.example.test") : LoopbackCertificate;
        using GameServer server = StartServer(certificate);
        using var driver = new ClientDriver();
        if (kind == "another name")
            driver.Client.trustedCertificates.Add(DevCertificate.PublicPart(certificate));

        driver.Client.initClient("tls://127.0.0.1", server.Port);

        Assert.True(driver.PumpUntil(() => driver.ConnectErrors.Count == 1));
        Assert.Equal($"The TLS handshake with 127.0.0.1:{server.Port} failed: {why}.", driver.ConnectErrors[0]);
        // Gives a late connect callback or a further state change time to appear before the checks
        // that there was none.
        driver.PumpFor(100);
        Assert.Equal(0, driver.Connects);
        Assert.Equal([NetWorkState.CONNECTING, NetWorkState.ERROR], driver.States);
        Assert.DoesNotContain(server.Sessions, s => s.Acknowledged);
    }

    [Fact]
    public void A_server_that_never_answers_the_TLS_handshake_times_the_connect_out()
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        // Long enough for the hello to go out before it even on a loaded machine, where the
        // first TLS client of the process takes a good part of a second to get going.
        driver.Client.connectTimeout = 3000;

        driver.Client.initClient("tls://127.0.0.1", server.Port);
        using Socket peer = server.Accept();

        // The pump limit must exceed the 3000 ms connect timeout, or the wait would give up before
        // the client does.
        Assert.True(driver.PumpUntil(() => driver.ConnectErrors.Count == 1, 10_000));
        Assert.Equal($"Connecting to 127.0.0.1:{server.Port} timed out after 3000 ms.", driver.ConnectErrors[0]);
        Assert.Equal(NetWorkState.TIMEOUT, driver.Client.netWorkState);
        // The client sent its TLS hello, then hung up.
        var received = new byte[4096];
        int total = 0;
        // Receive returns 0 once the client has closed its end, so leaving the loop shows that it
        // hung up. Reads overwrite one another in the buffer because the count is what matters.
        for (int n; (n = peer.Receive(received)) > 0;)
            total += n;
        Assert.InRange(total, 1, received.Length);
    }
}
