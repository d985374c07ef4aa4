namespace Vesta.Tweening;

/// <summary>
/// A change over time, advanced by the frame loop with the unscaled frame time (main thread). It
/// waits its delay, then plays its rounds; the completion callback runs once it played them all.
/// It stops without completing when killed or when its target is destroyed. The setters return
/// the tween so calls can be chained; set them in the frame the tween is made.
/// </summary>
public abstract class Tween
{
    bool begun;
    int renderedRound = -1;
    double lastPosition;
    Action? completed;
    internal double elapsed;
    internal long createdFrame;
    internal bool owned;

    private protected Tween(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration is a finite number of seconds, 0 or more.");
        Duration = duration;
    }

    /// <summary>Seconds of one round.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds waited before the first round starts.</summary>
    public float Delay { get; private set; }

    /// <summary>How many rounds it plays; -1 plays until killed.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How a round after the first starts.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>The easing curve of each round.</summary>
    public Ease Ease { get; private set; }

    /// <summary>The object whose destruction stops the tween, or null.</summary>
    public EngineObject? Target { get; private set; }

    /// <summary>True once all rounds played and the completion callback ran.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once killed or stopped by its target's destruction.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>True while it waits or plays.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Waits the given seconds (0 or more) before the first round.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a finite number of seconds, 0 or more.");
        Delay = seconds;
        return this;
    }

    /// <summary>Uses the easing curve for each round.</summary>
    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease))
            throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (1 or more, or -1 until killed), each starting as <paramref name="loopType"/> says.</summary>
    public Tween SetLoops(int loops, LoopType loopType)
    {
        if (loops < -1 || loops == 0)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops is 1 or more, or -1 for endless.");
        if (loops == -1 && Duration == 0f)
            throw new ArgumentException("An endless tween needs a duration above 0.", nameof(loops));
        if (loops == -1 && owned)
            throw new InvalidOperationException("A tween inside a sequence cannot loop endlessly.");
        Loops = loops;
        LoopType = loopType;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds that restart from the start value.</summary>
    public Tween SetLoops(int loops) => SetLoops(loops, LoopType.Restart);

    /// <summary>Stops the tween when this object is destroyed.</summary>
    public Tween SetTarget(EngineObject? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Runs the callback once all rounds played (not when killed).</summary>
    public Tween OnComplete(Action callback)
    {
        completed += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; the completion callback does not run.</summary>
    public void Kill() => IsKilled = true;

    /// <summary>Jumps to the end of the last round and runs the completion callback; an endless tween just stops at the end of its round.</summary>
    public void Complete()
    {
        if (!IsActive || owned)
            return;
        Seek(Loops < 0 ? Delay + Duration : TotalDuration);
        Finish();
    }

    /// <summary>Seconds from creation to the end of the last round; infinite for endless tweens.</summary>
    internal double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal bool TargetAlive => Target is null || EngineObject.IsAlive(Target);

    /// <summary>Marks the tween complete and runs its callback.</summary>
    internal void Finish()
    {
        IsComplete = true;
        RunCompletion();
    }

    /// <summary>Runs the completion callback; a step of a sequence runs it each time the sequence passes its end.</summary>
    internal void RunCompletion() => completed?.Invoke();

    /// <summary>Shows the state at <paramref name="time"/> seconds from creation; earlier times are allowed (a sequence playing backwards).</summary>
    internal void Seek(double time)
    {
        if (time < Delay && !begun)
            return;
        if (!begun)
        {
            begun = true;
            Begin();
        }
        double t = Math.Max(0, time - Delay);
        int round;
        double position;
        if (Duration == 0f)
        {
            round = Math.Max(Loops, 1) - 1;
            position = 0;
        }
        else if (Loops >= 0 && t >= (double)Duration * Loops)
        {
            round = Loops - 1;
            position = Duration;
        }
        else
        {
            round = (int)Math.Floor(t / Duration);
            position = t - (double)round * Duration;
        }
        Render(round, position);
    }

    void Render(int round, double position)
    {
        bool backward = LoopType == LoopType.Yoyo && round % 2 == 1;
        if (round != renderedRound)
        {
            if (renderedRound >= 0 && round > renderedRound)
            {
                bool wasBackward = LoopType == LoopType.Yoyo && renderedRound % 2 == 1;
                double end = wasBackward ? 0 : Duration;
                RenderRound(end, lastPosition);
            }
            lastPosition = backward ? Duration : 0;
            renderedRound = round;
        }
        double at = backward ? Duration - position : position;
        RenderRound(at, lastPosition);
        lastPosition = at;
    }

    /// <summary>Called once, when the first round starts: a tween reads its start value here.</summary>
    private protected virtual void Begin()
    {
    }

    /// <summary>Shows the state at <paramref name="position"/> seconds into a round (0..Duration), coming from <paramref name="previous"/>.</summary>
    private protected abstract void RenderRound(double position, double previous);

    /// <summary>The eased progress at a position in the round.</summary>
    private protected float Progress(double position) => Duration == 0f ? 1f : Easing.Evaluate(Ease, (float)(position / Duration));
}
