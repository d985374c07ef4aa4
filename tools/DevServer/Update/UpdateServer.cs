using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BrackenFold.DevServer.Update;

/// <summary>
/// The development update server: plain HTTP on 127.0.0.1, serving a published content folder
/// (the publisher's output, holding Android/) at "/Android/...".
/// </summary>
public sealed class UpdateServer : IBackendService
{
    /// <summary>The port of the development settings' update host ("127.0.0.1:5252").</summary>
    public const int DefaultPort = 5252;

    private readonly string publishedFolder;
    private readonly int configuredPort;
    private WebApplication? app;

    /// <summary>Prepares the server for <paramref name="publishedFolder"/>; port 0 takes a free port when started.</summary>
    public UpdateServer(string publishedFolder, int port = DefaultPort)
    {
        this.publishedFolder = publishedFolder;
        configuredPort = port;
        Port = port;
    }

    /// <inheritdoc />
    public string Description => "update server";

    /// <inheritdoc />
    public int Port { get; private set; }

    /// <summary>The update host as the deployment settings name it, "127.0.0.1:port".</summary>
    public string Host => $"127.0.0.1:{Port}";

    /// <inheritdoc />
    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, configuredPort));
        var web = builder.Build();
        web.UseUpdateFiles(publishedFolder);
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
        var addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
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
