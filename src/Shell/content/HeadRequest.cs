using Vesta.Net;

namespace BrackenFold;

/// <summary>A HEAD request task; the response body is not kept.</summary>
public sealed class HeadRequest(string url, IDictionary<string, string>? requestHeader, Action<HttpRequest>? callback)
    : RequestTask(url, requestHeader, callback)
{
    /// <inheritdoc />
    protected override HttpRequest CreateRequest(string url)
    {
        return new HttpRequest(url, "HEAD") { KeepResponse = false };
    }
}
