using System.Diagnostics;
using System.Text.Json.Nodes;
using Corvane.NetClient;

namespace NetClient.Tests;

/// <summary>
/// Plays the main thread for a client: pumps ProcessEvents on the test's thread until a condition
/// holds, and records every callback with the thread it ran on.
/// </summary>
internal sealed class ClientDriver : IDisposable
{
    private readonly List<int> callbackThreads = [];

    /// <summary>A driver whose client measures time on <paramref name="clock"/> when given.</summary>
    public ClientDriver(ManualClock? clock = null)
    {
        if (clock is not null)
            Client.clock = clock.Read;
        Client.NetWorkStateChangedEvent += state =>
        {
            Record();
            States.Add(state);
        };
        Client.onConnect = () =>
        {
            Record();
            Connects++;
        };
        Client.onConnectError = text =>
        {
            Record();
            ConnectErrors.Add(text);
        };
    }

    public CorvaneClient Client { get; } = new();

    public List<NetWorkState> States { get; } = [];

    public List<string> ConnectErrors { get; } = [];

    public int Connects { get; private set; }

    public IReadOnlyList<int> CallbackThreads => callbackThreads;

    public void Record() => callbackThreads.Add(Environment.CurrentManagedThreadId);

    /// <summary>Failures that ProcessEvents raised while pumping with failures kept.</summary>
    public List<Exception> Failures { get; } = [];

    /// <summary>Calls ProcessEvents until <paramref name="done"/> holds; false when the time runs out. With <paramref name="keepFailures"/>, failures of the dispatch are collected instead of ending the test.</summary>
    public bool PumpUntil(Func<bool> done, int timeoutMs = 5000, bool keepFailures = false)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                Client.ProcessEvents();
            }
            catch (Exception e) when (keepFailures)
            {
                Failures.Add(e);
            }
            if (done())
                return true;
            if (clock.ElapsedMilliseconds > timeoutMs)
                return false;
            Thread.Sleep(1);
        }
    }

    /// <summary>Whether at least <paramref name="count"/> events wait in the client's queue.</summary>
    public bool QueueHolds(int count)
    {
        lock (Client.queue.eventLocker)
            return Client.queue.eventQueue.Count >= count;
    }

    /// <summary>Pumps for a fixed time, for checks that something does not happen.</summary>
    public void PumpFor(int milliseconds, bool keepFailures = false) => PumpUntil(() => false, milliseconds, keepFailures);

    /// <summary>Connects to 127.0.0.1:<paramref name="port"/> and runs the handshake; returns the reply's "user" object.</summary>
    public JsonObject Handshake(int port, JsonObject? user = null)
    {
        Open(port);
        return Greet(user);
    }

    /// <summary>Opens the TCP connection and pumps until onConnect has run.</summary>
    public void Open(int port)
    {
        Client.initClient("127.0.0.1", port);
        Assert.True(PumpUntil(() => Connects == 1), "the connection did not come up");
    }

    /// <summary>Runs the handshake on an open connection; returns the reply's "user" object.</summary>
    public JsonObject Greet(JsonObject? user = null)
    {
        JsonObject? reply = null;
        Assert.True(Client.connect(user, replyUser =>
        {
            Record();
            reply = replyUser;
        }));
        Assert.True(PumpUntil(() => reply is not null), "the handshake did not complete");
        return reply!;
    }

    /// <summary>Sends a request and pumps until its response arrives.</summary>
    public JsonObject Request(string route, JsonObject msg)
    {
        JsonObject? response = null;
        Client.request(route, msg, data =>
        {
            Record();
            response = data;
        });
        Assert.True(PumpUntil(() => response is not null), $"no response from {route}");
        return response!;
    }

    public void Dispose() => Client.Dispose();
}
