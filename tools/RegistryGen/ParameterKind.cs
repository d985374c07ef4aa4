/*
 * Decides how generated code turns a script value into a C# one, and which types cannot cross at
 * all. For first asks IsUsable, then tests the type from special cases down to general ones, and
 * the first match wins. The result is source text rather than a converter: patterns with {0} and
 * {1} still to be filled, and the C# type name from CsNames already in place where one is needed.
 * The set of number types is the only shared state and is not changed after it is built.
 */
using System.Runtime.CompilerServices;

namespace BrackenFold.RegistryGen;

/// <summary>
/// How a parameter or field type crosses from scripts: which reader checks and converts it, and how
/// a setter converts a single value. Null when scripts cannot supply the type.
/// </summary>
internal sealed record ParameterKind(string TryReader, string PlainReader, string SetterReader, string? Cast)
{
    /// <summary>
    /// Types that go through the Number reader with a cast. IsUsable also consults this set to
    /// refuse their nullable forms, so adding a type here changes both answers.
    /// </summary>
    private static readonly HashSet<Type> Numbers =
        [typeof(int), typeof(uint), typeof(short), typeof(ushort), typeof(byte), typeof(sbyte), typeof(float), typeof(double)];

    /// <summary>The kind for <paramref name="type"/>, or null when the registry cannot convert it.</summary>
    public static ParameterKind? For(Type type)
    {
        // A member that reads bytes through a span takes the byte array scripts pass everywhere else.
        if (type == typeof(ReadOnlySpan<byte>))
        {
            // A span is a ref struct, which IsUsable refuses, so this swap has to come before that
            // check.
            return For(typeof(byte[]));
        }

        if (!IsUsable(type))
        {
            return null;
        }

        var cs = CsNames.Type(type);
        if (type == typeof(byte[]))
        {
            return new("TryBytes(in args, {0}, out var {1})", "ScriptArgs.Bytes(in args, {0})", "ScriptArg.Bytes(in value)", null);
        }

        if (IsStringMap(type))
        {
            // Doubled braces in an interpolated string come out single, so {0} and {1} survive as
            // placeholders, just as in the plain strings.
            return new($"TryStringMap<{cs}>(env, in args, {{0}}, out var {{1}})", $"ScriptArgs.StringMap<{cs}>(env, in args, {{0}})", $"ScriptArg.StringMap<{cs}>(env, in value)", null);
        }

        if (type == typeof(string))
        {
            return new("TryText(in args, {0}, out var {1})", "ScriptArgs.Text(in args, {0})", "ScriptArg.Text(in value)", null);
        }

        if (Numbers.Contains(type))
        {
            // The Try reader does not name the target type, so Cast hands it to the caller; the
            // other two texts already contain the cast.
            return new("TryNumber(in args, {0}, out var {1})", $"({cs})ScriptArgs.Number(in args, {{0}})", $"({cs})ScriptArg.Number(in value)", cs);
        }

        if (type == typeof(bool))
        {
            return new("TryBoolean(in args, {0}, out var {1})", "ScriptArgs.Boolean(in args, {0})", "ScriptArg.Boolean(in value)", null);
        }

        if (type == typeof(long) || type == typeof(ulong))
        {
            // These two are not in Numbers, which is also why long? passes IsUsable while int?
            // does not.
            return new("TryInt64(in args, {0}, out var {1})", $"({cs})ScriptArgs.Int64(in args, {{0}})", $"({cs})ScriptArg.Int64(in value)", cs);
        }

        if (type == typeof(object))
        {
            return new("TryAny(in args, {0}, out var {1})", "ScriptArgs.Any(in args, {0})", "ScriptArg.Any(in value)", null);
        }

        // An enum is also a value type, so this test must stay above the IsValueType one, or enums
        // would get the Value reader.
        if (type.IsEnum)
        {
            return new($"TryEnum<{cs}>(in args, {{0}}, out var {{1}})", $"ScriptArgs.Enum<{cs}>(in args, {{0}})", $"ScriptArg.Enum<{cs}>(in value)", null);
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return new($"TryCallback<{cs}>(env, in args, {{0}}, out var {{1}})", $"ScriptArgs.Callback<{cs}>(env, in args, {{0}})", $"ScriptArg.Callback<{cs}>(env, in value)", null);
        }

        if (type == typeof(Vesta.Scripting.ScriptByteBuffer))
        {
            return new("TryBuffer(in args, {0}, out var {1})", "ScriptArgs.Buffer(in args, {0})", "ScriptArg.Buffer(in value)", null);
        }

        if (type == typeof(DateTime))
        {
            return new("TryDate(in args, {0}, out var {1})", "ScriptArgs.Date(in args, {0})", "ScriptArg.Date(in value)", null);
        }

        // Nullable<T> is itself a struct, so it is picked out before the general value case. The
        // text names the inner type: DateTime? is read as Nullable of DateTime.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            var inner = CsNames.Type(underlying);
            return new($"TryNullable<{inner}>(in args, {{0}}, out var {{1}})", $"ScriptArgs.Nullable<{inner}>(in args, {{0}})", $"ScriptArg.Nullable<{inner}>(in value)", null);
        }

        if (type.IsValueType)
        {
            return new($"TryValue<{cs}>(in args, {{0}}, out var {{1}})", $"ScriptArgs.Value<{cs}>(in args, {{0}})", $"ScriptArg.Value<{cs}>(in value)", null);
        }

        // Only reference types get this far, including arrays other than byte[].
        return new($"TryNative<{cs}>(in args, {{0}}, out var {{1}})", $"ScriptArgs.Native<{cs}>(in args, {{0}})", $"ScriptArg.Native<{cs}>(in value)", null);
    }

    /// <summary>True for the shell's string-to-string map and the interfaces of it that a member may take.</summary>
    public static bool IsStringMap(Type type) =>
        type != typeof(object) && type.IsAssignableFrom(typeof(Dictionary<string, string>))
        && typeof(IEnumerable<KeyValuePair<string, string>>).IsAssignableFrom(type);

    /// <summary>True when generated code can name and pass values of the type.</summary>
    public static bool IsUsable(Type type)
    {
        // Open generics such as List<T> stop here, so the checks below meet closed types only.
        if (type.IsPointer || type.IsByRef || type.IsByRefLike || type.IsGenericParameter || type.ContainsGenericParameters)
        {
            return false;
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            // Refuses int?, bool? and nullable enums, and lets DateTime? and long? through. The
            // recursive call applies the other rules to the inner type, so decimal? fails too.
            return underlying.IsValueType && !underlying.IsEnum && IsUsable(underlying) && Numbers.Contains(underlying) == false && underlying != typeof(bool);
        }

        // Without this test these four would pass as visible types, and For would give them the
        // Value reader.
        if (type == typeof(decimal) || type == typeof(char) || type == typeof(IntPtr) || type == typeof(UIntPtr))
        {
            return false;
        }

        if (type.IsArray)
        {
            // An array is as usable as its element: int[] passes, char[] does not.
            return IsUsable(type.GetElementType()!);
        }

        if (!type.IsVisible)
        {
            return false;
        }

        // Type arguments obey the same rules, so List<int> passes but List<char> and List<int?> do
        // not.
        return !type.IsGenericType || type.GetGenericArguments().All(IsUsable);
    }

    /// <summary>True for an init-only setter, which generated code cannot call.</summary>
    public static bool IsInitOnly(System.Reflection.MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));
}
