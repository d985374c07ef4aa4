using System.Security.Cryptography.X509Certificates;
using Corvane.NetClient;

namespace BrackenFold.Bench.NetClient;

/// <summary>Clients of the development game server, connected and greeted before a benchmark runs.</summary>
internal static class BenchClients
{
    /// <summary>A client at <paramref name="host"/> (which may start with "tls://") and <paramref name="port"/> with an accepted handshake; <paramref name="trusted"/> is an extra certificate it trusts.</summary>
    public static CorvaneClient Greeted(string host, int port, X509Certificate2? trusted = null)
    {
        var client = new CorvaneClient();
        if (trusted is not null)
            client.trustedCertificates.Add(trusted);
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
