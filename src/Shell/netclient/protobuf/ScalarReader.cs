using System.Buffers.Text;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Protobuf;

/// <summary>
/// Converts JSON payload values to the scalar types of their fields. Integers follow their decimal
/// text, so a number with a fraction or out of range fails, and decimal text in a JSON string is
/// taken too (scripts pass 64-bit values that way). Floating-point fields take finite values only.
/// </summary>
/// <remarks>
/// Payload values come as .NET numbers, booleans and strings (built in code or decoded) or as
/// parsed JSON (JSON elements). Each read first tests the value's exact class once and reads the
/// kinds a payload usually holds directly: a .NET value of the field's own type, or a parsed number
/// whose digits the field's type takes as they stand. Every other value goes through the general
/// conversion, which gives the same result for those kinds, more slowly.
/// </remarks>
internal static class ScalarReader
{
    // The classes behind JsonValue for the kinds read directly. Comparing a value's class with
    // these picks the one typed read that succeeds, instead of trying typed reads one after the other.
    private static readonly Type Int32Value = JsonValue.Create(0).GetType();
    private static readonly Type UInt32Value = JsonValue.Create(0u).GetType();
    private static readonly Type Int64Value = JsonValue.Create(0L).GetType();
    private static readonly Type UInt64Value = JsonValue.Create(0ul).GetType();
    private static readonly Type DoubleValue = JsonValue.Create(0.0).GetType();
    private static readonly Type SingleValue = JsonValue.Create(0f).GetType();
    private static readonly Type BooleanValue = JsonValue.Create(false).GetType();
    private static readonly Type StringValue = JsonValue.Create("").GetType();
    private static readonly Type ElementValue = JsonNode.Parse("0")!.GetType();

