using System.Net.Sockets;

namespace Corvane.NetClient;

/// <summary>
/// Sends a heartbeat every interval on a timer thread and ends the session when the server has
/// given no sign of life for more than two intervals. Silence is measured on the client's
/// monotonic clock, so changes of the wall clock do not count as silence.
/// </summary>
public sealed class HeartBeatService
{
    private readonly Func<long> clock;
    private Timer? timer;
    private long lastTimeValue;
    private int timeoutValue;

    /// <summary>Creates the service with a period of <paramref name="seconds"/> × 1000 ms.</summary>
    public HeartBeatService(int seconds, Protocol protocol)
    {
        interval = checked(seconds * 1000);
        this.protocol = protocol;
        clock = protocol.pc.clock;
    }

    /// <summary>Heartbeat period in milliseconds.</summary>
    public int interval { get; }

    /// <summary>The owning session.</summary>
    public Protocol protocol { get; }

    /// <summary>Milliseconds of silence measured at the last tick; 0 after a reset. Each tick overwrites it.</summary>
    public int timeout
    {
        get => Volatile.Read(ref timeoutValue);
        set => Volatile.Write(ref timeoutValue, value);
    }

    /// <summary>The last sign of life from the server, in milliseconds of the client's monotonic clock.</summary>
    public long lastTime => Interlocked.Read(ref lastTimeValue);

    /// <summary>Starts the timer when the interval is at least one second; a running timer is kept as it is.</summary>
    public void start()
    {
        // A second timer would replace the first, which stop() could then no longer reach.
        if (interval < 1000 || timer is not null)
            return;
        resetTimeout();
        timer = new Timer(_ => sendHeartBeat(), null, interval, interval);
    }

    /// <summary>Records a sign of life now.</summary>
    public void resetTimeout()
    {
        timeout = 0;
        Interlocked.Exchange(ref lastTimeValue, clock());
    }

    /// <summary>The timer's tick: ends the session after more than two silent intervals, else sends a heartbeat.</summary>
    public void sendHeartBeat()
    {
        long silence = clock() - lastTime;
        timeout = (int)Math.Min(silence, int.MaxValue);
        if (silence > 2L * interval)
        {
            protocol.getCorvaneClient().ServerSilent(protocol);
            return;
        }
        try
        {
            protocol.send(PackageType.PKG_HEARTBEAT);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The socket went away under the timer; the receive loop reports the lost connection.
        }
    }

    /// <summary>Stops and releases the timer, if there is one; a tick already running may still finish.</summary>
    public void stop() => Interlocked.Exchange(ref timer, null)?.Dispose();
}
