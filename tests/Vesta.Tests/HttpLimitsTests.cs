/*
 * Sends real requests to the shared loopback server and checks that each limit ends a request with
 * its own message, while a body exactly at the bound still arrives. Tests of HttpRequest go
 * through Complete, which sends and then runs frames until the operation reports that it is done;
 * tests of HttpDownload await the call and run no frames. UnansweredPort supplies the one case the
 * server cannot, a connection that stays pending. Limits are shortened to fractions of a second,
 * so a request ends long before the server's 30 s delays do.
 */
using System.Net;
using System.Net.Sockets;
using Vesta.Net;

namespace Vesta.Tests;

/// <summary>Every request of the facility has a connect time-out, a no-progress time-out and a body bound, each settable per request.</summary>
public class HttpLimitsTests : EngineTest, IClassFixture<LoopbackServer>
{
    readonly LoopbackServer server;

    public HttpLimitsTests(LoopbackServer server) => this.server = server;

    /// <summary>
    /// Limits must be set before the request gets here, because the setters refuse a change once it
    /// is sent. The same request is returned so that a test can build, send and own it in one
    /// expression.
    /// </summary>
    HttpRequest Complete(HttpRequest request)
    {
        var operation = request.Send();
        FramesUntil(() => operation.IsDone);
        return request;
    }

    /// <summary>A port whose listen queue is full: the kernel drops further connection attempts, so they hang.</summary>
    sealed class UnansweredPort : IDisposable
    {
        readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        readonly List<Socket> fillers = [];

        public UnansweredPort()
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(0);
            // Binding to port 0 lets the system pick a free port, so the number can only be read
            // back after Bind.
            Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            for (int i = 0; i < 4; i++)
            {
                // Non-blocking, so Connect returns or throws at once instead of waiting for a
                // handshake that may never finish.
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try
                {
                    filler.Connect(IPAddress.Loopback, Port);
                }
                catch (SocketException)
                {
                    // In progress, or queued: either way it takes a place in the queue.
                }
                // Added whether or not Connect threw: each filler has to stay open until Dispose,
                // or its place in the queue would be free again.
                fillers.Add(filler);
            }
            // Gives the kernel time to settle the four attempts before the request under test
            // makes its own.
            Thread.Sleep(100);
        }

        public int Port { get; }

