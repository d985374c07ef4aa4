using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Corvane.NetClient;

/// <summary>
/// The scripts' client for the game server. Every public member is called on the main thread,
/// and every callback runs there, inside <see cref="ProcessEvents"/>: worker threads only queue
/// events. Tear-down from a worker thread takes the queue lock, so it never overlaps a dispatch
/// or a main-thread operation.
/// </summary>
public sealed class CorvaneClient : IDisposable
{
    private readonly JsonObject emptyMsg = [];
    private int stateValue = (int)NetWorkState.CLOSED;
    private Socket? socket;
    private volatile bool isDisposed;

    /// <summary>Network-state callbacks, called with the state at dispatch time.</summary>
    public event Action<NetWorkState>? NetWorkStateChangedEvent;

    /// <summary>The current state; starts <see cref="NetWorkState.CLOSED"/>.</summary>
    public NetWorkState netWorkState => (NetWorkState)Volatile.Read(ref stateValue);

    /// <summary>Response callbacks and push listeners; replaced by <see cref="initClient"/>.</summary>
    public EventManager eventManager { get; private set; } = new();

    /// <summary>The session, made when the connect-completed event is dispatched.</summary>
    public Protocol? protocol { get; private set; }

    /// <summary>Whether the client has been disposed; a disposed client is not reused.</summary>
    public bool disposed => isDisposed;

    /// <summary>The event queue.</summary>
    public MsgQueue queue { get; } = new();

    /// <summary>Called once the TCP connection is up.</summary>
    public Action? onConnect { get; set; }

    /// <summary>Called with the error's text when the TCP connect fails.</summary>
    public Action<string>? onConnectError { get; set; }

    /// <summary>The id the next request takes; ids run 1, 2, 3, … and skip 0 when they wrap.</summary>
    internal uint reqId { get; set; } = 1;

