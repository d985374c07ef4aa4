using Vesta;

namespace BrackenFold;

/// <summary>One registration with the timer manager: the receiver, its pause and deletion flags and its call count.</summary>
public class TimerInfo
{
    /// <summary>How many timer calls this record has delivered.</summary>
    public long tick;

    /// <summary>Paused: the record is skipped while set.</summary>
    public bool stop;

    /// <summary>Marked for removal: skipped, and taken out of the list by the next sweep.</summary>
    public bool delete;

    /// <summary>The receiver; it must implement <see cref="ITimerBehaviour"/>.</summary>
    public EngineObject? target;

    /// <summary>A label for the creator; the timer manager never reads it.</summary>
    public string className;

    /// <summary>A record for the receiver with the label, active and not yet called.</summary>
    public TimerInfo(string className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}
