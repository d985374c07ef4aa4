using Corvane.NetClient;
using Vesta;
using Vesta.Scripting;
using Vesta.Tweening;
using Vesta.Ui;

namespace BrackenFold;

/// <summary>
/// The manager that owns the app's one script environment, registered as "JSManager". Once the
/// content is in place <see cref="OnInit"/> creates the environment and runs <c>main</c> of module
/// "main"; from then on the per-frame hook ticks it. In development runs <see cref="Reload"/>
/// tears it down and starts it again. Main thread only.
/// </summary>
public class JSManager : Manager
{
    internal ScriptEnvironment? jsEnv;
    internal JsLoader? loader;
    private SceneMark createdFrom;
    private TaskHandle? frameCallbacks;

    /// <summary>The debugger port used in the Windows editor; tests move it off the fixed port.</summary>
    internal static int EditorDebugPort { get; set; } = Define.DebugPort;

    /// <summary>
    /// Opens the debugger (on <see cref="Define.DebugPort"/>) whatever the player kind: set for a
    /// development run that reloads the scripts as they are saved. The Windows editor opens it anyway.
    /// </summary>
    public static bool DebugEveryPlayer { get; set; }

    /// <summary>
    /// In development runs, the source file a module file of the script folder was published
    /// from (null for one it does not know), so that stack traces and the debugger name the
    /// file an editor has open; null keeps the script folder's own paths.
    /// </summary>
    public static Func<string, string?>? SourceFileOf { get; set; }

    /// <summary>
    /// The generated registry's registration, run by every environment this manager creates. The
    /// app sets it at start (the registry is its own assembly, built on top of the shell).
    /// </summary>
    public static ScriptRegistration? Registration { get; set; }

    /// <summary>The message sent with the failure's first line when the scripts cannot start.</summary>
    public const string ScriptStartFailedMessage = "ScriptStartFailed";

    /// <summary>
    /// Builds the loader and the environment (with the debugger on <see cref="Define.DebugPort"/>
    /// in the Windows editor only), registers the callback shapes and runs <c>main</c> of module
    /// "main" once, if it exports one. A failure is logged at error level by its first line (for a
    /// script error the module file, line, column and text), sent as
    /// <see cref="ScriptStartFailedMessage"/> for the loading screen, and then propagates.
    /// </summary>
    public void OnInit()
    {
        createdFrom = Scenes.Mark();
        try
        {
            StartScripts();
        }
        catch (Exception e)
        {
            var firstLine = e is ScriptError script ? script.FirstLine : e.Message;
            Log.Error(firstLine);
            facade.SendMessageCommand(ScriptStartFailedMessage, firstLine);
            throw;
        }
    }

    private void StartScripts()
    {
        loader = new JsLoader();
        var debugPort = Player.Kind == PlayerKind.WindowsEditor || DebugEveryPlayer ? EditorDebugPort : -1;
        var env = new ScriptEnvironment(loader, debugPort, Registration);
        jsEnv = env;
        env.RegisterCallbackShape(ScriptCallbacks.Action<bool>());
        env.RegisterCallbackShape(ScriptCallbacks.Action<int>());
        env.RegisterCallbackShape(ScriptCallbacks.Action<float>());
        env.RegisterCallbackShape(ScriptCallbacks.Action<PointerEvent>());
        env.RegisterCallbackShape(ScriptCallbacks.Action<NetWorkState>());
        env.RegisterCallbackShape(ScriptCallbacks.Action<bool, string>());
        env.RegisterCallbackShape(ScriptCallbacks.Func<bool>());
        frameCallbacks = StartTask(RunFrameCallbacks(env));

        // The registered manager is normally this one; an unregistered manager runs its own environment.
        var manager = jsmgr ?? this;
        var main = manager.GetFunction<Action>("main", "main");
        if (main == null)
        {
            return;
        }

        main();
        // The game is built: its objects, the modules and the registrations stay for the session.
        HeapSettling.SettleAtEndOfFrame();
    }

    /// <summary>
    /// Tears the environment down and starts it again on the scripts now in the script folder.
    /// The scene objects and components created since it started are destroyed, with their hooks,
    /// while it still runs; the tweens are stopped; then the environment is disposed, which closes
    /// the game-server clients and the other resources its scripts constructed and makes its
    /// callbacks do nothing. Then <see cref="OnInit"/> runs, and fails as it does; the old
    /// environment is gone either way.
    /// </summary>
    public void Reload()
    {
        if (frameCallbacks != null)
        {
            StopTask(frameCallbacks);
            frameCallbacks = null;
        }
        Scenes.DestroyCreatedSince(createdFrom);
        Tweens.KillAll();
        jsEnv?.Dispose();
        jsEnv = null;
        OnInit();
    }

    /// <summary>
    /// The value of <paramref name="funcName"/> exported by module <paramref name="moduleName"/> as
    /// a callback of type <typeparamref name="T"/>, or null when the module exports nothing under
    /// that name. Fails when the environment was not created or the module throws.
    /// </summary>
    public T? GetFunction<T>(string moduleName, string funcName)
        where T : Delegate
    {
        var env = jsEnv ?? throw new InvalidOperationException("the script environment has not been created; call OnInit first");
        return env.Evaluate<T>(string.Format("require('{0}').{1};", moduleName, funcName), "chunk");
    }

    /// <summary>Ticks the environment once per frame; before <see cref="OnInit"/> it does nothing.</summary>
    protected override void OnFrame()
    {
        jsEnv?.Tick();
    }

    // Script behaviours queue their per-frame callbacks during the frame hooks; this task runs right
    // after them, so every queued callback is called in one go, in the order the hooks came. In the
    // frame OnInit ran in, that moment may have passed already: that frame's callbacks run at its end.
    private static System.Collections.IEnumerator RunFrameCallbacks(ScriptEnvironment env)
    {
        yield return Wait.EndOfFrame;
        env.Frames.RunQueued();
        while (true)
        {
            yield return null;
            env.Frames.RunQueued();
        }
    }
}
