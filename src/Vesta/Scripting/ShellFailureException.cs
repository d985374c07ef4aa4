namespace Vesta.Scripting;

/// <summary>
/// How a failure of a called shell member reaches the script: <see cref="Prefix"/>, the failure's
/// message, ",stack:" and its stack trace.
/// </summary>
public sealed class ShellFailureException : Exception
{
    /// <summary>Marks a script error as raised by the shell rather than by script code.</summary>
    public const string Prefix = "shell failure: ";

    /// <summary>Wraps the member's failure.</summary>
    public ShellFailureException(Exception failure)
        : base(Prefix + failure.Message + ",stack:" + failure.StackTrace)
    {
        // Not the inner exception: the script engine reports an exception chain by its innermost message.
        Failure = failure;
    }

    /// <summary>The failure the called member raised.</summary>
    public Exception Failure { get; }
}
