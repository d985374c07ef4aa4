using System.Numerics;
using Vesta.Ui;

namespace Vesta.Tweening;

/// <summary>
/// Makes tweens that start playing in the next frame: placement of scene objects, colour and fill
/// of UI images, colour of labels, and any number through a setter. Main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>How many tweens outside sequences are waiting or playing, their targets alive.</summary>
    public static int ActiveCount => TweenRunner.Running.Count(t => t.IsActive && t.TargetAlive);

    /// <summary>Moves the object's local position to (x, y).</summary>
    public static Tween MoveTo(SceneObject target, float x, float y, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(new ValueTween(duration, () => new Vector4(target.LocalPosition, 0, 0), v => target.LocalPosition = new Vector2(v.X, v.Y), new Vector4(x, y, 0, 0)), target);
    }

    /// <summary>Changes the object's local scale to (x, y).</summary>
    public static Tween ScaleTo(SceneObject target, float x, float y, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(new ValueTween(duration, () => new Vector4(target.LocalScale, 0, 0), v => target.LocalScale = new Vector2(v.X, v.Y), new Vector4(x, y, 0, 0)), target);
    }

    /// <summary>Turns the object's local rotation to the given degrees.</summary>
    public static Tween RotateTo(SceneObject target, float degrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(new ValueTween(duration, () => new Vector4(target.LocalRotation, 0, 0, 0), v => target.LocalRotation = v.X, new Vector4(degrees, 0, 0, 0)), target);
    }

    /// <summary>Changes the image's colour (or texture tint).</summary>
    public static Tween ColorTo(UiImage target, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(new ValueTween(duration, () => ToVector(target.Color), v => target.Color = ToColor(v), ToVector(color)), target);
    }

    /// <summary>Changes the label's text colour.</summary>
    public static Tween ColorTo(UiLabel target, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(new ValueTween(duration, () => ToVector(target.Color), v => target.Color = ToColor(v), ToVector(color)), target);
    }

    /// <summary>Changes the image's fill amount (clamped to 0..1 by the image).</summary>
    public static Tween FillTo(UiImage target, float fillAmount, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(new ValueTween(duration, () => new Vector4(target.FillAmount, 0, 0, 0), v => target.FillAmount = v.X, new Vector4(fillAmount, 0, 0, 0)), target);
    }

    /// <summary>Calls the setter every frame with a number going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween To(Action<float> setter, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new ValueTween(duration, () => new Vector4(from, 0, 0, 0), v => setter(v.X), new Vector4(to, 0, 0, 0)), null);
    }

    /// <summary>An empty sequence to append tweens, pauses and callbacks to.</summary>
    public static Sequence Sequence() => Start(new Sequence(), null);

    /// <summary>Kills every tween whose target is this object; returns how many.</summary>
    public static int KillTweensOf(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        foreach (var tween in TweenRunner.Running)
        {
            if (tween.IsActive && tween.Target == target)
            {
                tween.Kill();
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kills every tween.</summary>
    public static void KillAll()
    {
        foreach (var tween in TweenRunner.Running)
            tween.Kill();
    }

    static T Start<T>(T tween, EngineObject? target) where T : Tween
    {
        tween.SetTarget(target);
        TweenRunner.Add(tween);
        return tween;
    }

    static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
