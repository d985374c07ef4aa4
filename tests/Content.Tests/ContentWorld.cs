using System.Security.Cryptography;
using BrackenFold.DevServer.Update;
using BrackenFold.Publisher;
using Vesta;

namespace BrackenFold.Content.Tests;

/// <summary>
/// Real files and a real update server for the content manager: the packaged content folder holds
/// a published build of a small source, the update server serves a newer build in which main.js
/// changed, and the data folder starts empty.
/// </summary>
internal sealed class ContentWorld : IAsyncDisposable
{
    private ContentWorld(TempFolder temp, UpdateServer server)
    {
        Temp = temp;
        Server = server;
    }

    public TempFolder Temp { get; }

    public UpdateServer Server { get; }

    public string Packaged => Temp.Combine("packaged");

    public string PackagedPlatform => Temp.Combine("packaged", "Android");

    public string ServerPlatform => Temp.Combine("server", "Android");

    public string DataFolder => Temp.Combine("data");

    /// <summary>The data path of an Android player: the data folder followed by "/Android".</summary>
    public string DataPath => DataPathOf(PlayerKind.Android);

    /// <summary>The data path of the player kind (Android: "/Android" appended; other players: the data folder itself).</summary>
    public string DataPathOf(PlayerKind kind) => kind == PlayerKind.Android ? DataFolder + "/Android" : DataFolder;

    public static async Task<ContentWorld> CreateAsync()
    {
        var temp = new TempFolder();
        var source = PublisherTests.WriteSource(temp);
        ContentPublisher.Publish(source, temp.Combine("packaged"), PublisherTests.Settings);
        temp.Write("source/scripts/main.js", "export function main() { return 'v2'; }\n");
        ContentPublisher.Publish(source, temp.Combine("server"), PublisherTests.Settings);
        var server = new UpdateServer(temp.Combine("server"), port: 0);
        await server.StartAsync();
        return new ContentWorld(temp, server);
    }

    public ShellSession Start(PlayerKind kind = PlayerKind.Android, int? latestBundleVersion = 4, DeploymentSettings? settings = null) =>
        ShellSession.Start(kind, DataFolder, Packaged, Temp.Combine("stored.json"), latestBundleVersion, settings ?? ShellSession.Settings(Server.Host));

    public static string[] ManifestLines(string platformFolder) =>
        File.ReadAllText(Path.Combine(platformFolder, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));

    /// <summary>Puts a file into a published platform folder and lists it in that folder's files.txt, replacing its entry.</summary>
    public static void Publish(string platformFolder, string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(platformFolder + path)!);
        File.WriteAllBytes(platformFolder + path, bytes);
        var manifest = Path.Combine(platformFolder, "files.txt");
        var lines = File.ReadAllLines(manifest).Where(line => !line.StartsWith(path + "|", StringComparison.Ordinal));
        File.WriteAllText(manifest, string.Concat(lines.Append(path + "|" + Md5(platformFolder + path)).Select(l => l + "\n")));
    }

    /// <summary>Makes the data folder a complete copy of the server's build, as after a successful update.</summary>
    public void CopyServerBuildToData()
    {
        foreach (var file in Directory.EnumerateFiles(ServerPlatform, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(DataPath, Path.GetRelativePath(ServerPlatform, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        Temp.Dispose();
    }
}
