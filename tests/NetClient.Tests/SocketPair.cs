/*
 * Gives a test two TCP sockets already connected to each other over loopback, owned by one object
 * whose Dispose closes both.
 */
using System.Net;
using System.Net.Sockets;

namespace NetClient.Tests;

/// <summary>Two connected loopback sockets.</summary>
internal sealed class SocketPair : IDisposable
{
    private SocketPair(Socket client, Socket server)
    {
        Client = client;
        Server = server;
    }

    public Socket Client { get; }

    public Socket Server { get; }

    public static SocketPair Open()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which LocalEndPoint reports once the bind is
        // done.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The listen backlog completes this connect, so one thread can connect first and accept
        // afterwards.
        client.Connect(listener.LocalEndPoint!);
        return new SocketPair(client, listener.Accept());
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
    }
}
