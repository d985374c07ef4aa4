using System.Net;
using System.Net.Sockets;

namespace BrackenFold.Tests.Support;

/// <summary>Loopback ports for tests that need nothing listening.</summary>
public static class FreePort
{
    /// <summary>A loopback port that was free a moment ago and that nothing listens on.</summary>
    public static int Unused()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
