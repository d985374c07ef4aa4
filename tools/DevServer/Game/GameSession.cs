using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.NetClient;
using Corvane.Protobuf;

namespace BrackenFold.DevServer.Game;

/// <summary>
/// One client connection of the game server: reads packages on its own loop, answers the
/// handshake and heartbeats, routes messages to the server's handlers and sends responses,
/// pushes and kicks, over TLS when the server has a certificate. Sending is serialised, so any
/// thread may push or kick.
/// </summary>
public sealed class GameSession
{
    private const int RejectedCode = 500;

    // A client that connects and never finishes its TLS handshake does not hold the session for ever.
    private static readonly TimeSpan TlsHandshakeTimeout = TimeSpan.FromSeconds(10);

    private readonly GameServer server;
    private readonly Socket socket;
    private volatile Stream stream;
    private readonly object sendLock = new();
    private readonly List<long> heartbeatTimes = [];
    private ServerMessageCodec? codec;
    private volatile bool accepted;
    private volatile bool acknowledged;

    internal GameSession(GameServer server, Socket socket, int id)
    {
        this.server = server;
        this.socket = socket;
        stream = new NetworkStream(socket, ownsSocket: false);
        Id = id;
        RemoteEndPoint = socket.RemoteEndPoint;
    }

    /// <summary>Number of the session, counted from 1 per server.</summary>
    public int Id { get; }

    /// <summary>The client's address.</summary>
    public EndPoint? RemoteEndPoint { get; }

    /// <summary>The "user" object of the client's handshake request; empty before the handshake.</summary>
    public JsonObject User { get; private set; } = [];

    /// <summary>Whether the client has acknowledged an accepted handshake.</summary>
    public bool Acknowledged => acknowledged;

    /// <summary>When each heartbeat of the client arrived, in milliseconds of <see cref="Environment.TickCount64"/>.</summary>
    public IReadOnlyList<long> HeartbeatTimes
    {
        get
        {
            lock (heartbeatTimes)
                return [.. heartbeatTimes];
        }
    }

    /// <summary>Sends a push to this client.</summary>
    /// <exception cref="InvalidOperationException">The handshake has not been accepted yet.</exception>
    public void Push(string route, JsonObject msg)
    {
        ServerMessageCodec active = codec ?? throw new InvalidOperationException("The session has no accepted handshake yet.");
        lock (sendLock)
            Send(PackageType.PKG_DATA, active.EncodePush(route, msg));
    }

    /// <summary>Sends a kick, with <paramref name="reason"/> as its body when given, and stops sending; the session ends when the client closes its side.</summary>
    public void Kick(JsonObject? reason = null)
    {
        lock (sendLock)
        {
            Send(PackageType.PKG_KICK, reason is null ? [] : JsonSerializer.SerializeToUtf8Bytes(reason));
            try
            {
                socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }
        }
    }

    /// <summary>Closes the connection at once.</summary>
    public void Close() => socket.Close();

    // The session's own thread: blocking reads keep the round trip as short as the loopback allows.
    internal void Run()
    {
        var header = new byte[PackageProtocol.HEADER_LENGTH];
        try
        {
            if (server.Options.Certificate is { } certificate)
                stream = SecureStream(certificate);
            while (Read(header))
            {
                var body = new byte[PackageProtocol.ReadBodyLength(header)];
                if (!Read(body))
                    break;
                Handle((PackageType)header[0], body);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or AuthenticationException
                                      or OperationCanceledException or InvalidDataException or JsonException or ProtobufException)
        {
            // A broken connection, a failed TLS handshake or a malformed package ends the session.
        }
        finally
        {
            socket.Close();
        }
    }

    private SslStream SecureStream(X509Certificate2 certificate)
    {
        var secure = new SslStream(stream, leaveInnerStreamOpen: false);
        using var timeout = new CancellationTokenSource(TlsHandshakeTimeout);
        try
        {
            secure.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, timeout.Token)
                .GetAwaiter().GetResult();
            return secure;
        }
        catch
        {
            secure.Dispose();
            throw;
        }
    }

    private bool Read(byte[] target) =>
        target.Length == 0 || stream.ReadAtLeast(target, target.Length, throwOnEndOfStream: false) == target.Length;

    private void Handle(PackageType type, byte[] body)
    {
        switch (type)
        {
            case PackageType.PKG_HANDSHAKE when !accepted:
                Handshake(body);
                break;
            case PackageType.PKG_HANDSHAKE_ACK when accepted && !acknowledged:
                acknowledged = true;
                server.OnSessionReady(this);
                break;
            case PackageType.PKG_HEARTBEAT:
                lock (heartbeatTimes)
                    heartbeatTimes.Add(Environment.TickCount64);
                if (server.AnswerHeartbeats)
                {
                    lock (sendLock)
                        Send(PackageType.PKG_HEARTBEAT, []);
                }
                break;
            case PackageType.PKG_DATA when accepted:
                Route(body);
                break;
        }
    }

    private void Handshake(byte[] body)
    {
        JsonObject request = ServerMessageCodec.ParseJson(body);
        var sys = request["sys"] as JsonObject;
        bool supported = sys?["version"] is JsonValue version && version.ToString() == HandShakeService.Version
            && sys["type"] is JsonValue type && type.ToString() == HandShakeService.Type;
        if (!supported)
        {
            var rejection = new JsonObject { ["code"] = RejectedCode, ["message"] = "Unsupported client: sys needs version 0.3.0 and type vesta-socket." };
            lock (sendLock)
                Send(PackageType.PKG_HANDSHAKE, JsonSerializer.SerializeToUtf8Bytes(rejection));
            return;
        }
        User = request["user"] as JsonObject ?? [];
        GameServerOptions options = server.Options;
        codec = new ServerMessageCodec(options.Dict, options.ServerProtos, options.ClientProtos);
        accepted = true;
        lock (sendLock)
            Send(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(server.BuildHandshakeReply(this).ToJsonString()));
    }

    private void Route(byte[] body)
    {
        ClientMessage? message = codec!.Decode(body);
        if (message is null)
            return;
        JsonObject? response = server.Dispatch(this, message);
        if (message.Type != MessageType.MSG_REQUEST)
            return;
        lock (sendLock)
            Send(PackageType.PKG_DATA, codec.EncodeResponse(message.Id, message.Route, response ?? []));
    }

    // Called with sendLock held.
    private void Send(PackageType type, byte[] body)
    {
        try
        {
            stream.Write(PackageProtocol.encode(type, body));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The read loop notices the broken connection and ends the session.
        }
    }
}
