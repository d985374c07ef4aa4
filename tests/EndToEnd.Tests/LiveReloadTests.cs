/*
 * Runs the app with Watch on, against a private copy of the content, and checks that saved files
 * reach the running game. StartWatching copies the content and starts the app on another thread;
 * the test then edits files and follows the effect through the home's log lines, using Until.
 * Every successful restart logs the game's start or login line once more, so the number of such
 * lines tells which game is running. Each test must end with Stop, which quits the app and resets
 * a process-wide debug port.
 */
using System.Diagnostics;
using BrackenFold;
using BrackenFold.App;
using BrackenFold.DevServer;
using Vesta;

namespace EndToEnd.Tests;

/// <summary>The development loop under --watch, headless: saves in a content source reach the running game.</summary>
public class LiveReloadTests
{
    [Fact]
    public async Task A_save_restarts_the_game_on_it_a_broken_save_shows_its_error_and_the_next_good_save_recovers()
    {
        using var home = new TestHome();
        var (source, run) = StartWatching(home, PlayerKind.Android, "e2e-watch");
        try
        {
            // The first login is the baseline: saves made before it could not be told apart from
            // the normal start.
            await Until(() => Count(home, "leaf game: online as e2e-watch") == 1, run);
            Assert.Contains(home.Lines, l => l.Message.StartsWith("the served build takes scripts/news.js from served-overlay/", StringComparison.Ordinal));

            // A save of the copy the overlay shadows says so, and leaves the game as it is.
            File.AppendAllText(Path.Combine(source, "scripts", "news.js"), "\n// shadowed\n");
            await Until(() => home.Lines.Any(l => l.Message == "live reload: scripts/news.js changed nothing the game reads; it goes on as it is"), run);
            Assert.Contains(home.Lines, l => l.Message.StartsWith("live reload: scripts/news.js is not what the game runs: served-overlay/scripts/news.js replaces it", StringComparison.Ordinal));

            // A one-file change in the served build's own copy of the news script.
            string news = Path.Combine(source, ContentBuild.OverlayFolderName, "scripts", "news.js");
            // The added line logs when the module is loaded, which proves that the new text ran
            // and was not merely copied.
            File.AppendAllText(news, "\nrequire('shell').Vesta.Log.Info('news v2 loaded');\n");
            // Needs both: the changed module was loaded, and the game it belongs to got as far as
            // logging in, for the second time.
            await Until(() => Count(home, "news v2 loaded") == 1 && Count(home, "leaf game: online as e2e-watch") == 2, run);
            Assert.Contains(home.Lines, l => l.Message.StartsWith("live reload: served-overlay/scripts/news.js: the new game was on screen ", StringComparison.Ordinal));

            // A save that breaks the entry module: its error, and the window goes on.
            string main = Path.Combine(source, "scripts", "main.js");
            // Kept in memory so that the last step can restore the file exactly.
            string good = File.ReadAllText(main);
            // An initialiser without a value is a syntax error, so the module cannot even be
            // parsed. The edit relies on main.js containing this function header word for word.
            File.WriteAllText(main, good.Replace("function loadAssets() {", "function loadAssets() {\n    const broken = ;"));
            // Waits for both lines, so the checks below do not depend on which of them is logged
            // first.
            await Until(() => home.Lines.Any(l => l.Message.StartsWith("live reload: the game was not restarted on scripts/main.js", StringComparison.Ordinal))
                && home.Lines.Any(l => l.Type == LogType.Exception), run);
            var failure = Assert.Single(home.Lines, l => l.Type == LogType.Exception);
            Assert.Contains("SyntaxError", failure.Message);
            // The overlay belongs to the scene, so its text is fetched on the main thread while
            // the app goes on running.
            string? strip = await OnMainThread(() => SceneObject.Find("GuiConsole")!.GetComponent<ScriptErrorOverlay>()!.Shown);
            Assert.Matches(@"^main\.js:\d+:\d+: SyntaxError: Unexpected token ';'", strip);

            // The next good save recovers; the game logs in again under its name, so the first
            // game's connection was closed (the server would refuse a second login of the name).
            File.WriteAllText(main, good);
            await Until(() => Count(home, "leaf game: online as e2e-watch") == 3, run);
            // The strip must be gone too, or a working game would still show the old error.
            Assert.Null(await OnMainThread(() => SceneObject.Find("GuiConsole")!.GetComponent<ScriptErrorOverlay>()!.Shown));
            Assert.DoesNotContain(home.Lines, l => l.Message.StartsWith("game server: ", StringComparison.Ordinal));
            // The one exception is that of the broken save; the recovery has added none.
            Assert.Equal(1, home.Lines.Count(l => l.Type == LogType.Exception));
        }
        finally
        {
            await Stop(run);
        }
    }

