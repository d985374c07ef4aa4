namespace BrackenFold;

/// <summary>
/// The shell's crash reporter: one JSON report file per failure in a crash folder outside the data
/// folder, with the script pass phrase and IV masked (the engine's <see cref="Vesta.Crash.CrashReporter"/>).
/// </summary>
public sealed class FileCrashReporter : ICrashReporter, IDisposable
{
    /// <summary>A reporter writing into <paramref name="crashFolder"/> that masks the deployment's secret values.</summary>
    public FileCrashReporter(string crashFolder, IEnumerable<string> secrets)
    {
        Reporter = new Vesta.Crash.CrashReporter(crashFolder, Define.Version, secrets);
    }

    /// <summary>The engine's reporter that writes the files.</summary>
    public Vesta.Crash.CrashReporter Reporter { get; }

    /// <inheritdoc/>
    public void Initialise(string appId)
    {
        Reporter.Initialise(appId);
    }

    /// <inheritdoc/>
    public void EnableUnhandledExceptionHandler()
    {
        Reporter.EnableUnhandledExceptionHandler();
    }

    /// <summary>Stops reporting.</summary>
    public void Dispose()
    {
        Reporter.Dispose();
    }
}
