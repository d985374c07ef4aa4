/*
 * Exercises the HTTP helper against a local server that records what it receives. Requests
 * progress only while the session is run, so each test issues a call, runs frames until the
 * callback or the server shows a result, and then compares both sides. The server and the session
 * are made afresh for each test, and most tests collect finished requests in one shared list.
 * Together they fix the helper's contract: one callback per sent request whatever the outcome,
 * none for a refused or stopped one, and release of the request afterwards.
 */
using System.Text;
using BrackenFold;
using BrackenFold.Tests.Support;
using Microsoft.AspNetCore.Http;
using Vesta;
using HttpRequest = Vesta.Net.HttpRequest;

namespace BrackenFold.Tests.Content;

[Collection(EngineCollection.Name)]
public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method, so tests can use it
    /// without a null check.
    /// </summary>
    private LoopbackServer server = null!;
    private ShellSession session = null!;
    private readonly List<HttpRequest> callbacks = new();

    public async Task InitializeAsync()
    {
        // Answers with the status named in the query (200 by default) and the body "answer".
        server = await LoopbackServer.StartAsync(async context =>
        {
            // A missing or unreadable status parses as false and becomes 200, so plain paths
            // succeed.
            context.Response.StatusCode = int.TryParse(context.Request.Query["status"], out int status) ? status : 200;
            await context.Response.WriteAsync("answer");
        });
        session = new ShellSession();
    }

    public async Task DisposeAsync()
    {
        // The session goes first, so no helper is still talking to the server when it stops.
        session.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Adding the component is what makes it the current instance, which is why the result can be
    /// read back from there.
    /// </summary>
    private static WebRequest CreateHelper()
    {
        new SceneObject("WebRequest").AddComponent<WebRequest>();
        return WebRequest.Instance!;
    }

    [Fact]
    public void Instance_logs_Awake_error_before_a_helper_exists_and_is_the_last_created_helper_afterwards()
    {
        Assert.Null(WebRequest.Instance);
        // Reading the instance too early returns null and logs an error instead of throwing.
        Assert.Equal([("Awake error", LogType.Error)], session.LogLines);

        new SceneObject("WebRequest").AddComponent<WebRequest>();
        var second = new SceneObject("WebRequest").AddComponent<WebRequest>();

        Assert.Same(second, WebRequest.Instance);
        // Still the one error from before: reading the instance with a helper present logs
        // nothing.
        Assert.Single(session.LogLines);
    }

    [Theory]
    [InlineData("/echo?status=200&x=a%20b", true)]
    [InlineData("/missing?status=404", false)]
    [InlineData("//double//slash?status=500", false)]
    public void Get_sends_its_url_unchanged_and_calls_back_once_whatever_the_status(string pathAndQuery, bool succeeds)
    {
        WebRequest helper = CreateHelper();
        // Starts as the opposite of what is expected, so a callback that never ran can't pass the
        // check below.
        bool statusAtCallback = !succeeds;
        string text = "";

        helper.Get(server.Url(pathAndQuery), request =>
        {
            callbacks.Add(request);
            statusAtCallback = Util.CheckRequestStatus(request);
            text = request.ResponseText;
        });
        Assert.True(session.RunUntil(() => callbacks.Count > 0));
        // Runs on after the first callback so that a second one would be caught.
        session.RunFor(0.1);

        Assert.Single(callbacks);
        Assert.Equal(succeeds, statusAtCallback);
        Assert.Equal("answer", text);
        var received = Assert.Single(server.Received);
        // The escaped space must arrive as %20, and the doubled slashes must not be merged.
        Assert.Equal(("GET", pathAndQuery), (received.Method, received.PathAndQuery));
    }

    [Fact]
    public void A_failed_connection_also_calls_back_and_an_absent_request_is_no_success()
    {
        WebRequest helper = CreateHelper();
        // Null stands for no callback yet, which keeps it apart from a callback that reported
        // failure.
        bool? status = null;

        // Relies on nothing listening on port 1, so the connection itself fails and there is no
        // HTTP status at all.
        helper.Get("http://127.0.0.1:1/unreachable", request => status = Util.CheckRequestStatus(request));

        Assert.True(session.RunUntil(() => status != null));
        Assert.False(status);
        Assert.False(Util.CheckRequestStatus(null));
    }

    [Fact]
    public void Post_sends_utf8_json_and_its_content_type_replaces_the_callers()
    {
        WebRequest helper = CreateHelper();
        // One header that the helper sets itself and one that it doesn't: the first must be
        // overwritten, the second passed through.
        var headers = new Dictionary<string, string> { ["Content-Type"] = "text/plain", ["X-Trace"] = "kept" };

        helper.Post(server.Url("/post"), """{"name":"蕨"}""", callbacks.Add, headers);
        Assert.True(session.RunUntil(() => callbacks.Count > 0));

        var received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("kept", received.Headers["X-Trace"]);
        // The character takes three bytes in UTF-8, so a body sent in a narrower encoding would
        // not decode to the same text.
        Assert.Equal("""{"name":"蕨"}""", Encoding.UTF8.GetString(received.Body));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_absent_and_an_empty_header_map_set_only_the_helpers_own_header(bool emptyMap)
    {
        WebRequest helper = CreateHelper();

        helper.Post(server.Url("/post"), "{}", callbacks.Add, emptyMap ? new Dictionary<string, string>() : null);
        helper.Put(server.Url("/put"), [1, 2, 3], callbacks.Add, emptyMap ? new Dictionary<string, string>() : null);
        Assert.True(session.RunUntil(() => callbacks.Count == 2));

        // Picked by method because the two requests may arrive in either order.
        var post = server.Received.Single(r => r.Method == "POST");
        var put = server.Received.Single(r => r.Method == "PUT");
        Assert.Equal("application/json", post.Headers["Content-Type"]);
        // Put adds no content type of its own, unlike Post.
        Assert.False(put.Headers.ContainsKey("Content-Type"));
        Assert.Equal([1, 2, 3], put.Body);
    }

    [Theory]
    [InlineData("PUT")]
    [InlineData("POST")]
    public void An_empty_body_is_refused_never_sent_and_never_called_back(string method)
    {
        WebRequest helper = CreateHelper();

        if (method == "PUT")
        {
            helper.Put(server.Url("/put"), [], callbacks.Add);
        }
        else
        {
            helper.Post(server.Url("/post"), "", callbacks.Add);
        }
        // Nothing is expected to happen, so only a fixed time can show that it didn't.
        session.RunFor(0.3);

        Assert.Empty(callbacks);
        Assert.Empty(server.Received);
        // The refusal reaches the log as an exception; the call itself returns normally to its
        // caller.
        Assert.Contains(session.LogLines, line => line.Type == LogType.Exception && line.Message.Contains("empty upload body"));
    }

    [Fact]
    public void Without_a_callback_the_request_is_still_sent_and_completes_quietly()
    {
        WebRequest helper = CreateHelper();

        helper.Get(server.Url("/quiet"), null);
        helper.Head(server.Url("/quiet-head"), null);
        // With no callback to watch, the server's count of answers shows that both requests are
        // through.
        Assert.True(session.RunUntil(() => server.Answered == 2));
        session.RunFor(0.2);

        // Sorted because the arrival order isn't fixed.
        Assert.Equal(["GET", "HEAD"], server.Received.Select(r => r.Method).Order());
        Assert.DoesNotContain(session.LogLines, line => line.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void The_request_is_released_after_the_callback_even_when_the_callback_fails()
    {
        WebRequest helper = CreateHelper();
        HttpRequest? kept = null;

        helper.Get(server.Url("/fails"), request =>
        {
            kept = request;
            throw new InvalidOperationException("callback failed");
        });
        Assert.True(session.RunUntil(() => kept != null));

        // Sending on a disposed request throws, which proves the release took place although the
        // callback had thrown.
        Assert.Throws<ObjectDisposedException>(() => kept!.Send());
        Assert.Contains(session.LogLines, line => line.Type == LogType.Exception && line.Message.Contains("callback failed"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_stopped_or_orphaned_request_task_aborts_its_request_and_never_calls_back(bool destroyHelper)
    {
        var aborted = new TaskCompletionSource();
        await using var hanging = await LoopbackServer.StartAsync(async context =>
        {
            try
            {
                // Never ends by itself, so the cancellation, and with it the signal below, can
                // come only from the request being aborted.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                aborted.TrySetResult();
            }
        });
        WebRequest helper = CreateHelper();
        // Built and started in two steps to get hold of the handle, which StopTask needs.
        TaskHandle handle = helper.StartTask(helper.GetRequest(hanging.Url("/hang"), callbacks.Add));
        // The request must have reached the server first; stopped any earlier, it might leave no
        // connection whose abort could be seen.
        Assert.True(session.RunUntil(() => hanging.Received.Count == 1));

        if (destroyHelper)
        {
            // Destroying the object that carries the helper must end its running tasks just as an
            // explicit stop does.
            EngineObject.Destroy(helper.SceneObject);
        }
        else
        {
            helper.StopTask(handle);
        }

        Assert.True(session.RunUntil(() => aborted.Task.IsCompleted));
        session.RunFor(0.2);
        Assert.False(handle.IsRunning);
        Assert.Empty(callbacks);
    }

    [Fact]
    public void The_make_operations_build_tasks_without_sending()
    {
        WebRequest helper = CreateHelper();

        RequestTask task = helper.GetRequest(server.Url("/later"), callbacks.Add);
        // Frames pass without a request going out, so the task does nothing until it is started.
        session.RunFor(0.1);
        Assert.Empty(server.Received);

        helper.StartTask(task);
        Assert.True(session.RunUntil(() => callbacks.Count == 1));
        Assert.Equal("/later", Assert.Single(server.Received).PathAndQuery);
    }
}
