namespace Vesta;

/// <summary>
/// Folds a burst of identical log lines (the same callback failing every frame) for a log sink
/// that writes lines one after another: the first line of a burst is written, the identical lines
/// that follow it within <see cref="BurstGap"/> of each other are only counted, and when the burst
/// ends its count is written as "(repeated N times)", N counting every line of the burst. A line
/// that differs is never folded. A burst that goes on past <see cref="LongestBurst"/> ends there
/// and the next repeat starts a new one, so a failure that never stops still shows now and then.
/// Not thread-safe: the sink calls it under its own lock.
/// </summary>
public sealed class RepeatedLines
{
    /// <summary>The longest pause between two lines of one burst.</summary>
    public static readonly TimeSpan BurstGap = TimeSpan.FromSeconds(1);

    /// <summary>The longest a burst runs before its count is written.</summary>
    public static readonly TimeSpan LongestBurst = TimeSpan.FromSeconds(10);

    private (string Message, string StackTrace, LogType Type)? last;
    private DateTime lastAt;
    private DateTime burstStart;
    private int count;

    /// <summary>The line that stands for a burst of <paramref name="times"/> identical lines.</summary>
    public static string Summary(int times) => $"(repeated {times} times)";

    /// <summary>True when two lines are the same line: same text, same stack trace, same type.</summary>
    public static bool AreSame(string message, string stackTrace, LogType type, string otherMessage, string otherStackTrace, LogType otherType) =>
        type == otherType && message == otherMessage && stackTrace == otherStackTrace;

    /// <summary>
    /// Takes a line logged at <paramref name="now"/>. True when it repeats the line before within the
    /// burst: the sink writes nothing. False when the sink writes it; <paramref name="endedBurst"/>
    /// is then the count of the burst it ends (write its summary first, with
    /// <paramref name="endedType"/>), or 0.
    /// </summary>
    public bool Fold(string message, string stackTrace, LogType type, DateTime now, out int endedBurst, out LogType endedType)
    {
        endedType = last?.Type ?? type;
        if (last is var (lastMessage, lastStack, lastType)
            && AreSame(message, stackTrace, type, lastMessage, lastStack, lastType)
            && now - lastAt <= BurstGap
            && (count == 0 || now - burstStart <= LongestBurst))
        {
            if (count == 0)
            {
                count = 1;
                burstStart = lastAt;
            }
            count++;
            lastAt = now;
            endedBurst = 0;
            return true;
        }

        endedBurst = count;
        count = 0;
        last = (message, stackTrace, type);
        lastAt = now;
        return false;
    }

    /// <summary>
    /// The count of a burst that has ended by <paramref name="now"/> (no repeat for longer than
    /// <see cref="BurstGap"/>), or every pending count when <paramref name="closing"/>; 0 when none.
    /// <paramref name="at"/> and <paramref name="type"/> are the burst's last line's time and type.
    /// </summary>
    public int TakeEnded(DateTime now, bool closing, out DateTime at, out LogType type)
    {
        at = lastAt;
        type = last?.Type ?? LogType.Log;
        if (count == 0 || (!closing && now - lastAt <= BurstGap))
        {
            return 0;
        }
        int ended = count;
        count = 0;
        return ended;
    }
}
