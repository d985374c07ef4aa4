namespace Vesta.Tweening;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Quadratic, speeding up.</summary>
    InQuad,

    /// <summary>Quadratic, slowing down.</summary>
    OutQuad,

    /// <summary>Quadratic, speeding up then slowing down.</summary>
    InOutQuad,

    /// <summary>Cubic, speeding up.</summary>
    InCubic,

    /// <summary>Cubic, slowing down.</summary>
    OutCubic,

    /// <summary>Cubic, speeding up then slowing down.</summary>
    InOutCubic,

    /// <summary>Pulls back below the start before going.</summary>
    InBack,

    /// <summary>Overshoots the end, then settles.</summary>
    OutBack,

    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,

    /// <summary>Winds up with growing oscillation.</summary>
    InElastic,

    /// <summary>Springs past the end and oscillates into it.</summary>
    OutElastic,

    /// <summary>Oscillates at both ends.</summary>
    InOutElastic,

    /// <summary>Bounces at the start.</summary>
    InBounce,

    /// <summary>Bounces into the end like a dropped ball.</summary>
    OutBounce,

    /// <summary>Bounces at both ends.</summary>
    InOutBounce,
}
