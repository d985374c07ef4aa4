using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Corvane.Protobuf;

/// <summary>
/// The read position in one payload. Every read stays inside <see cref="limit"/>, the end of the
/// message being read, and fails with a precise message instead of running past it.
/// </summary>
internal ref struct PayloadReader
{
    private readonly ReadOnlySpan<byte> buffer;

    public int offset;
    public int limit;

    public PayloadReader(ReadOnlySpan<byte> buffer)
    {
        this.buffer = buffer;
        offset = 0;
        limit = buffer.Length;
    }

    public uint ReadVarint32()
    {
        // Most keys and small values are one byte.
        if (offset < limit && buffer[offset] < 0x80)
            return buffer[offset++];
        ulong value = ReadVarint64();
        if (value > uint.MaxValue)
            throw new ProtobufDecodeException("Malformed varint: the value needs more than 32 bits.");
        return (uint)value;
    }

    public ulong ReadVarint64()
    {
        if (offset < limit && buffer[offset] < 0x80)
            return buffer[offset++];
        ulong value = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (offset >= limit)
                throw Truncated();
            byte b = buffer[offset++];
            if (shift == 63 && b > 1)
                throw new ProtobufDecodeException("Malformed varint: the value needs more than 64 bits.");
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return value;
        }
    }

    public byte ReadByte()
    {
        if (offset >= limit)
            throw Truncated();
        return buffer[offset++];
    }

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public string ReadString() => Encoding.UTF8.GetString(Take(ReadLength()));

    /// <summary>Reads a length varint and checks that so many bytes remain in the current message.</summary>
    public int ReadLength()
    {
        uint length = ReadVarint32();
        if (length > (uint)(limit - offset))
            throw Truncated();
        return (int)length;
    }

    public void Skip(int count) => Take(count);

    /// <summary>The number of varints that end before <paramref name="end"/>: the bytes there with bit 7 clear.</summary>
    public readonly int CountVarints(int end)
    {
        ReadOnlySpan<byte> bytes = buffer[offset..end];
        int count = 0;
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8)
            count += BitOperations.PopCount(~BinaryPrimitives.ReadUInt64LittleEndian(bytes[i..]) & 0x8080808080808080UL);
        for (; i < bytes.Length; i++)
            count += bytes[i] >> 7 ^ 1;
        return count;
    }

    /// <summary>Fails unless the read position is <paramref name="end"/>: what is left there is a value cut short.</summary>
    public readonly void ExpectOffset(int end)
    {
        if (offset != end)
            throw Truncated();
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > limit - offset)
            throw Truncated();
        ReadOnlySpan<byte> slice = buffer.Slice(offset, count);
        offset += count;
        return slice;
    }

    private static ProtobufDecodeException Truncated() =>
        new("Truncated message: a value runs past the end of its message.");
}
