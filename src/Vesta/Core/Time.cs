namespace Vesta;

/// <summary>The frame clock as the loop last read it (main thread).</summary>
public static class Time
{
    /// <summary>Seconds between the start of the previous frame and the start of this one, unscaled.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the engine started, at the start of this frame.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>The number of the current frame: 1 in the first frame, 0 before any frame ran.</summary>
    public static long FrameCount { get; internal set; }

    internal static void Reset()
    {
        UnscaledDeltaTime = 0f;
        UnscaledTime = 0d;
        FrameCount = 0;
    }
}
