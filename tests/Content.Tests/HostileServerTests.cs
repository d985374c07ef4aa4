/*
 * Runs the content update against a server that fails in one chosen way and checks how the shell
 * stops. Cases pairs each fault in MisbehavingServer.Faults with the text its error must contain,
 * once for a script download and, apart from the gzip bomb, once for files.txt. The test prepares
 * a local build with a stale script, runs a session to its end, then checks the messages, the
 * error line and the files left in the data folder. InitializeAsync must have set the world before
 * the test body uses it.
 */
using System.Security.Cryptography;

namespace BrackenFold.Content.Tests;

/// <summary>
/// Update servers that misbehave, for the manifest and for a download: each stops the update with
/// one error line and one "UpdateError" naming the address and the cause, quickly, keeping every
/// good file and leaving no temporary file.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HostileServerTests : IAsyncLifetime
{
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(500);
    private ContentWorld world = null!;

    public async Task InitializeAsync() => world = await ContentWorld.CreateAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    public static TheoryData<string, string, string> Cases()
    {
        var cases = new TheoryData<string, string, string>();
        // Keyed by the exact strings of MisbehavingServer.Faults: a fault added there without an
        // entry here throws KeyNotFoundException while the cases are built.
        var expected = new Dictionary<string, string>
        {
            ["404"] = "HTTP/1.1 404 Not Found",
            ["500"] = "HTTP/1.1 500 Internal Server Error",
            ["never answers"] = "no-progress time-out: nothing received from ",
            ["stalls after headers"] = "no-progress time-out: nothing received from ",
            ["truncated body"] = "Connection reset by peer",
            ["gzip bomb"] = "MD5[" + Convert.ToHexStringLower(MD5.HashData(MisbehavingServer.GzipBomb)) + "]",
            ["larger than the bound"] = "is larger than the bound of 100000 bytes",
        };
        foreach (var fault in MisbehavingServer.Faults)
        {
            // A hostile files.txt is not served gzip-encoded as a bomb: it fails as a manifest (see the reader's tests).
            if (fault != "gzip bomb")
            {
                cases.Add("files.txt", fault, expected[fault]);
            }
            cases.Add("Script/main.js", fault, expected[fault]);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task MisbehavingServerStopsTheUpdateWithTheAddressAndTheCause(string target, string fault, string expected)
    {
        world.CopyServerBuildToData();
        // The text differs from the published script, so there is something to download, and the
        // final read can tell whether a failed download overwrote it.
        File.WriteAllText(world.DataPath + "/Script/main.js", "old");
        var localManifest = File.ReadAllBytes(world.DataPath + "/files.txt");
        await using var server = await MisbehavingServer.StartAsync(world.Temp.Combine("server"), target, fault);
        // The bound lies between two faults: the oversized body is 64 × 16384 = 1048576 bytes,
        // while the gzip bomb must pass it in compressed form to be refused by its MD5 instead.
        var settings = ShellSession.Settings(server.Host, timeout: ShortTimeout, maxDownloadBytes: 100_000);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var session = world.Start(settings: settings);
        session.RunToEnd();

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        Assert.False(session.Initialised);
        var error = Assert.Single(session.ErrorLines);
        Assert.Equal("UpdateError", session.MessageNames.Last());
        Assert.Equal(error, session.Messages.Last().Body);
        Assert.Contains(expected, error);
        if (target == "files.txt")
        {
            Assert.StartsWith($"获取远程文件http://{server.Host}/Android/files.txt错误:", error);
            // A bad manifest fails before UpdateStart is sent; a bad download fails after it.
            Assert.Equal(["UpdateError"], session.MessageNames);
            Assert.Equal(localManifest, File.ReadAllBytes(world.DataPath + "/files.txt"));
        }
        else
        {
            Assert.StartsWith($"获取远程文件错误:http://{server.Host}/Android//Script/main.js (", error);
            Assert.Equal(["UpdateStart", "UpdateError"], session.MessageNames);
        }
        Assert.Equal("old", File.ReadAllText(world.DataPath + "/Script/main.js"));
        Assert.Empty(Directory.EnumerateFiles(world.DataPath, "*.tmp", SearchOption.AllDirectories));
    }
}
