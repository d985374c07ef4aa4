using System.Numerics;
using Microsoft.ClearScript;
using Microsoft.ClearScript.JavaScript;
using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// Argument readers for generated wrappers. Each <c>TryX</c> checks that argument
/// <c>i</c> is of a kind the parameter accepts and converts it; the plain forms convert without a
/// check, for members with a single signature (a missing argument reads as undefined).
/// </summary>
public static class ScriptArgs
{
    /// <summary>True when argument <paramref name="i"/> is null, undefined or not passed.</summary>
    public static bool IsNullish(in V8FastArgs args, int i) => i >= args.Count || args.IsNull(i) || args.IsUndefined(i);

    /// <summary>Text: a string, null or undefined.</summary>
    public static bool TryText(in V8FastArgs args, int i, out string? value)
    {
        if (IsNullish(in args, i))
        {
            value = null;
            return true;
        }

        return args.TryGet(i, out value);
    }

    /// <summary>Text without a check: strings as they are, null and undefined as null, other values as their text.</summary>
    public static string? Text(in V8FastArgs args, int i)
    {
        if (IsNullish(in args, i))
        {
            return null;
        }

        if (args.TryGet(i, out string? text))
        {
            return text;
        }

        args.TryGet(i, out object? other);
        return Convert.ToString(ScriptValues.Untyped(other), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A 32-bit integer or float parameter: the argument must be a number (not a big integer).</summary>
    public static bool TryNumber(in V8FastArgs args, int i, out double value)
    {
        value = 0;
        if (i >= args.Count || !args.TryGet(i, out value))
        {
            return false;
        }

        // A big integer reads as a number too, and only the boxed argument tells them apart; a
        // fraction cannot be a big integer, so only a whole value pays for that look.
        return value != Math.Truncate(value) || (args.TryGet(i, out object? raw) && raw is not BigInteger);
    }

    /// <summary>A number without a check; anything that is not a number reads as 0.</summary>
    public static double Number(in V8FastArgs args, int i)
    {
        if (i < args.Count && args.TryGet(i, out double value) && !double.IsNaN(value))
        {
            return value;
        }

        return 0;
    }

    /// <summary>A boolean parameter: the argument must be true or false.</summary>
    public static bool TryBoolean(in V8FastArgs args, int i, out bool value)
    {
        value = false;
        return i < args.Count && args.TryGet(i, out value);
    }

    /// <summary>A boolean without a check: the argument's truthiness.</summary>
    public static bool Boolean(in V8FastArgs args, int i) => i < args.Count && args.IsTruthy(i);

    /// <summary>A 64-bit parameter: a big integer or a number.</summary>
    public static bool TryInt64(in V8FastArgs args, int i, out long value)
    {
        value = 0;
        return i < args.Count && args.TryGet(i, out value);
    }

    /// <summary>A 64-bit value without a check; anything else reads as 0.</summary>
    public static long Int64(in V8FastArgs args, int i)
    {
        TryInt64(in args, i, out var value);
        return value;
    }

    /// <summary>An untyped parameter accepts any kind.</summary>
    public static bool TryAny(in V8FastArgs args, int i, out object? value)
    {
        value = Any(in args, i);
        return true;
    }

    /// <summary>The shell form of any argument, see <see cref="ScriptValues.Untyped"/>.</summary>
    public static object? Any(in V8FastArgs args, int i)
    {
        if (IsNullish(in args, i))
        {
            return null;
        }

        args.TryGet(i, out object? raw);
        return ScriptValues.Untyped(raw);
    }

    /// <summary>A shell class parameter: a native object of <typeparamref name="T"/> or derived, null or undefined.</summary>
    public static bool TryNative<T>(in V8FastArgs args, int i, out T? value)
        where T : class
    {
        value = null;
        if (IsNullish(in args, i))
        {
            return true;
        }

        if (!args.TryGet(i, out object? raw))
        {
            return false;
        }

        value = raw switch
        {
            NativeObject handle => handle.Target as T,
            TypeObject typeObject => typeObject.Type as T,
            _ => null,
        };
        return value is not null;
    }

    /// <summary>A shell class argument without a check; one of another kind reads as null.</summary>
    public static T? Native<T>(in V8FastArgs args, int i)
        where T : class
    {
        TryNative(in args, i, out T? value);
        return value;
    }

    /// <summary>A shell value type parameter: a native object holding a <typeparamref name="T"/>.</summary>
    public static bool TryValue<T>(in V8FastArgs args, int i, out T value)
        where T : struct
    {
        value = default;
        if (i < args.Count && args.TryGet(i, out object? raw) && raw is NativeObject { Target: T held })
        {
            value = held;
            return true;
        }

        return false;
    }

    /// <summary>A shell value type without a check; anything else reads as the default value.</summary>
    public static T Value<T>(in V8FastArgs args, int i)
        where T : struct
    {
        TryValue(in args, i, out T value);
        return value;
    }

    /// <summary>An optional value type parameter: a native object holding a <typeparamref name="T"/>, null or undefined.</summary>
    public static bool TryNullable<T>(in V8FastArgs args, int i, out T? value)
        where T : struct
    {
        value = null;
        if (IsNullish(in args, i))
        {
            return true;
        }

        var ok = TryValue(in args, i, out T held);
        value = ok ? held : null;
        return ok;
    }

    /// <summary>An optional value type without a check; anything else reads as null.</summary>
    public static T? Nullable<T>(in V8FastArgs args, int i)
        where T : struct
    {
        TryNullable(in args, i, out T? value);
        return value;
    }

    /// <summary>An enumeration parameter: a number.</summary>
    public static bool TryEnum<T>(in V8FastArgs args, int i, out T value)
        where T : struct, System.Enum
    {
        var ok = TryNumber(in args, i, out var number);
        value = EnumOf<T>((long)number);
        return ok;
    }

    /// <summary>An enumeration value without a check.</summary>
    public static T Enum<T>(in V8FastArgs args, int i)
        where T : struct, System.Enum =>
        EnumOf<T>((long)Number(in args, i));

    // The enumeration value with the number's low bits, as Enum.ToObject makes it, without boxing it.
    private static T EnumOf<T>(long number)
        where T : struct, System.Enum => System.Runtime.CompilerServices.Unsafe.SizeOf<T>() switch
        {
            1 => System.Runtime.CompilerServices.Unsafe.BitCast<byte, T>((byte)number),
            2 => System.Runtime.CompilerServices.Unsafe.BitCast<short, T>((short)number),
            4 => System.Runtime.CompilerServices.Unsafe.BitCast<int, T>((int)number),
            _ => System.Runtime.CompilerServices.Unsafe.BitCast<long, T>(number),
        };

    /// <summary>
    /// A callback parameter: a script function (converted to a callback of the registered shape),
    /// a native object holding a callback of this shape, null or undefined.
    /// </summary>
    public static bool TryCallback<T>(ScriptEnvironment env, in V8FastArgs args, int i, out T? value)
        where T : Delegate
    {
        value = null;
        if (IsNullish(in args, i))
        {
            return true;
        }

        if (!args.TryGet(i, out object? raw))
        {
            return false;
        }

        switch (raw)
        {
            case ScriptObject function when function is IJavaScriptObject { Kind: JavaScriptObjectKind.Function }:
                value = (T)env.ToCallback(typeof(T), function);
                return true;
            case NativeObject { Target: T callback }:
                value = callback;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A callback without a check; an argument of another kind reads as null.</summary>
    public static T? Callback<T>(ScriptEnvironment env, in V8FastArgs args, int i)
        where T : Delegate
    {
        TryCallback(env, in args, i, out T? value);
        return value;
    }

    /// <summary>A byte buffer parameter: an ArrayBuffer or a view of one, null or undefined.</summary>
    public static bool TryBuffer(in V8FastArgs args, int i, out ScriptByteBuffer? value)
    {
        value = null;
        if (IsNullish(in args, i))
        {
            return true;
        }

        if (!args.TryGet(i, out object? raw))
        {
            return false;
        }

        value = raw switch
        {
            IArrayBuffer buffer => new ScriptByteBuffer(buffer.GetBytes()),
            IArrayBufferView view => new ScriptByteBuffer(view.GetBytes()),
            NativeObject { Target: ScriptByteBuffer held } => held,
            _ => null,
        };
        return value is not null;
    }

    /// <summary>A byte buffer without a check; an argument of another kind reads as null.</summary>
    public static ScriptByteBuffer? Buffer(in V8FastArgs args, int i)
    {
        TryBuffer(in args, i, out var value);
        return value;
    }

    /// <summary>
    /// A byte array parameter: a shell byte array, an ArrayBuffer or a view of one (a
    /// <c>Uint8Array</c>, whose bytes the member gets as a copy that is written back into it when
    /// the member returns), null or undefined.
    /// </summary>
    public static bool TryBytes(in V8FastArgs args, int i, out byte[]? value)
    {
        value = null;
        if (IsNullish(in args, i))
        {
            return true;
        }

        return args.TryGet(i, out object? raw) && ScriptValues.TryBytes(raw, out value);
    }

    /// <summary>A byte array without a check; an argument of another kind reads as null.</summary>
    public static byte[]? Bytes(in V8FastArgs args, int i)
    {
        TryBytes(in args, i, out var value);
        return value;
    }

    /// <summary>
    /// A string map parameter (<typeparamref name="T"/> is the shell's string-to-string map or
    /// one of its interfaces): a shell map, a plain script object whose members are all strings
    /// (the member gets a new map of them), null or undefined.
    /// </summary>
    public static bool TryStringMap<T>(ScriptEnvironment env, in V8FastArgs args, int i, out T? value)
        where T : class
    {
        value = null;
        if (IsNullish(in args, i))
        {
            return true;
        }

        return args.TryGet(i, out object? raw) && ScriptValues.TryStringMap(env, raw, out value);
    }

    /// <summary>A string map without a check; an argument of another kind reads as null.</summary>
    public static T? StringMap<T>(ScriptEnvironment env, in V8FastArgs args, int i)
        where T : class
    {
        TryStringMap(env, in args, i, out T? value);
        return value;
    }

    /// <summary>A date parameter: a script Date.</summary>
    public static bool TryDate(in V8FastArgs args, int i, out DateTime value)
    {
        value = default;
        return i < args.Count && args.TryGet(i, out value);
    }

    /// <summary>A date without a check; anything else reads as the default date.</summary>
    public static DateTime Date(in V8FastArgs args, int i)
    {
        TryDate(in args, i, out var value);
        return value;
    }

    /// <summary>A variadic text list: every argument from <paramref name="start"/> on must be text; none may be passed.</summary>
    public static bool TryTextList(in V8FastArgs args, int start, out string?[] value)
    {
        var count = Math.Max(0, args.Count - start);
        value = new string?[count];
        for (var k = 0; k < count; k++)
        {
            if (!TryText(in args, start + k, out value[k]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A variadic text list without checks.</summary>
    public static string?[] TextList(in V8FastArgs args, int start)
    {
        var count = Math.Max(0, args.Count - start);
        var value = new string?[count];
        for (var k = 0; k < count; k++)
        {
            value[k] = Text(in args, start + k);
        }

        return value;
    }

    /// <summary>A by-reference parameter: a script object serving as a box with a <c>value</c> member.</summary>
    public static bool TryBox(in V8FastArgs args, int i, out ScriptObject? box)
    {
        box = null;
        return i < args.Count && args.TryGet(i, out object? raw)
            && (box = raw as ScriptObject) is IJavaScriptObject { Kind: not JavaScriptObjectKind.Function };
    }

    /// <summary>A box without a check; an argument that is not a script object gives null (the parameter then starts at its default and its new value is dropped).</summary>
    public static ScriptObject? Box(in V8FastArgs args, int i)
    {
        TryBox(in args, i, out var box);
        return box;
    }

    /// <summary>The current value of a box converted to <typeparamref name="T"/>.</summary>
    public static T? ReadBox<T>(ScriptEnvironment env, ScriptObject? box) =>
        box is null ? default : ScriptValues.FromScript<T>(env, box.GetProperty(BoxMember));

    /// <summary>Stores a parameter's new value in its box.</summary>
    public static void WriteBox(ScriptEnvironment env, ScriptObject? box, object? value) =>
        box?.SetProperty(BoxMember, env.ToScript(value));

    /// <summary>The member of a by-reference box that holds its value.</summary>
    public const string BoxMember = "value";
}