    /// <summary>Opens the TCP connection to the first IPv4 address of <paramref name="host"/> in the background; the outcome arrives as events. A host without one, or a failed set-up, reports <see cref="NetWorkState.ERROR"/>.</summary>
    /// <exception cref="ObjectDisposedException">The client was disposed; create a new one to connect again.</exception>
    /// <exception cref="InvalidOperationException">The client already has a connection.</exception>
    public void initClient(string host, int port)
    {
        lock (queue.eventLocker)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (socket is not null)
                throw new InvalidOperationException("initClient was already called on this client; dispose it and create a new one to connect again.");
            eventManager = new EventManager();
            NetWorkChanged(NetWorkState.CONNECTING);
            Socket? created = null;
            try
            {
                IPAddress address = Array.Find(Dns.GetHostAddresses(host), a => a.AddressFamily == AddressFamily.InterNetwork)
                    ?? throw new SocketException((int)SocketError.AddressFamilyNotSupported);
                created = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                var connectArgs = new SocketAsyncEventArgs { RemoteEndPoint = new IPEndPoint(address, port) };
                connectArgs.Completed += (_, args) => OnConnectCompleted(created, args);
                socket = created;
                if (!created.ConnectAsync(connectArgs))
                    OnConnectCompleted(created, connectArgs);
            }
            catch (Exception)
            {
                socket = null;
                created?.Dispose();
                NetWorkChanged(NetWorkState.ERROR);
            }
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
    public bool connect(JsonObject? user, Action<JsonObject>? callback)
    {
        StartSession(user, callback);
        return true;
    }

    /// <summary>Sends a request with an empty message.</summary>
    public void request(string route, Action<JsonObject>? callback) => request(route, emptyMsg, callback);

    /// <summary>Sends a request; <paramref name="callback"/> gets the response. The id is used up even when the session is not working yet and the request is dropped; after a wrap, ids still waiting for a response are passed over.</summary>
    /// <exception cref="RouteTooLongException">The route has more than 255 UTF-8 bytes; no callback stays registered and the id is not used up.</exception>
    public void request(string route, JsonObject msg, Action<JsonObject>? callback)
    {
        lock (queue.eventLocker)
        {
            uint id = reqId;
            while (eventManager.callBackMap.ContainsKey(id))
                id = NextId(id);
            eventManager.AddCallBack(id, callback);
            try
            {
                protocol?.send(route, id, msg);
            }
            catch
            {
                eventManager.RemoveCallBack(id);
                throw;
            }
            reqId = NextId(id);
        }
    }

    /// <summary>Sends a notification.</summary>
    /// <exception cref="RouteTooLongException">The route has more than 255 UTF-8 bytes.</exception>
    public void notify(string route, JsonObject msg)
    {
        lock (queue.eventLocker)
            protocol?.send(route, msg);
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

    /// <summary>Disposes the client and reports <see cref="NetWorkState.DISCONNECTED"/>.</summary>
    public void disconnect()
    {
        lock (queue.eventLocker)
        {
            Dispose();
            NetWorkChanged(NetWorkState.DISCONNECTED);
        }
    }

    /// <summary>Closes the session and the socket (also one that never connected) and forgets every callback. Effective once.</summary>
    public void Dispose()
    {
        lock (queue.eventLocker)
        {
            if (disposed)
                return;
            isDisposed = true;
            protocol?.close();
            eventManager.Dispose();
            Socket? closing = socket;
            socket = null;
            if (closing is null)
                return;
            try
            {
                closing.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A socket that never connected cannot be shut down; it is closed all the same.
            }
            closing.Close();
        }
    }

    /// <summary>Dispatches every queued event in order; callbacks run here, on the calling thread.</summary>
    public void ProcessEvents()
    {
        if (!queue.MayHaveEvents)
            return;
        lock (queue.eventLocker)
        {
            if (queue.eventQueue.Count == 0)
                return;
            foreach (EventData item in queue.Drain())
                Dispatch(item);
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

    /// <summary>Tear-down from a worker thread: disposes the client and reports <paramref name="state"/>, unless it is already disposed.</summary>
    internal void TearDown(NetWorkState state)
    {
        lock (queue.eventLocker)
        {
            if (disposed)
                return;
            Dispose();
            NetWorkChanged(state);
        }
    }

    private static uint NextId(uint id) => id == uint.MaxValue ? 1 : id + 1;

    private void StartSession(JsonObject? user, Action<JsonObject>? callback)
    {
        lock (queue.eventLocker)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Protocol session = protocol
                ?? throw new InvalidOperationException("There is no connection yet: call connect after onConnect has run.");
            session.start(user, callback);
        }
    }

    // Runs on a worker thread, or on the calling thread when the connect completes at once.
    private void OnConnectCompleted(Socket connecting, SocketAsyncEventArgs args)
    {
        lock (queue.eventLocker)
        {
            // A client torn down while connecting reports nothing more.
            if (!disposed && ReferenceEquals(connecting, socket))
            {
                queue.Append(args.SocketError == SocketError.Success
                    ? new EventData(EventType.OnConnect, null)
                    : new EventData(EventType.OnConnectError, Encoding.Default.GetBytes(new SocketException((int)args.SocketError).ToString())));
            }
        }
        args.Dispose();
    }

    private void Dispatch(EventData item)
    {
        switch (item.type)
        {
            case EventType.OnConnect:
                if (disposed || socket is null)
                    return;
                protocol = new Protocol(this, socket, queue);
                NetWorkChanged(NetWorkState.CONNECTED);
                onConnect?.Invoke();
                break;
            case EventType.OnConnectError:
                if (netWorkState != NetWorkState.TIMEOUT)
                    NetWorkChanged(NetWorkState.ERROR);
                Dispose();
                onConnectError?.Invoke(Encoding.Default.GetString(item.data ?? []));
                break;
            case EventType.OnReceive:
                protocol?.processMessage(item.data!);
                break;
            case EventType.OnNetworkChange:
                NetWorkStateChangedEvent?.Invoke(netWorkState);
                break;
        }
    }
}