    public static bool TryGetInteger(JsonValue value, out long result)
    {
        if (TryReadInteger(value, out Int128 whole) && whole >= long.MinValue && whole <= long.MaxValue)
        {
            result = (long)whole;
            return true;
        }
        return long.TryParse(TextOf(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
    }

    public static uint ToUInt32(JsonNode? node, FieldSchema field)
    {
        Type? type = node?.GetType();
        if (type == Int32Value)
        {
            int small = Read<int>(node!);
            if (small >= 0)
                return (uint)small;
        }
        else if (type == UInt32Value)
        {
            return Read<uint>(node!);
        }
        else if (type == ElementValue)
        {
            ReadOnlySpan<byte> raw = RawText(node!);
            if (NumberText.TryReadInteger(raw, out long usual) && usual is >= 0 and <= uint.MaxValue)
                return (uint)usual;
            if (Utf8Parser.TryParse(raw, out uint parsed, out int used) && used == raw.Length)
                return parsed;
        }
        return ConvertToInteger<uint>(node, field);
    }

    public static int ToInt32(JsonNode? node, FieldSchema field)
    {
        Type? type = node?.GetType();
        if (type == Int32Value)
            return Read<int>(node!);
        if (type == ElementValue)
        {
            ReadOnlySpan<byte> raw = RawText(node!);
            if (NumberText.TryReadInteger(raw, out long usual) && usual is >= int.MinValue and <= int.MaxValue)
                return (int)usual;
            if (Utf8Parser.TryParse(raw, out int parsed, out int used) && used == raw.Length)
                return parsed;
        }
        return ConvertToInteger<int>(node, field);
    }

    public static ulong ToUInt64(JsonNode? node, FieldSchema field)
    {
        Type? type = node?.GetType();
        if (type == UInt64Value)
            return Read<ulong>(node!);
        if (type == ElementValue)
        {
            ReadOnlySpan<byte> raw = RawText(node!);
            if (NumberText.TryReadInteger(raw, out long usual) && usual >= 0)
                return (ulong)usual;
            if (Utf8Parser.TryParse(raw, out ulong parsed, out int used) && used == raw.Length)
                return parsed;
        }
        return ConvertToInteger<ulong>(node, field);
    }

    public static long ToInt64(JsonNode? node, FieldSchema field)
    {
        Type? type = node?.GetType();
        if (type == Int64Value)
            return Read<long>(node!);
        if (type == Int32Value)
            return Read<int>(node!);
        if (type == ElementValue)
        {
            ReadOnlySpan<byte> raw = RawText(node!);
            if (NumberText.TryReadInteger(raw, out long parsed)
                || (Utf8Parser.TryParse(raw, out parsed, out int used) && used == raw.Length))
                return parsed;
        }
        return ConvertToInteger<long>(node, field);
    }

    /// <summary>The value as a finite double; NaN, the infinities and numbers beyond the double range fail.</summary>
    public static double ToDouble(JsonNode? node, FieldSchema field)
    {
        Type? type = node?.GetType();
        double d;
        if (type == DoubleValue)
        {
            d = Read<double>(node!);
        }
        else if (type == ElementValue && TryParseDouble(RawText(node!), out double parsed))
        {
            d = parsed;
        }
        else
        {
            d = ReadDouble(Scalar(node, field), field);
        }
        return double.IsFinite(d) ? d : throw OutOfRange(d, field);
    }

    /// <summary>The value as a finite float: a number that rounds to an infinity as a float fails instead of becoming one.</summary>
    public static float ToFloat(JsonNode? node, FieldSchema field)
    {
        Type? type = node?.GetType();
        if (type == SingleValue)
        {
            float single = Read<float>(node!);
            return float.IsFinite(single) ? single : throw OutOfRange(single, field);
        }
        if (type == ElementValue)
        {
            ReadOnlySpan<byte> raw = RawText(node!);
            if (NumberText.TryReadFloat(raw, out float parsed)
                || (Utf8Parser.TryParse(raw, out parsed, out int used) && used == raw.Length && float.IsFinite(parsed)))
                return parsed;
        }
        double d = ReadDouble(Scalar(node, field), field);
        var f = (float)d;
        return float.IsFinite(f) ? f : throw OutOfRange(d, field);
    }

    /// <summary>JSON true and false, or an integer from 0 to 255 taken as the byte itself.</summary>
    public static byte ToBoolByte(JsonNode? node, FieldSchema field)
    {
        Type? type = node?.GetType();
        if (type == BooleanValue)
            return Read<bool>(node!) ? (byte)1 : (byte)0;
        JsonValue value = Scalar(node, field);
        switch (value.GetValueKind())
        {
            case JsonValueKind.True:
                return 1;
            case JsonValueKind.False:
                return 0;
            case JsonValueKind.Number when TryGetInteger(value, out long b) && b is >= 0 and <= 255:
                return (byte)b;
            default:
                throw Unconvertible(value, field);
        }
    }

    /// <summary>A JSON string as it stands; a number or boolean as its JSON text.</summary>
    public static string ToText(JsonNode? node, FieldSchema field)
    {
        // A string value's ToString is the string itself, reached without a generic virtual call.
        if (node?.GetType() == StringValue)
            return node.ToString();
        JsonValue value = Scalar(node, field);
        if (value.TryGetValue(out string? text))
            return text;
        return value.ToJsonString();
    }

    /// <summary>
    /// The UTF-8 bytes of a parsed JSON string as they stand in the parsed text, when it has no
    /// escapes (so those bytes are the string itself); false for any other value.
    /// </summary>
    public static bool TryGetUtf8(JsonNode? node, out ReadOnlySpan<byte> utf8)
    {
        if (node?.GetType() == ElementValue)
        {
            ReadOnlySpan<byte> raw = RawText(node);
            if (raw.Length >= 2 && raw[0] == (byte)'"')
            {
                utf8 = raw[1..^1];
                return !utf8.Contains((byte)'\\');
            }
        }
        utf8 = default;
        return false;
    }

    // The value of a JsonValue whose exact class has just been compared with the class that holds a T.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Read<T>(JsonNode node) => Unsafe.As<JsonValue>(node).GetValue<T>();

    // The text of a parsed value as it stands in the parsed JSON: a number's digits, a string with
    // its quotes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ReadOnlySpan<byte> RawText(JsonNode node)
    {
        ReadElement(Unsafe.As<JsonValue>(node), out JsonElement element);
        return JsonMarshal.GetRawUtf8Value(element);
    }

    private delegate bool ElementReader(JsonValue value, out JsonElement element);

    // Reads the element of a parsed value. TryGetValue is a generic virtual method, whose every call
    // looks up its target at run time; this calls the parsed value's own implementation directly.
    private static readonly ElementReader ReadElement = CreateElementReader();

    private static ElementReader CreateElementReader()
    {
        MethodInfo? own = ElementValue.GetMethod(nameof(JsonValue.TryGetValue), genericParameterCount: 1,
            BindingFlags.Public | BindingFlags.Instance, [Type.MakeGenericMethodParameter(0).MakeByRefType()]);
        if (own is null || own.DeclaringType != ElementValue || !RuntimeFeature.IsDynamicCodeCompiled)
            return static (JsonValue value, out JsonElement element) => value.TryGetValue(out element);
        own = own.MakeGenericMethod(typeof(JsonElement));
        var direct = new DynamicMethod("ReadElement", typeof(bool), [typeof(object), typeof(JsonValue), typeof(JsonElement).MakeByRefType()], typeof(ScalarReader).Module, skipVisibility: true);
        ILGenerator il = direct.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, ElementValue);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Call, own);
        il.Emit(OpCodes.Ret);
        // Bound to a target, so the delegate's call needs no argument shuffling.
        return (ElementReader)direct.CreateDelegate(typeof(ElementReader), new object());
    }

