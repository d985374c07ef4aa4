using System.Text;
using Vesta.Net;

namespace BrackenFold;

/// <summary>
/// A POST request task sending <c>jsonString</c> as UTF-8 with "Content-Type: application/json",
/// which replaces a caller's Content-Type; an empty text is refused and never calls back.
/// </summary>
public sealed class PostRequest(string url, string jsonString, IDictionary<string, string>? requestHeader, Action<HttpRequest>? callback)
    : RequestTask(url, requestHeader, callback)
{
    private readonly string jsonString = jsonString;

    /// <inheritdoc />
    protected override HttpRequest CreateRequest(string url)
    {
        return new HttpRequest(url, "POST") { UploadBytes = Encoding.UTF8.GetBytes(jsonString), KeepResponse = true };
    }

    /// <inheritdoc />
    protected override void SetOwnHeaders(HttpRequest request)
    {
        request.SetHeader("Content-Type", "application/json");
    }
}
