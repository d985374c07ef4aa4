namespace Corvane.Protobuf;

/// <summary>
/// Reads the short number texts a payload usually holds (a few digits, perhaps a sign and a
/// fraction) without the general parser, to the very value the general parser gives for them.
/// Any other text is left to the general parser: these reads then return false.
/// </summary>
internal static class NumberText
{
    // Below 10^18 a run of digits fits a long with room to spare.
    private const int MaxIntegerDigits = 18;

    // A run of up to 15 digits is an exact double, as is every power of ten up to 10^15; one
    // division of the two is then correctly rounded, as the general parser rounds.
    private const int MaxDoubleDigits = 15;

    // The same for a float: digits below 2^24 and powers of ten up to 10^10 are exact floats.
    private const long MaxFloatMantissa = 1 << 24;

    private static readonly double[] DoublePowersOfTen =
        [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    private static readonly float[] FloatPowersOfTen = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    /// <summary>An optional minus sign and 1 to 18 ASCII digits, as a long.</summary>
    public static bool TryReadInteger(ReadOnlySpan<byte> text, out long value)
    {
        bool negative = text.Length > 0 && text[0] == (byte)'-';
        ReadOnlySpan<byte> digits = negative ? text[1..] : text;
        value = 0;
        if (digits.IsEmpty || digits.Length > MaxIntegerDigits)
            return false;
        long whole = 0;
        foreach (byte b in digits)
        {
            uint digit = (uint)(b - '0');
            if (digit > 9)
                return false;
            whole = whole * 10 + digit;
        }
        value = negative ? -whole : whole;
        return true;
    }

    /// <summary>An optional minus sign, digits and an optional fraction, no exponent, of up to 15 digits in all: the correctly rounded double.</summary>
    public static bool TryReadDouble(ReadOnlySpan<byte> text, out double value)
    {
        value = 0;
        // The scale counts digits too, so it is within the table.
        if (!TryReadDecimal(text, MaxDoubleDigits, out bool negative, out long mantissa, out int scale))
            return false;
        double magnitude = mantissa / DoublePowersOfTen[scale];
        value = negative ? -magnitude : magnitude;
        return true;
    }

    /// <summary>As <see cref="TryReadDouble"/>, for a float: digits below 2^24 and up to 10 after the point, correctly rounded to a float.</summary>
    public static bool TryReadFloat(ReadOnlySpan<byte> text, out float value)
    {
        value = 0;
        if (!TryReadDecimal(text, MaxDoubleDigits, out bool negative, out long mantissa, out int scale)
            || mantissa > MaxFloatMantissa || scale >= FloatPowersOfTen.Length)
            return false;
        float magnitude = mantissa / FloatPowersOfTen[scale];
        value = negative ? -magnitude : magnitude;
        return true;
    }

    // The digits of "-12.5" as 125 with scale 1 and the sign apart (so "-0" keeps its sign).
    private static bool TryReadDecimal(ReadOnlySpan<byte> text, int maxDigits, out bool negative, out long mantissa, out int scale)
    {
        negative = text.Length > 0 && text[0] == (byte)'-';
        int i = negative ? 1 : 0;
        mantissa = 0;
        scale = 0;
        int digits = 0;
        int point = -1;
        for (; i < text.Length; i++)
        {
            byte b = text[i];
            uint digit = (uint)(b - '0');
            if (digit <= 9)
            {
                if (++digits > maxDigits)
                    return false;
                mantissa = mantissa * 10 + digit;
            }
            else if (b == (byte)'.' && point < 0 && digits > 0)
            {
                point = digits;
            }
            else
            {
                return false;
            }
        }
        if (digits == 0 || point == digits)
            return false;
        scale = point < 0 ? 0 : digits - point;
        return true;
    }
}
