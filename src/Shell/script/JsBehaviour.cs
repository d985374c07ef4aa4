using Vesta;
using Vesta.Scripting;

namespace BrackenFold;

/// <summary>
/// The component through which scripts give behaviour to scene objects: each lifecycle moment
/// calls the script function stored in its field, if any, read at that moment. Per-frame
/// callbacks made from script functions are batched: they run right after the frame hooks, in the
/// order of those hooks, in one call into the script environment.
/// </summary>
public class JsBehaviour : Behaviour
{
    /// <summary>Called when the component is created.</summary>
    public Action? JsOnCreate;

    /// <summary>Called once, before the first frame in which the component is active.</summary>
    public Action? JsOnBegin;

    /// <summary>
    /// Called once per frame while the component is active. Script functions run batched after the
    /// frame hooks; the batch calls whatever the property holds at that moment, so one cleared or
    /// replaced by an earlier callback of the same batch is not called, or called in its new form.
    /// </summary>
    public Action? JsOnFrame
    {
        get => jsOnFrame;
        set
        {
            jsOnFrame = value;
            if (frames != null)
            {
                Rebind(value);
            }
        }
    }

    /// <summary>Called when the component is destroyed, with its scene object or alone.</summary>
    public Action? JsOnDispose;

    /// <summary>Called when the component becomes enabled and active.</summary>
    public Action? JsOnActivate;

    /// <summary>Called when the component becomes disabled or inactive.</summary>
    public Action? JsOnDeactivate;

    /// <summary>Called with true when the app pauses and false when it resumes.</summary>
    public Action<bool>? JsOnPauseChanged;

    /// <summary>Called when the app is about to quit.</summary>
    public Action? JsOnQuit;

    private Action? jsOnFrame;
    private Action? boundFrame;
    private FrameSlots? frames;
    private int frameSlot;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        JsOnCreate?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        JsOnBegin?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var callback = jsOnFrame;
        if (callback == null)
        {
            // The cleared field lets go of the script function: its slot no longer holds it.
            if (frames != null)
            {
                Unbind();
            }

            return;
        }

        if (!ReferenceEquals(callback, boundFrame))
        {
            Bind(callback);
        }

        if (frames != null)
        {
            frames.Queue(frameSlot);
        }
        else
        {
            callback();
        }
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        JsOnActivate?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        // A callback queued earlier in this frame must not run once the component is inactive.
        Unbind();
        JsOnDeactivate?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnAppPause(bool paused)
    {
        JsOnPauseChanged?.Invoke(paused);
    }

    /// <inheritdoc />
    protected override void OnAppQuit()
    {
        JsOnQuit?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        Unbind();
        JsOnDispose?.Invoke();
        JsOnPauseChanged = null;
        JsOnQuit = null;
        JsOnCreate = null;
        JsOnBegin = null;
        JsOnFrame = null;
        JsOnDispose = null;
    }

    private void Bind(Action callback)
    {
        var function = ScriptEnvironment.ScriptFunctionOf(callback);
        var target = function?.Environment.Frames;
        if (frames != null && frames != target)
        {
            Unbind();
        }

        if (target != null)
        {
            if (frames == null)
            {
                frameSlot = target.Add();
                frames = target;
            }

            frames.Set(frameSlot, function);
        }

        boundFrame = callback;
    }

    // The slot keeps its number until the next frame hook, because this frame's queue may still
    // name it; only what it holds changes, so the batch reads the property's value at the call.
    private void Rebind(Action? callback)
    {
        var function = ScriptEnvironment.ScriptFunctionOf(callback);
        if (function != null && function.Environment.Frames == frames)
        {
            frames!.Set(frameSlot, function);
            boundFrame = callback;
        }
        else
        {
            frames!.Set(frameSlot, null);
            boundFrame = null;
        }
    }

    private void Unbind()
    {
        if (frames != null)
        {
            frames.Remove(frameSlot);
            frames = null;
        }

        boundFrame = null;
    }
}
