using Vesta;

namespace BrackenFold;

/// <summary>
/// Calls registered receivers at a fixed interval through the engine's repeating invocation of
/// <see cref="Run"/>. Records are only marked for removal during a pass and swept at its end, so
/// receivers may pause, resume, add or remove records from inside their own call.
/// </summary>
public class TimerManager : Manager
{
    /// <summary>The period given to the last <see cref="StartTimer"/>, in seconds.</summary>
    public float interval;

    /// <summary>The registrations in call order; a record occurs at most once.</summary>
    public readonly List<TimerInfo> objects = new();

    /// <summary>The period given to the last <see cref="StartTimer"/>; setting it does not change a running schedule.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        StartTimer(Define.TimerInterval);
    }

    /// <summary>Schedules <see cref="Run"/> now and then every <paramref name="value"/> seconds, beside any schedule already running.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        ScheduleRepeating(nameof(Run), 0, value);
    }

    /// <summary>Cancels every scheduled call of <see cref="Run"/> on this component.</summary>
    public void StopTimer()
    {
        CancelScheduled(nameof(Run));
    }

    /// <summary>Appends the record unless the list already holds that same record; an absent record adds nothing.</summary>
    public void AddTimerEvent(TimerInfo? info)
    {
        if (info == null || Holds(info))
        {
            return;
        }
        objects.Add(info);
    }

    /// <summary>Marks the record for removal at the end of the next pass, if the list holds it.</summary>
    public void RemoveTimerEvent(TimerInfo? info)
    {
        if (info != null && Holds(info))
        {
            info.delete = true;
        }
    }

    /// <summary>Pauses the record, if the list holds it.</summary>
    public void StopTimerEvent(TimerInfo? info)
    {
        if (info != null && Holds(info))
        {
            info.stop = true;
        }
    }

    /// <summary>Resumes the record, if the list holds it.</summary>
    public void ResumeTimerEvent(TimerInfo? info)
    {
        if (info != null && Holds(info))
        {
            info.stop = false;
        }
    }

    /// <summary>
    /// One pass: calls every active record in order (records added meanwhile included), then removes
    /// the records marked for deletion. A failing call abandons the rest of the pass and the sweep.
    /// </summary>
    internal void Run()
    {
        if (objects.Count == 0)
        {
            return;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            TimerInfo info = objects[i];
            if (info.delete || info.stop)
            {
                continue;
            }
            ITimerBehaviour receiver = (IsAlive(info.target) ? info.target as ITimerBehaviour : null)
                ?? throw new NullReferenceException($"The timer record \"{info.className}\" has no live receiver that implements ITimerBehaviour.");
            receiver.TimerUpdate();
            info.tick += 1;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
            {
                objects.RemoveAt(i);
            }
        }
    }

    private bool Holds(TimerInfo info)
    {
        return objects.Exists(o => ReferenceEquals(o, info));
    }
}
