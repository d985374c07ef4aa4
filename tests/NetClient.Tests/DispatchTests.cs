/*
 * Runs a real client against a RawServer and checks what reaches the script, and when. Events are
 * queued without the test's help and are delivered only when ProcessEvents runs, directly or
 * through the driver's pumping. The tests therefore wait for QueueHolds before acting, so that a
 * known batch is pending. One test also follows the protocol state after a connect that fails
 * before anything is sent.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Corvane.NetClient;

namespace NetClient.Tests;

/// <summary>What ProcessEvents delivers when one event of a batch fails, and what it no longer delivers once the script has let a connection go.</summary>
public class DispatchTests
{
    [Theory]
    [InlineData("unknown route code")]
    [InlineData("failing listener")]
    public void A_failing_event_is_raised_and_the_rest_of_its_batch_comes_with_the_next_call(string fault)
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        using Socket peer = server.AcceptAndGreet(driver, """{"code":200,"sys":{"dict":{"a.b":1,"a.bad":2}}}""");
        var heard = new List<string>();
        driver.Client.on("a.b", msg => heard.Add(msg.ToJsonString()));
        driver.Client.on("a.bad", _ => throw new InvalidOperationException("a listener failed"));
        // Both bodies start as a push with a two-byte route code. Code 9 has no entry in the
        // handshake dictionary, so decoding fails; code 2 is "a.bad", whose listener throws.
        byte[] bad = fault == "unknown route code"
            ? PackageProtocol.encode(PackageType.PKG_DATA, [0x07, 0x00, 0x09, .. "{}"u8])
            : PackageProtocol.encode(PackageType.PKG_DATA, [0x07, 0x00, 0x02, .. "{}"u8]);
        byte[] good = PackageProtocol.encode(PackageType.PKG_DATA, [0x07, 0x00, 0x01, .. """{"n":1}"""u8]);

        peer.Send([.. bad, .. good]);
        Assert.True(SpinWait.SpinUntil(() => driver.QueueHolds(2), 5000));
        Exception raised = Assert.ThrowsAny<Exception>(driver.Client.ProcessEvents);
        // The good push was already queued behind the bad one, so an empty list shows that the
        // failing call stopped there and kept the rest.
        Assert.Empty(heard);
        driver.Client.ProcessEvents();

        Assert.IsType(fault == "unknown route code" ? typeof(UnknownRouteCodeException) : typeof(InvalidOperationException), raised);
        Assert.Equal(["""{"n":1}"""], heard);
    }

    [Fact]
    public void A_connect_error_already_queued_when_the_script_disposes_the_client_is_not_reported()
    {
        int port = RawServer.RefusingPort();
        using var driver = new ClientDriver();
        driver.Client.initClient("127.0.0.1", port);
        // The CONNECTING change and the refused connect.
        Assert.True(SpinWait.SpinUntil(() => driver.QueueHolds(2), 5000));

        driver.Client.Dispose();
        // Pumping after Dispose gives the queued refusal its chance to surface; only the
        // CONNECTING change may show up.
        driver.PumpFor(100);

        Assert.Empty(driver.ConnectErrors);
        Assert.Equal([NetWorkState.CONNECTING], driver.States);
    }

    [Fact]
    public void A_handshake_too_large_to_send_leaves_the_connection_ready_for_another_connect()
    {
        using var server = new RawServer();
        using var driver = new ClientDriver();
        driver.Open(server.Port);
        using Socket peer = server.Accept();
        // The name alone fills the largest body, so the JSON around it pushes the request over the
        // limit.
        var huge = new JsonObject { ["name"] = new string('n', PackageProtocol.MAX_BODY_LENGTH) };

        Assert.Throws<PackageTooLargeException>(() => driver.Client.connect(huge, _ => { }));
        Assert.Equal(ProtocolState.start, driver.Client.protocol!.state);
        bool greeted = false;
        driver.Client.connect(new JsonObject { ["name"] = "ann" }, _ => greeted = true);

        // This is the first package the server reads, so finding "ann" in it shows that the
        // refused handshake put nothing on the wire.
        Package request = server.ReadPackage(peer);
        Assert.Contains("\"ann\"", System.Text.Encoding.UTF8.GetString(request.body));
        peer.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, System.Text.Encoding.UTF8.GetBytes(RawServer.AcceptedReply)));
        Assert.True(driver.PumpUntil(() => greeted));
    }
}
