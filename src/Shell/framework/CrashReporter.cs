namespace BrackenFold;

/// <summary>Holds the crash reporter that <see cref="Main"/> starts; the app may replace it before the first scene.</summary>
public static class CrashReporter
{
    /// <summary>The reporter in use; a logging stand-in until a real one is set.</summary>
    public static ICrashReporter Current { get; set; } = new LoggingCrashReporter();
}
