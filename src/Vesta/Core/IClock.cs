namespace Vesta;

/// <summary>The time source of the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never decreases.</summary>
    double Now { get; }
}
