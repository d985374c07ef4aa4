namespace Vesta.Scripting;

/// <summary>
/// Factories that turn a script function into a callback of a common shape, for
/// <see cref="ScriptEnvironment.RegisterCallbackShape{TDelegate}"/>.
/// </summary>
public static class ScriptCallbacks
{
    /// <summary>An action taking nothing.</summary>
    public static Func<ScriptFunction, Action> Action() => f => () => f.Invoke();

    /// <summary>An action taking one argument.</summary>
    public static Func<ScriptFunction, Action<T>> Action<T>() => f => a => f.Invoke(a);

    /// <summary>An action taking two arguments.</summary>
    public static Func<ScriptFunction, Action<T1, T2>> Action<T1, T2>() => f => (a, b) => f.Invoke(a, b);

    /// <summary>An action taking three arguments.</summary>
    public static Func<ScriptFunction, Action<T1, T2, T3>> Action<T1, T2, T3>() => f => (a, b, c) => f.Invoke(a, b, c);

    /// <summary>A function taking nothing and returning a value.</summary>
    public static Func<ScriptFunction, Func<TResult>> Func<TResult>() =>
        f => () => ScriptValues.FromScript<TResult>(f.Environment, f.Invoke())!;

    /// <summary>A function taking one argument and returning a value.</summary>
    public static Func<ScriptFunction, Func<T, TResult>> Func<T, TResult>() =>
        f => a => ScriptValues.FromScript<TResult>(f.Environment, f.Invoke(a))!;
}
