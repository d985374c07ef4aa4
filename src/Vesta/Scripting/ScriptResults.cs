using System.Numerics;
using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// Result writers for generated wrappers: text to strings, 32-bit numbers to numbers, 64-bit
/// integers to big integers, objects to native handles (null for null).
/// </summary>
public static class ScriptResults
{
    /// <summary>Text, or null.</summary>
    public static void Set(ScriptEnvironment env, in V8FastResult result, string? value)
    {
        if (value is null)
        {
            result.SetNull();
        }
        else
        {
            result.Set(value);
        }
    }

    /// <summary>A 32-bit integer as a number.</summary>
    public static void Set(ScriptEnvironment env, in V8FastResult result, int value) => result.Set(value);

    /// <summary>An unsigned 32-bit integer as a number.</summary>
    public static void Set(ScriptEnvironment env, in V8FastResult result, uint value) => result.Set(value);

    /// <summary>A float as a number.</summary>
    public static void Set(ScriptEnvironment env, in V8FastResult result, float value) => result.Set(value);

    /// <summary>A double as a number.</summary>
    public static void Set(ScriptEnvironment env, in V8FastResult result, double value) => result.Set(value);

    /// <summary>A boolean.</summary>
    public static void Set(ScriptEnvironment env, in V8FastResult result, bool value) => result.Set(value);

    /// <summary>A 64-bit integer as a big integer.</summary>
    public static void Set(ScriptEnvironment env, in V8FastResult result, long value) => result.Set(new BigInteger(value));

    /// <summary>An unsigned 64-bit integer as a big integer.</summary>
    public static void Set(ScriptEnvironment env, in V8FastResult result, ulong value) => result.Set(new BigInteger(value));

    /// <summary>A date as a script Date.</summary>
    public static void Set(ScriptEnvironment env, in V8FastResult result, DateTime value) => result.Set(value);

    /// <summary>Any other value, by its runtime type: see <see cref="ScriptEnvironment.ToScript"/>.</summary>
    public static void Set(ScriptEnvironment env, in V8FastResult result, object? value)
    {
        if (value is Enum e)
        {
            result.Set(ScriptEnvironment.NumberOf(e));
            return;
        }

        switch (env.ToScript(value))
        {
            case null:
                result.SetNull();
                break;
            case string text:
                result.Set(text);
                break;
            case bool flag:
                result.Set(flag);
                break;
            case int number:
                result.Set(number);
                break;
            case double number:
                result.Set(number);
                break;
            case float number:
                result.Set(number);
                break;
            case BigInteger big:
                result.Set(big);
                break;
            case DateTime date:
                result.Set(date);
                break;
            case var other:
                result.Set(other);
                break;
        }
    }
}
