using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BrackenFold.DevServer.Update;

/// <summary>
/// The development update server on its own: plain HTTP on 127.0.0.1, serving a published
/// content folder at "/Android/...".
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    /// <summary>The port of the development settings' update host ("127.0.0.1:5252").</summary>
    public const int DefaultPort = 5252;

    private readonly WebApplication app;
    private bool stopped;

    private UpdateServer(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    /// <summary>The port the server listens on.</summary>
    public int Port { get; }

    /// <summary>The update host as the shell's settings name it, "127.0.0.1:port".</summary>
    public string Host => $"127.0.0.1:{Port}";

    /// <summary>Starts serving <paramref name="publishedFolder"/> on 127.0.0.1; port 0 takes a free port.</summary>
    public static async Task<UpdateServer> StartAsync(string publishedFolder, int port = DefaultPort)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        app.UseUpdateFiles(publishedFolder);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new UpdateServer(app, new Uri(address).Port);
    }

    /// <summary>Stops the server and releases its port.</summary>
    public async Task StopAsync()
    {
        if (stopped)
        {
            return;
        }
        stopped = true;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync() => await StopAsync();
}