    [Fact]
    public async Task In_the_windows_editor_a_save_republishes_the_packaged_build_the_game_reads_and_restarts_it()
    {
        using var home = new TestHome();
        var (source, run) = StartWatching(home, PlayerKind.WindowsEditor, "e2e-editor");
        try
        {
            await Until(() => home.Lines.Any(l => l.Message == "leaf game started: packaged content"), run);

            // Edits scripts/news.js itself, not the copy in the overlay: here the packaged build
            // is what the game reads, and this save takes effect.
            File.AppendAllText(Path.Combine(source, "scripts", "news.js"), "\nrequire('shell').Vesta.Log.Info('packaged news v2 loaded');\n");
            await Until(() => Count(home, "packaged news v2 loaded") == 1
                && home.Lines.Any(l => l.Message.StartsWith("live reload: scripts/news.js: the new game was on screen ", StringComparison.Ordinal)), run);
            // Two starts in all, the first one and one restart: a single save must not restart the
            // game twice.
            Assert.Equal(2, Count(home, "leaf game started: packaged content"));
            Assert.DoesNotContain(home.Lines, l => l.Type is LogType.Exception or LogType.Error);
        }
        finally
        {
            await Stop(run);
        }
    }

    // The app under --watch on a copy of the repository's content, served by its own back end.
    private static (string Source, Task<int> Run) StartWatching(TestHome home, PlayerKind platform, string player)
    {
        string source = Path.Combine(home.Folder, "content");
        // Works on a copy, so that the saves made by the tests do not change the repository's own
        // content.
        CopyFolder(TestHome.ContentSource, source, ["scripts", "archives", ContentBuild.OverlayFolderName]);
        string served = Path.Combine(home.Folder, "ServedContent");
        // The limit of 5400 frames, 90 seconds at 60 frames a second, only bounds a run that Stop
        // does not reach.
        var options = new AppOptions
        {
            Headless = true,
            Frames = 60 * 90,
            Platform = platform,
            Home = home.Folder,
            ContentDir = Path.Combine(home.Folder, "PackagedContent"),
            EditorDir = home.Folder,
            Settings = "unused: the settings are in force already",
            PlayerName = player,
            Watch = true,
            ContentSource = source,
            ServedFolder = served,
        };
        // Publishes from the same folder as the app's ServedFolder, so what a save rebuilds there
        // is what the back end hands out.
        var backend = new DevBackendOptions
        {
            VersionPort = home.VersionPort,
            UpdatePort = home.UpdatePort,
            GamePort = home.GamePort,
            PublishedFolder = served,
        };
        // A static setting, so it has to be in place before the app starts. A free port avoids a
        // clash with whatever uses the usual one.
        JSManager.EditorDebugPort = TestHome.FreePort();
        // Runs on the pool, so that the test can edit files and poll the log while the app is
        // running.
        return (source, Task.Run(() => ShellApp.RunAsync(options, backend)));
    }

    private static async Task Stop(Task<int> run)
    {
        MainThread.Post(Engine.Quit);
        // Waiting here also brings up an exception that ended the app, and gives a hanging quit 30
        // seconds before failing.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        // Put back only after the run has ended, so the port does not change under a running app.
        JSManager.EditorDebugPort = Define.DebugPort;
    }

    /// <summary>
    /// Compares the whole message, so a longer line that merely begins with the text is not
    /// counted.
    /// </summary>
    private static int Count(TestHome home, string line) => home.Lines.Count(l => l.Message == line);

    private static async Task Until(Func<bool> condition, Task<int> run)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // An app that has ended logs nothing more, so this fails at once instead of after the
            // full 60 seconds.
            Assert.False(run.IsCompleted, "the app ended early");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the condition did not hold in time");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Runs the read on the main thread and hands its result to the waiting test. The asynchronous
    /// continuation keeps the rest of the test from running inside the app's frame, where it would
    /// hold up the game.
    /// </summary>
    private static async Task<T> OnMainThread<T>(Func<T> read)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() => result.SetResult(read()));
        return await result.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Copies only the named folders and keeps paths relative to the root: scripts/news.js lands in
    /// scripts/news.js below the target. File.Copy refuses to overwrite, so the target has to be
    /// new.
    /// </summary>
    private static void CopyFolder(string from, string to, string[] folders)
    {
        foreach (string folder in folders)
        {
            foreach (string file in Directory.EnumerateFiles(Path.Combine(from, folder), "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }
}
