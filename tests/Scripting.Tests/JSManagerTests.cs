/*
 * Checks how JSManager starts the scripts: OnInit creates the environment, loads the main module
 * and calls its main once, after which each engine frame ticks the script handlers. ShellScripts
 * supplies the script folder, the manager and the captured log. The failure tests cover a module
 * that throws while loading and a missing startup file, which must leave the earlier environment
 * in place.
 */
using BrackenFold;
using Vesta;
using Vesta.Scripting;

namespace Scripting.Tests;

public class JSManagerTests
{
    [Fact]
    public void OnInitRunsMainOfModuleMainOnce()
    {
        using var shell = new ShellScripts()
            .Write("main.js", "exports.main = function () { globalThis.mainRuns = (globalThis.mainRuns || 0) + 1; };");

        shell.Manager.OnInit();
        // Three more frames give a repeated call of main the chance to show.
        shell.Frames(3);

        Assert.Equal(1, shell.Run<int>("mainRuns"));
    }

    [Fact]
    public void AMainModuleWithoutMainCompletesAndRunsNothing()
    {
        using var shell = new ShellScripts().Write("main.js", "globalThis.loaded = true; exports.other = () => { globalThis.ran = true; };");

        shell.Manager.OnInit();

        Assert.True(shell.Run<bool>("loaded"));
        // Read through globalThis because a bare name that was never set would throw a
        // ReferenceError instead of giving undefined.
        Assert.Null(shell.Run<object>("globalThis.ran"));
        Assert.Null(shell.Manager.GetFunction<Action>("main", "main"));
    }

    [Fact]
    public void AThrowingModuleReachesTheLogWithItsErrorTextAndFilePath()
    {
        using var shell = new ShellScripts().Write("main.js", "require('./game');\nexports.main = () => {};")
            .Write("game.js", "const ready = false;\nthrow new RangeError('level table is empty');");
        // Called directly, OnInit would throw into the test. Run as a task, its exception goes to
        // the log, which is what is checked here.
        shell.Manager.StartTask(OnInitAsTask(shell.Manager));

        shell.Frames(1);

        var line = Assert.Single(shell.LogLines, l => l.Type == LogType.Exception);
        Assert.Contains("RangeError: level table is empty", line.Message);
        // The throw is on the second line of game.js, and the stack names that file by its path in
        // the script folder.
        Assert.Contains(Define.JsPath + "/game.js:2:", line.Message);
    }

    [Fact]
    public void TheTickDoesNothingBeforeOnInitAndRunsFrameHandlersAfter()
    {
        using var shell = new ShellScripts()
            .Write("main.js", "exports.main = () => { require('vesta').onFrame(() => { globalThis.ticks = (globalThis.ticks || 0) + 1; }); };");
        shell.Frames(2);
        // Frames that run before OnInit do not create an environment.
        Assert.Null(shell.Manager.jsEnv);

        shell.Manager.OnInit();
        shell.Frames(4);

        // main registers the handler during OnInit, so each of the four following frames counts
        // once.
        Assert.Equal(4, shell.Run<int>("ticks"));
    }

    [Fact]
    public void ModulesAreReadDecryptedFromTheScriptFolder()
    {
        using var shell = new ShellScripts().Write("main.js", "exports.main = () => {}; exports.word = 'façade ✓';");

        shell.Manager.OnInit();

        Assert.Equal("façade ✓", shell.Run<string>("require('main').word"));
        // The stored bytes must differ from the source: read as plain text, the file would begin
        // with "exports" before its first dot.
        Assert.NotEqual("exports", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(Define.JsPath, "main.js"))).Split('.')[0]);
    }

    [Fact]
    public void AMissingStartupModuleFailsOnInitAndKeepsThePreviousEnvironment()
    {
        using var shell = new ShellScripts().Write("main.js", "exports.main = () => {};");
        shell.Manager.OnInit();
        var first = shell.Manager.jsEnv;
        // Removed only after the first OnInit has succeeded, so that there is an environment to
        // keep when the second one fails.
        File.Delete(Path.Combine(Define.JsPath, "vesta/frame.js"));

        var error = Assert.Throws<FileNotFoundException>(shell.Manager.OnInit);

        Assert.Equal("can not find vesta/frame.js", error.Message);
        Assert.Same(first, shell.Manager.jsEnv);
    }

    /// <summary>
    /// Wraps OnInit as a task that does its work on the first step and then ends.
    /// </summary>
    private static System.Collections.IEnumerator OnInitAsTask(JSManager manager)
    {
        manager.OnInit();
        yield break;
    }
}
