/*
 * Drives a connected client with a ManualClock in place of real time, so silence grows only
 * through Advance. The tests call sendHeartBeat themselves and compare lastTime with the clock to
 * see whether the silence was restarted. Packages from the peer and state changes pass through the
 * client's event queue, so the driver has to pump before their effect can be checked.
 */
using System.Net.Sockets;
using Corvane.NetClient;

namespace NetClient.Tests;

/// <summary>The heartbeat's rules on a clock the test moves: what counts as a sign of life, and when silence ends the session.</summary>
public class HeartbeatRuleTests
{
    private const string OneSecondBeats = """{"code":200,"sys":{"heartbeat":1}}""";

    private static readonly byte[] Heartbeat = PackageProtocol.encode(PackageType.PKG_HEARTBEAT);

    [Fact]
    public void Silence_of_exactly_two_intervals_sends_a_heartbeat_and_one_millisecond_more_reports_TIMEOUT()
    {
        using var server = new RawServer();
        var clock = new ManualClock();
        using var driver = new ClientDriver(clock);
        using Socket peer = server.AcceptAndGreet(driver, OneSecondBeats);
        HeartBeatService beats = driver.Client.protocol!.heartBeatService!;
        Assert.Equal(clock.Now, beats.lastTime);

        // The handshake sets a beat of one second, so the limit is 2 x 1000 ms. Exactly 2000 ms is
        // still within it, and a heartbeat goes out.
        clock.Advance(2000);
        beats.sendHeartBeat();
        Assert.Equal(PackageType.PKG_HEARTBEAT, server.ReadPackage(peer).type);
        driver.PumpFor(50);
        Assert.Equal(NetWorkState.CONNECTED, driver.Client.netWorkState);

        // Sending a heartbeat does not restart the silence: one more millisecond makes it 2001,
        // which is over the limit and is the value left in timeout.
        clock.Advance(1);
        beats.sendHeartBeat();
        Assert.True(driver.PumpUntil(() => driver.States.Contains(NetWorkState.TIMEOUT)));
        Assert.Equal(2001, beats.timeout);
    }

    [Theory]
    [InlineData("push")]
    [InlineData("heartbeat")]
    public void A_data_package_or_a_heartbeat_while_working_restarts_the_silence(string sign)
    {
        using var server = new RawServer();
        var clock = new ManualClock();
        using var driver = new ClientDriver(clock);
        using Socket peer = server.AcceptAndGreet(driver, OneSecondBeats);
        HeartBeatService beats = driver.Client.protocol!.heartBeatService!;
        bool pushed = false;
        driver.Client.on("a", _ => pushed = true);

        clock.Advance(1500);
        peer.Send(sign == "push" ? PackageProtocol.encode(PackageType.PKG_DATA, [0x06, 0x01, (byte)'a', .. "{}"u8]) : Heartbeat);
        Assert.True(driver.PumpUntil(() => beats.lastTime == clock.Now));
        Assert.Equal(sign == "push", pushed);

        // This is 3500 ms after the handshake but exactly 2000 ms after the sign of life, so the
        // client stays connected only if the silence restarted at 1500.
        clock.Advance(2000);
        beats.sendHeartBeat();
        driver.PumpFor(50);
        Assert.Equal(NetWorkState.CONNECTED, driver.Client.netWorkState);
    }

    [Fact]
    public void A_heartbeat_that_arrived_while_handshaking_is_queued_and_no_sign_of_life_once_working()
    {
        using var server = new RawServer();
        var clock = new ManualClock();
        using var driver = new ClientDriver(clock);
        driver.Open(server.Port);
        Assert.True(driver.PumpUntil(() => driver.States.Contains(NetWorkState.CONNECTED)));
        using Socket peer = server.Accept();
        long accepted = clock.Now;
        // The handshake callback runs between the reply and the heartbeat behind it in the same batch.
        driver.Client.connect(_ => clock.Advance(1500));
        server.ReadPackage(peer);

        peer.Send([.. PackageProtocol.encode(PackageType.PKG_HANDSHAKE, System.Text.Encoding.UTF8.GetBytes(OneSecondBeats)), .. Heartbeat]);
        // Both packages must be queued before the single ProcessEvents call, so that the heartbeat
        // arrives while the client is still handshaking.
        Assert.True(SpinWait.SpinUntil(() => driver.QueueHolds(2), 5000), "the heartbeat was not queued");
        driver.Client.ProcessEvents();

        Assert.Equal(ProtocolState.working, driver.Client.protocol!.state);
        // Had the heartbeat counted, lastTime would be 1500 ms later, because the callback moved
        // the clock before the heartbeat's turn came.
        Assert.Equal(accepted, driver.Client.protocol.heartBeatService!.lastTime);
    }
}
