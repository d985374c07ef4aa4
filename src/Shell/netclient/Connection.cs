using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Corvane.NetClient;

/// <summary>
/// One connection to the game server: a TCP socket to one IPv4 address and, when asked, TLS over
/// it, opened in the background within a time-out. Owns the socket and the stream over it; any
/// thread may close it.
/// </summary>
internal sealed class Connection
{
    private readonly string host;
    private readonly IPAddress address;
    private readonly int port;
    private readonly bool tls;
    private readonly X509Certificate2Collection trusted;
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private Stream? stream;
    private int closed;

    public Connection(string host, IPAddress address, int port, bool tls, X509Certificate2Collection trusted)
    {
        this.host = host;
        this.address = address;
        this.port = port;
        this.tls = tls;
        this.trusted = trusted;
    }

    /// <summary>The stream packages go through, once the connection is open.</summary>
    public Stream Stream => Volatile.Read(ref stream) ?? throw new InvalidOperationException("The connection is not open.");

    /// <summary>
    /// Connects and, for TLS, runs the TLS handshake, together within <paramref name="timeoutMs"/> (0: no limit).
    /// Calls <paramref name="completed"/> once, on a worker thread or at once on the caller's: with no text
    /// when the connection is open, else with the failure's text and whether the time-out ended it.
    /// </summary>
    public async Task OpenAsync(int timeoutMs, Action<Connection, string?, bool> completed)
    {
        using var timeout = timeoutMs > 0 ? new CancellationTokenSource(timeoutMs) : null;
        CancellationToken token = timeout?.Token ?? CancellationToken.None;
        string? failure = null;
        var check = new ServerCertificateCheck(host, trusted);
        try
        {
            await socket.ConnectAsync(new IPEndPoint(address, port), token).ConfigureAwait(false);
            if (tls)
            {
                var secure = new SslStream(new NetworkStream(socket, ownsSocket: false), leaveInnerStreamOpen: false,
                    check.Validate);
                Volatile.Write(ref stream, secure);
                await secure.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = host }, token).ConfigureAwait(false);
            }
            else
            {
                Volatile.Write(ref stream, new NetworkStream(socket, ownsSocket: false));
            }
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true)
        {
            completed(this, $"Connecting to {host}:{port} timed out after {timeoutMs} ms.", true);
            return;
        }
        catch (SocketException e)
        {
            // The error's description without the stack of the worker that met it.
            failure = new SocketException((int)e.SocketErrorCode).ToString();
        }
        catch (Exception e) when (e is AuthenticationException or IOException)
        {
            failure = $"The TLS handshake with {host}:{port} failed: {(check.Refusal is { } why ? why + "." : Describe(e))}";
        }
        catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException)
        {
            // Closed while opening: the client has already let this connection go.
            failure = e.Message;
        }
        catch (Exception e)
        {
            // Whatever else stops the open is reported too: unreported, the client would wait in CONNECTING for ever.
            failure = $"Connecting to {host}:{port} failed: {Describe(e)}";
        }
        completed(this, failure, false);
    }

    /// <summary>Shuts the socket down and closes it and its stream. Idempotent.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
            return;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A socket that never connected cannot be shut down; it is closed all the same.
        }
        Volatile.Read(ref stream)?.Dispose();
        socket.Close();
    }

    private static string Describe(Exception e) =>
        e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
}
