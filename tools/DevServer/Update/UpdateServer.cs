using Microsoft.AspNetCore.Builder;

namespace BrackenFold.DevServer.Update;

/// <summary>
/// The development update server: plain HTTP on 127.0.0.1, serving a published content folder
/// (the publisher's output, holding Android/) at "/Android/...".
/// </summary>
public sealed class UpdateServer : LoopbackWebService
{
    /// <summary>The port of the development settings' update host ("127.0.0.1:5252").</summary>
    public const int DefaultPort = 5252;

    private readonly string publishedFolder;
    private readonly TimeSpan latency;

    /// <summary>
    /// Prepares the server for <paramref name="publishedFolder"/>; port 0 takes a free port when
    /// started. A <paramref name="latency"/> above zero delays every answer by that much, as a
    /// distant server would (for measuring the update over a slow network).
    /// </summary>
    public UpdateServer(string publishedFolder, int port = DefaultPort, TimeSpan latency = default)
        : base(port)
    {
        this.publishedFolder = publishedFolder;
        this.latency = latency;
    }

    /// <inheritdoc />
    public override string Description => "update server";

    /// <summary>The update host as the deployment settings name it, "127.0.0.1:port".</summary>
    public string Host => $"127.0.0.1:{Port}";

    /// <inheritdoc />
    protected override void Map(WebApplication web)
    {
        if (latency > TimeSpan.Zero)
        {
            web.Use(async (context, next) =>
            {
                await Task.Delay(latency, context.RequestAborted);
                await next(context);
            });
        }
        web.UseUpdateFiles(publishedFolder);
    }
}
