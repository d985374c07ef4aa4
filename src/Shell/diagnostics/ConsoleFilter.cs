using Vesta;

namespace BrackenFold;

/// <summary>
/// Which of the console's lines the list shows: by level (information with the debug lines,
/// warnings, errors with assertions and exceptions), by a search text in the message, and without
/// repeats when collapsing.
/// </summary>
internal readonly record struct ConsoleFilter(bool Info, bool Warnings, bool Errors, string Search, bool Collapse)
{
    /// <summary>Every line shows.</summary>
    public static readonly ConsoleFilter All = new(true, true, true, "", false);

    /// <summary>True when a line of this type and message passes the level and search filters.</summary>
    public bool Passes(LogType type, string message) =>
        (type switch
        {
            LogType.Log or LogType.Debug => Info,
            LogType.Warning => Warnings,
            _ => Errors,
        })
        && (Search.Length == 0 || message.Contains(Search, StringComparison.OrdinalIgnoreCase));
}
