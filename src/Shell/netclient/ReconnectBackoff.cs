namespace Corvane.NetClient;

/// <summary>How long an automatic reconnect waits: exponential back-off with jitter.</summary>
internal static class ReconnectBackoff
{
    /// <summary>
    /// The wait before the attempt that follows <paramref name="failures"/> failed ones: <paramref name="first"/>
    /// milliseconds doubled per failure and capped at <paramref name="max"/>, then drawn at random from
    /// its upper half, so that many clients that lost one server do not all come back at once.
    /// </summary>
    public static int Delay(int failures, int first, int max)
    {
        double grown = first * Math.Pow(2, Math.Min(failures, 30));
        int ceiling = (int)Math.Min(grown, Math.Max(first, max));
        return Random.Shared.Next(ceiling / 2, ceiling + 1);
    }
}
