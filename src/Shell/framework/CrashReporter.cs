namespace BrackenFold;

/// <summary>Holds the crash reporter that <see cref="Main"/> starts; the app sets it before the first scene.</summary>
public static class CrashReporter
{
    private static ICrashReporter? s_current;

    /// <summary>The reporter in use; reading it before the app set one fails, because a boot without crash reports must not pass unnoticed.</summary>
    public static ICrashReporter Current
    {
        get => s_current ?? throw new InvalidOperationException("No crash reporter was set; the app sets CrashReporter.Current before the first scene.");
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Forgets the reporter in use.</summary>
    internal static void ResetForTests()
    {
        s_current = null;
    }
}
