/*
 * Runs the whole app headless through ShellApp.RunAsync and checks how the sample game gets online
 * and what becomes of a score it could not deliver. While the app runs, a LogWatcher polls the
 * home's log lines on a pool thread and performs a step when the awaited line appears; in the last
 * test a server handler acts instead. Engine calls made from those threads are posted to the main
 * thread. A run ends by Quit or at the frame limit, so the watched tests check Done besides the
 * exit code. Kept scores are read back from settings.json once the app has ended.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BrackenFold.App;
using BrackenFold.DevServer;
using BrackenFold.DevServer.Game;
using Vesta;
using Vesta.Ui;

namespace EndToEnd.Tests;

/// <summary>The sample game's way back online, headless: by itself when its server returns, by its reconnect button after a kick.</summary>
public class GameReconnectTests
{
    /// <summary>
    /// 2400 frames, or 40 seconds at 60 frames a second: the bound on a run whose awaited log line
    /// never comes.
    /// </summary>
    private const int MaxFrames = 60 * 40;

    [Fact]
    public async Task Without_its_server_at_first_the_game_comes_online_by_itself_and_sends_the_score_kept_from_an_earlier_start()
    {
        using var home = new TestHome();
        // Written before the app starts, so the game finds the score as if an earlier run had left
        // it there.
        File.WriteAllText(Path.Combine(home.Folder, "settings.json"), """{"LeafUnsentScore":9,"LeafUnsentCaught":4}""");
        // Only constructed here, not started: the game's first attempt must find nothing listening
        // on this port.
        await using var late = new GameServerService(home.GamePort);
        // The server starts only after the game has logged its failed connection, so the later
        // login must come from a retry. Wait holds the watcher's thread until the server has
        // started.
        using var watcher = new LogWatcher(home,
            (l => l.StartsWith("game server: 无法连接游戏服务器：", StringComparison.Ordinal), () => late.StartAsync().Wait()),
            (l => l == "leaf game: score 9 submitted, rank 1", Quit));

        Assert.Equal(0, await ShellApp.RunAsync(Options(home, "e2e-dan"), BackendWithoutGameServer(home)));

        Assert.True(watcher.Done, "the kept score was not sent: " + string.Join(" | ", home.Lines.Select(l => l.Message).Where(m => m.Contains("leaf") || m.Contains("game server"))));
        Assert.Equal([("e2e-dan", 9)], late.Game.Board.Top(10));
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(home.Folder, "settings.json")))!.AsObject();
        // A key left behind would make the next start send the same score again.
        Assert.False(stored.ContainsKey("LeafUnsentScore"));
        Assert.DoesNotContain(home.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public async Task After_a_kick_the_game_says_why_stays_offline_and_its_reconnect_button_brings_it_back()
    {
        using var home = new TestHome();
        await using var server = new GameServerService(home.GamePort);
        await server.StartAsync();
        using var first = new GamePlayer(server.Port, "e2e-eve");
        // The first player must hold the name before the app starts; otherwise the app could log
        // in first and no kick would come.
        Assert.True(first.PumpUntil(() => first.LoggedInAs != null));
        bool offeredOffline = false;
        using var watcher = new LogWatcher(home,
            (l => l == "game server: 同名玩家已在别处登录，本次登录被服务器踢出", () =>
            {
                // The first login leaves; nothing brings the kicked game back but the button.
                first.Dispose();
                // The name stays taken until the server has dropped the first session, so a click
                // before that could end in a second kick.
                Assert.True(SpinWait.SpinUntil(() => server.Server!.Sessions.Count == 0, 5000));
                // This step runs on the watcher's thread, while scene objects belong to the main
                // thread.
                MainThread.Post(() =>
                {
                    SceneObject button = SceneObject.Find("ReconnectButton")!;
                    // Read before the click, which may hide the button, and asserted only after
                    // the run.
                    offeredOffline = button.ActiveInHierarchy;
                    button.GetComponent<UiButton>()!.Click(new PointerEvent(Vector2.Zero, Vesta.Rendering.MouseButton.Left));
                });
            }),
            (l => l == "leaf game: online as e2e-eve", Quit));

        Assert.Equal(0, await ShellApp.RunAsync(Options(home, "e2e-eve"), BackendWithoutGameServer(home)));

        Assert.True(watcher.Done, "the game did not come back: " + string.Join(" | ", home.Lines.Select(l => l.Message).Where(m => m.Contains("leaf") || m.Contains("game server"))));
        Assert.True(offeredOffline, "the reconnect button was not shown while offline");
        // Exactly one such line shows that the kicked login never counted as being online.
        Assert.Single(home.Lines, l => l.Message == "leaf game: online as e2e-eve");
        Assert.DoesNotContain(home.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public async Task A_score_still_waiting_for_its_answer_when_the_game_quits_is_kept_for_the_next_start()
    {
        using var home = new TestHome();
        await using var server = new GameServerService(home.GamePort);
        await server.StartAsync();
        // Holds the server's answer back until the run is over.
        using var answer = new ManualResetEventSlim();
        // The server takes the round's score and answers only after the player has quit.
        server.Server!.Handle(LeafGameService.SubmitRoute, (_, _) =>
        {
            // Quitting from inside the handler guarantees that the score has arrived and is still
            // unanswered when the game ends.
            Quit();
            // The time limit frees the handler's thread even if the run hangs.
            answer.Wait(TimeSpan.FromSeconds(20));
            return new JsonObject { ["code"] = 200, ["best"] = 7, ["rank"] = 1 };
        });
        try
        {
            Assert.Equal(0, await ShellApp.RunAsync(Options(home, "e2e-fay", show: "gameover"), BackendWithoutGameServer(home)));
        }
        finally
        {
            // Set in finally, so that a failed run does not leave the handler waiting out its 20
            // seconds while the server is disposed.
            answer.Set();
        }

        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(home.Folder, "settings.json")))!.AsObject();
        // No answer confirmed the round, so its score of 7 and its caught count of 5 must both be
        // on disk.
        Assert.Equal(7, (int?)stored["LeafUnsentScore"]);
        Assert.Equal(5, (int?)stored["LeafUnsentCaught"]);
    }

    /// <summary>
    /// Called from the watcher's thread and from the server's handler, so the quit is posted
    /// instead of run in place.
    /// </summary>
    private static void Quit() => MainThread.Post(Engine.Quit);

    private static AppOptions Options(TestHome home, string player, string show = "") => new()
    {
        Headless = true,
        Frames = MaxFrames,
        Home = home.Folder,
        ContentDir = Path.Combine(home.Folder, "PackagedContent"),
        EditorDir = home.Folder,
        Settings = "unused: the settings are in force already",
        PlayerName = player,
        Show = show,
    };

    // The embedded back end's game server listens elsewhere, so the test owns the one at the settings' gameHost.
    private static DevBackendOptions BackendWithoutGameServer(TestHome home) => new()
    {
        VersionPort = home.VersionPort,
        UpdatePort = home.UpdatePort,
        GamePort = 0,
        PublishedFolder = Path.Combine(AppContext.BaseDirectory, ShellApp.ServedContentFolderName),
    };

    /// <summary>Runs steps off the main thread, each once the app has logged a line it waits for, in order.</summary>
    private sealed class LogWatcher : IDisposable
    {
        private readonly (Func<string, bool> seen, Action step)[] steps;
        private readonly CancellationTokenSource stop = new();
        private readonly Task loop;
        /// <summary>
        /// Goes from 0 to 1 once, after the last step has returned. It is written on the loop's
        /// thread and read on the test's, hence the volatile access.
        /// </summary>
        private int done;

        public LogWatcher(TestHome home, params (Func<string, bool> seen, Action step)[] steps)
        {
            this.steps = steps;
            loop = Task.Run(() => Watch(home));
        }

        public bool Done => Volatile.Read(ref done) == 1;

        /// <summary>
        /// Lets a step in progress finish, then waits for the loop. The wait also rethrows what a
        /// step threw, such as a failed assert, which would otherwise be lost with the task.
        /// </summary>
        public void Dispose()
        {
            stop.Cancel();
            loop.Wait();
        }

        private async Task Watch(TestHome home)
        {
            // Both positions only move forward, so each line is tested once and against the
            // current step only. With steps waiting for B and then A, the log A, B runs the first
            // step alone, because A was already passed.
            int next = 0, read = 0;
            while (!stop.IsCancellationRequested)
            {
                IReadOnlyList<(string Message, LogType Type)> lines = home.Lines;
                for (; read < lines.Count && next < steps.Length; read++)
                {
                    if (steps[next].seen(lines[read].Message))
                        steps[next++].step();
                }
                if (next == steps.Length)
                {
                    Volatile.Write(ref done, 1);
                    return;
                }
                await Task.Delay(20);
            }
        }
    }
}
