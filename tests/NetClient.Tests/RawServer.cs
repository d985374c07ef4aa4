using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.NetClient;

namespace NetClient.Tests;

/// <summary>A loopback listener whose side of the conversation a test writes byte by byte.</summary>
internal sealed class RawServer : IDisposable
{
    /// <summary>The smallest accepted handshake reply: no heartbeats, no dictionary, no schemas.</summary>
    public const string AcceptedReply = "{\"code\":200,\"sys\":{}}";

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public RawServer() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>A loopback port that was free a moment ago and on which nothing listens: connecting to it is refused.</summary>
    public static int RefusingPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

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

    /// <summary>Accepts the driver's connection, answers its handshake with <paramref name="reply"/> (an accepted one by default) and reads the acknowledgement; the driver's session is then working.</summary>
    public Socket AcceptAndGreet(ClientDriver driver, string? reply = null)
    {
        driver.Open(Port);
        Socket peer = Accept();
        bool greeted = false;
        driver.Client.connect(_ => greeted = true);
        Assert.Equal(PackageType.PKG_HANDSHAKE, Read(peer).type);
        peer.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(reply ?? AcceptedReply)));
        Assert.True(driver.PumpUntil(() => greeted), "the handshake did not complete");
        Assert.Equal(PackageType.PKG_HANDSHAKE_ACK, Read(peer).type);
        return peer;
    }

    /// <summary>Reads the next data package from <paramref name="peer"/>, passing over heartbeats, and returns the request id of the message it holds.</summary>
    public static uint ReadRequestId(Socket peer)
    {
        Package package;
        do
            package = Read(peer);
        while (package.type == PackageType.PKG_HEARTBEAT);
        Assert.Equal(PackageType.PKG_DATA, package.type);
        uint id = 0;
        for (int i = 1, shift = 0; ; i++, shift += 7)
        {
            id |= (uint)(package.body[i] & 0x7F) << shift;
            if (package.body[i] < 0x80)
                return id;
        }
    }

    /// <summary>A response package to request <paramref name="id"/> with the JSON payload <paramref name="json"/>.</summary>
    public static byte[] Response(uint id, string json)
    {
        var body = new List<byte> { 0x04 };
        uint rest = id;
        for (; rest >= 0x80; rest >>= 7)
            body.Add((byte)(rest | 0x80));
        body.Add((byte)rest);
        body.AddRange(Encoding.UTF8.GetBytes(json));
        return PackageProtocol.encode(PackageType.PKG_DATA, body.ToArray());
    }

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
