/*
 * Covers the life of an HttpRequest against a real server: what it refuses when it is made,
 * configured or sent, what it reports afterwards, and how local files, aborts and waiting tasks
 * behave. Most tests build a request, pass it to Complete, which sends it and runs frames until
 * the operation is done, and then read its status, error and body. The expected texts mirror the
 * server's "/echo" reply, which is method, X-Test header, content type and body joined by "|".
 * Waiter covers the other way to wait, a task that yields the operation.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vesta.Net;

namespace Vesta.Tests;

public class HttpRequestTests : EngineTest, IClassFixture<LoopbackServer>
{
    readonly LoopbackServer server;
    readonly TempFolder folder = new();

    public HttpRequestTests(LoopbackServer server) => this.server = server;

    public override void Dispose()
    {
        // The engine is taken down first, so the folder is deleted only after the base class has
        // finished its own clean-up.
        base.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Blocks the test but keeps frames running, since completion is observed through them. Only
    /// for requests that have not been sent, because a second Send throws.
    /// </summary>
    HttpRequest Complete(HttpRequest request)
    {
        var operation = request.Send();
        FramesUntil(() => operation.IsDone);
        return request;
    }

    [Theory]
    [InlineData("GET", null, "GET|a||")]
    [InlineData("POST", "body 你好", "POST|a|text/plain|body 你好")]
    [InlineData("PUT", "put body", "PUT|a|text/plain|put body")]
    public void Each_method_reaches_the_server_with_its_headers_and_body(string method, string? body, string expected)
    {
        using var request = new HttpRequest(server.BaseUrl + "/echo", method);
        request.SetHeader("X-Test", "replaced");
        // Header names match without regard to case and the later value replaces the earlier one.
        // Had both been sent, the echo would show the two values instead of "a" alone.
        request.SetHeader("x-test", "a");
        if (body is not null)
        {
            request.UploadBytes = Encoding.UTF8.GetBytes(body);
            request.SetHeader("Content-Type", "text/plain");
        }
        Complete(request);

        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(expected, request.ResponseText);
        Assert.Equal(method, request.GetResponseHeader("X-Method"));
        // The body's own headers are response headers too.
        Assert.Equal(Encoding.UTF8.GetByteCount(expected).ToString(), request.GetResponseHeader("content-length"));
    }

    [Fact]
    public void Head_gets_the_status_and_headers_without_a_body()
    {
        using var request = Complete(new HttpRequest(server.BaseUrl + "/echo", "HEAD"));
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("HEAD", request.GetResponseHeader("X-Method"));
        // The server announces the 7 bytes a body would have had and sends none, so the request
        // must finish without waiting for them.
        Assert.Equal("HEAD|||".Length.ToString(), request.GetResponseHeader("Content-Length"));
        Assert.Empty(request.ResponseBytes);
    }

    [Theory]
    [InlineData(399, false)]
    [InlineData(400, true)]
    [InlineData(404, true)]
    [InlineData(500, true)]
    public void A_status_of_400_or_more_is_an_http_error_and_keeps_the_body(int status, bool isError)
    {
        using var request = Complete(new HttpRequest($"{server.BaseUrl}/status/{status}", "GET"));
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(isError, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        // Checked for the error statuses too: an HTTP error still delivers the server's text,
        // unlike a network error.
        Assert.Equal($"status {status}", request.ResponseText);
        if (isError)
            Assert.StartsWith($"HTTP/1.1 {status}", request.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Starting and stopping a listener yields a port number that was free a moment ago and on
        // which nothing listens now, so the connection is refused rather than left hanging.
        listener.Stop();

        using var request = Complete(new HttpRequest($"http://127.0.0.1:{port}/", "GET"));
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // Zero means that no status line was ever received.
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void Response_text_drops_a_byte_order_mark_and_the_buffer_can_be_switched_off()
    {
        using var kept = Complete(new HttpRequest(server.BaseUrl + "/bom", "GET"));
        // The server puts three mark bytes before the JSON. If they survived decoding, the text
        // would start with an invisible character, and both this parse and the exact comparison
        // below would be at risk.
        Assert.Equal(1000, JsonRecord.FromJson<Reply>(kept.ResponseText)!.code);
        Assert.Equal("{\"code\":1000,\"message\":\"好\"}", kept.ResponseText);

        using var dropped = new HttpRequest(server.BaseUrl + "/bom", "GET") { KeepResponse = false };
        Complete(dropped);
        Assert.Equal(200, dropped.StatusCode);
        // With KeepResponse off the status is still recorded; only the bytes are dropped.
        Assert.Empty(dropped.ResponseBytes);
    }

    [Fact]
    public void An_empty_upload_is_refused_at_send_and_a_request_is_sent_once()
    {
        using var request = new HttpRequest(server.BaseUrl + "/echo", "POST") { UploadBytes = [] };
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // The refused Send did not use up the request: with one byte to upload it goes out
        // normally, and only the Send after that is refused for good.
        request.UploadBytes = [1];
        Complete(request);
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Theory]
    [InlineData("relative/path", "GET")]
    [InlineData("ftp://127.0.0.1/x", "GET")]
    [InlineData("http://127.0.0.1/", "GE T")]
    [InlineData("http://127.0.0.1/", "")]
    public void Urls_and_methods_the_facility_cannot_send_are_refused_when_the_request_is_made(string url, string method) =>
        Assert.ThrowsAny<ArgumentException>(() => new HttpRequest(url, method));

    [Theory]
    [InlineData("X-Test", "a\r\nInjected: yes")]
    [InlineData("X Test", "a")]
    [InlineData("X-Test:", "a")]
    public void Header_names_and_values_that_would_break_the_request_are_refused(string name, string value)
    {
        using var request = new HttpRequest(server.BaseUrl + "/echo", "GET");
        Assert.Throws<ArgumentException>(() => request.SetHeader(name, value));
    }

    [Fact]
    public void Dispose_aborts_a_running_request_as_a_network_error()
    {
        // Declared without using, because Dispose is the step under test and happens while the
        // request is running.
        var request = new HttpRequest(server.BaseUrl + "/slow", "GET");
        var operation = request.Send();
        // Lets the request get under way, so that Dispose meets a running transfer; "/slow" would
        // otherwise hold it for 30 s.
        Thread.Sleep(50);
        request.Dispose();
        // Frames still have to run after Dispose before the operation is taken as done.
        FramesUntil(() => operation.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void File_urls_and_absolute_paths_read_local_files()
    {
        // The space in the name matters: AbsoluteUri writes it as %20, so the URL form works only
        // if it is decoded back to the real path.
        string path = folder.File("files 1.txt");
        File.WriteAllText(path, "local 内容");
        using var byUrl = Complete(new HttpRequest(new Uri(path).AbsoluteUri, "GET"));
        using var byPath = Complete(new HttpRequest(path, "GET"));

        foreach (var request in new[] { byUrl, byPath })
        {
            Assert.False(request.IsNetworkError);
            // Local reads report 200 like a successful HTTP reply, so callers need no separate
            // check.
            Assert.Equal(200, request.StatusCode);
            Assert.Equal("local 内容", request.ResponseText);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_local_file_is_a_network_error_naming_it(bool asUrl)
    {
        string path = folder.File("missing.txt");
        using var request = Complete(new HttpRequest(asUrl ? new Uri(path).AbsoluteUri : path, "GET"));
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // The message must hold the plain path even when the request was made from the file URL.
        Assert.Contains(path, request.Error);
        Assert.Contains("does not exist", request.Error);
    }

    [Fact]
    public void A_task_waiting_for_the_operation_resumes_on_the_main_thread_after_completion()
    {
        var host = new SceneObject("Http").AddComponent<Waiter>();
        host.Url = server.BaseUrl + "/echo";
        host.StartTask(host.Fetch());
        // Result doubles as the signal that the task has finished, so Fetch has to assign it last.
        FramesUntil(() => host.Result is not null);
        Assert.Equal("GET|||", host.Result);
        Assert.True(host.ResumedOnMainThread);
        Assert.True(host.DoneWhenResumed);
    }

    public sealed class Reply
    {
        /// <summary>
        /// Lower case on purpose: JSON names are matched exactly.
        /// </summary>
        public int code;
    }

    public sealed class Waiter : Behaviour
    {
        public string Url = "";
        public string? Result;
        public bool ResumedOnMainThread;
        public bool DoneWhenResumed;

        public IEnumerator Fetch()
        {
            using var request = new HttpRequest(Url, "GET");
            var operation = request.Send();
            // Suspends the task until the operation completes. The using block spans this wait, so
            // the request is not disposed, and thereby aborted, until its text has been read.
            yield return operation;
            DoneWhenResumed = operation.IsDone;
            ResumedOnMainThread = MainThread.IsMainThread;
            Result = request.ResponseText;
        }
    }
}
