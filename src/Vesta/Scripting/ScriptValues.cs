using Microsoft.ClearScript;
using Microsoft.ClearScript.JavaScript;

namespace Vesta.Scripting;

/// <summary>Converts plain values that a script returned or stored into shell types.</summary>
public static class ScriptValues
{
    /// <summary>
    /// Converts a raw script value to <typeparamref name="T"/>: null or undefined give the default,
    /// native handles give their shell object, numbers convert between numeric types, functions
    /// become callbacks of a registered shape.
    /// </summary>
    public static T? FromScript<T>(ScriptEnvironment env, object? value)
    {
        var converted = FromScript(env, value, typeof(T));
        return converted is null ? default : (T)converted;
    }

    /// <summary>The untyped form of <see cref="FromScript{T}(ScriptEnvironment, object?)"/>.</summary>
    public static object? FromScript(ScriptEnvironment env, object? value, Type type)
    {
        if (value is null || value is Undefined)
        {
            return null;
        }

        if (value is NativeObject handle)
        {
            value = handle.Target;
        }
        else if (value is TypeObject typeObject)
        {
            value = typeObject.Type;
        }

        if (type.IsInstanceOfType(value))
        {
            return value;
        }

        if (typeof(Delegate).IsAssignableFrom(type) && value is ScriptObject function)
        {
            return env.ToCallback(type, function);
        }

        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum && value is IConvertible)
        {
            return Enum.ToObject(target, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }

        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
        {
            return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }

        throw new InvalidCastException($"a script value of type {value.GetType().Name} cannot become {type.Name}");
    }

    /// <summary>
    /// The shell form of a value for an untyped parameter: native handles give their object, whole
    /// numbers in 32-bit range become int (the shell's boxed counts), undefined becomes null.
    /// </summary>
    public static object? Untyped(object? value) => value switch
    {
        null or Undefined => null,
        NativeObject handle => handle.Target,
        TypeObject typeObject => typeObject.Type,
        double d when d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        _ => value,
    };

    /// <summary>
    /// A shell byte array as it is, or a copy of the bytes of an ArrayBuffer or a view of one, which
    /// is written back into the script's buffer when the member call returns.
    /// </summary>
    internal static bool TryBytes(object? raw, out byte[]? value)
    {
        switch (raw)
        {
            case NativeObject { Target: byte[] bytes }:
                value = bytes;
                return true;
            case IArrayBuffer buffer:
                value = buffer.GetBytes();
                LentBytes.Lend(buffer, value);
                return true;
            case IArrayBufferView view:
                value = view.GetBytes();
                LentBytes.Lend(view, value);
                return true;
            default:
                value = null;
                return false;
        }
    }

    /// <summary>A shell string map of type <typeparamref name="T"/> as it is, or a new map of a plain script object's members when all are strings.</summary>
    internal static bool TryStringMap<T>(ScriptEnvironment env, object? raw, out T? value)
        where T : class
    {
        value = raw switch
        {
            NativeObject handle => handle.Target as T,
            ScriptObject script when script is IJavaScriptObject { Kind: JavaScriptObjectKind.Unknown } => env.ToStringMap(script) as T,
            _ => null,
        };
        return value is not null;
    }
}
