using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;

namespace Corvane.NetClient;

/// <summary>
/// The scripts' client for the game server. Every public member is called on the main thread,
/// and every callback runs there, inside <see cref="ProcessEvents"/>: worker threads only queue
/// events. Tear-down from a worker thread takes the queue lock, so it never overlaps a dispatch
/// or a main-thread operation.
/// <para>
/// A connection ends when the script disconnects, the server kicks, the connection is lost, the
/// server falls silent or its handshake is refused; the client keeps its listeners and may connect
/// again (by itself with <see cref="autoReconnect"/>). <see cref="Dispose"/> ends the client.
/// Every request is answered once: by its response, or by a failure object when it times out or
/// is lost.
/// </para>
/// </summary>
public sealed class CorvaneClient : IDisposable
{
    private const string TlsPrefix = "tls://";

    private readonly JsonObject emptyMsg = [];
    private readonly PendingRequests requests = new();
    private int stateValue = (int)NetWorkState.CLOSED;
    private Connection? connection;
    private Target? target;
    private volatile bool isDisposed;
    private long reconnectAt = long.MaxValue;
    private long handshakeDeadline = long.MaxValue;
    private int reconnectFailures;
    private int requestTimeoutValue;
    private int connectTimeoutValue = 15_000;
    private int reconnectDelayValue = 1_000;
    private int reconnectMaxDelayValue = 30_000;
    private int reconnectAttemptsValue;
    private bool autoReconnectValue;

    /// <summary>Extra certificates that every new client trusts for TLS beside the system's roots; the shell fills it from its settings at start.</summary>
    public static X509Certificate2Collection DefaultTrustedCertificates { get; } = [];

    /// <summary>Network-state callbacks, called with the state at dispatch time.</summary>
    public event Action<NetWorkState>? NetWorkStateChangedEvent;

    /// <summary>The current state; starts <see cref="NetWorkState.CLOSED"/>.</summary>
    public NetWorkState netWorkState => (NetWorkState)Volatile.Read(ref stateValue);

    /// <summary>Response callbacks and push listeners; the listeners stay for every connection of the client.</summary>
    public EventManager eventManager { get; } = new();

    /// <summary>The session of the latest connection, made when its connect-completed event is dispatched.</summary>
    public Protocol? protocol { get; private set; }

    /// <summary>Whether <see cref="Dispose"/> has ended the client.</summary>
    public bool disposed => isDisposed;

    /// <summary>The event queue.</summary>
    public MsgQueue queue { get; } = new();

    /// <summary>Called once the connection is up (TCP, and TLS when asked); the place to call connect.</summary>
    public Action? onConnect { get; set; }

    /// <summary>Called with the error's text when the connect fails.</summary>
    public Action<string>? onConnectError { get; set; }

    /// <summary>Milliseconds a request waits for its response before it fails with "timeout"; 0 (the default) waits for ever.</summary>
    public int requestTimeout
    {
        get => requestTimeoutValue;
        set => requestTimeoutValue = NotNegative(value);
    }

    /// <summary>Milliseconds the TCP connect and the TLS handshake may take together before the connect fails and the state becomes <see cref="NetWorkState.TIMEOUT"/>; also how long the server may take to answer the handshake that connect sends before the connection closes with <see cref="NetWorkState.TIMEOUT"/>. 0 for no limit. 15,000 by default.</summary>
    public int connectTimeout
    {
        get => connectTimeoutValue;
        set => connectTimeoutValue = NotNegative(value);
    }

    /// <summary>Whether the client connects again by itself after a lost connection, a silent server or a failed connect; never after a kick, a refused handshake, disconnect or Dispose. Off by default; turning it off drops an attempt that is waiting.</summary>
    public bool autoReconnect
    {
        get => autoReconnectValue;
        set
        {
            lock (queue.eventLocker)
            {
                autoReconnectValue = value;
                if (!value)
                    Volatile.Write(ref reconnectAt, long.MaxValue);
            }
        }
    }

    /// <summary>Milliseconds before the first automatic reconnect; each failed attempt doubles it, and each wait is drawn from the upper half of that figure. 1,000 by default.</summary>
    public int reconnectDelay
    {
        get => reconnectDelayValue;
        set
        {
            // No wait at all would retry a server that is down on every frame.
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            reconnectDelayValue = value;
        }
    }

    /// <summary>The longest wait between automatic reconnects, in milliseconds. 30,000 by default.</summary>
    public int reconnectMaxDelay
    {
        get => reconnectMaxDelayValue;
        set => reconnectMaxDelayValue = NotNegative(value);
    }

