/*
 * Drives the content manager through whole starts of the player, against real folders and a real
 * update server, and checks its messages, log lines and resulting files. A start first extracts
 * the packaged build if the data folder has no files.txt, then, from bundle version 4, fetches the
 * server's manifest, compares it with the local files and downloads what differs. Tests prepare
 * either side before world.Start and then let RunToEnd play the frames. The engine is
 * process-wide, hence the collection that keeps these tests from running in parallel.
 */
using System.Text;
using Vesta;
using Vesta.Scripting;

namespace BrackenFold.Content.Tests;

[Collection(EngineCollection.Name)]
public sealed class GameManagerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates an instance per test and awaits InitializeAsync first, so tests may damage
    /// these folders freely.
    /// </summary>
    private ContentWorld world = null!;

    public async Task InitializeAsync() => world = await ContentWorld.CreateAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Manifest paths are passed with their leading slash, which gives a double slash after
    /// Android, just as the manager builds its download addresses.
    /// </summary>
    private string Url(string path) => $"http://{world.Server.Host}/Android/{path}";

    [Theory]
    [InlineData(PlayerKind.Android)]
    [InlineData(PlayerKind.Other)]
    public void FirstStartExtractsEveryEntryInManifestOrderThenDownloadsWhatChanged(PlayerKind kind)
    {
        var shipped = ContentWorld.ManifestLines(world.PackagedPlatform);
        var dataPath = world.DataPathOf(kind);

        // The block ends the first session before its files are inspected and a second one starts
        // on the same data folder.
        using (var session = world.Start(kind))
        {
            session.RunToEnd();

            Assert.True(session.Initialised);
            (string, object?)[] expected =
            [
                ("ExtractStart", shipped.Length),
                .. Enumerable.Range(1, shipped.Length).Select(i => ("ExtractProcess", (object?)i)),
                ("ExtractFinish", ""),
                ("UpdateStart", 1),
                ("UpdateExtract", 1),
                ("UpdateFinish", "更新完毕"),
            ];
            // Progress must count 1, 2, 3 up to the number of entries without gaps, and the update
            // queues one file because main.js alone differs between the two builds.
            Assert.Equal(expected, session.Messages.Select(m => (m.Name, m.Body)));
            Assert.Contains("本次需要更新1个文件", session.InfoLines);
            Assert.Contains("开始下载:" + Url("/Script/main.js"), session.InfoLines);
            Assert.Contains("更新完成", session.InfoLines);
            Assert.NotNull(session.Resources.LoadArchive("hero"));
        }

        // After an update the local manifest is the server's byte for byte, and the loop below
        // checks that the files really match it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(world.ServerPlatform, "files.txt")), File.ReadAllBytes(dataPath + "/files.txt"));
        foreach (var line in ContentWorld.ManifestLines(world.ServerPlatform))
        {
            var fields = line.Split('|');
            Assert.Equal(fields[1], ContentWorld.Md5(dataPath + fields[0]));
        }
        Assert.Empty(Directory.EnumerateFiles(dataPath, "*.tmp", SearchOption.AllDirectories));

        using var second = world.Start(kind);
        second.RunToEnd();
        Assert.True(second.Initialised);
        // The files.txt left by the first start suppresses the extraction, and an update with
        // nothing to fetch still reports its start and finish.
        Assert.Equal(["UpdateStart", "UpdateFinish"], second.MessageNames);
        Assert.Contains("本次需要更新0个文件", second.InfoLines);
    }

    // "%", "#" and "?" have a meaning in a URL; the file URL of the extraction and the download
    // address must still name exactly the listed file.
    [Fact]
    public void NamesHoldingUrlCharactersAreExtractedAndDownloadedAsThemselves()
    {
        // The percent sign must be sent as %25: x%41.js unescaped would be decoded to xA.js, a
        // different file. Likewise # would cut the address short and ? would begin a query.
        string[] names = ["/Script/x%41.js", "/Script/a#b.js", "/Script/q?.js", "/Script/sp ace.js", "/Script/中文.js"];
        foreach (var name in names)
        {
            // The two builds get different content under each name, so every one is both extracted
            // and downloaded, and the final text tells which step wrote it last.
            ContentWorld.Publish(world.PackagedPlatform, name, Encoding.UTF8.GetBytes("packaged " + name));
            ContentWorld.Publish(world.ServerPlatform, name, Encoding.UTF8.GetBytes("served " + name));
        }

        using var session = world.Start();
        session.RunToEnd();

        Assert.True(session.Initialised, string.Join("\n", session.ErrorLines));
        // The extra one is main.js, which differs between the builds anyway.
        Assert.Contains(("UpdateStart", (object?)(names.Length + 1)), session.Messages.Select(m => (m.Name, m.Body)));
        Assert.Contains("开始下载:" + Url("/Script/x%2541.js"), session.InfoLines);
        foreach (var name in names)
        {
            Assert.Equal("served " + name, File.ReadAllText(world.DataPath + name));
        }
    }

    /// <summary>
    /// Null stands beside the low numbers because a missing version must skip the update too and
    /// still let the player initialise.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(3)]
    public void BelowBundleVersionFourTheUpdateIsSkipped(int? latestBundleVersion)
    {
        using var session = world.Start(latestBundleVersion: latestBundleVersion);

        session.RunToEnd();

        Assert.True(session.Initialised);
        Assert.Equal("ExtractFinish", session.MessageNames.Last());
        Assert.DoesNotContain(session.InfoLines, line => line.StartsWith("本次需要更新"));
    }

    [Fact]
    public void DataFolderWithoutManifestIsWipedAndExtractedAgain()
    {
        // The folder has content but no files.txt, which counts as an unfinished extraction;
        // keeping stale.txt would mix old files into the new copy.
        world.Temp.Write("data/Android/stale.txt", "left over");

        using var session = world.Start(latestBundleVersion: 0);
        session.RunToEnd();

        Assert.True(session.Initialised);
        Assert.False(File.Exists(world.DataPath + "/stale.txt"));
        Assert.Equal("ExtractStart", session.MessageNames.First());
    }

    [Fact]
    public void WindowsEditorInitialisesInTheStartHookWithoutExtractionOrUpdate()
    {
        using var session = world.Start(PlayerKind.WindowsEditor);
        // Set to a value other than 60, so that the assertion below proves the start hook changed
        // it.
        Player.TargetFrameRate = 0;
        ScriptFolderContent.WriteRunnableScripts();

        try
        {
            // One frame is enough here because nothing is extracted or downloaded. The scripts
            // were written to a place other tests share, so they are reset even if the step
            // throws.
            Engine.Step();
        }
        finally
        {
            ScriptFolderContent.Reset();
        }

        Assert.True(session.Initialised);
        Assert.Empty(session.Messages);
        Assert.Equal(60, Player.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Player.SleepTimeout);
    }

    /// <summary>
    /// Changes the manifest text alone; the served files stay as they are, so a test controls
    /// exactly where the two disagree.
    /// </summary>
    private static void EditServerManifest(ContentWorld world, Func<string, string> edit)
    {
        var path = Path.Combine(world.ServerPlatform, "files.txt");
        File.WriteAllText(path, edit(File.ReadAllText(path)));
    }

    /// <summary>
    /// In the last case the files under Script are queued: board.js, main.js and the startup
    /// modules, hence 2 plus their count.
    /// </summary>
    public static TheoryData<string, int, string> ServerManifestCases() => new()
    {
        // case, queued downloads, how the update ends
        { "unchanged", 0, "UpdateFinish" },
        { "no trailing LF", 0, "UpdateFinish" },
        { "CR LF line ends", 0, "UpdateFinish" },
        { "upper-case digest", 0, "UpdateFinish" },
        { "byte order mark", 0, "UpdateFinish" },
        { "path listed twice", 0, "UpdateFinish" },
        { "path without leading slash", 1, "UpdateFinish" },
        { "missing folder", 2 + ScriptEnvironment.StartupModules.Count, "UpdateFinish" },
    };

    [Theory]
    [MemberData(nameof(ServerManifestCases))]
    public void UpdateComparesTheServerManifestAsWritten(string variant, int queued, string end)
    {
        // Copied before the manifest is edited, so the local files match the build and each case
        // introduces a single difference.
        world.CopyServerBuildToData();
        switch (variant)
        {
            case "no trailing LF":
                EditServerManifest(world, text => text.TrimEnd('\n'));
                break;
            case "CR LF line ends":
                EditServerManifest(world, text => text.Replace("\n", "\r\n"));
                break;
            case "upper-case digest":
                var digest = ContentWorld.Md5(Path.Combine(world.ServerPlatform, "Script", "main.js"));
                // Digests are compared without regard to case; otherwise this would queue a
                // download of an identical file.
                EditServerManifest(world, text => text.Replace(digest, digest.ToUpperInvariant()));
                break;
            case "byte order mark":
                // The mark must not become part of the first path, or that entry would look like a
                // missing file and be queued.
                EditServerManifest(world, text => "\uFEFF" + text);
                break;
            case "path listed twice":
                // The repeated entry also loses its leading slash, yet it names the same local
                // file, which already matches, so nothing is queued.
                EditServerManifest(world, text => text + text.Split('\n')[0].TrimStart('/') + "\n");
                break;
            case "path without leading slash":
                EditServerManifest(world, text => text.Replace("/Script/main.js|", "Script/main.js|"));
                // The local copy must differ, or no download would happen and the address built
                // from a path without a slash could not be seen.
                File.WriteAllText(world.DataPath + "/Script/main.js", "stale");
                break;
            case "missing folder":
                Directory.Delete(world.DataPath + "/Script", recursive: true);
                break;
        }

        using var session = world.Start();
        session.RunToEnd();

        Assert.Equal(("UpdateStart", (object)queued), session.Messages.Select(m => (m.Name, m.Body)).First());
        Assert.Equal(end, session.MessageNames.Last());
        Assert.Equal(end == "UpdateFinish", session.Initialised);
        // The manifest is stored as received, with its line ends, byte order mark and digest case,
        // not written out again from the parsed entries.
        Assert.Equal(File.ReadAllBytes(Path.Combine(world.ServerPlatform, "files.txt")), File.ReadAllBytes(world.DataPath + "/files.txt"));
        if (variant == "path without leading slash")
        {
            Assert.Contains("开始下载:" + Url("Script/main.js"), session.InfoLines);
        }
        // Making Script/game/rules also makes Script, so main.js is logged as a missing file;
        // Script/vesta is still absent when the first startup module is reached.
        if (variant == "missing folder")
        {
            // The first entry's folder is created during the comparison, so the second finds its folder.
            Assert.Equal(
                [
                    $"文件夹[{world.DataPath}/Script/game/rules]不存在, {world.DataPath}//Script/game/rules/board.js加入到更新列表",
                    $"文件[{world.DataPath}//Script/main.js]不存在, 加入到更新列表",
                    .. PublisherTests.StartupModuleEntries.Select((entry, i) => i == 0
                        ? $"文件夹[{world.DataPath}/Script/vesta]不存在, {world.DataPath}/{entry}加入到更新列表"
                        : $"文件[{world.DataPath}/{entry}]不存在, 加入到更新列表"),
                ],
                session.InfoLines.Where(l => l.Contains("加入到更新列表")));
        }
    }

    [Fact]
    public void MissingLocalFileIsQueuedWithItsOwnLogLine()
    {
        world.CopyServerBuildToData();
        // Its folder still exists, so the log names the file and not a folder, and one download
        // follows.
        File.Delete(world.DataPath + "/ui.vesta3d");

        using var session = world.Start();
        session.RunToEnd();

        Assert.Contains($"文件[{world.DataPath}//ui.vesta3d]不存在, 加入到更新列表", session.InfoLines);
        Assert.Equal(["UpdateStart", "UpdateExtract", "UpdateFinish"], session.MessageNames);
    }

    [Fact]
    public async Task DownloadsRunSeveralAtATimeAndEachCompletionIsCounted()
    {
        // With everything else equal to the server, exactly the 24 modules added next are queued.
        world.CopyServerBuildToData();
        for (var i = 0; i < 24; i++)
        {
            ContentWorld.Publish(world.ServerPlatform, $"/Script/extra/m{i}.js", Encoding.UTF8.GetBytes($"module {i}"));
        }
        var inFlight = 0;
        var peak = 0;
        // The delay of 100 ms holds each request long enough for others to overlap it, and the
        // callback, told of entry and exit, counts how many are inside at once.
        await using var server = await LatencyServer.StartAsync(world.Temp.Combine("server"), TimeSpan.FromMilliseconds(100), entered =>
        {
            var now = entered ? Interlocked.Increment(ref inFlight) : Interlocked.Decrement(ref inFlight);
            InterlockedMax(ref peak, now);
        });

        using var session = world.Start(settings: ShellSession.Settings(server.Host, downloadConcurrency: 4));
        session.RunToEnd();

        Assert.True(session.Initialised);
        (string, object?)[] expected =
        [
            ("UpdateStart", 24),
            .. Enumerable.Range(1, 24).Select(i => ("UpdateExtract", (object?)i)),
            ("UpdateFinish", "更新完毕"),
        ];
        // Downloads may finish in any order, but the progress numbers must still arrive as 1 to
        // 24.
        Assert.Equal(expected, session.Messages.Select(m => (m.Name, m.Body)));
        // files.txt itself is one request before the downloads; then four at a time, never more.
        Assert.Equal(4, peak);
        Assert.Equal(24, session.InfoLines.Count(l => l.StartsWith("开始下载:")));
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If target is 2 and value 4 while
    /// another thread stores 3, the exchange fails, the loop reads 3 and tries again; once it reads
    /// 4 or more it stops. A plain compare and assign could lose the higher peak.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        for (var seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
        {
            Interlocked.CompareExchange(ref target, value, seen);
        }
    }

    [Fact]
    public void TemporaryFilesOfAnInterruptedWriteAreRemovedAtTheNextStart()
    {
        world.CopyServerBuildToData();
        // The name has the form the sweep looks for: a dot, the target's name, 32 hexadecimal
        // digits and .tmp.
        var leftover = world.Temp.Write("data/Android/Script/.main.js.0123456789abcdef0123456789abcdef.tmp", "half a file");

        using var session = world.Start();
        session.RunToEnd();

        Assert.True(session.Initialised);
        Assert.False(File.Exists(leftover));
        Assert.Contains("已删除1个中断的写入留下的临时文件", session.InfoLines);
    }

    [Theory]
    [InlineData("missing on the server")]
    [InlineData("digest differs from the manifest")]
    public void FailedDownloadAfterGoodOnesStopsAndTheNextStartFetchesOnlyWhatStillDiffers(string failure)
    {
        // One download at a time, so that the good one before the failing one is done for certain.
        var oneAtATime = ShellSession.Settings(world.Server.Host, downloadConcurrency: 1);
        world.CopyServerBuildToData();
        // Queue order is manifest order: board.js, main.js, hero.vesta3d; main.js is the one that fails.
        foreach (var file in new[] { "/Script/game/rules/board.js", "/Script/main.js", "/hero.vesta3d" })
        {
            File.WriteAllText(world.DataPath + file, "old " + file);
        }
        var serverMain = Path.Combine(world.ServerPlatform, "Script", "main.js");
        // Kept so that the server can be repaired for the second start.
        var goodMain = File.ReadAllBytes(serverMain);
        if (failure == "missing on the server")
        {
            File.Delete(serverMain);
        }
        else
        {
            // The manifest keeps the old digest, so the download itself succeeds and the content
            // check has to reject it.
            File.WriteAllText(serverMain, "tampered");
        }

        using (var session = world.Start(settings: oneAtATime))
        {
            session.RunToEnd();

            Assert.False(session.Initialised);
            // Only board.js counts as done, and hero.vesta3d is never counted because the failure
            // of main.js ends the queue.
            Assert.Equal(["UpdateStart", "UpdateExtract", "UpdateError"], session.MessageNames);
            Assert.Equal(1, session.Messages[1].Body);
            var error = (string)session.Messages[2].Body!;
            Assert.Equal([error], session.ErrorLines);
            Assert.StartsWith("获取远程文件错误:" + Url("/Script/main.js") + " (", error);
            Assert.Contains(failure == "missing on the server" ? "404 Not Found" : "MD5", error);
        }
        // A rejected download must not touch the file in use.
        Assert.Equal("old /Script/main.js", File.ReadAllText(world.DataPath + "/Script/main.js"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(world.ServerPlatform, "Script", "game", "rules", "board.js")),
            File.ReadAllBytes(world.DataPath + "/Script/game/rules/board.js"));

        Assert.Empty(Directory.EnumerateFiles(world.DataPath, "*.tmp", SearchOption.AllDirectories));
        File.WriteAllBytes(serverMain, goodMain);
        using var next = world.Start();
        next.RunToEnd();
        Assert.True(next.Initialised);
        // The two are main.js and hero.vesta3d. Since the local manifest already equals the
        // server's, the difference must be found by looking at the files themselves.
        Assert.Equal(("UpdateStart", (object)2), next.Messages.Select(m => (m.Name, m.Body)).First());
    }

    /// <summary>
    /// Each of the first three climbs one level above the Android folder, for example
    /// /a/b/../../../outside.txt goes down two and up three. The others try a backslash and a drive
    /// letter, which must be refused on every platform.
    /// </summary>
    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/Script/../../outside.txt")]
    [InlineData("/a/b/../../../outside.txt")]
    [InlineData("/Script/..\\..\\outside.txt")]
    [InlineData("C:/outside.txt")]
    public void ServerEntryLeavingTheDataFolderEndsTheUpdateBeforeAnythingIsWritten(string path)
    {
        world.CopyServerBuildToData();
        // An outdated file that the update would replace, so its survival shows that not even
        // valid entries were handled.
        File.WriteAllText(world.DataPath + "/Script/main.js", "old");
        var localManifest = File.ReadAllBytes(world.DataPath + "/files.txt");
        // The file exists at both levels of the server and its digest is correct, so a failed
        // download or a wrong digest cannot be what ends the update.
        world.Temp.Write("server/Android/outside.txt", "x");
        File.Copy(Path.Combine(world.ServerPlatform, "outside.txt"), world.Temp.Combine("server", "outside.txt"));
        EditServerManifest(world, text => text + path + "|" + ContentWorld.Md5(world.Temp.Combine("server", "outside.txt")) + "\n");

        using var session = world.Start();
        session.RunToEnd();

        var error = Assert.Single(session.ErrorLines);
        Assert.Contains($"[{path}|", error);
        // With no UpdateStart before it, the error comes from checking the manifest, before it is
        // stored or compared.
        Assert.Equal([("UpdateError", (object?)error)], session.Messages.Select(m => (m.Name, m.Body)));
        Assert.False(session.Initialised);
        Assert.Equal(localManifest, File.ReadAllBytes(world.DataPath + "/files.txt"));
        Assert.Equal("old", File.ReadAllText(world.DataPath + "/Script/main.js"));
        Assert.False(File.Exists(world.DataFolder + "/outside.txt"));
        Assert.False(File.Exists(world.Temp.Combine("outside.txt")));
    }

    [Fact]
    public void ServerEntryRunningThroughALocalFileStopsNamingTheFolderItCannotMake()
    {
        world.CopyServerBuildToData();
        // A file stands where the entry added below needs a folder.
        File.WriteAllText(world.DataPath + "/notes", "a file of the player's, not listed");
        EditServerManifest(world, text => text + "/notes/inner.js|" + new string('0', 32) + "\n");

        using var session = world.Start();
        session.RunToEnd();

        var error = Assert.Single(session.ErrorLines);
        Assert.StartsWith($"创建文件夹{world.DataPath}/notes错误:", error);
        Assert.Equal([("UpdateError", (object?)error)], session.Messages.Select(m => (m.Name, m.Body)));
        Assert.True(File.Exists(world.DataPath + "/notes"));
        // The failure must arrive as an UpdateError the player can show, not escape as an
        // exception into the log.
        Assert.DoesNotContain(session.LogLines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void ShippedEntryLeavingTheDataFolderEndsTheExtractionBeforeAnyEntry()
    {
        // Appended after the good entries, so an empty data folder afterwards shows that all paths
        // are checked before the first copy.
        File.AppendAllText(Path.Combine(world.PackagedPlatform, "files.txt"), "/../../escaped.txt|0\n");
        // Seen from packaged/Android the bad path leads to this file, so a missing source is not
        // the reason for the failure.
        world.Temp.Write("escaped.txt", "x");

        using var session = world.Start(PlayerKind.Other);
        session.RunToEnd();

        var error = Assert.Single(session.ErrorLines);
        Assert.Contains("[/../../escaped.txt|0]", error);
        Assert.Equal([("ExtractError", (object?)error)], session.Messages.Select(m => (m.Name, m.Body)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(world.DataFolder));
    }

    public static TheoryData<PlayerKind, string> ShippedManifestFaults() => new()
    {
        { PlayerKind.Android, "empty line" },
        { PlayerKind.Other, "empty line" },
        { PlayerKind.Android, "path without leading slash" },
        { PlayerKind.Other, "path without leading slash" },
    };

    [Theory]
    [MemberData(nameof(ShippedManifestFaults))]
    public void ExtractionStopsAtAnEntryItCannotFind(PlayerKind kind, string fault)
    {
        var manifest = Path.Combine(world.PackagedPlatform, "files.txt");
        var lines = File.ReadAllText(manifest).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (fault == "empty line")
        {
            // Index 2 is the third entry, so two good ones come before the fault and account for
            // the two ExtractProcess messages.
            lines.Insert(2, "");
        }
        else
        {
            // The source address is the platform folder with the path appended directly, so
            // without its slash the entry points to a name beginning with Android, beside the
            // folder.
            lines[2] = lines[2][1..];
        }
        File.WriteAllText(manifest, string.Join('\n', lines) + "\n", new UTF8Encoding(false));

        using var session = world.Start(kind);
        session.RunToEnd();

        Assert.False(session.Initialised);
        Assert.Equal(["ExtractStart", "ExtractProcess", "ExtractProcess", "ExtractError"], session.MessageNames);
        // The empty line is counted as an entry; it is not skipped, and its source is then the
        // platform folder itself, which cannot be read as a file.
        Assert.Equal(lines.Count, session.Messages[0].Body);
        var source = fault == "empty line" ? world.Packaged + "/Android" : world.Packaged + "/Android" + lines[2].Split('|')[0];
        var error = Assert.Single(session.ErrorLines);
        Assert.StartsWith($"获取文件{source}错误:", error);
        Assert.Equal(error, session.Messages[3].Body);
        // Without the marker the next start extracts again instead of updating a partial copy.
        Assert.False(File.Exists(world.DataPathOf(kind) + "/files.txt"));
    }

    [Fact]
    public void ShippedManifestWithCrLfAndByteOrderMarkIsReadLineByLine()
    {
        var manifest = Path.Combine(world.PackagedPlatform, "files.txt");
        var text = File.ReadAllText(manifest);
        // UTF8Encoding(true) writes the byte order mark. Neither it nor the carriage returns may
        // end up in a path, or the entry would not be found in the package.
        File.WriteAllText(manifest, text.Replace("\n", "\r\n"), new UTF8Encoding(true));

        using var session = world.Start(PlayerKind.Android, latestBundleVersion: 0);
        session.RunToEnd();

        Assert.True(session.Initialised);
        Assert.Equal(6 + ScriptEnvironment.StartupModules.Count, session.Messages[0].Body);
    }

    [Fact]
    public void MissingShippedManifestEndsTheExtractionWithItsLogLine()
    {
        File.Delete(Path.Combine(world.PackagedPlatform, "files.txt"));

        using var session = world.Start(PlayerKind.Android);
        session.RunToEnd();

        var error = Assert.Single(session.ErrorLines);
        Assert.StartsWith($"获取file文件{world.Packaged}/Android/files.txt错误:", error);
        // Without a manifest the number of entries is unknown, so the error comes in place of
        // ExtractStart.
        Assert.Equal([("ExtractError", (object?)error)], session.Messages.Select(m => (m.Name, m.Body)));
        // Enumerating a missing folder would throw, so this also shows that the data path has been
        // created and holds nothing.
        Assert.Empty(Directory.EnumerateFileSystemEntries(world.DataPath));
    }
}
