/*
 * Checks the text EvaluateLine gives back for a line of JavaScript, and that the on-screen console
 * runs a typed line and logs it with its value. Both tests write a small main.js through
 * ShellScripts and start it with OnInit. The first then calls the environment directly, while the
 * second plays mouse and keyboard input through the backend, frame by frame.
 */
using System.Net;
using System.Net.Sockets;
using BrackenFold;
using Vesta;
using Vesta.Rendering;
using Vesta.Scripting;

namespace Scripting.Tests;

/// <summary>The console's JavaScript line: what a typed line gives back, and the line itself in the Windows editor.</summary>
public class ConsoleLineTests
{
    [Fact]
    public void A_line_runs_in_the_global_scope_and_comes_back_as_text()
    {
        using var shell = new ShellScripts().Write("main.js", "exports.main = () => {}; exports.level = 3;");
        shell.Manager.OnInit();

        (string Line, string Text)[] lines =
        [
            ("1 + 2", "3"),
            ("'leaf' + 's'", "\"leafs\""),
            ("({ score: 7, names: ['ann'] })", "{\"score\":7,\"names\":[\"ann\"]}"),
            ("var kept = 21", "undefined"),
            ("kept * 2", "42"),
            ("require('main').level", "3"),
            ("(function spawnLeaf() {})", "[Function spawnLeaf]"),
            ("2n ** 64n", "18446744073709551616n"),
            ("null", "null"),
            ("new (require('shell').Message)('StartUp', null)", "[Message Notification Name: StartUp Body:null]"),
        ];
        // The lines share one environment and their order matters: "kept * 2" gives 42 because the
        // earlier "var kept = 21" left a global behind.
        foreach (var (line, text) in lines)
        {
            Assert.Equal(text, shell.Env.EvaluateLine(line));
        }
        Assert.Contains("Error: no leaves", Assert.Throws<ScriptError>(() => shell.Env.EvaluateLine("throw new Error('no leaves')")).Message);

        // Once the environment is gone a line fails; it does not read as "undefined".
        var env = shell.Env;
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => env.EvaluateLine("1 + 2"));
    }

    [Fact]
    public void In_the_windows_editor_the_console_evaluates_the_typed_line_and_prints_it_and_its_value()
    {
        // A static setting, so it is changed before OnInit and put back in the finally block for
        // the tests that follow.
        JSManager.EditorDebugPort = FreePort();
        try
        {
            using var shell = new ShellScripts(PlayerKind.WindowsEditor).Write("main.js", "exports.main = () => { globalThis.lives = 3; };");
            shell.Manager.OnInit();
            var console = new SceneObject("GuiConsole").AddComponent<GUIConsole>();
            console.visible = true;
            shell.Frames(2);

            // Finds the field by its drawn "JavaScript" label, then clicks 4 units inside the left
            // edge at half height to give it focus.
            var field = shell.Backend.Frames.First(c => c.Kind == DrawKind.Text && c.Text!.StartsWith("JavaScript", StringComparison.Ordinal)).Rect;
            shell.Backend.MoveMouse(new System.Numerics.Vector2(field.X + 4, field.Y + field.Height / 2));
            // Press, release and typing are spread over separate frames so that the console sees
            // them one after the other.
            shell.Backend.PressMouse(MouseButton.Left);
            shell.Frames(1);
            shell.Backend.ReleaseMouse(MouseButton.Left);
            shell.Backend.Type("lives + 1");
            shell.Frames(1);
            shell.Backend.PressKey(Key.Enter);
            shell.Frames(1);
            shell.Backend.ReleaseKey(Key.Enter);
            shell.Frames(1);

            // Startup may log lines of its own, so only the last two count: the echoed input, then
            // 3 + 1.
            Assert.Equal(["> lives + 1", "4"], console.logs.Select(l => l.Message).TakeLast(2));
        }
        finally
        {
            JSManager.EditorDebugPort = Define.DebugPort;
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; disposing the listener on return
    /// releases it for the debugger setting.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
