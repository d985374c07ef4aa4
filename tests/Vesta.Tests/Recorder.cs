/*
 * Logs lifecycle hooks so that tests can assert their exact order across objects. Engine calls
 * arrive as overrides, each adds one line to the shared journal, and four of them then run an
 * optional action supplied by the test.
 */
namespace Vesta.Tests;

/// <summary>A behaviour that writes every hook it receives into a shared journal as "Name.Hook".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so all recorders write to one list in call order. Entries stay until a test clears
    /// them.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";
    public Action<Recorder>? OnCreateAction, OnStartAction, OnFrameAction, OnDestroyedAction;

    /// <summary>
    /// Worked out again at each hook, so a Label set after AddComponent changes only the entries
    /// written from then on.
    /// </summary>
    string Me => Label.Length > 0 ? Label : SceneObject.Name;

    protected internal override void OnCreate() { Journal.Add($"{Me}.Create"); OnCreateAction?.Invoke(this); }
    protected internal override void OnEnabled() => Journal.Add($"{Me}.Enabled");
    protected internal override void OnStart() { Journal.Add($"{Me}.Start"); OnStartAction?.Invoke(this); }
    protected internal override void OnFrame() { Journal.Add($"{Me}.Frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnDisabled() => Journal.Add($"{Me}.Disabled");
    protected internal override void OnDestroyed() { Journal.Add($"{Me}.Destroyed"); OnDestroyedAction?.Invoke(this); }
    protected internal override void OnAppPause(bool paused) => Journal.Add($"{Me}.Pause({paused})");
    protected internal override void OnAppQuit() => Journal.Add($"{Me}.Quit");
    protected internal override void OnGui() => Journal.Add($"{Me}.Gui");
}
