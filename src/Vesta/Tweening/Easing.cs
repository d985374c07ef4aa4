/*
 * Turns linear progress into eased progress through pure, stateless functions. Evaluate settles
 * both ends itself and passes only values strictly between 0 and 1 to Curve, which picks the
 * formula. The three bounce cases share OutBounce, mirrored or halved as needed.
 */
namespace Vesta.Tweening;

/// <summary>The easing curves: progress 0..1 in, eased progress out; 0 and 1 map exactly to 0 and 1.</summary>
public static class Easing
{
    const double BackPull = 1.70158;
    const double BackPullInOut = BackPull * 1.525;
    /// <summary>
    /// Multiplies the sine's argument, in radians: with t * 10 inside, one oscillation spans 0.3 of
    /// the progress.
    /// </summary>
    const double ElasticPeriod = 2 * Math.PI / 3;
    const double ElasticPeriodInOut = 2 * Math.PI / 4.5;

    /// <summary>The eased progress at <paramref name="t"/> (clamped to 0..1); back and elastic curves leave 0..1 in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The negated test also sends NaN to 0.
        if (!(t > 0f))
            return 0f;
        // Needed for an exact end: the OutElastic formula gives about 1.0005 at 1.
        if (t >= 1f)
            return 1f;
        return (float)Curve(ease, t);
    }

    /// <summary>
    /// An undefined ease throws here, so only for progress strictly between 0 and 1.
    /// </summary>
    static double Curve(Ease ease, double t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1 - Math.Pow(1 - t, 3),
        Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
        Ease.InBack => (BackPull + 1) * t * t * t - BackPull * t * t,
        Ease.OutBack => 1 + (BackPull + 1) * Math.Pow(t - 1, 3) + BackPull * Math.Pow(t - 1, 2),
        Ease.InOutBack => t < 0.5
            ? Math.Pow(2 * t, 2) * ((BackPullInOut + 1) * 2 * t - BackPullInOut) / 2
            : (Math.Pow(2 * t - 2, 2) * ((BackPullInOut + 1) * (t * 2 - 2) + BackPullInOut) + 2) / 2,
        Ease.InElastic => -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * ElasticPeriod),
        Ease.OutElastic => Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * ElasticPeriod) + 1,
        Ease.InOutElastic => t < 0.5
            ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * ElasticPeriodInOut)) / 2
            : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * ElasticPeriodInOut) / 2 + 1,
        Ease.InBounce => 1 - OutBounce(1 - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
    };

    /// <summary>
    /// Four parabolic arcs that meet at height 1, since n equals d * d.
    /// </summary>
    static double OutBounce(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d)
            return n * t * t;
        // The assignment runs first, so both factors use the shifted t: 0.5 becomes about -0.045
        // and yields 0.765625.
        if (t < 2 / d)
            return n * (t -= 1.5 / d) * t + 0.75;
        if (t < 2.5 / d)
            return n * (t -= 2.25 / d) * t + 0.9375;
        return n * (t -= 2.625 / d) * t + 0.984375;
    }
}
