namespace BrackenFold;

/// <summary>The crash-reporting service the entry component starts before anything else.</summary>
public interface ICrashReporter
{
    /// <summary>Starts the reporter for the app with this identifier.</summary>
    void Initialise(string appId);

    /// <summary>From now on, reports exceptions that nothing caught.</summary>
    void EnableUnhandledExceptionHandler();
}