    /// <summary>How many automatic reconnects in a row are tried before the client stays offline; 0 (the default) for no limit. An accepted handshake starts the count again.</summary>
    public int reconnectAttempts
    {
        get => reconnectAttemptsValue;
        set => reconnectAttemptsValue = NotNegative(value);
    }

    /// <summary>Whether an automatic reconnect is waiting for its time.</summary>
    public bool reconnecting => Volatile.Read(ref reconnectAt) != long.MaxValue;

    /// <summary>Why the server kicked the client: the kick's JSON object, empty when it gave none; null when the last connection did not end with a kick. Read it when <see cref="NetWorkState.DISCONNECTED"/> is reported.</summary>
    public JsonObject? kickReason { get; private set; }

    /// <summary>Extra certificates this client trusts for TLS beside the system's roots; starts as <see cref="DefaultTrustedCertificates"/>.</summary>
    public X509Certificate2Collection trustedCertificates { get; } = [.. DefaultTrustedCertificates];

    /// <summary>The id the next request takes; ids run 1, 2, 3, … and skip 0 when they wrap.</summary>
    internal uint reqId { get; set; } = 1;

    /// <summary>Milliseconds of a monotonic clock, for request deadlines, reconnect waits and heartbeat silence.</summary>
    internal Func<long> clock { get; set; } = () => Environment.TickCount64;

    /// <summary>Opens the connection to the first IPv4 address of <paramref name="host"/> in the background; a host written "tls://name" is reached over TLS. The outcome arrives as events. A host without an IPv4 address, or a failed set-up, reports <see cref="NetWorkState.ERROR"/>.</summary>
    /// <exception cref="ObjectDisposedException">The client was disposed.</exception>
    /// <exception cref="InvalidOperationException">The client's connection is open or opening.</exception>
    public void initClient(string host, int port)
    {
        bool tls = host.StartsWith(TlsPrefix, StringComparison.OrdinalIgnoreCase);
        initClient(tls ? host[TlsPrefix.Length..] : host, port, tls);
    }

