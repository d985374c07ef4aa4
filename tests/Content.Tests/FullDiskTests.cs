/*
 * Runs extraction and update against a data folder mounted on a 256 KB disk and checks the
 * reported error, the message order and what remains on disk. Each test gets a fresh world, mounts
 * the disk over its data folder, and only then puts files there, so that they land on the small
 * disk. The session is declared after the disk and therefore disposed before the disk is.
 */
namespace BrackenFold.Content.Tests;

/// <summary>A data folder on a disk that fills up: the content manager says so in words and loses nothing already good.</summary>
[Collection(EngineCollection.Name)]
public sealed class FullDiskTests : IAsyncLifetime
{
    private ContentWorld world = null!;

    public async Task InitializeAsync() => world = await ContentWorld.CreateAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    [SmallDiskFact]
    public void ExtractionOntoAFullDiskStopsSayingSoAndLeavesNoMarker()
    {
        // At 512 KB this file alone is twice the size of the disk, so the extraction cannot
        // succeed in whatever order the copies run.
        ContentWorld.Publish(world.PackagedPlatform, "/big.bin", new byte[512 * 1024]);
        using var disk = SmallDisk.Mount(world.DataFolder, 256 * 1024);

        // Version 0 skips the update, so the error can come only from the extraction.
        using var session = world.Start(latestBundleVersion: 0);
        session.RunToEnd();

        var error = Assert.Single(session.ErrorLines);
        // The copies run side by side: the big file fills the disk, and whichever copy meets the
        // full disk first is the one reported.
        Assert.Matches($"^写入文件{System.Text.RegularExpressions.Regex.Escape(world.DataPath)}//[^ ]+错误:磁盘空间不足 \\(No space left on device", error);
        Assert.Equal("ExtractError", session.MessageNames.Last());
        Assert.Equal(error, session.Messages.Last().Body);
        // A data folder without files.txt is extracted again at the next start, so the partial
        // copy is not mistaken for a complete one.
        Assert.False(File.Exists(world.DataPath + "/files.txt"));
        Assert.Empty(Directory.EnumerateFiles(world.DataFolder, "*.tmp", SearchOption.AllDirectories));
    }

    [SmallDiskFact]
    public void DownloadOntoAFullDiskStopsSayingSoAndKeepsTheOldFile()
    {
        using var disk = SmallDisk.Mount(world.DataFolder, 256 * 1024);
        world.CopyServerBuildToData();
        File.WriteAllText(world.DataPath + "/Script/main.js", "old");
        ContentWorld.Publish(world.ServerPlatform, "/Script/main.js", new byte[512 * 1024]);

        using var session = world.Start();
        session.RunToEnd();

        var error = Assert.Single(session.ErrorLines);
        // The double slash comes from joining the data path and a slash with a manifest path that
        // starts with its own.
        Assert.StartsWith($"写入文件{world.DataPath}//Script/main.js错误:磁盘空间不足", error);
        Assert.Equal(["UpdateStart", "UpdateError"], session.MessageNames);
        Assert.Equal("old", File.ReadAllText(world.DataPath + "/Script/main.js"));
        Assert.Empty(Directory.EnumerateFiles(world.DataFolder, "*.tmp", SearchOption.AllDirectories));
    }

    [SmallDiskFact]
    public void ManifestWriteOntoAFullDiskStopsTheUpdateBeforeAnyDownload()
    {
        using var disk = SmallDisk.Mount(world.DataFolder, 256 * 1024);
        world.CopyServerBuildToData();
        File.WriteAllText(world.DataPath + "/Script/main.js", "old");
        // Filling comes last, because the copied build and the old main.js need room first.
        disk.FillUp();

        using var session = world.Start();
        session.RunToEnd();

        var error = Assert.Single(session.ErrorLines);
        Assert.StartsWith($"写入文件{world.DataPath}/files.txt错误:磁盘空间不足", error);
        // UpdateStart is missing because the server's manifest is stored before the queue is
        // announced.
        Assert.Equal(["UpdateError"], session.MessageNames);
        Assert.Equal("old", File.ReadAllText(world.DataPath + "/Script/main.js"));
    }
}
