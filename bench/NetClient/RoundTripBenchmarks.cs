/*
 * Times request/response round trips over loopback in two ways. Setup starts a server whose
 * handler echoes the request, connects a client to it, and opens a separate socket pair whose far
 * end is served by a background thread running Pong. The client benchmark sends one request at a
 * time and keeps calling ProcessEvents until the callback sets the shared answered flag; the raw
 * one sends ping and blocks until a whole pong is back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BrackenFold.DevServer.Game;
using Corvane.NetClient;

namespace BrackenFold.Bench.NetClient;

/// <summary>
/// Request/response round trips over loopback through the client and the development game server,
/// with ProcessEvents called in a loop, against a raw TCP ping-pong of the same package sizes.
/// </summary>
public class RoundTripBenchmarks
{
    private const string Route = "bench.benchHandler.echo";
    private const int RoundTrips = 200;

    private readonly JsonObject msg = new() { ["seq"] = 12345, ["text"] = "hello, server", ["pos"] = new JsonArray(1, 2, 3) };

    private GameServer server = null!;
    private CorvaneClient client = null!;
    private Action<JsonObject> onResponse = null!;
    private bool answered;

    private Socket pingClient = null!;
    private Socket pingServer = null!;
    private Thread pongThread = null!;
    private byte[] ping = null!;
    private byte[] pong = null!;

    [GlobalSetup]
    public void Setup()
    {
        server = new GameServer(new GameServerOptions());
        // The echo gives the response the same members as msg, which is why pong can be sized from
        // msg below.
        server.Handle(Route, (_, request) => request.DeepClone().AsObject());
        server.Start();
        client = BenchClients.Greeted("127.0.0.1", server.Port);
        onResponse = _ => answered = true;

        // The raw ping-pong moves packages of exactly the sizes the client and server exchange.
        ping = PackageProtocol.encode(PackageType.PKG_DATA, new MessageProtocol([], [], []).encode(Route, 100, msg));
        pong = PackageProtocol.encode(PackageType.PKG_DATA, new ServerMessageCodec(null, null, null).EncodeResponse(100, Route, msg));
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which Connect reads back from LocalEndPoint.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        pingClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Connecting before Accept on one thread works because the listen backlog completes the
        // connection.
        pingClient.Connect(listener.LocalEndPoint!);
        pingServer = listener.Accept();
        pingServer.NoDelay = true;
        // Pong reads ping, pong and pingServer, so they must be set before the thread starts.
        pongThread = new Thread(Pong) { IsBackground = true };
        pongThread.Start();
        Console.WriteLine($"// request package {ping.Length} bytes, response package {pong.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        server.Dispose();
        // Closing the sockets ends the blocking Receive in Pong, so this must come before the
        // Join.
        pingClient.Dispose();
        pingServer.Dispose();
        pongThread.Join(5000);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public void RawPingPong()
    {
        var reply = new byte[pong.Length];
        for (int i = 0; i < RoundTrips; i++)
        {
            pingClient.Send(ping);
            ReceiveExactly(pingClient, reply);
        }
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void ClientRequest()
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            // Without this reset, the previous response's true would end the wait at once.
            answered = false;
            client.request(Route, msg, onResponse);
            while (!answered)
                client.ProcessEvents();
        }
    }

    private void Pong()
    {
        var request = new byte[ping.Length];
        try
        {
            while (true)
            {
                ReceiveExactly(pingServer, request);
                pingServer.Send(pong);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or EndOfStreamException)
        {
            // The benchmark is over.
        }
    }

    /// <summary>
    /// TCP may deliver a package in pieces: for a 60-byte target, reads of 40 and 20 move read from
    /// 0 to 40 to 60. Zero bytes means the peer closed, which becomes an exception.
    /// </summary>
    private static void ReceiveExactly(Socket socket, byte[] target)
    {
        int read = 0;
        while (read < target.Length)
        {
            int n = socket.Receive(target, read, target.Length - read, SocketFlags.None);
            if (n == 0)
                throw new EndOfStreamException();
            read += n;
        }
    }
}