    /// <summary>Opens the connection to the first IPv4 address of <paramref name="host"/> in the background, over TLS when <paramref name="tls"/> is true; the server's certificate must be trusted and issued for <paramref name="host"/>.</summary>
    /// <exception cref="ObjectDisposedException">The client was disposed.</exception>
    /// <exception cref="InvalidOperationException">The client's connection is open or opening.</exception>
    public void initClient(string host, int port, bool tls)
    {
        lock (queue.eventLocker)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (connection is not null)
                throw new InvalidOperationException("This client's connection is open; call disconnect before connecting again.");
            target = new Target(host, port, tls);
            reconnectFailures = 0;
            Open();
        }
    }

    /// <summary>Opens a new connection to the host and port of the last <see cref="initClient(string, int)"/>, at once; listeners, state callbacks and request ids carry over. Also after a kick.</summary>
    /// <exception cref="ObjectDisposedException">The client was disposed.</exception>
    /// <exception cref="InvalidOperationException">initClient was never called, or the connection is open or opening.</exception>
    public void reconnect()
    {
        lock (queue.eventLocker)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (target is null)
                throw new InvalidOperationException("reconnect needs an earlier initClient that names the server.");
            if (connection is not null)
                throw new InvalidOperationException("This client's connection is open; call disconnect before connecting again.");
            reconnectFailures = 0;
            Open();
        }
    }

    /// <summary>Starts the handshake without a user object or callback.</summary>
    public void connect() => StartSession(null, null);

    /// <summary>Starts the handshake with <paramref name="user"/>.</summary>
    public void connect(JsonObject? user) => StartSession(user, null);

    /// <summary>Starts the handshake; <paramref name="callback"/> gets the reply's "user" object.</summary>
    public void connect(Action<JsonObject>? callback) => StartSession(null, callback);

    /// <summary>Starts the handshake with <paramref name="user"/>; <paramref name="callback"/> gets the reply's "user" object. Returns true.</summary>
    /// <exception cref="InvalidOperationException">There is no connection yet, or the handshake was already started on it.</exception>
    /// <exception cref="ObjectDisposedException">The client was disposed.</exception>
    /// <exception cref="PackageTooLargeException">The user object does not fit in one package; connect may be called again.</exception>
    public bool connect(JsonObject? user, Action<JsonObject>? callback)
    {
        StartSession(user, callback);
        return true;
    }

    /// <summary>Sends a request with an empty message; returns its id.</summary>
    public uint request(string route, Action<JsonObject>? callback) => request(route, emptyMsg, callback);

    /// <summary>Sends a request with the client's <see cref="requestTimeout"/>; returns its id.</summary>
    public uint request(string route, JsonObject msg, Action<JsonObject>? callback) => request(route, msg, callback, requestTimeout);

    /// <summary>
    /// Sends a request and returns its id. <paramref name="callback"/> runs once: with the response, or
    /// with {"error": {"code", "reason", "id", "route"}} when the request times out after
    /// <paramref name="timeout"/> milliseconds (0: never), cannot be sent because no session is working
    /// ("notConnected"), or its connection ends first. After a wrap, ids still in flight are passed over.
    /// </summary>
    /// <exception cref="RouteTooLongException">The route has more than 255 UTF-8 bytes; no callback stays registered and the id is not used up.</exception>
    /// <exception cref="ObjectDisposedException">The client was disposed.</exception>
    public uint request(string route, JsonObject msg, Action<JsonObject>? callback, int timeout)
    {
        NotNegative(timeout);
        lock (queue.eventLocker)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            uint id = reqId;
            while (requests.Contains(id) || eventManager.callBackMap.ContainsKey(id))
                id = NextId(id);
            Protocol? session = connection is not null && protocol?.state == ProtocolState.working ? protocol : null;
            eventManager.AddCallBack(id, callback);
            try
            {
                session?.send(route, id, msg);
            }
            catch
            {
                eventManager.RemoveCallBack(id);
                throw;
            }
            reqId = NextId(id);
            requests.Add(id, new PendingRequest(route, session, timeout > 0 ? clock() + timeout : long.MaxValue, reported: session is null));
            if (session is null)
                ReportLost(id, RequestFailure.NOT_CONNECTED);
            return id;
        }
    }

    /// <summary>Cancels the request <paramref name="id"/>: its callback never runs and a late response is dropped. Returns whether it was still waiting.</summary>
    public bool cancel(uint id)
    {
        lock (queue.eventLocker)
        {
            if (!requests.Remove(id, out PendingRequest? pending))
                return false;
            pending.session?.messageProtocol?.reqMap.Remove(id);
            eventManager.RemoveCallBack(id);
            return true;
        }
    }

    /// <summary>Sends a notification.</summary>
    /// <exception cref="RouteTooLongException">The route has more than 255 UTF-8 bytes.</exception>
    public void notify(string route, JsonObject msg)
    {
        lock (queue.eventLocker)
        {
            if (connection is not null)
                protocol?.send(route, msg);
        }
    }

    /// <summary>Sets the listener for pushes to <paramref name="eventName"/>, replacing an earlier one; no listener removes it.</summary>
    public void on(string eventName, Action<JsonObject>? callback)
    {
        lock (queue.eventLocker)
            eventManager.AddOnEvent(eventName, callback);
    }

    /// <summary>Removes the listener for pushes to <paramref name="eventName"/>, if any.</summary>
    public void remove(string eventName)
    {
        lock (queue.eventLocker)
            eventManager.RemoveEvent(eventName);
    }

    /// <summary>Closes the connection, fails the requests in flight with "disconnected" and reports <see cref="NetWorkState.DISCONNECTED"/>. The client may connect again.</summary>
    public void disconnect()
    {
        lock (queue.eventLocker)
        {
            Volatile.Write(ref reconnectAt, long.MaxValue);
            CloseConnection(RequestFailure.DISCONNECTED, NetWorkState.DISCONNECTED, retry: false);
        }
    }

    /// <summary>Ends the client: closes the connection (also one that never connected), fails the requests in flight with "disposed" and forgets every listener. The next <see cref="ProcessEvents"/> delivers what was queued up to here; nothing follows. Effective once.</summary>
    public void Dispose()
    {
        lock (queue.eventLocker)
        {
            if (disposed)
                return;
            isDisposed = true;
            Volatile.Write(ref reconnectAt, long.MaxValue);
            CloseConnection(RequestFailure.DISPOSED, null, retry: false);
            eventManager.eventMap.Clear();
        }
    }

    /// <summary>
    /// Dispatches every queued event in order, together with the failures of requests whose time-out
    /// has passed, then starts an automatic reconnect that is due; callbacks run here, on the calling
    /// thread. When one event fails (a malformed package, a failing callback), the failure is raised and
    /// the rest of the batch waits for the next call.
    /// </summary>
    public void ProcessEvents()
    {
        if (!queue.MayHaveEvents && !TimerDue())
            return;
        lock (queue.eventLocker)
        {
            long now = clock();
            foreach (uint id in requests.TakeExpired(now))
                ReportLost(id, RequestFailure.TIMEOUT);
            EventData[] batch = queue.eventQueue.Count == 0 ? [] : queue.Drain();
            for (int i = 0; i < batch.Length; i++)
            {
                try
                {
                    Dispatch(batch[i]);
                }
                catch
                {
                    queue.PutBack(batch.AsSpan(i + 1));
                    throw;
                }
            }
            // After the batch, so that a reply already queued still counts.
            if (now >= Volatile.Read(ref handshakeDeadline) && connection is not null && protocol?.state == ProtocolState.handshaking)
                CloseConnection(RequestFailure.NOT_CONNECTED, NetWorkState.TIMEOUT, retry: true);
            // After the batch, so the reports of the connection that ended go out before the new one begins.
            if (now >= Volatile.Read(ref reconnectAt) && connection is null && !disposed)
                Open();
        }
    }

    /// <summary>Hands a decoded message to its response callback or push listener.</summary>
    internal void processMessage(Message msg)
    {
        switch (msg.type)
        {
            case MessageType.MSG_PUSH:
                eventManager.InvokeOnEvent(msg.route, msg.data);
                break;
            case MessageType.MSG_RESPONSE:
                requests.Remove(msg.id, out _);
                eventManager.InvokeCallBack(msg.id, msg.data);
                break;
        }
    }

    /// <summary>Sets the state and queues its report; callable from any thread.</summary>
    internal void NetWorkChanged(NetWorkState state)
    {
        Volatile.Write(ref stateValue, (int)state);
        queue.Append(new EventData(EventType.OnNetworkChange, null));
    }

    /// <summary>The receive worker's report that <paramref name="session"/>'s connection closed or broke.</summary>
    internal void ConnectionLost(Protocol session) =>
        EndSession(session, RequestFailure.CONNECTION_LOST, NetWorkState.DISCONNECTED, retry: true);

    /// <summary>The heartbeat timer's report that the server of <paramref name="session"/> fell silent.</summary>
    internal void ServerSilent(Protocol session) =>
        EndSession(session, RequestFailure.HEARTBEAT_TIMEOUT, NetWorkState.TIMEOUT, retry: true);

    /// <summary>The server refused <paramref name="session"/>'s handshake: the connection closes and <see cref="NetWorkState.ERROR"/> is reported.</summary>
    internal void HandshakeRejected(Protocol session) =>
        EndSession(session, RequestFailure.NOT_CONNECTED, NetWorkState.ERROR, retry: false);

    /// <summary>The server kicked <paramref name="session"/>, saying why in <paramref name="reason"/>.</summary>
    internal void Kicked(Protocol session, JsonObject reason)
    {
        lock (queue.eventLocker)
        {
            if (!IsCurrent(session))
                return;
            kickReason = reason;
            CloseConnection(RequestFailure.KICKED, NetWorkState.DISCONNECTED, retry: false);
        }
    }

    /// <summary><paramref name="session"/>'s handshake was accepted: automatic reconnects count from zero again.</summary>
    internal void SessionWorking(Protocol session)
    {
        lock (queue.eventLocker)
        {
            if (IsCurrent(session))
            {
                reconnectFailures = 0;
                Volatile.Write(ref handshakeDeadline, long.MaxValue);
            }
        }
    }

    private static uint NextId(uint id) => id == uint.MaxValue ? 1 : id + 1;

    private static int NotNegative(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        return value;
    }

    private bool TimerDue()
    {
        long next = Math.Min(Math.Min(requests.NextDeadline, Volatile.Read(ref reconnectAt)), Volatile.Read(ref handshakeDeadline));
        return next != long.MaxValue && clock() >= next;
    }

    private bool IsCurrent(Protocol session) => !disposed && connection is not null && ReferenceEquals(session, protocol);

    private void EndSession(Protocol session, RequestFailure failure, NetWorkState report, bool retry)
    {
        lock (queue.eventLocker)
        {
            if (IsCurrent(session))
                CloseConnection(failure, report, retry);
        }
    }

    // Called with the lock held. Reports CONNECTING, then starts the connect in the background.
    private void Open()
    {
        Volatile.Write(ref reconnectAt, long.MaxValue);
        kickReason = null;
        protocol = null;
        NetWorkChanged(NetWorkState.CONNECTING);
        Target server = target!;
        try
        {
            IPAddress address = Array.Find(Dns.GetHostAddresses(server.host), a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? throw new SocketException((int)SocketError.AddressFamilyNotSupported);
            // The connection reads its own copy on its worker while a script may still change the list.
            var opening = new Connection(server.host, address, server.port, server.tls, new X509Certificate2Collection(trustedCertificates));
            connection = opening;
            _ = opening.OpenAsync(connectTimeout, OnConnectCompleted);
        }
        catch (Exception)
        {
            connection?.Close();
            connection = null;
            NetWorkChanged(NetWorkState.ERROR);
            ScheduleReconnect();
        }
    }

    // Called with the lock held: ends the current connection, fails the requests in flight and reports `report`.
    private void CloseConnection(RequestFailure failure, NetWorkState? report, bool retry)
    {
        Connection? closing = connection;
        connection = null;
        Volatile.Write(ref handshakeDeadline, long.MaxValue);
        protocol?.close();
        closing?.Close();
        foreach (uint id in requests.TakeUnreported())
            ReportLost(id, failure);
        if (report is NetWorkState state)
            NetWorkChanged(state);
        if (retry)
            ScheduleReconnect();
    }

    private void ScheduleReconnect()
    {
        if (!autoReconnect || disposed || reconnectAttempts > 0 && reconnectFailures >= reconnectAttempts)
            return;
        int delay = ReconnectBackoff.Delay(reconnectFailures, reconnectDelay, reconnectMaxDelay);
        reconnectFailures++;
        Volatile.Write(ref reconnectAt, clock() + delay);
    }

    private void ReportLost(uint id, RequestFailure failure) =>
        queue.Append(new EventData(EventType.OnRequestFailed, null, new LostRequest(id, failure)));

    private void StartSession(JsonObject? user, Action<JsonObject>? callback)
    {
        lock (queue.eventLocker)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Protocol session = (connection is not null ? protocol : null)
                ?? throw new InvalidOperationException("There is no connection yet: call connect after onConnect has run.");
            session.start(user, callback);
            // A server that takes the connection but never answers the handshake would leave the
            // client waiting for ever, neither online nor offline.
            Volatile.Write(ref handshakeDeadline, connectTimeout > 0 ? clock() + connectTimeout : long.MaxValue);
        }
    }

    // Runs on a worker thread, or on the calling thread when the connect ends at once.
    private void OnConnectCompleted(Connection opened, string? failure, bool timedOut)
    {
        lock (queue.eventLocker)
        {
            // A connection the client has let go (disconnected, disposed) reports nothing more.
            if (!ReferenceEquals(opened, connection) || disposed)
            {
                opened.Close();
                return;
            }
            if (failure is null)
            {
                queue.Append(new EventData(EventType.OnConnect, null, opened));
                return;
            }
            if (timedOut)
                NetWorkChanged(NetWorkState.TIMEOUT);
            queue.Append(new EventData(EventType.OnConnectError, Encoding.Default.GetBytes(failure), opened));
        }
    }

    private void Dispatch(EventData item)
    {
        switch (item.type)
        {
            case EventType.OnConnect:
                if (!IsCurrentConnection(item))
                    return;
                protocol = new Protocol(this, connection!.Stream, queue);
                NetWorkChanged(NetWorkState.CONNECTED);
                onConnect?.Invoke();
                break;
            case EventType.OnConnectError:
                // The connect of a connection the script has since closed or disposed is no news.
                if (!IsCurrentConnection(item))
                    return;
                if (netWorkState != NetWorkState.TIMEOUT)
                    NetWorkChanged(NetWorkState.ERROR);
                CloseConnection(RequestFailure.CONNECTION_LOST, null, retry: true);
                onConnectError?.Invoke(Encoding.Default.GetString(item.data ?? []));
                break;
            case EventType.OnReceive:
                (item.origin as Protocol ?? protocol)?.processMessage(item.data!);
                break;
            case EventType.OnNetworkChange:
                NetWorkStateChangedEvent?.Invoke(netWorkState);
                break;
            case EventType.OnRequestFailed when item.origin is LostRequest lost:
                DeliverFailure(lost);
                break;
        }
    }

    private bool IsCurrentConnection(EventData item) =>
        !disposed && connection is not null && (item.origin is null || ReferenceEquals(item.origin, connection));

    private void DeliverFailure(LostRequest lost)
    {
        // Answered or cancelled since the failure was queued: the response won.
        if (!requests.Remove(lost.id, out PendingRequest? pending))
            return;
        pending.session?.messageProtocol?.reqMap.Remove(lost.id);
        if (eventManager.callBackMap.Remove(lost.id, out Action<JsonObject>? callback))
            callback(lost.ToJson(pending.route));
    }

    private sealed record Target(string host, int port, bool tls);
}
