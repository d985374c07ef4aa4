namespace Vesta.Scripting;

/// <summary>A failure raised by script code: the script engine's error text and the script's stack.</summary>
public sealed class ScriptError : Exception
{
    /// <summary>Makes a failure from the script's error text (such as "Error: boom") and its stack lines.</summary>
    public ScriptError(string errorText, string scriptStack, Exception? inner = null)
        : base(string.IsNullOrEmpty(scriptStack) ? errorText : scriptStack, inner)
    {
        ErrorText = errorText;
        ScriptStack = scriptStack;
    }

    /// <summary>The script's error text, for example "TypeError: x is not a function".</summary>
    public string ErrorText { get; }

    /// <summary>The error text followed by the script's stack frames, each naming its source file.</summary>
    public string ScriptStack { get; }
}
