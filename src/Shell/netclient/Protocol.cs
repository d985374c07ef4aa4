using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Corvane.NetClient;

/// <summary>
/// One conversation with the game server over one connection: the handshake, then data packages
/// kept alive by heartbeats, until the client tears it down or the server kicks it.
/// Packages arrive on the receive worker and are queued; the main thread handles them.
/// </summary>
public sealed class Protocol
{
    private static readonly JsonDocumentOptions UniqueMembers = new() { AllowDuplicateProperties = false };

    private int stateValue = (int)ProtocolState.start;

    /// <summary>Creates the session of <paramref name="pc"/> over <paramref name="socket"/>; nothing is sent yet.</summary>
    public Protocol(CorvaneClient pc, Socket socket, MsgQueue queue)
    {
        this.pc = pc;
        this.queue = queue;
        transporter = new Transporter(socket, preProcessMessage) { onDisconnect = onDisconnect };
        handshake = new HandShakeService(this);
    }

    /// <summary>Creates the session of <paramref name="pc"/> over an open <paramref name="stream"/> (plain or TLS); nothing is sent yet.</summary>
    internal Protocol(CorvaneClient pc, Stream stream, MsgQueue queue)
    {
        this.pc = pc;
        this.queue = queue;
        transporter = new Transporter(stream, preProcessMessage) { onDisconnect = onDisconnect };
        handshake = new HandShakeService(this);
    }

    /// <summary>The message codec built from the accepted handshake reply; none before.</summary>
    public MessageProtocol? messageProtocol { get; private set; }

    /// <summary>Where the session stands; read and written atomically.</summary>
    public ProtocolState state => (ProtocolState)Volatile.Read(ref stateValue);

    /// <summary>Drives the connection.</summary>
    public Transporter transporter { get; }

    /// <summary>Builds the handshake request and the acknowledgement.</summary>
    public HandShakeService handshake { get; }

    /// <summary>Built from the accepted handshake reply; none before.</summary>
    public HeartBeatService? heartBeatService { get; private set; }

    /// <summary>The owning client.</summary>
    public CorvaneClient pc { get; }

    /// <summary>The owning client's event queue.</summary>
    public MsgQueue queue { get; }

    /// <summary>Starts receiving and sends the handshake request. A request that cannot be sent leaves the session as it was, so connect may be called again.</summary>
    /// <exception cref="InvalidOperationException">The handshake was already started on this connection.</exception>
    /// <exception cref="PackageTooLargeException">The user object makes the request too large for one package.</exception>
    public void start(JsonObject? user, Action<JsonObject>? callback)
    {
        byte[] request = handshake.encode(user);
        if (Interlocked.CompareExchange(ref stateValue, (int)ProtocolState.handshaking, (int)ProtocolState.start) != (int)ProtocolState.start)
            throw new InvalidOperationException("connect was already called on this connection; a session makes one handshake.");
        try
        {
            transporter.start();
            handshake.send(request, callback);
        }
        catch
        {
            Interlocked.CompareExchange(ref stateValue, (int)ProtocolState.start, (int)ProtocolState.handshaking);
            throw;
        }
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
    public void send(PackageType type) => sendPackage(PackageProtocol.encode(type));

    /// <summary>Sends a package of <paramref name="type"/> around <paramref name="body"/> unless the session is closed.</summary>
    public void send(PackageType type, byte[] body) => sendPackage(PackageProtocol.encode(type, body));

    /// <summary>The transporter's package callback on the receive worker: a heartbeat while working only resets the silence; everything else is queued. Reading stops at a kick.</summary>
    public void preProcessMessage(byte[] bytes)
    {
        // Only the type byte matters here; the whole package travels on in the queue.
        if (bytes[0] == (byte)PackageType.PKG_HEARTBEAT && state == ProtocolState.working)
        {
            heartBeatService?.resetTimeout();
            return;
        }
        // The server closes its side after a kick: that close must not pass for a lost connection
        // before the main thread has handled the kick.
        if (bytes[0] == (byte)PackageType.PKG_KICK)
            transporter.close();
        queue.Append(new EventData(EventType.OnReceive, bytes, this));
    }

    /// <summary>Handles one queued package on the main thread. A closed session handles nothing more.</summary>
    /// <exception cref="HandshakeException">The handshake reply rejects the client or is malformed; the connection is closed.</exception>
    /// <exception cref="JsonException">The handshake reply is not JSON text; the connection is closed.</exception>
    public void processMessage(byte[] bytes)
    {
        if (state == ProtocolState.closed)
            return;
        Package package = PackageProtocol.decode(bytes);
        switch (package.type)
        {
            case PackageType.PKG_KICK:
                pc.Kicked(this, ReadKickReason(package.body));
                close();
                break;
            case PackageType.PKG_DATA when state == ProtocolState.working:
                heartBeatService?.resetTimeout();
                Message? message = messageProtocol!.decode(package.body);
                if (message is not null)
                    pc.processMessage(message);
                break;
            case PackageType.PKG_HANDSHAKE when state == ProtocolState.handshaking:
                JsonObject reply;
                try
                {
                    reply = HandshakeReply.Parse(package.body);
                }
                catch (Exception e) when (e is HandshakeException or JsonException)
                {
                    pc.HandshakeRejected(this);
                    throw;
                }
                processHandshakeData(reply);
                break;
        }
    }

    /// <summary>Builds the codec and heartbeats from an accepted reply, acknowledges it, and calls the handshake callback with its "user" object. Only a handshaking session takes a reply; in any other state the call does nothing.</summary>
    /// <exception cref="HandshakeException">The reply rejects the client or is malformed; the connection is closed.</exception>
    public void processHandshakeData(JsonObject msg)
    {
        // Scripts can call this directly: a second reply would drop the pending requests with the old
        // codec and leave the old heartbeat timer where close() cannot stop it.
        if (state != ProtocolState.handshaking)
            return;
        HandshakeReply reply;
        MessageProtocol codec;
        try
        {
            reply = HandshakeReply.Read(msg);
            codec = new MessageProtocol(reply.dict, reply.server, reply.client);
        }
        catch (HandshakeException)
        {
            pc.HandshakeRejected(this);
            throw;
        }
        messageProtocol = codec;
        heartBeatService = new HeartBeatService(reply.heartbeat, this);
        if (reply.heartbeat > 0)
            heartBeatService.start();
        handshake.ack();
        if (Interlocked.CompareExchange(ref stateValue, (int)ProtocolState.working, (int)ProtocolState.handshaking) == (int)ProtocolState.handshaking)
            pc.SessionWorking(this);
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

    /// <summary>Sends a whole package unless the session is closed.</summary>
    internal void sendPackage(byte[] package)
    {
        if (state != ProtocolState.closed)
            transporter.send(package);
    }

    // A kick's body may say why, as a JSON object; anything else gives an empty reason, and the kick
    // ends the session all the same.
    private static JsonObject ReadKickReason(byte[] body)
    {
        if (body.Length == 0 || !Utf8.IsValid(body))
            return [];
        try
        {
            return JsonNode.Parse(body, documentOptions: UniqueMembers) as JsonObject ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    // The transporter's disconnect callback on the receive worker.
    private void onDisconnect() => pc.ConnectionLost(this);
}
