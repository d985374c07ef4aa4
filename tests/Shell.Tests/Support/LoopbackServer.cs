/*
 * Gives HTTP tests a real socket to talk to. Starting builds the application, binds it and reads
 * back the port, so a server handed to a test is already listening and its URLs are valid. For a
 * request, the body is buffered, the request is recorded, the handler writes the response, and the
 * finished response is counted. Requests run on server threads while the test reads the results,
 * hence the concurrent queue and the atomic counter.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BrackenFold.Tests.Support;

/// <summary>A Kestrel server on 127.0.0.1 and a free port that answers every request with a handler and records what it received.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    public sealed record ReceivedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    private readonly WebApplication app;
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    private int answered;

    /// <summary>
    /// Private because an instance is usable only after StartAsync has bound the socket and set
    /// Port.
    /// </summary>
    private LoopbackServer(WebApplication app)
    {
        this.app = app;
    }

    public int Port { get; private set; }

    /// <summary>The requests received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedRequest> Received => received.ToArray();

    /// <summary>How many responses the handler has finished.</summary>
    public int Answered => Volatile.Read(ref answered);

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>Starts a server whose handler writes each response.</summary>
    public static async Task<LoopbackServer> StartAsync(Func<HttpContext, Task> handler)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is known only once the server has
        // started.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var server = new LoopbackServer(app);
        app.Run(async context =>
        {
            // The body is drained before the handler runs, so a handler that reads the request
            // body finds it already at its end.
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // Recorded before the handler, so a request whose handler fails or hangs is still
            // listed. Header names match in any case, and several values of one header are joined
            // into one string.
            server.received.Enqueue(new ReceivedRequest(
                context.Request.Method,
                context.Request.Path.Value + context.Request.QueryString.Value,
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
                body.ToArray()));
            await handler(context);
            // Ends the response before it is counted; a handler that throws skips both steps.
            await context.Response.CompleteAsync();
            Interlocked.Increment(ref server.answered);
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>Starts a server that answers every request with the status and body text.</summary>
    public static Task<LoopbackServer> StartAsync(int status, string body)
    {
        return StartAsync(async context =>
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
        });
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
