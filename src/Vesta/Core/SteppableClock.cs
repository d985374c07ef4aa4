namespace Vesta;

/// <summary>A clock that only moves when told to; tests drive time with it.</summary>
public sealed class SteppableClock : IClock
{
    /// <inheritdoc/>
    public double Now { get; private set; }

    /// <summary>Moves the clock forward by the given seconds.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock moves forward only.");
        Now += seconds;
    }
}
