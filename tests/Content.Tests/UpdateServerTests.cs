/*
 * Starts the development update server on a small published folder and checks what it serves, what
 * it answers with 404 and which paths it refuses. The file secret.txt lies beside that folder, so
 * its text in a reply would show that a path got out. Refusals are tested twice: over a raw
 * connection and directly on PublishedFolder.Resolve.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BrackenFold.DevServer.Update;

namespace BrackenFold.Content.Tests;

public sealed class UpdateServerTests : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    private readonly HttpClient client = new();
    private UpdateServer? server;

    public async Task InitializeAsync()
    {
        temp.Write("published/Android/files.txt", "/Script/main.js|x\n");
        temp.Write("published/Android/Script/main.js", "encrypted");
        temp.Write("secret.txt", "outside");
        // Port 0 takes a free port, so the tests must ask the started server for Host or Port.
        server = new UpdateServer(temp.Combine("published"), port: 0);
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await server!.StopAsync();
        client.Dispose();
        temp.Dispose();
    }

    [Theory]
    [InlineData("/Android/files.txt", "/Script/main.js|x\n")]
    [InlineData("/Android/Script/main.js", "encrypted")]
    [InlineData("/Android//Script/main.js", "encrypted")]
    public async Task ServesPublishedFilesIncludingDoubledSlashes(string path, string expected)
    {
        var text = await client.GetStringAsync($"http://{server!.Host}{path}");

        Assert.Equal(expected, text);
    }

    [Theory]
    [InlineData("/Android/missing.js")]
    [InlineData("/Android/Script")]
    [InlineData("/Other/files.txt")]
    public async Task MissingFilesFoldersAndOtherRootsAreNotFound(string path)
    {
        var response = await client.GetAsync($"http://{server!.Host}{path}");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// HttpClient would resolve ".." before sending, so the request is written by hand to put the
    /// path on the wire unchanged.
    /// </summary>
    [Theory]
    [InlineData("/Android/../secret.txt")]
    [InlineData("/Android/%2e%2e/secret.txt")]
    [InlineData("/Android/..%2fsecret.txt")]
    [InlineData("/Android/..%5csecret.txt")]
    public async Task PathsLeavingTheFolderAreRefusedOnTheWire(string rawPath)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, server!.Port);
        var stream = socket.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        // Reading to the end finishes only because the request asks the server to close the
        // connection.
        var reply = await new StreamReader(stream).ReadToEndAsync();

        Assert.DoesNotContain("outside", reply);
        // Accepts any 4xx status, since the spellings may be refused at different stages.
        Assert.StartsWith("HTTP/1.1 4", reply);
    }

    [Fact]
    public async Task PortInUseFailsToStartWithAnIOException()
    {
        await using var second = new UpdateServer(temp.Combine("published"), server!.Port);

        await Assert.ThrowsAnyAsync<IOException>(second.StartAsync);
    }

    /// <summary>
    /// Resolve refuses by the form of the path, not by where it leads: "/Android/./files.txt" would
    /// name a published file and still gives null.
    /// </summary>
    [Theory]
    [InlineData("/Android/../secret.txt")]
    [InlineData("/Android/./files.txt")]
    [InlineData("/Android/..\\secret.txt")]
    [InlineData("/Android/C:/secret.txt")]
    [InlineData("/")]
    public void ResolveRefusesUnsafeOrEmptyPaths(string path)
    {
        Assert.Null(new PublishedFolder(temp.Combine("published")).Resolve(path));
    }
}
