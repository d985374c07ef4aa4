using Microsoft.ClearScript;

namespace Vesta.Scripting;

/// <summary>
/// A script function held by the shell. Arguments are handed over as the registry hands results
/// (shell objects as native handles). When the shell lets go of it, the binding's own finalization
/// releases the script side; handing the function to the main thread from a finalizer of ours
/// would race with that finalization, which frees the native handle the release goes through.
/// </summary>
public sealed class ScriptFunction
{
    internal ScriptFunction(ScriptEnvironment env, ScriptObject function)
    {
        Environment = env;
        Function = function;
    }

    /// <summary>The environment the function lives in.</summary>
    public ScriptEnvironment Environment { get; }

    /// <summary>The script function itself.</summary>
    public ScriptObject Function { get; }

    /// <summary>Calls the function with no arguments and returns its raw result.</summary>
    public object? Invoke() => Environment.Call(Function, []);

    /// <summary>Calls the function with the given arguments and returns its raw result.</summary>
    public object? Invoke(params object?[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            args[i] = Environment.ToScript(args[i]);
        }

        return Environment.Call(Function, args);
    }
}
