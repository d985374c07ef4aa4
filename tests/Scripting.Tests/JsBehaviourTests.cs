/*
 * Tests the behaviour component whose life-cycle callbacks are script functions held in its
 * JsOn... fields. Most tests start a shell whose main module offers actor, a function that builds
 * a behaviour and makes each callback push its name to a shared script array. A test then runs
 * frames, changes fields or state from script, and compares the joined log, so the order of calls
 * is checked along with their number. Callbacks are logged as name:field, while a test's own
 * entries are single letters that can be filtered out.
 */
using Vesta;

namespace Scripting.Tests;

public class JsBehaviourTests
{
    /// <summary>
    /// Leaves shell, actor and log as script globals, so that later Run calls can use them without
    /// require. The caller owns the returned shell and disposes it.
    /// </summary>
    private static ShellScripts Started()
    {
        var shell = new ShellScripts().Write("main.js", """
            const shell = require('shell');
            exports.main = () => {};
            // Adds a behaviour to a new scene object and records every callback under the name.
            exports.actor = (name, log) => {
                const obj = new shell.Vesta.SceneObject(name, null);
                const b = obj.AddComponent(shell.JsBehaviour);
                for (const field of ['JsOnCreate', 'JsOnBegin', 'JsOnFrame', 'JsOnDispose', 'JsOnActivate', 'JsOnDeactivate', 'JsOnQuit']) {
                    b[field] = () => log.push(name + ':' + field);
                }
                b.JsOnPauseChanged = paused => log.push(name + ':pause ' + paused);
                return b;
            };
            """);
        shell.Manager.OnInit();
        shell.Run<object>("globalThis.shell = require('shell'); globalThis.actor = require('main').actor; globalThis.log = []");
        return shell;
    }

    [Fact]
    public void ScriptCallbacksRunAtTheirMoments()
    {
        using var shell = Started();
        shell.Run<object>("globalThis.a = actor('a', log)");

        // Gives JsOnBegin once, then JsOnFrame twice.
        shell.Frames(2);
        shell.Backend.IsSuspended = true;
        // The frame that reports the pause still runs JsOnFrame, as the expected text shows after
        // "pause true".
        shell.Frames(1);
        shell.Backend.IsSuspended = false;
        shell.Frames(1);
        // Disabling comes first, so JsOnDeactivate is logged ahead of the JsOnDispose caused by
        // Destroy.
        shell.Run<object>("a.Enabled = false");
        shell.Run<object>("shell.Vesta.EngineObject.Destroy(a)");
        shell.Frames(1);

        // JsOnCreate and JsOnActivate were assigned after their moments had passed.
        Assert.Equal(
            "a:JsOnBegin,a:JsOnFrame,a:JsOnFrame,a:pause true,a:JsOnFrame,a:pause false,a:JsOnFrame,a:JsOnDeactivate,a:JsOnDispose",
            shell.Run<string>("log.join()"));
    }

    [Fact]
    public void DestructionClearsSixFieldsAndKeepsActivateAndDeactivate()
    {
        using var shell = Started();
        // The two functions are saved now so that they can be compared by identity after the
        // destruction.
        shell.Run<object>("globalThis.a = actor('a', log); globalThis.onActivate = a.JsOnActivate; globalThis.onDeactivate = a.JsOnDeactivate");
        shell.Frames(1);

        // Destroys the whole scene object, which takes its behaviour along.
        shell.Run<object>("shell.Vesta.EngineObject.Destroy(a.SceneObject)");
        shell.Frames(1);

        // map(String) is needed because join writes null as an empty string; with it, a cleared
        // field reads "null" and an undefined one would stand out.
        Assert.Equal("null,null,null,null,null,null", shell.Run<string>("[a.JsOnCreate, a.JsOnBegin, a.JsOnFrame, a.JsOnDispose, a.JsOnPauseChanged, a.JsOnQuit].map(String).join()"));
        Assert.True(shell.Run<bool>("a.JsOnActivate === onActivate && a.JsOnDeactivate === onDeactivate"));
        // The field is cleared only after its callback has run, so the disposal is still logged.
        Assert.Contains("a:JsOnDispose", shell.Run<string>("log.join()"));
    }

    [Fact]
    public void FrameCallbacksKeepTheOrderOfTheFrameHooksAndSkipBehavioursDisabledOnTheWay()
    {
        using var shell = Started();
        shell.Run<object>("""
            globalThis.a = actor('a', log); globalThis.b = actor('b', log); globalThis.c = actor('c', log);
            a.JsOnFrame = () => { log.push('a'); if (log.filter(x => x === 'a').length === 2) { b.Enabled = false; } };
            b.JsOnFrame = () => log.push('b');
            c.JsOnFrame = () => log.push('c');
            """);

        shell.Frames(3);

        // Frame 1 logs a,b,c. In frame 2 the second a disables b before its turn, leaving a,c, and
        // frame 3 repeats that. The length filter drops longer entries such as a:JsOnBegin.
        Assert.Equal("a,b,c,a,c,a,c", shell.Run<string>("log.filter(x => x.length === 1).join()"));
    }

