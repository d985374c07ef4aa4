using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;

namespace BrackenFold.DevServer;

/// <summary>
/// A back-end service that is a small web application on 127.0.0.1: it owns the Kestrel host,
/// its start and stop, and the port it really bound (port 0 takes a free one).
/// </summary>
public abstract class LoopbackWebService : IBackendService
{
    private readonly int configuredPort;
    private WebApplication? app;

    /// <summary>Prepares the service for <paramref name="port"/>; nothing listens until it is started.</summary>
    protected LoopbackWebService(int port)
    {
        configuredPort = port;
        Port = port;
    }

    /// <inheritdoc />
    public abstract string Description { get; }

    /// <inheritdoc />
    public int Port { get; private set; }

    /// <summary>Adds the service's endpoints to the application before it starts.</summary>
    protected abstract void Map(WebApplication web);

    /// <inheritdoc />
    public async Task StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, configuredPort));
        WebApplication web = builder.Build();
        Map(web);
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
    public async ValueTask DisposeAsync() => await StopAsync();
}
