using System.Net.Http.Headers;
using System.Text;

namespace Vesta.Net;

/// <summary>
/// One HTTP request (GET, HEAD, PUT, POST) with headers and optional upload bytes, sent once
/// through the shared client. <c>file://</c> URLs and absolute paths read local files instead.
/// Every request has a connect time-out, a no-progress time-out and a bound on the response body
/// (<see cref="HttpLimits.Default"/> unless changed before the send); each fails the request as a
/// network error whose text says which limit struck. Set it up and read its results on the main
/// thread; the sending runs in the background.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource abort = new();
    HttpOperation? operation;
    HttpResponseHeaders? responseHeaders;
    HttpContentHeaders? responseContentHeaders;
    byte[] responseBytes = [];
    double connectTimeoutSeconds = HttpLimits.Default.ConnectTimeout.TotalSeconds;
    double progressTimeoutSeconds = HttpLimits.Default.ProgressTimeout.TotalSeconds;
    long maxResponseBytes = HttpLimits.Default.MaxResponseBytes;
    long expectedBytes = -1;
    long receivedBytes;
    bool disposed;

    /// <summary>
    /// A request for the URL (http, https or file) or absolute local path with the method, e.g.
    /// "GET"; anything else is refused with <see cref="ArgumentException"/>.
    /// </summary>
    public HttpRequest(string url, string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!IsToken(method))
            throw new ArgumentException($"\"{method}\" is not an HTTP method.", nameof(method));
        if (LocalPath(url) is null && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            throw new ArgumentException($"\"{url}\" is not an http, https or file URL, nor an absolute path.", nameof(url));
        Url = url;
        Method = method.ToUpperInvariant();
    }

    /// <summary>The URL or local path.</summary>
    public string Url { get; }

    /// <summary>The method in upper case.</summary>
    public string Method { get; }

    /// <summary>The request body, or null for none; an empty array is refused at <see cref="Send"/>.</summary>
    public byte[]? UploadBytes { get; set; }

    /// <summary>Whether the response body is kept in <see cref="ResponseBytes"/>; true unless switched off.</summary>
    public bool KeepResponse { get; set; } = true;

    /// <summary>Seconds the connection may take to be established (default 10); set before <see cref="Send"/>.</summary>
    public double ConnectTimeoutSeconds
    {
        get => connectTimeoutSeconds;
        set => connectTimeoutSeconds = Limit(value, nameof(ConnectTimeoutSeconds));
    }

    /// <summary>Seconds the request may go without receiving a byte, counted from the send (default 30); set before <see cref="Send"/>.</summary>
    public double ProgressTimeoutSeconds
    {
        get => progressTimeoutSeconds;
        set => progressTimeoutSeconds = Limit(value, nameof(ProgressTimeoutSeconds));
    }

    /// <summary>The largest response body accepted, in bytes (default 1 GiB); a larger one fails the request. Set before <see cref="Send"/>.</summary>
    public long MaxResponseBytes
    {
        get => maxResponseBytes;
        set => maxResponseBytes = (long)Limit(value, nameof(MaxResponseBytes));
    }

    /// <summary>True after completion when no HTTP response arrived (connection, name resolution, missing local file, time-out, body above the bound, abort).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>True after completion when the response status is 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The response status code; 0 when no response arrived, 200 for a local file read.</summary>
    public long StatusCode { get; private set; }

    /// <summary>What went wrong, or null after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>The response body (empty when none or not kept).</summary>
    public byte[] ResponseBytes => responseBytes;

    /// <summary>The response body as UTF-8 text, without a byte order mark.</summary>
    public string ResponseText
    {
        get
        {
            var span = responseBytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>True once the request completed.</summary>
    public bool IsDone => operation?.IsDone ?? false;

    internal float DownloadProgress
    {
        get
        {
            long expected = Interlocked.Read(ref expectedBytes);
            return expected <= 0 ? 0f : Math.Clamp((float)Interlocked.Read(ref receivedBytes) / expected, 0f, 1f);
        }
    }

    /// <summary>Sets a request header, replacing any earlier value of the same name.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name))
            throw new ArgumentException($"\"{name}\" is not a valid header name.", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"The value of header \"{name}\" holds a line break or a NUL.", nameof(value));
        if (operation is not null)
            throw new InvalidOperationException("Headers are set before Send.");
        headers[name] = value;
    }

    /// <summary>A response header's value (several joined with ", "), or null; the body's own headers, such as Content-Type and Content-Length, included.</summary>
    public string? GetResponseHeader(string name)
    {
        if (responseHeaders is not null && responseHeaders.TryGetValues(name, out var values))
            return string.Join(", ", values);
        if (responseContentHeaders is not null && responseContentHeaders.TryGetValues(name, out values))
            return string.Join(", ", values);
        return null;
    }

    /// <summary>Starts sending; the returned operation completes when the whole response arrived or the request failed.</summary>
    public HttpOperation Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null)
            throw new InvalidOperationException("A request is sent only once.");
        if (UploadBytes is { Length: 0 })
            throw new InvalidOperationException("Cannot send an empty upload body: leave UploadBytes null to send none.");
        operation = new HttpOperation(this);
        var upload = UploadBytes;
        var sentHeaders = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        bool keep = KeepResponse;
        var limits = new HttpLimits(TimeSpan.FromSeconds(connectTimeoutSeconds), TimeSpan.FromSeconds(progressTimeoutSeconds), maxResponseBytes);
        var running = operation;
        _ = Task.Run(() => RunAsync(upload, sentHeaders, keep, limits, running));
        return operation;
    }

    async Task RunAsync(byte[]? upload, Dictionary<string, string> sentHeaders, bool keep, HttpLimits limits, HttpOperation running)
    {
        using var exchange = new HttpExchange(Url, limits, abort.Token);
        try
        {
            if (LocalPath(Url) is { } path)
                await ReadLocalFileAsync(exchange, path, keep).ConfigureAwait(false);
            else
                await SendOverNetworkAsync(exchange, upload, sentHeaders, keep).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            FailNetwork("Request aborted");
        }
        catch (Exception e)
        {
            // Whatever stopped the exchange, the request must not read as a success.
            FailNetwork(exchange.Describe(e));
        }
        finally
        {
            running.Complete();
        }
    }

    double Limit(double value, string name)
    {
        if (!(value > 0) || double.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number above 0.");
        if (operation is not null)
            throw new InvalidOperationException($"{name} is set before Send.");
        return value;
    }

    static bool IsToken(string text)
    {
        foreach (char c in text)
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c))
                return false;
        return text.Length > 0;
    }

    /// <summary>The local path a URL names: a <c>file://</c> URL or an absolute path; null for anything else.</summary>
    internal static string? LocalPath(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
        if (Path.IsPathFullyQualified(url) && !url.Contains("://", StringComparison.Ordinal))
            return url;
        return null;
    }

    async Task ReadLocalFileAsync(HttpExchange exchange, string path, bool keep)
    {
        if (Method is not ("GET" or "HEAD"))
        {
            FailNetwork($"Local file \"{path}\" can only be read (GET or HEAD), not {Method}.");
            return;
        }
        if (!File.Exists(path))
        {
            FailNetwork($"Cannot read local file \"{path}\": the file does not exist.");
            return;
        }
        byte[] bytes = [];
        if (Method == "GET" && keep)
        {
            using var kept = new MemoryStream();
            await exchange.CopyLocalFileAsync(path, kept).ConfigureAwait(false);
            bytes = kept.ToArray();
        }
        Interlocked.Exchange(ref expectedBytes, bytes.Length);
        Interlocked.Exchange(ref receivedBytes, bytes.Length);
        responseBytes = bytes;
        StatusCode = 200;
    }

    async Task SendOverNetworkAsync(HttpExchange exchange, byte[]? upload, Dictionary<string, string> sentHeaders, bool keep)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(Url, UriKind.Absolute));
        if (upload is not null)
            message.Content = new ByteArrayContent(upload);
        foreach (var (name, value) in sentHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            // Content headers (Content-Type and the like) belong to the body.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await exchange.SendAsync(message).ConfigureAwait(false);
        responseHeaders = response.Headers;
        responseContentHeaders = response.Content.Headers;
        Interlocked.Exchange(ref expectedBytes, response.Content.Headers.ContentLength ?? -1);
        // A HEAD response announces the length of a body it does not carry.
        using var kept = keep && Method != "HEAD" ? new MemoryStream() : null;
        if (Method != "HEAD")
            await exchange.CopyBodyAsync(response.Content, kept ?? Stream.Null, read => Interlocked.Add(ref receivedBytes, read)).ConfigureAwait(false);
        responseBytes = kept?.ToArray() ?? [];
        StatusCode = (long)response.StatusCode;
        if (StatusCode >= 400)
        {
            IsHttpError = true;
            Error = $"HTTP/{response.Version} {StatusCode} {response.ReasonPhrase}".TrimEnd();
        }
    }

    void FailNetwork(string error)
    {
        IsNetworkError = true;
        StatusCode = 0;
        Error = error;
        responseBytes = [];
    }

    /// <summary>Aborts a request still running (it completes as a network error) and releases the response.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        abort.Cancel();
        if (operation is null || operation.IsDone)
            responseBytes = [];
    }
}
