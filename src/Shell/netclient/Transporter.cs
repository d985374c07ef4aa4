using System.Net.Sockets;

namespace Corvane.NetClient;

/// <summary>
/// Drives one connected socket: keeps one receive pending, cuts the byte stream into whole
/// packages by their header and hands each to the package callback on the receive worker, and
/// sends packages one after another so that packages from different threads never interleave.
/// The socket belongs to the client; the transporter only uses it.
/// </summary>
public sealed class Transporter
{
    /// <summary>Bytes of a package header.</summary>
    public const int HeadLength = 4;

    private readonly Socket socket;
    private readonly Action<byte[]> messageProcesser;
    private readonly StateObject stateObject = new();
    private readonly byte[] headBuffer = new byte[HeadLength];
    private readonly SocketAsyncEventArgs receiveArgs = new();
    private readonly SocketAsyncEventArgs sendArgs = new();
    private readonly object sendLock = new();
    private readonly Queue<byte[]> sendQueue = new();

    // The reassembly phase belongs to the receive worker; closing is a separate flag that any
    // thread may set, so the worker never has to race a close when it changes phase.
    private TransportState phase = TransportState.readHead;
    private volatile bool closed;
    private byte[] buffer = [];
    private int bufferOffset;
    private bool sending;
    private int disconnectReported;

    /// <summary>Creates the transporter over a connected <paramref name="socket"/>; no I/O starts yet.</summary>
    public Transporter(Socket socket, Action<byte[]> messageProcesser)
    {
        this.socket = socket;
        this.messageProcesser = messageProcesser;
        receiveArgs.SetBuffer(stateObject.buffer, 0, StateObject.BufferSize);
        receiveArgs.Completed += (_, _) => OnReceived();
        sendArgs.Completed += (_, _) => OnSent();
    }

    /// <summary>Called once, on the receive worker, when the peer closes the connection or a receive fails.</summary>
    public Action? onDisconnect { get; set; }

    /// <summary>The reassembly state; <see cref="TransportState.closed"/> once closed.</summary>
    public TransportState transportState => closed ? TransportState.closed : phase;

    /// <summary>Begins the receive loop.</summary>
    public void start() => receive();

    /// <summary>Starts one receive into the receive buffer; chunks that complete at once are processed in a loop here.</summary>
    public void receive()
    {
        while (!IsClosed)
        {
            bool pending;
            try
            {
                pending = socket.ReceiveAsync(receiveArgs);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Lost();
                return;
            }
            if (pending || !ProcessReceived())
                return;
        }
    }

    /// <summary>Sends the whole package after any packages already waiting; does nothing once closed.</summary>
    /// <exception cref="SocketException">The send could not be started.</exception>
    /// <exception cref="ObjectDisposedException">The socket is closed.</exception>
    public void send(byte[] buffer)
    {
        if (IsClosed)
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
        sendArgs.SetBuffer(buffer, 0, buffer.Length);
        try
        {
            SendLoop();
        }
        catch
        {
            StopSending();
            throw;
        }
    }

    /// <summary>Stops the transporter: bytes not yet processed are ignored and no receive or send starts. The socket is not touched.</summary>
    public void close() => closed = true;

    /// <summary>Feeds <paramref name="bytes"/> from <paramref name="offset"/> up to <paramref name="limit"/> into the reassembly; each completed package goes to the package callback at once.</summary>
    public void processBytes(byte[] bytes, int offset, int limit)
    {
        while (!IsClosed)
        {
            if (phase == TransportState.readHead)
            {
                if (bufferOffset == 0)
                {
                    // The common case: whole packages inside the chunk go out with a single copy each.
                    offset = DeliverWholePackages(bytes, offset, limit);
                    if (offset == limit || IsClosed)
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

    private bool IsClosed => closed;

    // Hands over every package that lies whole in the chunk from offset on, each in an array of its
    // own; returns where the first package that is not whole begins.
    private int DeliverWholePackages(byte[] bytes, int offset, int limit)
    {
        while (limit - offset >= HeadLength)
        {
            int length = PackageProtocol.ReadBodyLength(bytes.AsSpan(offset)) + HeadLength;
            if (limit - offset < length)
                break;
            byte[] whole = GC.AllocateUninitializedArray<byte>(length);
            Buffer.BlockCopy(bytes, offset, whole, 0, length);
            offset += length;
            messageProcesser(whole);
            if (IsClosed)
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

    private void OnReceived()
    {
        if (ProcessReceived())
            receive();
    }

    // Returns whether the loop goes on with another receive.
    private bool ProcessReceived()
    {
        if (IsClosed)
            return false;
        if (receiveArgs.SocketError != SocketError.Success || receiveArgs.BytesTransferred <= 0)
        {
            Lost();
            return false;
        }
        processBytes(stateObject.buffer, 0, receiveArgs.BytesTransferred);
        return !IsClosed;
    }

    private void Lost()
    {
        if (Interlocked.Exchange(ref disconnectReported, 1) == 0)
            onDisconnect?.Invoke();
    }

    private void SendLoop()
    {
        while (!socket.SendAsync(sendArgs))
        {
            if (!PrepareNextSend())
                return;
        }
    }

    private void OnSent()
    {
        try
        {
            if (PrepareNextSend())
                SendLoop();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A broken connection is noticed by the receive loop.
            StopSending();
        }
    }

    // After a send completed: sets up the rest of a partial send or the next queued package.
    private bool PrepareNextSend()
    {
        if (IsClosed || sendArgs.SocketError != SocketError.Success)
        {
            StopSending();
            return false;
        }
        int remaining = sendArgs.Count - sendArgs.BytesTransferred;
        if (remaining > 0)
        {
            sendArgs.SetBuffer(sendArgs.Offset + sendArgs.BytesTransferred, remaining);
            return true;
        }
        byte[]? next;
        lock (sendLock)
        {
            if (!sendQueue.TryDequeue(out next))
            {
                sending = false;
                return false;
            }
        }
        sendArgs.SetBuffer(next, 0, next.Length);
        return true;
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
