using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BrackenFold.DevServer;

/// <summary>
/// The version service: GET /version answers
/// {"code":1000,"message":"ok","minBundleVersion":M,"bundleVersion":B} on 127.0.0.1.
/// </summary>
public sealed class VersionService : IBackendService
{
    private readonly int configuredPort;
    private readonly string reply;
    private WebApplication? app;

    /// <summary>Prepares the service with the two versions it reports.</summary>
    public VersionService(int port, int minBundleVersion, int bundleVersion)
    {
        configuredPort = port;
        reply = new JsonObject
        {
            ["code"] = 1000,
            ["message"] = "ok",
            ["minBundleVersion"] = minBundleVersion,
            ["bundleVersion"] = bundleVersion,
        }.ToJsonString();
    }

    /// <inheritdoc />
    public string Description => "version service";

    /// <inheritdoc />
    public int Port { get; private set; }

    /// <summary>The base address once started, e.g. "http://127.0.0.1:5251".</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <inheritdoc />
    public async Task StartAsync()
    {
        Port = configuredPort;
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, configuredPort));
        WebApplication web = builder.Build();
        web.MapGet("/version", () => Results.Text(reply, "application/json"));
        try
        {
            await web.StartAsync();
        }
        catch
        {
            await web.DisposeAsync();
            throw;
        }
        app = web;
        IServerAddressesFeature addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("The server did not report its address.");
        Port = new Uri(addresses.Addresses.First()).Port;
    }

    /// <inheritdoc />
    public async Task StopAsync()
    {
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
            app = null;
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
    }
}
