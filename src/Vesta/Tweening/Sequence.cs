namespace Vesta.Tweening;

/// <summary>
/// Tweens played one after another (<see cref="Append"/>) or together (<see cref="Join"/>), with
/// pauses and callbacks in between; it loops, eases, delays and completes like any tween.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(double Start, Tween Tween)> steps = new();
    readonly HashSet<Tween> finishedSteps = new();
    double lastStart;

    internal Sequence()
        : base(0f)
    {
    }

    /// <summary>Plays the tween after everything added so far; the tween now belongs to the sequence.</summary>
    public Sequence Append(Tween tween) => Add(Duration, tween);

    /// <summary>Plays the tween together with the step added last.</summary>
    public Sequence Join(Tween tween) => Add(lastStart, tween);

    /// <summary>Waits the given seconds after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval is a finite number of seconds, 0 or more.");
        lastStart = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Runs the callback when the sequence reaches this point.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(Duration, new CallbackStep(callback));
    }

    Sequence Add(double start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.owned)
            throw new InvalidOperationException("A tween can be added to one sequence only, once.");
        if (tween.elapsed > 0 || !tween.IsActive)
            throw new InvalidOperationException("Add a tween to a sequence in the frame it is made, before it starts playing.");
        if (tween.Loops < 0)
            throw new ArgumentException("A tween inside a sequence cannot loop endlessly.", nameof(tween));
        tween.owned = true;
        TweenRunner.Remove(tween);
        steps.Add((start, tween));
        lastStart = start;
        Duration = (float)Math.Max(Duration, start + tween.TotalDuration);
        return this;
    }

    private protected override void RenderRound(double position, double previous)
    {
        if (Duration > 0f && Ease != Ease.Linear)
            position = Math.Clamp(Progress(position), 0f, 1f) * (double)Duration;
        if (position < previous)
        {
            finishedSteps.Clear();
            for (int i = steps.Count - 1; i >= 0; i--)
                Show(steps[i], position, previous, position);
            return;
        }
        if (previous == 0)
            finishedSteps.Clear();
        foreach (var step in steps)
            Show(step, previous, position, position);
    }

    /// <summary>Shows a step when its time span meets the span passed since the last render.</summary>
    void Show((double Start, Tween Tween) step, double from, double to, double position)
    {
        var (start, tween) = step;
        double end = start + tween.TotalDuration;
        if (tween.IsKilled || start > to || end < from || !tween.TargetAlive)
            return;
        double local = position - start;
        tween.Seek(local);
        if (local >= tween.TotalDuration && finishedSteps.Add(tween))
            tween.RunCompletion();
    }

    /// <summary>A step of no duration that only runs its callback.</summary>
    sealed class CallbackStep : Tween
    {
        internal CallbackStep(Action callback)
            : base(0f)
        {
            OnComplete(callback);
        }

        private protected override void RenderRound(double position, double previous)
        {
        }
    }
}
