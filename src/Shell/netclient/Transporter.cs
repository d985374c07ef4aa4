using System.Net.Sockets;

namespace Corvane.NetClient;

/// <summary>
/// Drives one connection: keeps one read pending, cuts the byte stream into whole packages by
/// their header and hands each to the package callback on the receive worker, and writes packages
/// one after another so that packages from different threads never interleave. The connection
/// (a plain socket, or a TLS stream over one) belongs to the client; the transporter only uses it.
/// </summary>
public sealed class Transporter
{
    /// <summary>Bytes of a package header.</summary>
    public const int HeadLength = 4;

    private readonly Socket? socket;
    private readonly Action<byte[]> messageProcesser;
    private readonly StateObject stateObject = new();
    private readonly byte[] headBuffer = new byte[HeadLength];
    private readonly object sendLock = new();
    private readonly Queue<byte[]> sendQueue = new();

    // The reassembly phase belongs to the receive worker; closing is a separate flag that any
    // thread may set, so the worker never has to race a close when it changes phase.
    private TransportState phase = TransportState.readHead;
    private volatile bool closed;
    private Stream? stream;
    private byte[] buffer = [];
    private int bufferOffset;
    private bool sending;
    private int receiving;
    private int disconnectReported;

    /// <summary>Creates the transporter over a connected <paramref name="socket"/>; no I/O starts yet.</summary>
    public Transporter(Socket socket, Action<byte[]> messageProcesser)
    {
        this.socket = socket;
        this.messageProcesser = messageProcesser;
    }

    /// <summary>Creates the transporter over an open <paramref name="stream"/>, for example a TLS stream; no I/O starts yet.</summary>
    internal Transporter(Stream stream, Action<byte[]> messageProcesser)
    {
        this.stream = stream;
        this.messageProcesser = messageProcesser;
    }

    /// <summary>Called once, on the receive worker, when the peer closes the connection or a read fails.</summary>
    public Action? onDisconnect { get; set; }

    /// <summary>The reassembly state; <see cref="TransportState.closed"/> once closed.</summary>
    public TransportState transportState => closed ? TransportState.closed : phase;

    /// <summary>Begins the receive loop.</summary>
    public void start() => receive();

    /// <summary>Begins the receive loop: one read at a time into the receive buffer, each chunk processed before the next read. Later calls do nothing.</summary>
    public void receive()
    {
        if (Interlocked.Exchange(ref receiving, 1) != 0)
            return;
        Stream source;
        try
        {
            source = Connection;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Lost();
            return;
        }
        _ = ReceiveLoop(source);
    }

    /// <summary>Writes the whole package after any packages already waiting; does nothing once closed.</summary>
    /// <exception cref="IOException">The write could not be started.</exception>
    /// <exception cref="ObjectDisposedException">The connection is closed.</exception>
    public void send(byte[] buffer)
    {
        if (closed)
            return;
        lock (sendLock)
        {
            if (sending)
            {
                sendQueue.Enqueue(buffer);
                return;
            }
            sending = true;
        }
        ValueTask write;
        try
        {
            write = Connection.WriteAsync(buffer);
        }
        catch
        {
            StopSending();
            throw;
        }
        _ = SendLoop(write);
    }

    /// <summary>Stops the transporter: bytes not yet processed are ignored and no read or write starts. The connection is not touched.</summary>
    public void close() => closed = true;

    /// <summary>Feeds <paramref name="bytes"/> from <paramref name="offset"/> up to <paramref name="limit"/> into the reassembly; each completed package goes to the package callback at once.</summary>
    public void processBytes(byte[] bytes, int offset, int limit)
    {
        while (!closed)
        {
            if (phase == TransportState.readHead)
            {
                if (bufferOffset == 0)
                {
                    // The common case: whole packages inside the chunk go out with a single copy each.
                    offset = DeliverWholePackages(bytes, offset, limit);
                    if (offset == limit || closed)
                        return;
                }
                if (bufferOffset == 0 && limit - offset >= HeadLength)
                {
                    // The header is in the chunk: it is copied together with the body below.
                    BeginPackage(PackageProtocol.ReadBodyLength(bytes.AsSpan(offset)) + HeadLength);
                }
                else
                {
                    int headPart = Math.Min(HeadLength - bufferOffset, limit - offset);
                    Buffer.BlockCopy(bytes, offset, headBuffer, bufferOffset, headPart);
                    bufferOffset += headPart;
                    offset += headPart;
                    if (bufferOffset < HeadLength)
                        return;
                    BeginPackage(PackageProtocol.ReadBodyLength(headBuffer) + HeadLength);
                    Buffer.BlockCopy(headBuffer, 0, buffer, 0, HeadLength);
                    bufferOffset = HeadLength;
                }
            }
            int part = Math.Min(buffer.Length - bufferOffset, limit - offset);
            Buffer.BlockCopy(bytes, offset, buffer, bufferOffset, part);
            bufferOffset += part;
            offset += part;
            if (bufferOffset < buffer.Length)
                return;
            byte[] package = buffer;
            buffer = [];
            bufferOffset = 0;
            phase = TransportState.readHead;
            messageProcesser(package);
        }
    }

    // A socket handed over connected is read and written through a stream made on first use, so a
    // transporter over a socket that never connected can still reassemble bytes fed to it.
    private Stream Connection => LazyInitializer.EnsureInitialized(ref stream, () => new NetworkStream(socket!, ownsSocket: false));

    // Hands over every package that lies whole in the chunk from offset on, each in an array of its
    // own; returns where the first package that is not whole begins.
    private int DeliverWholePackages(byte[] bytes, int offset, int limit)
    {
        while (limit - offset >= HeadLength)
        {
            int length = PackageProtocol.ReadBodyLength(bytes, offset) + HeadLength;
            if (limit - offset < length)
                break;
            byte[] whole = GC.AllocateUninitializedArray<byte>(length);
            Buffer.BlockCopy(bytes, offset, whole, 0, length);
            offset += length;
            messageProcesser(whole);
            if (closed)
                break;
        }
        return offset;
    }

    // The package's own array, sized from its header; every byte of it is overwritten, so it need not be zeroed first.
    private void BeginPackage(int length)
    {
        buffer = GC.AllocateUninitializedArray<byte>(length);
        bufferOffset = 0;
        phase = TransportState.readBody;
    }

    private async Task ReceiveLoop(Stream source)
    {
        Memory<byte> target = stateObject.buffer;
        try
        {
            while (!closed)
            {
                int n = await source.ReadAsync(target).ConfigureAwait(false);
                if (closed)
                    return;
                if (n <= 0)
                    break;
                processBytes(stateObject.buffer, 0, n);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // A broken or closed connection, reported below unless the transporter was closed on purpose.
        }
        if (!closed)
            Lost();
    }

    private void Lost()
    {
        if (Interlocked.Exchange(ref disconnectReported, 1) == 0)
            onDisconnect?.Invoke();
    }

    private async Task SendLoop(ValueTask write)
    {
        try
        {
            while (true)
            {
                await write.ConfigureAwait(false);
                byte[]? next;
                lock (sendLock)
                {
                    if (closed || !sendQueue.TryDequeue(out next))
                    {
                        sending = false;
                        sendQueue.Clear();
                        return;
                    }
                }
                write = Connection.WriteAsync(next);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // A broken connection is noticed by the receive loop.
            StopSending();
        }
    }

    private void StopSending()
    {
        lock (sendLock)
        {
            sendQueue.Clear();
            sending = false;
        }
    }
}
