using System.Net;
using System.Net.Sockets;

namespace Vesta.Net;

/// <summary>
/// The one HTTP client of the process: pooled, kept-alive connections; no time-out of its own (each
/// exchange brings its <see cref="HttpLimits"/>); bodies are handed over exactly as sent, never
/// inflated behind the caller's back.
/// </summary>
internal static class SharedHttpClient
{
    /// <summary>The connect time-out of the request that makes a new connection.</summary>
    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("Vesta.Net.ConnectTimeout");

    internal static readonly HttpClient Instance = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        ConnectCallback = ConnectAsync,
        SslOptions = { RemoteCertificateValidationCallback = HttpTrust.Validate },
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var value)
            ? value
            : HttpLimits.Default.ConnectTimeout;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timer.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            var endPoint = context.DnsEndPoint;
            throw new HttpLimitException($"connect time-out: no connection to {endPoint.Host}:{endPoint.Port} within {HttpLimits.Seconds(timeout)}");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
