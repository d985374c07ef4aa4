namespace BrackenFold;

/// <summary>A receiver of the timer manager's periodic calls.</summary>
public interface ITimerBehaviour
{
    /// <summary>Called once per timer pass while the receiver's record is active.</summary>
    void TimerUpdate();
}
