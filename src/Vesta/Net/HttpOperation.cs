namespace Vesta.Net;

/// <summary>The sending of an <see cref="HttpRequest"/>; a resumable task that yields it resumes once it completed.</summary>
public sealed class HttpOperation : IWait
{
    volatile bool done;

    internal HttpOperation(HttpRequest request) => Request = request;

    /// <summary>The request being sent.</summary>
    public HttpRequest Request { get; }

    /// <summary>True once the request completed, failed or was aborted; its results are then final. Readable from any thread.</summary>
    public bool IsDone => done;

    /// <summary>The part of the response body received so far, 0..1 (0 while the length is unknown, 1 when done).</summary>
    public float Progress => done ? 1f : Request.DownloadProgress;

    internal void Complete() => done = true;
}
