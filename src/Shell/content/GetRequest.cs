using Vesta.Net;

namespace BrackenFold;

/// <summary>A GET request task; the response body is kept in memory.</summary>
public sealed class GetRequest(string url, IDictionary<string, string>? requestHeader, Action<HttpRequest>? callback)
    : RequestTask(url, requestHeader, callback)
{
    /// <inheritdoc />
    protected override HttpRequest CreateRequest(string url)
    {
        return new HttpRequest(url, "GET") { KeepResponse = true };
    }
}
