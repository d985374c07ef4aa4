namespace Vesta.Net;

/// <summary>
/// GET requests whose body is streamed into a caller's stream instead of memory, for bulk and large
/// downloads. Callable from any thread; many may run at once over the shared, kept-alive connections.
/// </summary>
public static class HttpDownload
{
    /// <summary>
    /// Streams the body of a GET of <paramref name="url"/> (http, https, a file URL or an absolute
    /// path) into <paramref name="destination"/> under <paramref name="limits"/>. A failed exchange (no
    /// response, a status of 400 or more, a time-out, a body above the bound) raises
    /// <see cref="HttpDownloadException"/> with a text naming the cause; a failure of the destination
    /// itself is raised unchanged; cancellation raises <see cref="OperationCanceledException"/>.
    /// </summary>
    public static async Task GetAsync(string url, Stream destination, HttpLimits limits, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(limits);
        try
        {
            if (HttpRequest.LocalPath(url) is { } path)
                await GetLocalAsync(path, destination, limits, cancel).ConfigureAwait(false);
            else
                await GetOverNetworkAsync(url, destination, limits, cancel).ConfigureAwait(false);
        }
        catch (HttpSinkException e)
        {
            e.Rethrow();
        }
    }

    static async Task GetLocalAsync(string path, Stream destination, HttpLimits limits, CancellationToken cancel)
    {
        if (!File.Exists(path))
            throw new HttpDownloadException($"Cannot read local file \"{path}\": the file does not exist.");
        using var exchange = new HttpExchange(path, limits, cancel);
        try
        {
            await exchange.CopyLocalFileAsync(path, destination).ConfigureAwait(false);
        }
        catch (Exception e) when (e is (IOException and not HttpLimitException) or UnauthorizedAccessException)
        {
            throw new HttpDownloadException($"Cannot read local file \"{path}\": {e.Message}");
        }
        catch (Exception e) when (e is not HttpSinkException && !cancel.IsCancellationRequested)
        {
            // A limit that struck, or the no-progress time-out of a stalled disk.
            throw new HttpDownloadException(exchange.Describe(e));
        }
    }

    static async Task GetOverNetworkAsync(string url, Stream destination, HttpLimits limits, CancellationToken cancel)
    {
        if (!(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            throw new ArgumentException($"\"{url}\" is not an http, https or file URL, nor an absolute path.", nameof(url));
        using var exchange = new HttpExchange(url, limits, cancel);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await exchange.SendAsync(message).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400)
                throw new HttpDownloadException($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            await exchange.CopyBodyAsync(response.Content, destination).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not (HttpDownloadException or HttpSinkException) && !cancel.IsCancellationRequested)
        {
            throw new HttpDownloadException(exchange.Describe(e));
        }
    }
}
