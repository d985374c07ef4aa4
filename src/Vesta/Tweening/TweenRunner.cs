namespace Vesta.Tweening;

/// <summary>Advances the running tweens once per frame with the unscaled frame time (main thread).</summary>
internal static class TweenRunner
{
    static readonly List<Tween> running = new();
    static readonly List<Tween> walk = new();

    internal static void Add(Tween tween)
    {
        tween.createdFrame = Time.FrameCount;
        running.Add(tween);
    }

    internal static void Remove(Tween tween) => running.Remove(tween);

    internal static IEnumerable<Tween> Running => running;

    /// <summary>Moves every tween made before this frame on by the frame time; finished, killed and orphaned tweens leave.</summary>
    internal static void Advance(float deltaTime)
    {
        if (running.Count == 0)
            return;
        walk.AddRange(running);
        foreach (var tween in walk)
        {
            if (tween.IsActive && tween.TargetAlive && tween.createdFrame == Time.FrameCount)
                continue;
            Step(tween, deltaTime);
        }
        walk.Clear();
        running.RemoveAll(t => !t.IsActive);
    }

    static void Step(Tween tween, float deltaTime)
    {
        if (!tween.IsActive)
            return;
        if (!tween.TargetAlive)
        {
            tween.Kill();
            return;
        }
        try
        {
            tween.elapsed += deltaTime;
            tween.Seek(tween.elapsed);
            if (tween.elapsed >= tween.TotalDuration)
                tween.Finish();
        }
        catch (Exception e)
        {
            tween.Kill();
            Engine.ReportHookFailure(e, "tween of " + (tween.Target?.ToString() ?? "a setter"));
        }
    }

    internal static void Clear() => running.Clear();
}