    [Fact]
    public void AFrameCallbackClearedAndSetAgainRunsOnlyWhileSet()
    {
        using var shell = Started();
        shell.Run<object>("globalThis.a = actor('a', log); globalThis.b = actor('b', log); a.JsOnFrame = () => log.push('f')");
        // Two frames log f twice, and b's default callback writes only long entries, which the
        // filter drops.
        shell.Frames(2);

        shell.Run<object>("a.JsOnFrame = null");
        shell.Frames(2);
        shell.Run<object>("a.JsOnFrame = () => log.push('g'); b.JsOnFrame = () => log.push('h')");
        shell.Frames(1);

        // The two frames with the field at null add nothing. Afterwards g comes before h, so a
        // keeps its place ahead of b although its callback was cleared for a while.
        Assert.Equal("f,f,g,h", shell.Run<string>("log.filter(x => x.length === 1).join()"));
    }

    [Fact]
    public void TheBatchCallsWhatEachFrameFieldHoldsAtItsTurn()
    {
        using var shell = Started();
        // The callback of a changes its neighbours in the middle of a frame, on its second call
        // only. This shows whether the batch reads each field at its turn or works from a list
        // made when the frame began.
        shell.Run<object>("""
            globalThis.a = actor('a', log); globalThis.b = actor('b', log); globalThis.c = actor('c', log);
            b.JsOnFrame = () => log.push('b');
            c.JsOnFrame = () => log.push('c');
            a.JsOnFrame = () => {
                log.push('a');
                if (log.filter(x => x === 'a').length === 2) {
                    b.JsOnFrame = null;
                    c.JsOnFrame = () => log.push('C');
                }
            };
            """);

        shell.Frames(3);

        // In the second frame a cleared b's field and replaced c's before their turns in the batch.
        Assert.Equal("a,b,c,a,C,a,C", shell.Run<string>("log.filter(x => x.length === 1).join()"));
    }

    [Fact]
    public void AFailingFrameCallbackIsLoggedAndTheOthersStillRun()
    {
        using var shell = Started();
        shell.Run<object>("""
            globalThis.a = actor('a', log); globalThis.b = actor('b', log);
            a.JsOnFrame = () => { throw new Error('frame broke'); };
            b.JsOnFrame = () => log.push('b');
            """);

        shell.Frames(2);

        // b comes after the failing a and still runs in both frames.
        Assert.Equal(2, shell.Run<int>("log.filter(x => x === 'b').length"));
        // The failure is logged once per frame and not only the first time, so the failing
        // callback stays registered.
        Assert.Equal(2, shell.LogLines.Count(l => l.Type == LogType.Exception && l.Message.Contains("Error: frame broke")));
    }

    [Fact]
    public void BehavioursMadeByMainDuringAFrameGetEveryFrameCallback()
    {
        using var shell = new ShellScripts().Write("main.js", """
            const shell = require('shell');
            globalThis.frames = 0;
            exports.main = () => {
                const b = new shell.Vesta.SceneObject('made by main', null).AddComponent(shell.JsBehaviour);
                b.JsOnFrame = () => { frames++; };
            };
            """);
        // As in the editor, where the content manager starts the scripts from its first-frame hook.
        new SceneObject("starter").AddComponent<StartsScripts>().Manager = shell.Manager;

        // The scripts start during the first of these frames, inside the starter's OnStart.
        shell.Frames(3);

        // 3 means that the callback also ran in the frame in which it was created; starting one
        // frame late would give 2.
        Assert.Equal(3, shell.Run<int>("frames"));
        Assert.DoesNotContain(shell.LogLines, l => l.Type == LogType.Warning);
    }

    /// <summary>
    /// Starts the scripts from inside a running frame. Manager must be set before the first frame,
    /// when OnStart uses it.
    /// </summary>
    private sealed class StartsScripts : Behaviour
    {
        public BrackenFold.JSManager? Manager;

        protected override void OnStart() => Manager!.OnInit();
    }

    [Fact]
    public void QuittingCallsJsOnQuit()
    {
        using var shell = Started();
        shell.Run<object>("globalThis.a = actor('a', log)");
        shell.Frames(1);

        Engine.Quit();
        // The callback is looked for after one more frame, since Quit is called between frames.
        shell.Frames(1);

        Assert.EndsWith("a:JsOnQuit", shell.Run<string>("log.join()"));
    }

    [Fact]
    public void ABehaviourWithNoCallbacksDoesNothing()
    {
        using var shell = Started();
        // Made without actor, so no callback field is ever assigned.
        shell.Run<object>("globalThis.quiet = new shell.Vesta.SceneObject('quiet', null).AddComponent(shell.JsBehaviour)");

        shell.Frames(2);
        // Walks through deactivation, activation and disposal, each of which must cope with an
        // empty field.
        shell.Run<object>("quiet.Enabled = false; quiet.Enabled = true; shell.Vesta.EngineObject.Destroy(quiet)");
        shell.Frames(1);

        Assert.DoesNotContain(shell.LogLines, l => l.Type is LogType.Exception or LogType.Error);
    }
}
