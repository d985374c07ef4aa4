/*
 * Drives the on-screen strip for script errors through one long scenario: a callback that fails in
 * every frame, a console that hides the strip, a click that dismisses it, and then a different
 * error. The overlay's state is read from Shown, and what is really drawn is read from the text
 * commands of the headless backend. The steps build on each other, so their order matters.
 */
using System.Numerics;
using BrackenFold;
using Vesta;
using Vesta.Rendering;

namespace Scripting.Tests;

public class ErrorOverlayTests
{
    [Fact]
    public void The_latest_script_error_shows_once_with_its_count_until_a_click_and_then_the_next_other_error_shows()
    {
        using var shell = new ShellScripts().Write("main.js", """
            const shell = require('shell');
            exports.main = () => {
                const behaviour = new shell.Vesta.SceneObject('Broken', null).AddComponent(shell.JsBehaviour);
                behaviour.JsOnFrame = () => { null.leaves; };
                globalThis.other = () => { throw new RangeError('level table is empty'); };
            };
            """);
        var holder = new SceneObject("GuiConsole");
        var console = holder.AddComponent<GUIConsole>();
        var overlay = holder.AddComponent<ScriptErrorOverlay>();
        shell.Manager.OnInit();

        // The callback throws once in each frame, so 30 frames give one entry with a count of 30.
        shell.Frames(30);
        // The place first (the module file, line and column), then the message.
        Assert.StartsWith("main.js:4:40: TypeError: Cannot read properties of null", overlay.Shown);
        Assert.EndsWith("(repeated 30 times)", overlay.Shown);
        DrawCommand strip = StripText(shell, "main.js:4:40: TypeError")!.Value;
        Assert.Equal(overlay.Shown, strip.Text);

        // An open console hides the strip's drawing.
        console.visible = true;
        shell.Frames(1);
        Assert.Null(StripText(shell, "main.js:4:40: TypeError"));
        console.visible = false;
        shell.Frames(1);

        // Aims at the middle of the rectangle drawn before the console was opened.
        Click(shell, strip.Rect.Position + strip.Rect.Size / 2);
        Assert.Null(overlay.Shown);
        Assert.Null(StripText(shell, "main.js:4:40: TypeError"));

        // The dismissed error goes on failing unseen; the next other error shows; a reload empties the strip.
        shell.Backend.MoveMouse(Vector2.Zero);
        var holderOfOther = new SceneObject("Other").AddComponent<JsBehaviour>();
        // Runs as JsOnBegin, so this error comes once, while the dismissed one fails again in the
        // same frame. Column 38 is the new in the throw statement.
        holderOfOther.JsOnBegin = shell.Run<Action>("globalThis.other");
        shell.Frames(1);
        Assert.StartsWith("main.js:5:38: RangeError: level table is empty", overlay.Shown);
        overlay.Clear();
        Assert.Null(overlay.Shown);
    }

    // The strip's line starts with the error's place; the console's lines name the exception's type first.
    private static DrawCommand? StripText(ShellScripts shell, string error)
    {
        // Returns the first text command that starts with the given error, or null when the strip
        // is not drawn.
        foreach (var command in shell.Backend.Frames)
        {
            if (command.Kind == DrawKind.Text && command.Text!.StartsWith(error, StringComparison.Ordinal))
            {
                return command;
            }
        }
        return null;
    }

    /// <summary>
    /// The press gets a frame of its own before the release, so that the two arrive as separate
    /// input states.
    /// </summary>
    private static void Click(ShellScripts shell, Vector2 at)
    {
        shell.Backend.MoveMouse(at);
        shell.Backend.PressMouse(MouseButton.Left);
        shell.Frames(1);
        shell.Backend.ReleaseMouse(MouseButton.Left);
        shell.Frames(2);
    }
}
