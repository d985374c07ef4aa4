/*
 * Compares NumberText's quick reads with long.Parse and Utf8Parser, first on values picked around
 * the limits and then on random decimals. A false result means only that the text was declined,
 * not that it is no number, so a caller needs the general parser as a fallback. Floating-point
 * results are compared as bits, because == would treat -0 and 0 as equal.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Corvane.Protobuf;

namespace NetClient.Tests;

/// <summary>The short-number reads give the general parser's value, bit for bit, or leave the text to it.</summary>
public class NumberTextTests
{
    /// <summary>
    /// Any 18-digit number fits a long, so this length cannot overflow. 1000000000000000000 would
    /// fit too, but it has 19 digits and is declined.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("-0", true)]
    [InlineData("7", true)]
    [InlineData("-250", true)]
    [InlineData("4294967295", true)]
    [InlineData("999999999999999999", true)]
    [InlineData("-999999999999999999", true)]
    [InlineData("1000000000000000000", false)]
    [InlineData("", false)]
    [InlineData("-", false)]
    [InlineData("1.5", false)]
    [InlineData("1e3", false)]
    [InlineData("\"12\"", false)]
    public void Integers_of_up_to_18_digits_are_read_and_others_left_alone(string text, bool read)
    {
        Assert.Equal(read, NumberText.TryReadInteger(Encoding.ASCII.GetBytes(text), out long value));
        if (read)
            Assert.Equal(long.Parse(text, CultureInfo.InvariantCulture), value);
    }

    /// <summary>
    /// Doubles are read up to 15 digits, leading zeros included: 0.00000000000001 has 15 and
    /// passes, and one more zero is declined. Floats stop at 16777216, which is 2^24, and at ten
    /// decimals. Up to these limits the digits and the power of ten are both exact in the type, so
    /// one division rounds correctly.
    /// </summary>
    [Theory]
    [InlineData("3.5", true, true)]
    [InlineData("-0", true, true)]
    [InlineData("-0.0", true, true)]
    [InlineData("0.1", true, true)]
    [InlineData("1.25", true, true)]
    [InlineData("16777216", true, true)]
    [InlineData("16777217", true, false)]
    [InlineData("0.0000000001", true, true)]
    [InlineData("0.00000000001", true, false)]
    [InlineData("123456789012345", true, false)]
    [InlineData("0.00000000000001", true, false)]
    [InlineData("1234567890123456", false, false)]
    [InlineData("0.000000000000001", false, false)]
    [InlineData("1e5", false, false)]
    [InlineData("1.", false, false)]
    [InlineData(".5", false, false)]
    [InlineData("1.2.3", false, false)]
    [InlineData("\"2.5\"", false, false)]
    public void Short_decimals_are_read_as_the_general_parser_rounds_them(string text, bool readAsDouble, bool readAsFloat)
    {
        byte[] utf8 = Encoding.ASCII.GetBytes(text);
        Assert.Equal(readAsDouble, NumberText.TryReadDouble(utf8, out double d));
        Assert.Equal(readAsFloat, NumberText.TryReadFloat(utf8, out float f));
        if (readAsDouble)
            Assert.Equal(BitConverter.DoubleToInt64Bits(GeneralDouble(utf8)), BitConverter.DoubleToInt64Bits(d));
        if (readAsFloat)
            Assert.Equal(BitConverter.SingleToInt32Bits(GeneralFloat(utf8)), BitConverter.SingleToInt32Bits(f));
    }

    [Fact]
    public void Random_short_decimals_round_as_the_general_parser_rounds_them()
    {
        // The fixed seed makes a failing text come up again on the next run.
        var random = new Random(20261224);
        int doubles = 0, floats = 0;
        for (int i = 0; i < 200_000; i++)
        {
            // The whole part has up to 15 digits and the fraction up to 11, so some texts fall
            // within the limits and others beyond them.
            string whole = random.NextInt64(0, (long)Math.Pow(10, random.Next(1, 16))).ToString(CultureInfo.InvariantCulture);
            int fraction = random.Next(0, 12);
            // PadLeft keeps the zeros after the point: 7 drawn for three decimals has to become
            // .007, not .7.
            string text = (random.Next(2) == 0 ? "-" : "") + whole
                + (fraction == 0 ? "" : "." + random.NextInt64(0, (long)Math.Pow(10, fraction)).ToString(CultureInfo.InvariantCulture).PadLeft(fraction, '0'));
            byte[] utf8 = Encoding.ASCII.GetBytes(text);
            if (NumberText.TryReadDouble(utf8, out double d))
            {
                doubles++;
                Assert.True(BitConverter.DoubleToInt64Bits(GeneralDouble(utf8)) == BitConverter.DoubleToInt64Bits(d), text);
            }
            if (NumberText.TryReadFloat(utf8, out float f))
            {
                floats++;
                Assert.True(BitConverter.SingleToInt32Bits(GeneralFloat(utf8)) == BitConverter.SingleToInt32Bits(f), text);
            }
        }
        // The generator's texts must reach both reads often enough for the comparison to mean something.
        Assert.InRange(doubles, 50_000, 200_000);
        Assert.InRange(floats, 10_000, 200_000);
    }

    /// <summary>
    /// The parser may stop early and still report success, so the used length is checked too. A
    /// text it cannot read whole fails the test by the exception.
    /// </summary>
    private static double GeneralDouble(byte[] utf8) =>
        Utf8Parser.TryParse(utf8, out double value, out int used) && used == utf8.Length ? value : throw new FormatException();

    private static float GeneralFloat(byte[] utf8) =>
        Utf8Parser.TryParse(utf8, out float value, out int used) && used == utf8.Length ? value : throw new FormatException();
}