    private static bool TryParseDouble(ReadOnlySpan<byte> raw, out double value) =>
        NumberText.TryReadDouble(raw, out value) || (Utf8Parser.TryParse(raw, out value, out int used) && used == raw.Length);

    // The general conversion of an integer field: a whole number within the type's range, or
    // decimal text (with a sign only for a signed type).
    private static T ConvertToInteger<T>(JsonNode? node, FieldSchema field) where T : IBinaryInteger<T>, IMinMaxValue<T>
    {
        JsonValue value = Scalar(node, field);
        if (TryReadInteger(value, out Int128 whole) && whole >= Int128.CreateTruncating(T.MinValue) && whole <= Int128.CreateTruncating(T.MaxValue))
            return T.CreateTruncating(whole);
        NumberStyles sign = T.IsNegative(T.MinValue) ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (T.TryParse(TextOf(value), sign, CultureInfo.InvariantCulture, out T? result))
            return result;
        throw Unconvertible(value, field);
    }

    // A whole number held as a .NET integer or as a JSON number without fraction or exponent;
    // false when only the text can tell (the callers then go by the text).
    private static bool TryReadInteger(JsonValue value, out Int128 result)
    {
        Type type = value.GetType();
        if (type == Int32Value && value.TryGetValue(out int i))
        {
            result = i;
            return true;
        }
        if (type == ElementValue && value.TryGetValue(out JsonElement element) && element.ValueKind == JsonValueKind.Number)
        {
            if (element.TryGetInt64(out long signed))
            {
                result = signed;
                return true;
            }
            if (element.TryGetUInt64(out ulong large))
            {
                result = large;
                return true;
            }
        }
        else if (type == UInt32Value && value.TryGetValue(out uint u))
        {
            result = u;
            return true;
        }
        else if (type == Int64Value && value.TryGetValue(out long l))
        {
            result = l;
            return true;
        }
        else if (type == UInt64Value && value.TryGetValue(out ulong ul))
        {
            result = ul;
            return true;
        }
        result = 0;
        return false;
    }

    private static double ReadDouble(JsonValue value, FieldSchema field)
    {
        Type type = value.GetType();
        if (type == DoubleValue && value.TryGetValue(out double d))
            return d;
        // A finite float goes by its text below (0.1f is 0.1); its text cannot show NaN or an infinity.
        if (type == SingleValue && value.TryGetValue(out float single) && !float.IsFinite(single))
            return single;
        if (type == ElementValue && value.TryGetValue(out JsonElement element)
            && element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out d))
            return d;
        if (TryReadInteger(value, out Int128 whole))
            return (double)whole;
        if (double.TryParse(TextOf(value), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
            return d;
        throw Unconvertible(value, field);
    }

    private static JsonValue Scalar(JsonNode? node, FieldSchema field) => node switch
    {
        JsonValue value => value,
        null => throw new ProtobufEncodeException($"Field \"{field.Name}\" ({field.TypeName}) cannot be null."),
        _ => throw new ProtobufEncodeException($"Field \"{field.Name}\" ({field.TypeName}) needs a scalar value, not a JSON {node.GetValueKind()}."),
    };

    private static string TextOf(JsonValue value) =>
        value.TryGetValue(out string? text) ? text : value.ToJsonString();

    private static ProtobufEncodeException Unconvertible(JsonValue value, FieldSchema field) =>
        new($"Field \"{field.Name}\" cannot take {Describe(value)} as a {field.TypeName} value.");

    private static ProtobufEncodeException OutOfRange(double value, FieldSchema field) =>
        new($"Field \"{field.Name}\" cannot take {value.ToString("R", CultureInfo.InvariantCulture)} as a {field.TypeName} value: only finite numbers within the type's range are sent.");

    private static string Describe(JsonValue value)
    {
        string text = value.ToJsonString();
        return text.Length <= 40 ? text : text[..40] + "…";
    }
}