        public void Dispose()
        {
            foreach (var filler in fillers)
                filler.Dispose();
            listener.Dispose();
        }
    }

    [Fact]
    public void The_defaults_are_10_s_to_connect_30_s_without_a_byte_and_1_GiB()
    {
        using var request = new HttpRequest(server.BaseUrl + "/echo", "GET");
        Assert.Equal((10.0, 30.0, 1L << 30), (request.ConnectTimeoutSeconds, request.ProgressTimeoutSeconds, request.MaxResponseBytes));
    }

    [Fact]
    public void A_connection_that_is_never_accepted_fails_on_the_connect_time_out()
    {
        using var port = new UnansweredPort();
        using var request = new HttpRequest($"http://127.0.0.1:{port.Port}/", "GET") { ConnectTimeoutSeconds = 0.3 };
        var started = DateTime.UtcNow;

        Complete(request);

        // Five seconds is generous beside the 0.3 s set here, yet below the 10 s default, so a
        // request that ignored its own setting would fail this line.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
        Assert.True(request.IsNetworkError);
        Assert.Equal($"connect time-out: no connection to 127.0.0.1:{port.Port} within 0.3 s", request.Error);
    }

    /// <summary>
    /// Three stages of silence: no response at all, headers that announce 1000 bytes with none
    /// following, and a body that stalls after its first 7 bytes.
    /// </summary>
    [Theory]
    [InlineData("/silent")]
    [InlineData("/headers-only")]
    [InlineData("/slow")]
    public void A_peer_that_goes_silent_fails_on_the_no_progress_time_out(string path)
    {
        using var request = new HttpRequest(server.BaseUrl + path, "GET") { ProgressTimeoutSeconds = 0.3 };

        Complete(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal($"no-progress time-out: nothing received from {server.BaseUrl}{path} for 0.3 s", request.Error);
        // Holds for "/slow" as well: the "started" flushed before the stall is not handed over as
        // a partial body.
        Assert.Empty(request.ResponseBytes);
    }

    [Fact]
    public void A_body_above_the_bound_fails_and_one_at_the_bound_arrives()
    {
        // The bound is inclusive: with 1000 allowed, 1001 bytes fail and 1000 pass. The failing
        // message quotes the announced length.
        using var over = Complete(new HttpRequest(server.BaseUrl + "/bytes/1001", "GET") { MaxResponseBytes = 1000 });
        using var at = Complete(new HttpRequest(server.BaseUrl + "/bytes/1000", "GET") { MaxResponseBytes = 1000 });

        Assert.True(over.IsNetworkError);
        Assert.Equal($"the response from {server.BaseUrl}/bytes/1001 announces 1001 bytes, more than the bound of 1000 bytes", over.Error);
        Assert.Empty(over.ResponseBytes);
        Assert.False(at.IsNetworkError);
        Assert.Equal(1000, at.ResponseBytes.Length);
    }

    [Fact]
    public void A_compressed_body_is_handed_over_as_sent_never_inflated()
    {
        // The 1 MiB bound lies between the compressed size and the 16 MiB it expands to, so
        // inflating the body would break the bound as well as the byte comparison.
        using var request = Complete(new HttpRequest(server.BaseUrl + "/gzip", "GET") { MaxResponseBytes = 1 << 20 });

        Assert.False(request.IsNetworkError);
        Assert.Equal(LoopbackServer.GzipOfZeros, request.ResponseBytes);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_time_out_must_be_a_finite_number_above_zero_set_before_the_send(double seconds)
    {
        using var request = new HttpRequest(server.BaseUrl + "/echo", "GET");
        Assert.Throws<ArgumentOutOfRangeException>(() => request.ProgressTimeoutSeconds = seconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.ConnectTimeoutSeconds = seconds);
        // The refused values leave the request usable. After the send even the valid value 1 is
        // refused, with a different exception, because the state is wrong and not the number.
        Complete(request);
        Assert.Throws<InvalidOperationException>(() => request.ProgressTimeoutSeconds = 1);
    }

    [Fact]
    public async Task A_download_streams_the_body_into_the_stream_and_names_what_failed()
    {
        // One set of limits serves all four downloads: 50,000 bytes stay under the bound of
        // 100,000, and 100,001 exceed it by one.
        var limits = new HttpLimits(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(0.3), 100_000);
        var sink = new MemoryStream();

        await HttpDownload.GetAsync(server.BaseUrl + "/bytes/50000", sink, limits);

        Assert.Equal(50_000, sink.Length);
        // A download throws on an error status, where HttpRequest records it in its properties.
        Assert.Equal("HTTP/1.1 404 Not Found",
            (await Assert.ThrowsAsync<HttpDownloadException>(() => HttpDownload.GetAsync(server.BaseUrl + "/status/404", new MemoryStream(), limits))).Message);
        Assert.StartsWith("no-progress time-out",
            (await Assert.ThrowsAsync<HttpDownloadException>(() => HttpDownload.GetAsync(server.BaseUrl + "/headers-only", new MemoryStream(), limits))).Message);
        Assert.Contains("more than the bound of 100000 bytes",
            (await Assert.ThrowsAsync<HttpDownloadException>(() => HttpDownload.GetAsync(server.BaseUrl + "/bytes/100001", new MemoryStream(), limits))).Message);
    }

    [Fact]
    public async Task A_failing_destination_raises_its_own_failure_and_cancellation_stops_a_download()
    {
        var limits = HttpLimits.Default;
        var full = new IOException("No space left on device");

        var raised = await Assert.ThrowsAsync<IOException>(() => HttpDownload.GetAsync(server.BaseUrl + "/bytes/1000", new FailingStream(full), limits));
        // The very same exception object must come out, not one wrapped in an
        // HttpDownloadException, so a caller can tell a full disk from a failed transfer.
        Assert.Same(full, raised);

        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        // ThrowsAny also accepts derived types such as TaskCanceledException, which an exact type
        // check would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => HttpDownload.GetAsync(server.BaseUrl + "/silent", new MemoryStream(), limits, cancel.Token));
    }

    sealed class FailingStream(Exception failure) : MemoryStream
    {
        /// <summary>
        /// Fails on this overload alone; a write through another one would land in the memory
        /// buffer and succeed.
        /// </summary>
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => throw failure;
    }
}
