/*
 * Hosts a small web server inside the test process, with one route for each behaviour the HTTP
 * tests need: echoing, chosen statuses, bodies of a given size, and peers that stall at different
 * points. The test framework calls InitializeAsync before the first test of a class and
 * DisposeAsync after its last, and tests build their URLs from BaseUrl in between. The stalling
 * routes wait on RequestAborted, so they end as soon as the client gives up.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vesta.Tests;

/// <summary>A real HTTP server on 127.0.0.1 with a free port, shared by the tests of a class.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    WebApplication? app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>What "/gzip" serves with Content-Encoding gzip: 16 MiB of zeros, compressed.</summary>
    public static readonly byte[] GzipOfZeros = Gzip(new byte[16 << 20]);

    static byte[] Gzip(byte[] bytes)
    {
        var compressed = new MemoryStream();
        // The block must close before ToArray, because the gzip stream writes its last bytes only
        // when it is disposed.
        using (var gzip = new System.IO.Compression.GZipStream(compressed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(bytes);
        return compressed.ToArray();
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 asks the system for a free port, so several servers can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // Keeps the server's own log lines out of the test output.
        builder.Logging.ClearProviders();
        app = builder.Build();

        // Echoes the method, the X-Test header, the content type and the body.
        app.Map("/echo", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            context.Response.Headers["X-Method"] = context.Request.Method;
            string reply = $"{context.Request.Method}|{context.Request.Headers["X-Test"]}|{context.Request.ContentType}|{body}";
            // Set by hand, in bytes, so that a HEAD reply announces the length of the body it
            // leaves out.
            context.Response.ContentLength = Encoding.UTF8.GetByteCount(reply);
            if (!HttpMethods.IsHead(context.Request.Method))
                await context.Response.WriteAsync(reply);
        });
        // The first three bytes are the UTF-8 byte order mark, put before the JSON so that clients
        // have to strip it.
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"code\":1000,\"message\":\"好\"}")], "application/json"));
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code}", statusCode: code));
        app.MapGet("/slow", async (HttpContext context) =>
        {
            await context.Response.WriteAsync("started");
            // Without the flush the text could sit in a buffer and this route would look like
            // "/silent" to the client.
            await context.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        });
        app.MapGet("/silent", async (HttpContext context) => await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted));
        app.MapGet("/headers-only", async (HttpContext context) =>
        {
            context.Response.ContentLength = 1000;
            // Sends the headers on their own: the client learns of 1000 bytes and then receives
            // none of them.
            await context.Response.StartAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        });
        // The length is known in advance and is sent as Content-Length, which lets a client refuse
        // the body by its announced size.
        app.MapGet("/bytes/{count:int}", (int count) => Results.Bytes(new byte[count], "application/octet-stream"));
        app.MapGet("/gzip", (HttpContext context) =>
        {
            // Only labels the bytes, which are already compressed; nothing is compressed per
            // request.
            context.Response.Headers.ContentEncoding = "gzip";
            return Results.Bytes(GzipOfZeros, "application/octet-stream");
        });
        await app.StartAsync();
        // Must follow StartAsync: until the server is listening, the address does not yet hold the
        // real port.
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync()
    {
        // The server is still null if start-up failed before it was built.
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
