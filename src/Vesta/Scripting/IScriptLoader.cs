namespace Vesta.Scripting;

/// <summary>
/// Reads module files for the script environment. Called synchronously on the main thread
/// whenever the environment or a script's module system needs a file.
/// </summary>
public interface IScriptLoader
{
    /// <summary>True when the module file exists; never fails.</summary>
    bool FileExists(string fileName);

    /// <summary>Returns the file's text and, in <paramref name="debugpath"/>, the name scripts see in stack traces and the debugger.</summary>
    string ReadFile(string filepath, out string debugpath);
}
