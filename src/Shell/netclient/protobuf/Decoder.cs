namespace Corvane.Protobuf;

/// <summary>
/// Lenient readers of unsigned and zigzag varints from a byte span. Reading stops without error
/// at the end of the span (message ids are read this way); a value wider than its type fails.
/// </summary>
public static class Decoder
{
    /// <summary>Reads the unsigned varint at <paramref name="offset"/>: its value and the number of bytes read.</summary>
    public static (uint value, int length) decodeUInt32(int offset, ReadOnlySpan<byte> bytes)
    {
        (ulong value, int length) = decodeUInt64(offset, bytes);
        if (value > uint.MaxValue || length > Encoder.MaxVarint32Length)
            throw new ProtobufDecodeException("Malformed varint: the value needs more than 32 bits.");
        return ((uint)value, length);
    }

    /// <summary>Reads the unsigned varint at the start of <paramref name="bytes"/>.</summary>
    public static uint decodeUInt32(ReadOnlySpan<byte> bytes) => decodeUInt32(0, bytes).value;

    /// <summary>Reads the unsigned varint at <paramref name="offset"/>: its value and the number of bytes read.</summary>
    public static (ulong value, int length) decodeUInt64(int offset, ReadOnlySpan<byte> bytes)
    {
        ulong value = 0;
        int i = offset;
        int shift = 0;
        while (i < bytes.Length)
        {
            byte b = bytes[i++];
            if (shift == 63 && b > 1)
                throw new ProtobufDecodeException("Malformed varint: the value needs more than 64 bits.");
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                break;
            shift += 7;
        }
        return (value, i - offset);
    }

    /// <summary>Reads the unsigned varint at the start of <paramref name="bytes"/>.</summary>
    public static ulong decodeUInt64(ReadOnlySpan<byte> bytes) => decodeUInt64(0, bytes).value;

    /// <summary>Reads the zigzag varint at the start of <paramref name="bytes"/> as a signed 32-bit value.</summary>
    public static int decodeSInt32(ReadOnlySpan<byte> bytes) => UnZigZag32(decodeUInt32(bytes));

    /// <summary>Reads the zigzag varint at the start of <paramref name="bytes"/> as a signed 64-bit value.</summary>
    public static long decodeSInt64(ReadOnlySpan<byte> bytes) => UnZigZag64(decodeUInt64(bytes));

    /// <summary>The signed value of a 32-bit zigzag form, the most negative value included.</summary>
    public static int UnZigZag32(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    /// <summary>The signed value of a 64-bit zigzag form, the most negative value included.</summary>
    public static long UnZigZag64(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);
}
