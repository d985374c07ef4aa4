namespace Vesta;

/// <summary>Something a resumable task can wait for; the loop polls <see cref="IsDone"/> once per frame.</summary>
public interface IWait
{
    /// <summary>True once the wait is over.</summary>
    bool IsDone { get; }
}
