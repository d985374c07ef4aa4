using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Protobuf;

/// <summary>
/// Converts JSON payload values to the scalar types of their fields. Integers go through their
/// decimal text, so a number with a fraction or out of range fails, and decimal text in a JSON
/// string is taken too (scripts pass 64-bit values that way).
/// </summary>
internal static class ScalarReader
{
    public static bool TryGetInteger(JsonValue value, out long result)
    {
        if (value.TryGetValue(out int i))
        {
            result = i;
            return true;
        }
        if (value.TryGetValue(out result))
            return true;
        return long.TryParse(TextOf(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
    }

    public static uint ToUInt32(JsonNode? node, FieldSchema field)
    {
        JsonValue value = Scalar(node, field);
        if (value.TryGetValue(out int i) && i >= 0)
            return (uint)i;
        if (uint.TryParse(TextOf(value), NumberStyles.None, CultureInfo.InvariantCulture, out uint result))
            return result;
        throw Unconvertible(value, field);
    }

    public static int ToInt32(JsonNode? node, FieldSchema field)
    {
        JsonValue value = Scalar(node, field);
        if (value.TryGetValue(out int i))
            return i;
        if (int.TryParse(TextOf(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int result))
            return result;
        throw Unconvertible(value, field);
    }

    public static ulong ToUInt64(JsonNode? node, FieldSchema field)
    {
        JsonValue value = Scalar(node, field);
        if (value.TryGetValue(out int i) && i >= 0)
            return (ulong)i;
        if (value.TryGetValue(out long l) && l >= 0)
            return (ulong)l;
        if (ulong.TryParse(TextOf(value), NumberStyles.None, CultureInfo.InvariantCulture, out ulong result))
            return result;
        throw Unconvertible(value, field);
    }

    public static long ToInt64(JsonNode? node, FieldSchema field)
    {
        JsonValue value = Scalar(node, field);
        if (TryGetInteger(value, out long result))
            return result;
        throw Unconvertible(value, field);
    }

    public static double ToDouble(JsonNode? node, FieldSchema field)
    {
        JsonValue value = Scalar(node, field);
        if (value.TryGetValue(out double d))
            return d;
        if (value.TryGetValue(out int i))
            return i;
        if (double.TryParse(TextOf(value), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
            return d;
        throw Unconvertible(value, field);
    }

    public static float ToFloat(JsonNode? node, FieldSchema field)
    {
        JsonValue value = Scalar(node, field);
        if (value.TryGetValue(out float f))
            return f;
        return (float)ToDouble(value, field);
    }

    /// <summary>JSON true and false, or an integer from 0 to 255 taken as the byte itself.</summary>
    public static byte ToBoolByte(JsonNode? node, FieldSchema field)
    {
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
        JsonValue value = Scalar(node, field);
        if (value.TryGetValue(out string? text))
            return text;
        return value.ToJsonString();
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

    private static string Describe(JsonValue value)
    {
        string text = value.ToJsonString();
        return text.Length <= 40 ? text : text[..40] + "…";
    }
}
