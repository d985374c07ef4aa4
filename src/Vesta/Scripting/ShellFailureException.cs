namespace Vesta.Scripting;

/// <summary>
/// How a failure of a called shell member reaches the script: <see cref="Prefix"/>, the failure's
/// message, ",stack:" and <see cref="TraceNote"/>. The .NET stack trace itself goes to the log at
/// debug level, where it helps the shell's developers without burying the script's own message.
/// </summary>
public sealed class ShellFailureException : Exception
{
    /// <summary>Marks a script error as raised by the shell rather than by script code.</summary>
    public const string Prefix = "shell failure: ";

    /// <summary>What stands after ",stack:" in the script's message: where the .NET trace went.</summary>
    public const string TraceNote = "(.NET trace in the log at debug level)";

    private ShellFailureException(Exception failure)
        : base(Prefix + failure.Message + ",stack:" + TraceNote)
    {
        // Not the inner exception: the script engine reports an exception chain by its innermost message.
        Failure = failure;
    }

    /// <summary>The failure the called member raised.</summary>
    public Exception Failure { get; }

    /// <summary>Logs the failure's .NET trace at debug level and returns the exception to raise in the script.</summary>
    public static ShellFailureException Report(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        Log.Debug($"{Prefix}{failure.GetType().FullName}: {failure.Message}", Log.StackTraceOf(failure));
        return new ShellFailureException(failure);
    }
}
