namespace NetClient.Tests;

/// <summary>A clock that moves only when a test moves it, in milliseconds.</summary>
internal sealed class ManualClock
{
    private long now = 1_000_000;

    public long Now => Volatile.Read(ref now);

    public Func<long> Read => () => Volatile.Read(ref now);

    public void Set(long value) => Volatile.Write(ref now, value);

    public void Advance(long milliseconds) => Interlocked.Add(ref now, milliseconds);
}
