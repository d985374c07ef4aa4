/*
 * Checks that Manager.Reload ends everything a running game has made and then starts the scripts
 * as they are now saved. Two script texts serve as games: the first leaves something behind in
 * each way the test wants cleaned up, and the second only counts frames. A test writes one game,
 * starts it with OnInit, overwrites main.js and reloads. Log lines beginning with "old " tell the
 * first game's callbacks apart from anything that comes later.
 */
using System.Net;
using System.Net.Sockets;
using BrackenFold;
using Vesta;
using Vesta.Tweening;
using Vesta.Ui;

namespace Scripting.Tests;

/// <summary>Tearing the script environment down and starting it again on saved scripts.</summary>
public class ReloadTests
{
    // The first game: objects of its own and on older objects, a per-frame callback, a frame
    // handler, a shell timer, script timers, a tween, a handler on an older button and a
    // game-server client.
    private const string FirstGame = """
        const shell = require('shell');
        const V = shell.Vesta;
        exports.main = () => {
            const root = new V.SceneObject('Game', null);
            const behaviour = root.AddComponent(shell.JsBehaviour);
            behaviour.JsOnFrame = () => V.Log.Info('old frame');
            behaviour.JsOnDispose = () => V.Log.Info('old game disposed');
            require('vesta').onFrame(() => V.Log.Info('old tick'));
            setInterval(() => V.Log.Info('old interval'), 10);
            setTimeout(() => V.Log.Info('old timeout'), 5000);
            const keeper = V.SceneObject.Find('Keeper');
            keeper.AddComponent(shell.JsBehaviour).JsOnFrame = () => V.Log.Info('old keeper frame');
            new V.SceneObject('Child', keeper);
            keeper.GetComponent(V.Ui.UiButton).add_Clicked(() => V.Log.Info('old click'));
            const managers = V.SceneObject.Find('GameManager');
            const timers = managers.AddComponent(shell.TimerManager);
            const receiver = new V.SceneObject('Receiver', null).AddComponent(shell.JsTimerBehaviour);
            receiver.JsOnTimer = () => V.Log.Info('old timer');
            timers.AddTimerEvent(new shell.TimerInfo('old', receiver));
            shell.Tweens.To((v) => V.Log.Info('old tween'), 0, 1, 100);
            new shell.CorvaneClient().initClient('127.0.0.1', PORT);
        };
        """;

    /// <summary>
    /// Makes a Game object under the same name as the first game, so that a leftover would show.
    /// ticks begins at 0 in a fresh environment and grows by one per frame.
    /// </summary>
    private const string SecondGame = """
        const V = require('shell').Vesta;
        exports.main = () => {
            globalThis.version = 2;
            new V.SceneObject('Game', null);
            require('vesta').onFrame(() => { globalThis.ticks = (globalThis.ticks || 0) + 1; });
        };
        """;

    [Fact]
    public async Task Reload_tears_down_everything_the_scripts_made_and_starts_the_saved_scripts()
    {
        // Gives the script's client a real server to connect to; it must listen before OnInit runs
        // main.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        using var shell = new ShellScripts().Write("main.js", FirstGame.Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Created before the scripts start, so it belongs to the test and has to survive the
        // reload.
        var keeper = new SceneObject("Keeper");
        UiButton button = keeper.AddComponent<UiButton>();
        shell.Manager.OnInit();
        using Socket client = await server.AcceptSocketAsync().WaitAsync(TimeSpan.FromSeconds(10));
        shell.Frames(70);
        string[] before = ["old frame", "old tick", "old interval", "old keeper frame", "old timer", "old tween"];
        // Each callback must have fired at least once, or its silence after the reload would prove
        // nothing. The 5 s timeout is left out because it is not due yet.
        Assert.All(before, line => Assert.Contains(line, Lines(shell)));
        var oldEnv = shell.Env;
        SceneObject oldGame = SceneObject.Find("Game")!;

        shell.Write("main.js", SecondGame);
        shell.Manager.Reload();
        // Counted after Reload, because the teardown itself logs "old game disposed", which would
        // otherwise match the search for "old " lines below.
        int linesAtReload = shell.LogLines.Count;
        // The button is still there, so the click would reach the first game's handler if it were
        // still attached.
        button.Click(new PointerEvent(default, Vesta.Rendering.MouseButton.Left));
        // Past the first game's timeout, due 5 s after it started.
        shell.Frames(300);

        Assert.Contains("old game disposed", Lines(shell));
        Assert.True(oldEnv.IsDisposed);
        Assert.DoesNotContain(shell.LogLines.Skip(linesAtReload), l => l.Message.StartsWith("old ", StringComparison.Ordinal) || l.Type == LogType.Exception);
        Assert.Equal(0, Tweens.ActiveCount);
        // The older object stays, without what the scripts added to it.
        Assert.False(keeper.IsDestroyed);
        Assert.Empty(keeper.Children);
        // The test added only UiButton, and UiRect came along with it; the exact list shows that
        // the script's JsBehaviour is gone.
        Assert.Equal([typeof(UiButton), typeof(UiRect)], keeper.Components.Select(c => c.GetType()));
        Assert.Null(SceneObject.Find("GameManager")!.GetComponent<TimerManager>());
        Assert.Null(SceneObject.Find("Receiver"));
        // The client the first game opened is closed: the server reads the end of its stream.
        client.ReceiveTimeout = 10_000;
        // Receive returns 0 only at the end of the stream. Were the connection still open, the
        // time-out would raise an exception after 10 s instead of blocking forever.
        Assert.Equal(0, client.Receive(new byte[64]));
        // The new game runs, alone.
        Assert.Equal(2, shell.Run<int>("version"));
        // Exactly one tick for each of the 300 frames: the callback is registered once, and the
        // reload ran no extra frame.
        Assert.Equal(300, shell.Run<int>("ticks"));
        Assert.True(oldGame.IsDestroyed);
        Assert.NotSame(oldGame, SceneObject.Find("Game"));
    }

    [Fact]
    public void A_reload_onto_a_broken_script_fails_with_its_error_and_the_next_reload_recovers()
    {
        using var shell = new ShellScripts().Write("main.js", SecondGame);
        shell.Manager.OnInit();

        shell.Write("main.js", "exports.main = () => {\n    const broken = ;\n};");
        var error = Assert.Throws<Vesta.Scripting.ScriptError>(shell.Manager.Reload);
        Assert.Contains("SyntaxError", error.Message);
        // The running game was torn down before the new script failed to parse, so no game is left
        // after the error.
        Assert.Null(SceneObject.Find("Game"));

        shell.Write("main.js", SecondGame);
        shell.Manager.Reload();
        shell.Frames(2);
        // Two frames since the recovery give 2, so neither the first run nor the failed reload
        // left a counter or a second callback.
        Assert.Equal(2, shell.Run<int>("ticks"));
    }

    private static List<string> Lines(ShellScripts shell) => [.. shell.LogLines.Select(l => l.Message)];
}
