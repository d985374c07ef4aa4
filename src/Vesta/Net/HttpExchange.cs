using System.Buffers;

namespace Vesta.Net;

/// <summary>
/// One network exchange of the facility under its <see cref="HttpLimits"/>: sends the request,
/// waits for the response headers and copies the body into a sink, failing on the connect
/// time-out, on the no-progress time-out (armed at the send, re-armed by every byte received) and
/// on a body above the bound. Runs on worker threads; one exchange serves one request.
/// </summary>
internal sealed class HttpExchange : IDisposable
{
    const int ChunkSize = 81920;

    readonly string url;
    readonly HttpLimits limits;
    readonly CancellationToken cancel;
    readonly CancellationTokenSource watch;
    HttpRequestMessage? sent;

    internal HttpExchange(string url, HttpLimits limits, CancellationToken cancel)
    {
        this.url = url;
        this.limits = limits;
        this.cancel = cancel;
        watch = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        watch.CancelAfter(limits.ProgressTimeout);
    }

    /// <summary>True when the no-progress time-out, not the caller, stopped the exchange.</summary>
    internal bool TimedOut => watch.IsCancellationRequested && !cancel.IsCancellationRequested;

    /// <summary>Sends <paramref name="message"/> and returns the response once its headers arrived.</summary>
    internal async Task<HttpResponseMessage> SendAsync(HttpRequestMessage message)
    {
        sent = message;
        message.Options.Set(SharedHttpClient.ConnectTimeoutKey, limits.ConnectTimeout);
        var response = await SharedHttpClient.Instance
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
        watch.CancelAfter(limits.ProgressTimeout);
        return response;
    }

    /// <summary>
    /// Copies the response body into <paramref name="sink"/>, reporting each chunk's size; a failure
    /// of the sink itself is raised as <see cref="HttpSinkException"/> around the original.
    /// </summary>
    internal async Task CopyBodyAsync(HttpContent content, Stream sink, Action<int>? received = null)
    {
        if (content.Headers.ContentLength is long announced && announced > limits.MaxResponseBytes)
            throw new HttpLimitException($"the response from {url} announces {announced} bytes, more than the bound of {limits.MaxResponseBytes} bytes");
        await using var body = await content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
        await CopyAsync(body, sink, received).ConfigureAwait(false);
    }

    /// <summary>Copies a local file's content into <paramref name="sink"/> under the same bound and no-progress time-out.</summary>
    internal async Task CopyLocalFileAsync(string path, Stream sink, Action<int>? received = null)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        if (file.Length > limits.MaxResponseBytes)
            throw new HttpLimitException($"the local file \"{path}\" of {file.Length} bytes is larger than the bound of {limits.MaxResponseBytes} bytes");
        await CopyAsync(file, sink, received).ConfigureAwait(false);
    }

    /// <summary>The text a failed exchange reports: the limit that struck, or what the network said.</summary>
    internal string Describe(Exception e)
    {
        for (var cause = e; cause is not null; cause = cause.InnerException)
            if (cause is HttpLimitException limit)
                return limit.Message;
        if (TimedOut)
            return $"no-progress time-out: nothing received from {url} for {HttpLimits.Seconds(limits.ProgressTimeout)}";
        if (sent?.RequestUri is { } address && HasCause<System.Security.Authentication.AuthenticationException>(e) && HttpTrust.RefusalOf(address.Host) is { } refusal)
            return "TLS: " + refusal;
        return e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
    }

    public void Dispose() => watch.Dispose();

    static bool HasCause<T>(Exception e) where T : Exception
    {
        for (var cause = e; cause is not null; cause = cause.InnerException)
            if (cause is T)
                return true;
        return false;
    }

    async Task CopyAsync(Stream source, Stream sink, Action<int>? received)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long total = 0;
            int read;
            while ((read = await source.ReadAsync(buffer.AsMemory(0, ChunkSize), watch.Token).ConfigureAwait(false)) > 0)
            {
                watch.CancelAfter(limits.ProgressTimeout);
                total += read;
                if (total > limits.MaxResponseBytes)
                    throw new HttpLimitException($"the response from {url} is larger than the bound of {limits.MaxResponseBytes} bytes");
                try
                {
                    // The caller's token only: a slow disk is not a silent peer.
                    await sink.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    throw new HttpSinkException(e);
                }
                received?.Invoke(read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
