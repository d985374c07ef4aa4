/*
 * Hosts the update files behind a middleware that catches requests whose path ends with a given
 * text and answers them with one named fault. StartAsync builds and starts the server,
 * MisbehaveAsync acts out the fault, and other requests reach the published folder untouched. The
 * fault names are plain strings shared by Faults, the switch and the test table, so the three must
 * change together.
 */
using System.IO.Compression;
using System.Net;
using BrackenFold.DevServer.Update;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BrackenFold.Content.Tests;

/// <summary>
/// A real update server on a free loopback port that serves a published folder, except for the one
/// path it misbehaves on in the named way.
/// </summary>
internal sealed class MisbehavingServer : IAsyncDisposable
{
    /// <summary>The ways the server misbehaves, as the table of the tests names them.</summary>
    public static readonly string[] Faults = ["404", "500", "never answers", "stalls after headers", "truncated body", "gzip bomb", "larger than the bound"];

    /// <summary>A gzip body that inflates to 64 MiB of zeros.</summary>
    public static readonly byte[] GzipBomb = MakeGzipBomb();

    private readonly WebApplication app;

    private MisbehavingServer(WebApplication app, int port)
    {
        this.app = app;
        Host = $"127.0.0.1:{port}";
    }

    public string Host { get; }

    public static async Task<MisbehavingServer> StartAsync(string publishedFolder, string pathEnd, string fault)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            // Matching the end covers "/Android/files.txt" as well as "/Android//Script/main.js",
            // whose double slash would defeat a comparison with the full path.
            if (context.Request.Path.Value?.EndsWith(pathEnd, StringComparison.Ordinal) == true)
            {
                await MisbehaveAsync(context, fault);
                // Returning without calling next keeps the update files from writing to a response
                // that has already been used.
                return;
            }
            await next(context);
        });
        app.UseUpdateFiles(publishedFolder);
        await app.StartAsync();
        // The port was requested as 0, so the real one is known only after StartAsync.
        var port = new Uri(app.Urls.First()).Port;
        return new MisbehavingServer(app, port);
    }

    private static async Task MisbehaveAsync(HttpContext context, string fault)
    {
        var response = context.Response;
        try
        {
            switch (fault)
            {
                case "404":
                case "500":
                    response.StatusCode = int.Parse(fault);
                    await response.WriteAsync("<html>no</html>");
                    break;
                case "never answers":
                    // Waits until the client drops the connection; RequestAborted then cancels the
                    // delay, so the handler does not linger when the server stops.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                    break;
                case "stalls after headers":
                    response.ContentLength = 4096;
                    // Sends the headers with a promise of 4096 bytes that never come, so the
                    // client has a response but no progress in its body.
                    await response.StartAsync();
                    await response.Body.FlushAsync();
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                    break;
                case "truncated body":
                    response.ContentLength = 4096;
                    await response.Body.WriteAsync(new byte[100]);
                    // The flush pushes 100 of the promised 4096 bytes out before the abort, so the
                    // failure falls inside the body.
                    await response.Body.FlushAsync();
                    // Kestrel resets the connection: the client sees the body cut off mid-way.
                    context.Abort();
                    break;
                case "gzip bomb":
                    response.Headers.ContentEncoding = "gzip";
                    // The length is that of the compressed bytes, as HTTP requires for an encoded
                    // body.
                    response.ContentLength = GzipBomb.Length;
                    await response.Body.WriteAsync(GzipBomb);
                    break;
                case "larger than the bound":
                    // Sends 64 × 16384 = 1048576 bytes with no Content-Length, so the client
                    // cannot refuse from the headers and has to count what arrives.
                    for (var i = 0; i < 64; i++)
                    {
                        await response.Body.WriteAsync(new byte[16384]);
                    }
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            // The client gave up, as it should.
        }
    }

    private static byte[] MakeGzipBomb()
    {
        var compressed = new MemoryStream();
        // The gzip stream must be disposed before ToArray, since disposal writes the last block
        // and the trailer; leaveOpen keeps the memory stream usable afterwards.
        using (var gzip = new GZipStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 64; i++)
            {
                gzip.Write(zeros);
            }
        }
        return compressed.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
