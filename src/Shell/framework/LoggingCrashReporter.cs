using Vesta;

namespace BrackenFold;

/// <summary>A stand-in reporter that only logs that it was asked to start; it reports nothing.</summary>
public sealed class LoggingCrashReporter : ICrashReporter
{
    /// <summary>Logs the start; the identifier itself stays out of the log.</summary>
    public void Initialise(string appId)
    {
        Log.Info("crash reporter: initialised (stand-in, reports nothing)");
    }

    /// <summary>Logs that the handler would now be enabled.</summary>
    public void EnableUnhandledExceptionHandler()
    {
        Log.Info("crash reporter: unhandled-exception handler enabled (stand-in)");
    }
}
