using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.NetClient;

/// <summary>
/// One conversation with the game server over one connected socket: the handshake, then data
/// packages kept alive by heartbeats, until the client tears it down or the server kicks it.
/// Packages arrive on the receive worker and are queued; the main thread handles them.
/// </summary>
public sealed class Protocol
{
    private int stateValue = (int)ProtocolState.start;

    /// <summary>Creates the session of <paramref name="pc"/> over <paramref name="socket"/>; nothing is sent yet.</summary>
    public Protocol(CorvaneClient pc, Socket socket, MsgQueue queue)
    {
        this.pc = pc;
        this.queue = queue;
        transporter = new Transporter(socket, preProcessMessage) { onDisconnect = onDisconnect };
        handshake = new HandShakeService(this);
    }

    /// <summary>The message codec built from the accepted handshake reply; none before.</summary>
    public MessageProtocol? messageProtocol { get; private set; }

    /// <summary>Where the session stands; read and written atomically.</summary>
    public ProtocolState state => (ProtocolState)Volatile.Read(ref stateValue);

    /// <summary>Drives the socket.</summary>
    public Transporter transporter { get; }

    /// <summary>Builds the handshake request and the acknowledgement.</summary>
    public HandShakeService handshake { get; }

    /// <summary>Built from the accepted handshake reply; none before.</summary>
    public HeartBeatService? heartBeatService { get; private set; }

    /// <summary>The owning client.</summary>
    public CorvaneClient pc { get; }

    /// <summary>The owning client's event queue.</summary>
    public MsgQueue queue { get; }

    /// <summary>Starts receiving and sends the handshake request.</summary>
    /// <exception cref="InvalidOperationException">The handshake was already started on this connection.</exception>
    public void start(JsonObject? user, Action<JsonObject>? callback)
    {
        if (Interlocked.CompareExchange(ref stateValue, (int)ProtocolState.handshaking, (int)ProtocolState.start) != (int)ProtocolState.start)
            throw new InvalidOperationException("connect was already called on this connection; a session makes one handshake.");
        transporter.start();
        handshake.request(user, callback);
    }

    /// <summary>Sends a notification to <paramref name="route"/>; dropped unless the session is working.</summary>
    public void send(string route, JsonObject msg) => send(route, 0, msg);

    /// <summary>Sends a request (or a notification for id 0); dropped unless the session is working.</summary>
    /// <exception cref="RouteTooLongException">The route has more than 255 UTF-8 bytes.</exception>
    public void send(string route, uint id, JsonObject msg)
    {
        if (state != ProtocolState.working)
            return;
        byte[] body = messageProtocol!.encode(route, id, msg);
        send(PackageType.PKG_DATA, body);
    }

    /// <summary>Sends a package of <paramref name="type"/> with an empty body unless the session is closed.</summary>
    public void send(PackageType type)
    {
        if (state != ProtocolState.closed)
            transporter.send(PackageProtocol.encode(type));
    }

    /// <summary>Sends a package of <paramref name="type"/> around <paramref name="body"/> unless the session is closed.</summary>
    public void send(PackageType type, byte[] body)
    {
        if (state != ProtocolState.closed)
            transporter.send(PackageProtocol.encode(type, body));
    }

    /// <summary>The transporter's package callback on the receive worker: a heartbeat while working only resets the silence; everything else is queued.</summary>
    public void preProcessMessage(byte[] bytes)
    {
        // Only the type byte matters here; the whole package travels on in the queue.
        if (bytes[0] == (byte)PackageType.PKG_HEARTBEAT && state == ProtocolState.working)
        {
            heartBeatService?.resetTimeout();
            return;
        }
        queue.Append(new EventData(EventType.OnReceive, bytes));
    }

    /// <summary>Handles one queued package on the main thread. A closed session handles nothing more.</summary>
    /// <exception cref="HandshakeException">The handshake reply rejects the client or is malformed.</exception>
    /// <exception cref="JsonException">The handshake reply is not JSON text.</exception>
    public void processMessage(byte[] bytes)
    {
        if (state == ProtocolState.closed)
            return;
        Package package = PackageProtocol.decode(bytes);
        switch (package.type)
        {
            case PackageType.PKG_KICK:
                pc.disconnect();
                close();
                break;
            case PackageType.PKG_DATA when state == ProtocolState.working:
                heartBeatService?.resetTimeout();
                Message? message = messageProtocol!.decode(package.body);
                if (message is not null)
                    pc.processMessage(message);
                break;
            case PackageType.PKG_HANDSHAKE when state == ProtocolState.handshaking:
                processHandshakeData(HandshakeReply.Parse(package.body));
                break;
        }
    }

    /// <summary>Builds the codec and heartbeats from an accepted reply, acknowledges it, and calls the handshake callback with its "user" object. Only a handshaking session takes a reply; in any other state the call does nothing.</summary>
    /// <exception cref="HandshakeException">The reply rejects the client or is malformed; the session stays handshaking.</exception>
    public void processHandshakeData(JsonObject msg)
    {
        // Scripts can call this directly: a second reply would drop the pending requests with the old
        // codec and leave the old heartbeat timer where close() cannot stop it.
        if (state != ProtocolState.handshaking)
            return;
        var reply = HandshakeReply.Read(msg);
        messageProtocol = new MessageProtocol(reply.dict, reply.server, reply.client);
        heartBeatService = new HeartBeatService(reply.heartbeat, this);
        if (reply.heartbeat > 0)
            heartBeatService.start();
        handshake.ack();
        Interlocked.CompareExchange(ref stateValue, (int)ProtocolState.working, (int)ProtocolState.handshaking);
        handshake.invokeCallback(reply.user);
    }

    /// <summary>Closes the transporter and stops the heartbeats. Idempotent.</summary>
    public void close()
    {
        Volatile.Write(ref stateValue, (int)ProtocolState.closed);
        transporter.close();
        heartBeatService?.stop();
    }

    /// <summary>The owning client.</summary>
    public CorvaneClient getCorvaneClient() => pc;

    // The transporter's disconnect callback on the receive worker.
    private void onDisconnect() => pc.TearDown(NetWorkState.DISCONNECTED);
}
