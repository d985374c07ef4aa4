namespace Vesta.Scripting;

/// <summary>
/// A module file that could not be compiled, raised in the requiring script. Its message is the
/// compile error's first line, so a script that catches it reads the file, line and column.
/// </summary>
internal sealed class ModuleLoadException : Exception
{
    public ModuleLoadException(ScriptError error)
        : base(error.FirstLine)
    {
        // Not the inner exception: the script engine reports an exception chain by its innermost message.
        Error = error;
    }

    /// <summary>The compile error, with its place in the module file.</summary>
    public ScriptError Error { get; }

    /// <summary>The module load failure somewhere in <paramref name="exception"/>'s chain, if one caused it.</summary>
    public static ModuleLoadException? In(Exception? exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e is ModuleLoadException load)
            {
                return load;
            }
        }

        return null;
    }
}
