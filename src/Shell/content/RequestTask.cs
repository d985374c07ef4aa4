using System.Collections;
using Vesta;
using Vesta.Net;

namespace BrackenFold;

/// <summary>
/// A resumable task that builds one request, sends it, waits for its completion, hands it to the
/// callback and releases it, whatever the outcome. A request refused while being built is
/// released and the task fails without calling back. A task stopped before it called back aborts
/// and releases its request without calling back. Its time-outs and body bound can be changed before it runs
/// (make it with the helper's GetRequest and the like, then start it). Main thread only.
/// </summary>
public abstract class RequestTask : IEnumerator, IDisposable
{
    private enum Step { Made, Waiting, Ended }

    private readonly string url;
    private readonly IDictionary<string, string>? requestHeader;
    private readonly Action<HttpRequest>? callback;
    private HttpRequest? request;
    private Step step = Step.Made;
    private object? current;
    private bool callingBack;

    /// <summary>Keeps the arguments; nothing is built until the task first runs.</summary>
    protected RequestTask(string url, IDictionary<string, string>? requestHeader, Action<HttpRequest>? callback)
    {
        this.url = url;
        this.requestHeader = requestHeader;
        this.callback = callback;
    }

    /// <summary>Seconds the request may take to connect (default 10); set before the task runs.</summary>
    public double ConnectTimeoutSeconds { get; set; } = HttpLimits.Default.ConnectTimeout.TotalSeconds;

    /// <summary>Seconds the request may go without receiving a byte (default 30); set before the task runs.</summary>
    public double ProgressTimeoutSeconds { get; set; } = HttpLimits.Default.ProgressTimeout.TotalSeconds;

    /// <summary>The largest response body accepted, in bytes (default 1 GiB); a larger one fails the request. Set before the task runs.</summary>
    public long MaxResponseBytes { get; set; } = HttpLimits.Default.MaxResponseBytes;

    /// <summary>The operation the task waits for while it is waiting; null otherwise.</summary>
    public object? Current => current;

    /// <summary>Runs the task's next step: build and send, then call back and release.</summary>
    public bool MoveNext()
    {
        switch (step)
        {
            case Step.Made:
                step = Step.Waiting;
                current = BuildAndSend();
                return true;
            case Step.Waiting:
                step = Step.Ended;
                current = null;
                try
                {
                    callingBack = true;
                    callback?.Invoke(request!);
                }
                finally
                {
                    callingBack = false;
                    Release();
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>Tasks run once; they cannot be rewound.</summary>
    public void Reset()
    {
        throw new NotSupportedException("A request task runs once.");
    }

    /// <summary>Ends the task: a request still running is aborted and released; the callback is not called.</summary>
    public void Dispose()
    {
        step = Step.Ended;
        current = null;
        // A callback that stops its own task still has the request until it returns.
        if (!callingBack)
        {
            Release();
        }
    }

    /// <summary>Makes the request for this task's method with its upload body and download buffer.</summary>
    protected abstract HttpRequest CreateRequest(string url);

    /// <summary>Sets headers of the task's own, after the caller's; the base sets none.</summary>
    protected virtual void SetOwnHeaders(HttpRequest request)
    {
    }

    private HttpOperation BuildAndSend()
    {
        try
        {
            request = CreateRequest(url);
            request.ConnectTimeoutSeconds = ConnectTimeoutSeconds;
            request.ProgressTimeoutSeconds = ProgressTimeoutSeconds;
            request.MaxResponseBytes = MaxResponseBytes;
            if (requestHeader != null)
            {
                foreach (KeyValuePair<string, string> header in requestHeader)
                {
                    request.SetHeader(header.Key, header.Value);
                }
            }
            SetOwnHeaders(request);
            return request.Send();
        }
        catch
        {
            step = Step.Ended;
            Release();
            throw;
        }
    }

    private void Release()
    {
        request?.Dispose();
        request = null;
    }
}
