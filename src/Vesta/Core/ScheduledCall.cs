namespace Vesta;

/// <summary>One repeating invocation of a behaviour's method.</summary>
internal sealed class ScheduledCall
{
    internal required Behaviour Owner;
    internal required string MethodName;
    internal required Action Call;
    internal double NextTime;
    internal float Period;
    internal bool Cancelled;
}
