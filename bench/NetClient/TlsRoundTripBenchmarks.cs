using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BrackenFold.DevServer.Game;
using Corvane.NetClient;

namespace BrackenFold.Bench.NetClient;

/// <summary>
/// Request/response round trips through the client and the development game server over loopback:
/// over TLS against plain TCP, the same route and payload, with ProcessEvents called in a loop. The
/// short text is the size of the game's own messages; the long one shows what encryption costs.
/// </summary>
public class TlsRoundTripBenchmarks
{
    private const string Route = "bench.benchHandler.echo";
    private const int RoundTrips = 200;

    private JsonObject msg = null!;

    private X509Certificate2 certificate = null!;
    private GameServer plainServer = null!;
    private GameServer tlsServer = null!;
    private CorvaneClient plainClient = null!;
    private CorvaneClient tlsClient = null!;
    private Action<JsonObject> onResponse = null!;
    private bool answered;

    /// <summary>Characters of the text member of each request and response.</summary>
    [Params(16, 16_000)]
    public int TextLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        msg = new JsonObject { ["seq"] = 12345, ["text"] = new string('x', TextLength), ["pos"] = new JsonArray(1, 2, 3) };
        certificate = DevCertificate.Create();
        plainServer = StartServer(null);
        tlsServer = StartServer(certificate);
        plainClient = Connect("127.0.0.1", plainServer.Port);
        tlsClient = Connect("tls://127.0.0.1", tlsServer.Port);
        onResponse = _ => answered = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plainClient.Dispose();
        tlsClient.Dispose();
        plainServer.Dispose();
        tlsServer.Dispose();
        certificate.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public void PlainTcp() => RoundTrip(plainClient);

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void Tls() => RoundTrip(tlsClient);

    private void RoundTrip(CorvaneClient client)
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            answered = false;
            client.request(Route, msg, onResponse);
            while (!answered)
                client.ProcessEvents();
        }
    }

    private static GameServer StartServer(X509Certificate2? serverCertificate)
    {
        var server = new GameServer(new GameServerOptions { Certificate = serverCertificate });
        server.Handle(Route, (_, request) => request.DeepClone().AsObject());
        server.Start();
        return server;
    }

    private CorvaneClient Connect(string host, int port)
    {
        var client = new CorvaneClient();
        client.trustedCertificates.Add(DevCertificate.PublicPart(certificate));
        bool connected = false;
        bool greeted = false;
        string? failure = null;
        client.onConnect = () => connected = true;
        client.onConnectError = text => failure = text;
        client.initClient(host, port);
        PumpUntil(client, () => connected || failure is not null);
        if (failure is not null)
            throw new InvalidOperationException(failure);
        client.connect(_ => greeted = true);
        PumpUntil(client, () => greeted);
        return client;
    }

    private static void PumpUntil(CorvaneClient client, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The game server did not answer.");
            client.ProcessEvents();
            Thread.Sleep(1);
        }
    }
}
