using System.Net;
using System.Net.Sockets;
using Corvane.NetClient;

namespace NetClient.Tests;

/// <summary>A loopback listener whose side of the conversation a test writes byte by byte.</summary>
internal sealed class RawServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public RawServer() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        Socket peer = listener.AcceptSocket();
        peer.ReceiveTimeout = 5000;
        return peer;
    }

    /// <summary>Reads one whole package from <paramref name="socket"/>.</summary>
    public static Package Read(Socket socket)
    {
        socket.ReceiveTimeout = 5000;
        var header = new byte[PackageProtocol.HEADER_LENGTH];
        ReadExactly(socket, header);
        var package = new byte[header.Length + PackageProtocol.ReadBodyLength(header)];
        header.CopyTo(package, 0);
        ReadExactly(socket, package.AsSpan(header.Length));
        return PackageProtocol.decode(package);
    }

    public Package ReadPackage(Socket peer) => Read(peer);

    /// <summary>Whether bytes arrive within <paramref name="milliseconds"/>.</summary>
    public bool HasMore(Socket peer, int milliseconds) => peer.Poll(milliseconds * 1000, SelectMode.SelectRead) && peer.Available > 0;

    public void Dispose() => listener.Stop();

    private static void ReadExactly(Socket socket, Span<byte> target)
    {
        while (!target.IsEmpty)
        {
            int n = socket.Receive(target);
            if (n == 0)
                throw new EndOfStreamException("The peer closed the connection.");
            target = target[n..];
        }
    }
}
