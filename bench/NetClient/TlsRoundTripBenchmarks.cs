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
        plainClient = BenchClients.Greeted("127.0.0.1", plainServer.Port);
        tlsClient = BenchClients.Greeted("tls://127.0.0.1", tlsServer.Port, DevCertificate.PublicPart(certificate));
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
}
