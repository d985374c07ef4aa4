/*
 * Serves a published folder through a middleware that calls entered(true) when a request arrives,
 * waits for the latency, passes the request on and calls entered(false) when it is done.
 * StartAsync returns once the server listens, and disposal stops it.
 */
using System.Net;
using BrackenFold.DevServer.Update;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace BrackenFold.Content.Tests;

/// <summary>The update server on a free loopback port, answering each request after a delay and reporting each request's start and end.</summary>
internal sealed class LatencyServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LatencyServer(WebApplication app) => this.app = app;

    public string Host => $"127.0.0.1:{new Uri(app.Urls.First()).Port}";

    public static async Task<LatencyServer> StartAsync(string publishedFolder, TimeSpan latency, Action<bool> entered)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so Host can be read only after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Registered before the update files so that it wraps them; requests may overlap, so the
        // callback must bear concurrent calls.
        app.Use(async (context, next) =>
        {
            entered(true);
            try
            {
                await Task.Delay(latency);
                await next(context);
            }
            finally
            {
                // In a finally block so that starts and ends stay paired when the delay or the
                // handler throws.
                entered(false);
            }
        });
        app.UseUpdateFiles(publishedFolder);
        await app.StartAsync();
        return new LatencyServer(app);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
