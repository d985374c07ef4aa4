namespace Vesta;

/// <summary>Yield this to resume a task after the given unscaled seconds, counted from the yield.</summary>
public sealed class WaitSeconds
{
    /// <summary>Waits the given number of unscaled seconds; zero or less resumes in the next frame.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>The length of the wait in seconds.</summary>
    public float Seconds { get; }
}
