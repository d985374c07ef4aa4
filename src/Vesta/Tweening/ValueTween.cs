using System.Numerics;

namespace Vesta.Tweening;

/// <summary>Tweens up to four numbers from the value read when the first round starts to an end value.</summary>
internal sealed class ValueTween : Tween
{
    readonly Func<Vector4> read;
    readonly Action<Vector4> write;
    readonly Vector4 to;
    Vector4 from;

    internal ValueTween(float duration, Func<Vector4> read, Action<Vector4> write, Vector4 to)
        : base(duration)
    {
        this.read = read;
        this.write = write;
        this.to = to;
    }

    private protected override void Begin() => from = read();

    private protected override void RenderRound(double position, double previous)
    {
        float e = Progress(position);
        // Weighted sum rather than from + (to - from) * e: it lands exactly on both ends.
        write(e == 1f ? to : e == 0f ? from : from * (1f - e) + to * e);
    }
}
