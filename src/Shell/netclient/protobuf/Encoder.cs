using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Corvane.Protobuf;

/// <summary>
/// Writers of the wire primitives: base-128 varints, zigzag varints for every signed type,
/// little-endian floats and one-byte booleans. The span forms write in place and return the
/// number of bytes written; the array forms are for callers that want the bytes on their own.
/// </summary>
public static class Encoder
{
    /// <summary>The longest varint of a 32-bit value.</summary>
    public const int MaxVarint32Length = 5;

    /// <summary>The longest varint of a 64-bit value.</summary>
    public const int MaxVarint64Length = 10;

    /// <summary>Number of bytes the unsigned varint of <paramref name="value"/> takes.</summary>
    public static int SizeOfUInt32(uint value) => (31 - System.Numerics.BitOperations.LeadingZeroCount(value | 1)) / 7 + 1;

    /// <summary>Number of bytes the unsigned varint of <paramref name="value"/> takes.</summary>
    public static int SizeOfUInt64(ulong value) => (63 - System.Numerics.BitOperations.LeadingZeroCount(value | 1)) / 7 + 1;

    /// <summary>Writes the unsigned varint of <paramref name="value"/> at the start of <paramref name="destination"/>.</summary>
    public static int WriteUInt32(Span<byte> destination, uint value)
    {
        int i = 0;
        while (value >= 0x80)
        {
            destination[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        destination[i++] = (byte)value;
        return i;
    }

    /// <summary>Writes the unsigned varint of <paramref name="value"/> at the start of <paramref name="destination"/>.</summary>
    public static int WriteUInt64(Span<byte> destination, ulong value)
    {
        int i = 0;
        while (value >= 0x80)
        {
            destination[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        destination[i++] = (byte)value;
        return i;
    }

    /// <summary>The zigzag form of a signed 32-bit value: 0 → 0, −1 → 1, 1 → 2, −2 → 3.</summary>
    public static uint ZigZag32(int value) => (uint)((value << 1) ^ (value >> 31));

    /// <summary>The zigzag form of a signed 64-bit value.</summary>
    public static ulong ZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));

    /// <summary>The unsigned varint of <paramref name="value"/>.</summary>
    public static byte[] encodeUInt32(uint value)
    {
        Span<byte> bytes = stackalloc byte[MaxVarint32Length];
        return bytes[..WriteUInt32(bytes, value)].ToArray();
    }

    /// <summary>The unsigned varint of the value written as decimal <paramref name="text"/>.</summary>
    public static byte[] encodeUInt32(string text) => encodeUInt32(ParseText<uint>(text, "uint32"));

    /// <summary>The unsigned varint of <paramref name="value"/>.</summary>
    public static byte[] encodeUInt64(ulong value)
    {
        Span<byte> bytes = stackalloc byte[MaxVarint64Length];
        return bytes[..WriteUInt64(bytes, value)].ToArray();
    }

    /// <summary>The unsigned varint of the value written as decimal <paramref name="text"/>.</summary>
    public static byte[] encodeUInt64(string text) => encodeUInt64(ParseText<ulong>(text, "uint64"));

    /// <summary>The zigzag varint of <paramref name="value"/>.</summary>
    public static byte[] encodeSInt32(int value) => encodeUInt32(ZigZag32(value));

    /// <summary>The zigzag varint of the value written as decimal <paramref name="text"/>.</summary>
    public static byte[] encodeSInt32(string text) => encodeSInt32(ParseText<int>(text, "sint32"));

    /// <summary>The zigzag varint of <paramref name="value"/>.</summary>
    public static byte[] encodeSInt64(long value) => encodeUInt64(ZigZag64(value));

    /// <summary>The zigzag varint of the value written as decimal <paramref name="text"/>.</summary>
    public static byte[] encodeSInt64(string text) => encodeSInt64(ParseText<long>(text, "sint64"));

    /// <summary>The 4 bytes of <paramref name="value"/> as IEEE 754 binary32, little-endian on every host.</summary>
    public static byte[] encodeFloat(float value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>The 8 bytes of <paramref name="value"/> as IEEE 754 binary64, little-endian on every host.</summary>
    public static byte[] encodeDouble(double value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>One byte: 1 for true, 0 for false.</summary>
    public static byte[] encodeBool(bool value) => [value ? (byte)1 : (byte)0];

    /// <summary>Number of bytes of <paramref name="text"/> in UTF-8.</summary>
    public static int byteLength(string text) => Encoding.UTF8.GetByteCount(text);

    private static T ParseText<T>(string text, string typeName) where T : System.Numerics.INumberBase<T>
    {
        if (T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out T? value))
            return value!;
        throw new ProtobufEncodeException($"\"{text}\" is not a {typeName} value.");
    }
}
