using Microsoft.ClearScript;

namespace Vesta.Scripting;

/// <summary>
/// A script function held by the shell. Arguments are handed over as the registry hands results
/// (shell objects as native handles). When the shell lets go of it, the next tick releases the
/// script side.
/// </summary>
public sealed class ScriptFunction
{
    private readonly int heldAs;

    internal ScriptFunction(ScriptEnvironment env, ScriptObject function)
    {
        Environment = env;
        Function = function;
        heldAs = env.Hold(function);
    }

    ~ScriptFunction()
    {
        Environment.Release(heldAs);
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
