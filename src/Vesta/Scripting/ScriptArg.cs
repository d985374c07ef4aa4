using Microsoft.ClearScript;
using Microsoft.ClearScript.JavaScript;
using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// Converters for the single value a generated setter receives. Setters do not check kinds: a value
/// of the wrong kind converts to null, 0 or the default, as a missing argument would.
/// </summary>
public static class ScriptArg
{
    /// <summary>Text: strings as they are, null and undefined as null, other values as their text.</summary>
    public static string? Text(in V8FastArg value)
    {
        if (value.IsNull || value.IsUndefined)
        {
            return null;
        }

        if (value.TryGet(out string? text))
        {
            return text;
        }

        value.TryGet(out object? other);
        return Convert.ToString(ScriptValues.Untyped(other), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A number; anything else reads as 0.</summary>
    public static double Number(in V8FastArg value) => value.TryGet(out double number) && !double.IsNaN(number) ? number : 0;

    /// <summary>The value's truthiness.</summary>
    public static bool Boolean(in V8FastArg value) => value.IsTruthy;

    /// <summary>A big integer or number as a 64-bit integer; anything else reads as 0.</summary>
    public static long Int64(in V8FastArg value) => value.TryGet(out long number) ? number : 0;

    /// <summary>The shell form of any value, see <see cref="ScriptValues.Untyped"/>.</summary>
    public static object? Any(in V8FastArg value)
    {
        value.TryGet(out object? raw);
        return ScriptValues.Untyped(raw);
    }

    /// <summary>A native object's shell object when it is a <typeparamref name="T"/>, else null.</summary>
    public static T? Native<T>(in V8FastArg value)
        where T : class
    {
        value.TryGet(out object? raw);
        return raw switch
        {
            NativeObject handle => handle.Target as T,
            TypeObject typeObject => typeObject.Type as T,
            _ => null,
        };
    }

    /// <summary>A native object's value when it holds a <typeparamref name="T"/>, else the default.</summary>
    public static T Value<T>(in V8FastArg value)
        where T : struct =>
        value.TryGet(out object? raw) && raw is NativeObject { Target: T held } ? held : default;

    /// <summary>A native object's value when it holds a <typeparamref name="T"/>, else null.</summary>
    public static T? Nullable<T>(in V8FastArg value)
        where T : struct =>
        value.TryGet(out object? raw) && raw is NativeObject { Target: T held } ? held : null;

    /// <summary>An enumeration value from a number.</summary>
    public static T Enum<T>(in V8FastArg value)
        where T : struct, System.Enum =>
        (T)System.Enum.ToObject(typeof(T), (long)Number(in value));

    /// <summary>A callback: a script function converted to the shape, a native callback of the shape, or null.</summary>
    public static T? Callback<T>(ScriptEnvironment env, in V8FastArg value)
        where T : Delegate
    {
        value.TryGet(out object? raw);
        return raw switch
        {
            ScriptObject function when function is IJavaScriptObject { Kind: JavaScriptObjectKind.Function } =>
                (T)env.ToCallback(typeof(T), function),
            NativeObject { Target: T callback } => callback,
            _ => null,
        };
    }

    /// <summary>An ArrayBuffer or view as a byte buffer, or null.</summary>
    public static ScriptByteBuffer? Buffer(in V8FastArg value)
    {
        value.TryGet(out object? raw);
        return raw switch
        {
            IArrayBuffer buffer => new ScriptByteBuffer(buffer.GetBytes()),
            IArrayBufferView view => new ScriptByteBuffer(view.GetBytes()),
            NativeObject { Target: ScriptByteBuffer held } => held,
            _ => null,
        };
    }

    /// <summary>A shell byte array, or a copy of the bytes of an ArrayBuffer or a view of one; anything else reads as null.</summary>
    public static byte[]? Bytes(in V8FastArg value)
    {
        value.TryGet(out object? raw);
        return ScriptValues.TryBytes(raw, out var bytes) ? bytes : null;
    }

    /// <summary>A shell string map, or a new map of a plain script object's string members; anything else reads as null.</summary>
    public static T? StringMap<T>(ScriptEnvironment env, in V8FastArg value)
        where T : class
    {
        value.TryGet(out object? raw);
        return ScriptValues.TryStringMap(env, raw, out T? map) ? map : null;
    }

    /// <summary>A script Date; anything else reads as the default date.</summary>
    public static DateTime Date(in V8FastArg value) => value.TryGet(out DateTime date) ? date : default;
}
