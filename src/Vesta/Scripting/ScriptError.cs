namespace Vesta.Scripting;

/// <summary>
/// A failure raised by script code: the script engine's error text, the script's stack and, when
/// it arose in a module file, where. Its first line names the place and the text, for example
/// "game/tips.js:2:33: SyntaxError: Unexpected token ';'"; the stack frames follow on the next lines.
/// </summary>
public sealed class ScriptError : Exception
{
    /// <summary>Makes a failure from the script's error text (such as "Error: boom") and its stack lines, with no known place.</summary>
    public ScriptError(string errorText, string scriptStack, Exception? inner = null)
        : this(errorText, scriptStack, null, inner)
    {
    }

    /// <summary>Makes a failure that arose at <paramref name="location"/> (a module file, line and column), or at no known place when null.</summary>
    public ScriptError(string errorText, string scriptStack, ScriptLocation? location, Exception? inner = null)
        : base(Compose(errorText, scriptStack, location), inner)
    {
        ErrorText = errorText;
        ScriptStack = scriptStack;
        Location = location;
    }

    /// <summary>The script's error text, for example "TypeError: x is not a function".</summary>
    public string ErrorText { get; }

    /// <summary>The error text followed by the script's stack frames, each naming its source file.</summary>
    public string ScriptStack { get; }

    /// <summary>The module file (relative to the script folder), line and column where the error arose; null when it arose outside every module file.</summary>
    public ScriptLocation? Location { get; }

    /// <summary>The module file relative to the script folder, or null when the place is not known.</summary>
    public string? File => Location?.File;

    /// <summary>The 1-based line in <see cref="File"/>, 0 when the place is not known.</summary>
    public int Line => Location?.Line ?? 0;

    /// <summary>The 1-based column in <see cref="File"/>, 0 when the place is not known.</summary>
    public int Column => Location?.Column ?? 0;

    /// <summary>"file:line:column: " and the error text, or the error text alone when the place is not known.</summary>
    public string FirstLine => FirstLineOf(ErrorText, Location);

    private static string FirstLineOf(string errorText, ScriptLocation? location) =>
        location is null ? errorText : location + ": " + errorText;

    private static string Compose(string errorText, string scriptStack, ScriptLocation? location)
    {
        var frames = StackFrames(scriptStack);
        var first = FirstLineOf(errorText, location);
        return frames.Length == 0 ? first : first + "\n" + frames;
    }

    // The stack's own first lines repeat the error text (sometimes as the host wrapped it); only the frames are kept.
    private static string StackFrames(string scriptStack)
    {
        var lines = scriptStack.Split('\n');
        var start = Array.FindIndex(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        return start < 0 ? "" : string.Join("\n", lines[start..]);
    }
}
