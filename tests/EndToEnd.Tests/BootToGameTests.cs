using System.Text.Json.Nodes;
using BrackenFold.App;
using BrackenFold.DevServer;
using Vesta;

namespace EndToEnd.Tests;

/// <summary>The whole road a newcomer takes, headless: publish, back end, boot, extraction, update, the game online.</summary>
public class BootToGameTests
{
    [Fact]
    public async Task A_fresh_home_boots_to_main_downloads_the_served_update_and_plays_a_round_online()
    {
        using var home = new TestHome();
        var options = new AppOptions
        {
            Headless = true,
            Frames = 420,
            Home = home.Folder,
            ContentDir = Path.Combine(home.Folder, "PackagedContent"),
            EditorDir = home.Folder,
            Settings = "unused: the settings are in force already",
            PlayerName = "e2e-ann",
            Autoplay = true,
            Show = "gameover",
        };
        var backend = new DevBackendOptions
        {
            VersionPort = home.VersionPort,
            UpdatePort = home.UpdatePort,
            GamePort = home.GamePort,
            PublishedFolder = Path.Combine(AppContext.BaseDirectory, ShellApp.ServedContentFolderName),
        };

        int status = await ShellApp.RunAsync(options, backend);

        string[] lines = [.. home.Lines.Select(l => l.Message)];
        Assert.Equal(0, status);
        Assert.DoesNotContain(home.Lines, l => l.Type is LogType.Exception or LogType.Error);
        // Extraction from the packaged folder, then the update fetched the newer served file.
        Assert.Contains("本次需要更新1个文件", lines);
        Assert.Contains(lines, l => l.StartsWith("开始下载:", StringComparison.Ordinal) && l.EndsWith("/Script/news.js", StringComparison.Ordinal));
        Assert.Contains("leaf game started: served content", lines);
        // The round's score reached the game server, and the leaderboard came back with it.
        Assert.Contains("leaf game: score 7 submitted, rank 1", lines);
        Assert.Contains("leaf game: leaderboard of 1 entries", lines);
        // The best score is kept in the stored settings, outside the data folder.
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(home.Folder, "settings.json")))!.AsObject();
        Assert.Equal(7, (int)stored["LeafBestScore"]!);
    }

    [Fact]
    public async Task Without_its_game_server_the_game_still_starts_and_says_it_cannot_reach_it()
    {
        using var home = new TestHome();
        var options = new AppOptions
        {
            Headless = true,
            Frames = 240,
            Home = home.Folder,
            ContentDir = Path.Combine(home.Folder, "PackagedContent"),
            EditorDir = home.Folder,
            Settings = "unused: the settings are in force already",
            PlayerName = "e2e-bob",
        };
        // The back end's game server listens elsewhere: nothing answers at the settings' gameHost.
        var backend = new DevBackendOptions
        {
            VersionPort = home.VersionPort,
            UpdatePort = home.UpdatePort,
            GamePort = 0,
            PublishedFolder = Path.Combine(AppContext.BaseDirectory, ShellApp.ServedContentFolderName),
        };

        Assert.Equal(0, await ShellApp.RunAsync(options, backend));

        Assert.Contains("leaf game started: served content", home.Lines.Select(l => l.Message));
        Assert.Contains(home.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith("game server: 无法连接游戏服务器：", StringComparison.Ordinal));
        Assert.DoesNotContain(home.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }
}
