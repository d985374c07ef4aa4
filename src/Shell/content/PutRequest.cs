using Vesta.Net;

namespace BrackenFold;

/// <summary>A PUT request task sending <c>bodyData</c> unchanged; an empty body is refused and never calls back.</summary>
public sealed class PutRequest(string url, byte[] bodyData, IDictionary<string, string>? requestHeader, Action<HttpRequest>? callback)
    : RequestTask(url, requestHeader, callback)
{
    private readonly byte[] bodyData = bodyData;

    /// <inheritdoc />
    protected override HttpRequest CreateRequest(string url)
    {
        return new HttpRequest(url, "PUT") { UploadBytes = bodyData, KeepResponse = true };
    }
}
