/*
 * Checks how a failing script is reported to the host: modules written to a temporary ScriptFolder
 * are run through a ScriptEnvironment, and the resulting ScriptError is compared with a
 * hand-counted place in the source. Failures are provoked while a module loads, inside a called
 * function, inside a script's own catch, in per-frame callbacks and during the manager's start.
 * The last test uses the encrypted ShellScripts session instead, because it needs JSManager and
 * its message to the views.
 */
using BrackenFold;
using Vesta;
using Vesta.Scripting;

namespace Scripting.Tests;

/// <summary>A script error's first line names the module file (relative to the script folder), line, column and text.</summary>
public class ScriptErrorTests
{
    /// <summary>
    /// Lines and columns count from 1 and point at the offending token. In game/tips.js the second
    /// line is "exports.b = [1, 2;", whose semicolon is character 18; in late.js "  o.x();" has the
    /// property x at character 5; in asks.js the require call starts at character 22. Changing a
    /// module's text below means recounting these.
    /// </summary>
    [Theory]
    [InlineData("require('main')", "game/tips.js", 2, 18, "SyntaxError: Unexpected token ';'")]
    [InlineData("require('one')", "one.js", 1, 16, "SyntaxError: Unexpected token ';'")]
    [InlineData("require('late').f()", "late.js", 3, 5, "TypeError: Cannot read properties of null (reading 'x')")]
    [InlineData("require('first')", "first.js", 1, 11, "ReferenceError: missing is not defined")]
    [InlineData("require('asks').go()", "asks.js", 1, 22, "Error: can not find nowhere")]
    public void TheFirstLineNamesWhereTheErrorArose(string code, string file, int line, int column, string text)
    {
        // main.js requires game/tips at load time, so the first case proves that the error names
        // the nested module that failed to parse and not the module that asked for it.
        using var folder = new ScriptFolder()
            .Write("main.js", "const tips = require('game/tips');\nexports.main = () => tips;")
            .Write("game/tips.js", "exports.a = 1;\nexports.b = [1, 2;\n")
            .Write("one.js", "exports.a = 1 +;")
            .Write("late.js", "exports.f = () => {\n  const o = null;\n  o.x();\n};")
            .Write("first.js", "const x = missing;")
            .Write("asks.js", "exports.go = () => { require('nowhere'); };");
        using var env = new ScriptEnvironment(folder, -1);

        var error = Assert.Throws<ScriptError>(() => env.Evaluate<object>(code, "chunk"));

        Assert.Equal((file, line, column, text), (error.File, error.Line, error.Column, error.ErrorText));
        Assert.Equal($"{file}:{line}:{column}: {text}", error.FirstLine);
        Assert.Equal(error.FirstLine, error.Message.Split('\n')[0]);
        // Host stack frames from the Vesta namespace must be kept out of the message that script
        // authors read.
        Assert.DoesNotContain("   at Vesta.", error.Message);
    }

    [Fact]
    public void AScriptThatCatchesAFailedRequireReadsThePlaceAndAnErrorOutsideModulesHasNone()
    {
        using var folder = new ScriptFolder().Write("game/tips.js", "exports.b = [1, 2;");
        using var env = new ScriptEnvironment(folder, -1);

        // The place is already part of the message a script sees in its own catch, not something
        // added only when the error crosses into C#.
        Assert.Equal("game/tips.js:1:18: SyntaxError: Unexpected token ';'", env.Evaluate<string>("(() => { try { require('game/tips'); } catch (e) { return e.message; } })()", "chunk"));
        // This code runs as a bare chunk and not as a module, so there is no file to name and the
        // first line is only the error text.
        var outside = Assert.Throws<ScriptError>(() => env.Evaluate<object>("null.x", "chunk"));
        Assert.Null(outside.Location);
        Assert.Equal(outside.ErrorText, outside.FirstLine);
    }

    [Fact]
    public void AFailureInPerFrameWorkIsReportedWithItsPlace()
    {
        using var folder = new ScriptFolder()
            .Write("broken.js", "exports.x = ;")
            .Write("loop.js", "require('vesta').onFrame(() => require('broken'));\nrequire('vesta').onFrame(() => {\n  undefined.y;\n});");
        using var env = new ScriptEnvironment(folder, -1);
        var failures = new List<Exception>();
        // With a handler set, failures are collected here and Tick returns normally. Evaluating
        // loop.js below only registers the two callbacks; neither runs before Tick.
        env.FailureHandler = failures.Add;
        env.Evaluate<object>("require('loop')", "chunk");

        env.Tick();

        // Both failures appear, in registration order, so the first throwing callback did not stop
        // the second.
        Assert.Equal(
            ["broken.js:1:13: SyntaxError: Unexpected token ';'", "loop.js:3:13: TypeError: Cannot read properties of undefined (reading 'y')"],
            failures.Cast<ScriptError>().Select(e => e.FirstLine));
    }

    [Fact]
    public void AFailedStartIsLoggedAsAnErrorByItsFirstLineSentForTheLoadingScreenAndStillPropagates()
    {
        using var shell = new ShellScripts()
            .Write("main.js", "require('game/tips');\nexports.main = () => {};")
            .Write("game/tips.js", "exports.tips = [\n  'catch leaves',;\n];");
        // The watcher must exist before OnInit runs, since the message is sent during that call.
        var view = new SceneObject("screen").AddComponent<ProblemWatcher>();

        var error = Assert.Throws<ScriptError>(shell.Manager.OnInit);

        const string firstLine = "game/tips.js:2:18: SyntaxError: Unexpected token ';'";
        Assert.Equal(firstLine, error.FirstLine);
        Assert.Contains(shell.LogLines, l => l.Type == LogType.Error && l.Message == firstLine);
        Assert.Equal([firstLine], view.Received);
    }

    /// <summary>
    /// Records the body of each start-failure message. A body that is not a string is stored as
    /// null, which would make the comparison with the first line fail.
    /// </summary>
    private sealed class ProblemWatcher : View
    {
        public List<string?> Received { get; } = new();

        public override void OnMessage(IMessage message) => Received.Add(message.Body as string);

        protected override void OnCreate() => RegisterMessage(this, [JSManager.ScriptStartFailedMessage]);
    }
}
