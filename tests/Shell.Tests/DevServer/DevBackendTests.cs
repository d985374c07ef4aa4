/*
 * Checks the development back end over real HTTP on the loopback address, and the parsing of its
 * command line. It needs no engine session, so the class stays outside the engine collection.
 * Starting returns a list of errors instead of throwing, and an empty list means that its services
 * are up. Port 0 makes the system choose a free port, so the actual one is read from the version
 * service after the start.
 */
using BrackenFold.DevServer;

namespace BrackenFold.Tests.DevServer;

public class DevBackendTests
{
    private static readonly HttpClient Client = new();

    [Fact]
    public async Task The_version_service_answers_with_its_configured_versions_on_loopback()
    {
        await using var backend = new DevBackend(new DevBackendOptions { VersionPort = 0, GamePort = 0, BundleVersion = 9, MinBundleVersion = 3 });

        Assert.Empty(await backend.StartAsync());
        using HttpResponseMessage reply = await Client.GetAsync(backend.Version.BaseAddress + "/version");

        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        // Compared as text, so the order of the fields and the absence of spaces count too.
        Assert.Equal("""{"code":1000,"message":"ok","minBundleVersion":3,"bundleVersion":9}""", await reply.Content.ReadAsStringAsync());
        Assert.StartsWith("http://127.0.0.1:", backend.Version.BaseAddress);
    }

    [Fact]
    public async Task A_taken_port_is_reported_with_the_port_and_the_back_end_stays_usable()
    {
        await using var first = new DevBackend(new DevBackendOptions { VersionPort = 0, GamePort = 0 });
        await first.StartAsync();
        int port = first.Version.Port;
        // Asks for the port the first back end still holds. Its game port is left to the system,
        // so only the version service can fail.
        await using var second = new DevBackend(new DevBackendOptions { VersionPort = port, GamePort = 0 });

        ServiceStartError error = Assert.Single(await second.StartAsync());

        Assert.Equal(port, error.Port);
        Assert.Contains($"127.0.0.1:{port}", error.ToString());
        Assert.Contains("already in use", error.ToString());
        // Stopping must work even though one service never started, and must leave the first back
        // end answering.
        await second.StopAsync();
        using HttpResponseMessage reply = await Client.GetAsync(first.Version.BaseAddress + "/version");
        Assert.True(reply.IsSuccessStatusCode);
    }

    [Fact]
    public async Task Stopping_frees_the_port()
    {
        var backend = new DevBackend(new DevBackendOptions { VersionPort = 0, GamePort = 0 });
        await backend.StartAsync();
        int port = backend.Version.Port;
        // Disposed in the middle of the test instead of at its end, because the next start on the
        // same port is the actual check.
        await backend.DisposeAsync();

        await using var again = new DevBackend(new DevBackendOptions { VersionPort = port, GamePort = 0 });
        Assert.Empty(await again.StartAsync());
    }

    /// <summary>
    /// The empty row fixes the defaults: port 5251, bundle version 4 and minimum 1.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 5251, 4, 1)]
    [InlineData(new[] { "--port", "6000", "--bundle-version", "7", "--min-bundle-version", "2" }, 6000, 7, 2)]
    public void The_stand_alone_command_line_sets_the_port_and_versions(string[] args, int port, int bundle, int min)
    {
        DevBackendOptions options = DevServerCommandLine.Parse(args)!;

        Assert.Equal((port, bundle, min), (options.VersionPort, options.BundleVersion, options.MinBundleVersion));
    }

    /// <summary>
    /// One row for each kind of mistake: an option without its value, a port above 65535, a value
    /// that isn't a number, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "70000")]
    [InlineData("--bundle-version", "four")]
    [InlineData("--verbose")]
    public void A_bad_stand_alone_argument_is_refused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => DevServerCommandLine.Parse(args));
    }

    [Fact]
    public void The_published_folder_is_resolved_against_the_working_folder_and_must_hold_a_manifest()
    {
        string folder = Directory.CreateTempSubdirectory("brackenfold-published-").FullName;
        try
        {
            // Passed in relative form while the messages and the result are compared with the
            // absolute path, which shows that the parser resolves it.
            string relative = Path.GetRelativePath(Environment.CurrentDirectory, folder);
            string missing = Path.Combine(folder, "nowhere");

            Assert.Contains($"{missing} does not exist", Assert.Throws<ArgumentException>(() => DevServerCommandLine.Parse(["--published", missing])).Message);
            // The folder exists but is still empty here, so this refusal differs from the one for
            // a missing folder. Creating the manifest below makes the same argument pass.
            Assert.Contains($"{folder} holds no Android/files.txt", Assert.Throws<ArgumentException>(() => DevServerCommandLine.Parse(["--published", relative])).Message);

            Directory.CreateDirectory(Path.Combine(folder, "Android"));
            File.WriteAllText(Path.Combine(folder, "Android", "files.txt"), "/Script/main.js|00000000000000000000000000000000\n");
            Assert.Equal(folder, DevServerCommandLine.Parse(["--published", relative])!.PublishedFolder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
