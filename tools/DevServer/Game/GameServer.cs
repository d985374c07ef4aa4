using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Corvane.NetClient;

namespace BrackenFold.DevServer.Game;

/// <summary>
/// The development game server: a TCP server on 127.0.0.1 that speaks the client's protocol from
/// the other side — handshake with route dictionary, schema sets and heartbeat interval, requests
/// and notifications routed to handlers by route, pushes and kicks. Handlers run on the
/// receiving session's thread.
/// </summary>
public sealed class GameServer : IDisposable
{
    private const int NotFoundCode = 404;
    private const int FailedCode = 500;

    private readonly ConcurrentDictionary<string, GameHandler> handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<GameSession, Thread> sessions = new();
    private TcpListener? listener;
    private Thread? acceptThread;
    private volatile bool stopped;
    private int sessionCount;
    private volatile bool answerHeartbeats = true;

    /// <summary>Creates the server; nothing listens until <see cref="Start"/>.</summary>
    public GameServer(GameServerOptions options) => Options = options;

    /// <summary>The handshake settings and port.</summary>
    public GameServerOptions Options { get; }

    /// <summary>The bound port, once started.</summary>
    public int Port => listener is { } bound ? ((IPEndPoint)bound.LocalEndpoint).Port : throw new InvalidOperationException("The game server has not been started.");

    /// <summary>Whether heartbeats are answered; false simulates a server that has fallen silent.</summary>
    public bool AnswerHeartbeats
    {
        get => answerHeartbeats;
        set => answerHeartbeats = value;
    }

    /// <summary>The connected sessions.</summary>
    public IReadOnlyCollection<GameSession> Sessions => [.. sessions.Keys];

    /// <summary>Raised on the session's thread when a client has acknowledged its accepted handshake.</summary>
    public event Action<GameSession>? SessionReady;

    /// <summary>Raised when a session's connection has ended.</summary>
    public event Action<GameSession>? SessionClosed;

    /// <summary>Routes requests and notifications to <paramref name="route"/> to <paramref name="handler"/>, replacing an earlier one.</summary>
    public void Handle(string route, GameHandler handler) => handlers[route] = handler;

    /// <summary>Binds 127.0.0.1 on the configured port and starts accepting clients.</summary>
    public void Start()
    {
        if (listener is not null)
            throw new InvalidOperationException("The game server is already started.");
        listener = new TcpListener(IPAddress.Loopback, Options.Port);
        listener.Start();
        acceptThread = new Thread(() => Accept(listener)) { IsBackground = true, Name = "game server accept" };
        acceptThread.Start();
    }

    /// <summary>Sends a push to every session with an accepted handshake.</summary>
    public void PushAll(string route, JsonObject msg)
    {
        foreach (GameSession session in sessions.Keys)
        {
            if (session.Acknowledged)
                session.Push(route, msg.DeepClone().AsObject());
        }
    }

    /// <summary>Stops listening, closes every session and waits for their threads to end.</summary>
    public void Stop()
    {
        if (stopped)
            return;
        stopped = true;
        listener?.Stop();
        acceptThread?.Join();
        foreach ((GameSession session, Thread thread) in sessions)
        {
            session.Close();
            thread.Join();
        }
    }

    /// <summary>Stops the server.</summary>
    public void Dispose() => Stop();

    internal JsonObject BuildHandshakeReply(GameSession session)
    {
        var sys = new JsonObject();
        if (Options.HeartbeatSeconds > 0)
            sys["heartbeat"] = Options.HeartbeatSeconds;
        if (Options.Dict is not null)
        {
            var dict = new JsonObject();
            foreach ((string route, ushort code) in Options.Dict)
                dict[route] = code;
            sys["dict"] = dict;
        }
        if (Options.ServerProtos is not null || Options.ClientProtos is not null)
        {
            var protos = new JsonObject();
            if (Options.ServerProtos is not null)
                protos["server"] = Options.ServerProtos.DeepClone();
            if (Options.ClientProtos is not null)
                protos["client"] = Options.ClientProtos.DeepClone();
            sys["protos"] = protos;
        }
        var reply = new JsonObject { ["code"] = 200, ["sys"] = sys };
        if (Options.User?.Invoke(session) is JsonObject replyUser)
            reply["user"] = replyUser.Parent is null ? replyUser : replyUser.DeepClone();
        return reply;
    }

    internal JsonObject? Dispatch(GameSession session, ClientMessage message)
    {
        if (!handlers.TryGetValue(message.Route, out GameHandler? handler))
            return new JsonObject { ["code"] = NotFoundCode, ["message"] = $"No handler for route {message.Route}." };
        try
        {
            return handler(session, message.Data);
        }
        catch (Exception e)
        {
            return new JsonObject { ["code"] = FailedCode, ["message"] = e.Message };
        }
    }

    internal void OnSessionReady(GameSession session) => SessionReady?.Invoke(session);

    private void Accept(TcpListener bound)
    {
        try
        {
            while (!stopped)
            {
                Socket socket = bound.AcceptSocket();
                socket.NoDelay = true;
                var session = new GameSession(this, socket, Interlocked.Increment(ref sessionCount));
                var thread = new Thread(() => RunSession(session)) { IsBackground = true, Name = $"game session {session.Id}" };
                sessions[session] = thread;
                thread.Start();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped: the listener is closed, or was closed between two accepts.
        }
    }

    private void RunSession(GameSession session)
    {
        try
        {
            session.Run();
        }
        finally
        {
            sessions.TryRemove(session, out _);
            SessionClosed?.Invoke(session);
        }
    }
}
