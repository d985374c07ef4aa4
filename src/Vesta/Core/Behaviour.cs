using System.Collections;
using System.Reflection;

namespace Vesta;

/// <summary>
/// A component the frame loop calls at the moments of its life: created, enabled, before its first
/// frame, every frame, disabled, destroyed, app paused or resumed, app quitting, and the GUI pass.
/// It also runs resumable tasks and repeating invocations by method name.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool live;
    internal bool started;
    internal bool frameReady;
    internal bool hasFrameHook;
    internal int frameSlot = -1;
    internal List<TaskHandle>? tasks;
    internal List<ScheduledCall>? schedules;

    /// <summary>Whether the behaviour takes part in frames; changing it runs the enabled or disabled hook while the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            RefreshLive();
        }
    }

    /// <summary>True when the behaviour is enabled, its object active in the hierarchy, and it is not destroyed.</summary>
    public bool IsActiveAndEnabled => live;

    /// <summary>Called during <see cref="SceneObject.AddComponent{T}"/>.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Called when the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Called once, before the first frame in which the behaviour is enabled and active.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Called every frame while the behaviour is enabled and active.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Called when the behaviour stops being enabled and active, including before it is destroyed.</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Called when the behaviour is destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Called when the app is paused (true) or resumed (false).</summary>
    protected internal virtual void OnAppPause(bool paused)
    {
    }

    /// <summary>Called once when the app quits.</summary>
    protected internal virtual void OnAppQuit()
    {
    }

    /// <summary>Called in the immediate-mode GUI pass, after the frame's UI components were drawn.</summary>
    protected internal virtual void OnGui()
    {
    }

    /// <summary>Starts a resumable task; it runs at once up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (isDestroyed)
            throw new InvalidOperationException("A destroyed behaviour cannot start tasks.");
        return TaskRunner.Start(this, task);
    }

    /// <summary>Stops a task of this behaviour; a finished or foreign task is ignored.</summary>
    public void StopTask(TaskHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.Owner == this)
            handle.Stop();
    }

    /// <summary>Stops every task of this behaviour.</summary>
    public void StopAllTasks()
    {
        if (tasks is null)
            return;
        foreach (var task in tasks.ToArray())
            task.Stop();
    }

    /// <summary>
    /// Calls the parameterless instance method of that name after <paramref name="delay"/> seconds,
    /// then every <paramref name="period"/> seconds (period 0: once). A period other than exactly 0
    /// that is not above 0.00001 s fails with <see cref="ArgumentException"/>.
    /// </summary>
    public void ScheduleRepeating(string methodName, float delay, float period)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (period != 0f && !(period > 0.00001f))
            throw new ArgumentException($"Repeat period {period} s is not above 0.00001 s.", nameof(period));
        if (isDestroyed)
            throw new InvalidOperationException("A destroyed behaviour cannot schedule calls.");
        var action = BindMethod(methodName);
        Scheduler.Add(this, methodName, action, delay, period);
    }

    /// <summary>Removes every schedule of that method name on this behaviour.</summary>
    public void CancelScheduled(string methodName)
    {
        if (schedules is null)
            return;
        for (int i = schedules.Count - 1; i >= 0; i--)
        {
            if (schedules[i].MethodName == methodName)
            {
                schedules[i].Cancelled = true;
                schedules.RemoveAt(i);
            }
        }
    }

    /// <summary>Removes every schedule on this behaviour.</summary>
    public void CancelScheduled()
    {
        if (schedules is null)
            return;
        foreach (var s in schedules)
            s.Cancelled = true;
        schedules.Clear();
    }

    /// <summary>True when a schedule of that method name is pending on this behaviour.</summary>
    public bool IsScheduled(string methodName)
    {
        if (schedules is null)
            return false;
        foreach (var s in schedules)
            if (s.MethodName == methodName)
                return true;
        return false;
    }

    Action BindMethod(string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = GetType(); type is not null; type = type.BaseType)
        {
            var method = type.GetMethod(methodName, flags, Type.EmptyTypes);
            if (method is null)
                continue;
            if (method.ReturnType == typeof(void))
                return (Action)Delegate.CreateDelegate(typeof(Action), this, method);
            return () =>
            {
                try
                {
                    method.Invoke(this, null);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                }
            };
        }
        throw new ArgumentException($"{GetType().Name} has no parameterless method \"{methodName}\".", nameof(methodName));
    }

    internal override void Attached()
    {
        World.AddBehaviour(this);
        CallHook(Hook.Create);
        RefreshLive();
    }

    /// <summary>Recomputes whether the behaviour is live and runs the enabled or disabled hook on a change.</summary>
    internal void RefreshLive()
    {
        bool now = enabled && !destroying && !isDestroyed && sceneObject is { activeInHierarchy: true };
        if (now == live)
            return;
        live = now;
        SetFrameReady(live && started);
        CallHook(live ? Hook.Enabled : Hook.Disabled);
    }

    internal void RunStart()
    {
        started = true;
        SetFrameReady(live);
        CallHook(Hook.Start);
    }

    void SetFrameReady(bool ready)
    {
        if (frameReady == ready)
            return;
        frameReady = ready;
        if (!hasFrameHook)
            return;
        if (ready)
            World.WithFrameHook.Enlist(this);
        else
            World.WithFrameHook.Withdraw(this);
    }

    internal override void Destroying()
    {
        if (live)
        {
            live = false;
            SetFrameReady(false);
            CallHook(Hook.Disabled);
        }
        CallHook(Hook.Destroyed);
        StopAllTasks();
        CancelScheduled();
        World.BehaviourDestroyed();
    }

    internal enum Hook
    {
        Create,
        Enabled,
        Start,
        Frame,
        Disabled,
        Destroyed,
        Pause,
        Resume,
        Quit,
        Gui,
    }

    /// <summary>Calls one hook; a failure is reported and does not reach the caller.</summary>
    internal void CallHook(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: OnCreate(); break;
                case Hook.Enabled: OnEnabled(); break;
                case Hook.Start: OnStart(); break;
                case Hook.Frame: OnFrame(); break;
                case Hook.Disabled: OnDisabled(); break;
                case Hook.Destroyed: OnDestroyed(); break;
                case Hook.Pause: OnAppPause(true); break;
                case Hook.Resume: OnAppPause(false); break;
                case Hook.Quit: OnAppQuit(); break;
                case Hook.Gui: OnGui(); break;
            }
        }
        catch (Exception e)
        {
            Engine.ReportHookFailure(e, Describe(hook));
        }
    }

    internal string Describe(Hook hook)
    {
        string name = hook switch
        {
            Hook.Create => nameof(OnCreate),
            Hook.Enabled => nameof(OnEnabled),
            Hook.Start => nameof(OnStart),
            Hook.Frame => nameof(OnFrame),
            Hook.Disabled => nameof(OnDisabled),
            Hook.Destroyed => nameof(OnDestroyed),
            Hook.Pause or Hook.Resume => nameof(OnAppPause),
            Hook.Quit => nameof(OnAppQuit),
            _ => nameof(OnGui),
        };
        return $"{GetType().Name}.{name} on \"{sceneObject?.Name}\"";
    }
}
