using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Corvane.Protobuf;

/// <summary>
/// A growable scratch buffer for one payload at a time. Length prefixes are reserved as one byte
/// and widened in place when the content turns out longer than 127 bytes.
/// </summary>
internal sealed class PayloadWriter
{
    // A scratch buffer grown past this is dropped after use rather than kept for the session. It
    // matches the app's large-object threshold, so a payload of up to 256 KB is written without
    // growing the buffer again each time, and nothing larger stays behind.
    private const int RetainedCapacity = 256 * 1024;

    private const int ShortTextLength = 42;

    private byte[] buffer = new byte[256];
    private int position;

    public int Position => position;

    public void Reset() => position = 0;

    /// <summary>The bytes written since the last reset, as a new array of exactly that size.</summary>
    public byte[] ToArray()
    {
        byte[] result = buffer.AsSpan(0, position).ToArray();
        if (buffer.Length > RetainedCapacity)
            buffer = new byte[256];
        position = 0;
        return result;
    }

    public void WriteVarint32(uint value)
    {
        // Keys and most small values take one byte.
        if (value < 0x80 && position < buffer.Length)
        {
            buffer[position++] = (byte)value;
            return;
        }
        Ensure(Encoder.MaxVarint32Length);
        position += Encoder.WriteUInt32(buffer.AsSpan(position), value);
    }

    public void WriteVarint64(ulong value)
    {
        Ensure(Encoder.MaxVarint64Length);
        position += Encoder.WriteUInt64(buffer.AsSpan(position), value);
    }

    public void WriteByte(byte value)
    {
        Ensure(1);
        buffer[position++] = value;
    }

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(position), value);
        position += 4;
    }

    public void WriteDouble(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(position), value);
        position += 8;
    }

    /// <summary>The varint of the UTF-8 byte count, then the UTF-8 bytes.</summary>
    public void WriteString(string text)
    {
        // A text of up to 42 UTF-16 units takes at most 126 UTF-8 bytes, so its length is one byte,
        // known once the text is written behind it.
        if (text.Length <= ShortTextLength)
        {
            Ensure(1 + text.Length * 3);
            int count = Encoding.UTF8.GetBytes(text, buffer.AsSpan(position + 1));
            buffer[position] = (byte)count;
            position += 1 + count;
            return;
        }
        int mark = BeginLength();
        Ensure(Encoding.UTF8.GetMaxByteCount(text.Length));
        position += Encoding.UTF8.GetBytes(text, buffer.AsSpan(position));
        EndLength(mark);
    }

    /// <summary>The varint of the byte count, then the bytes: text already in UTF-8.</summary>
    public void WriteUtf8(ReadOnlySpan<byte> utf8)
    {
        WriteVarint32((uint)utf8.Length);
        Ensure(utf8.Length);
        utf8.CopyTo(buffer.AsSpan(position));
        position += utf8.Length;
    }

    /// <summary>Reserves a length prefix; returns the mark to pass to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return position++;
    }

    /// <summary>Writes the byte count of everything written since <paramref name="mark"/> into its prefix.</summary>
    public void EndLength(int mark)
    {
        int length = position - mark - 1;
        int size = Encoder.SizeOfUInt32((uint)length);
        if (size > 1)
        {
            Ensure(size - 1);
            buffer.AsSpan(mark + 1, length).CopyTo(buffer.AsSpan(mark + size));
            position += size - 1;
        }
        Encoder.WriteUInt32(buffer.AsSpan(mark), (uint)length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int count)
    {
        if (buffer.Length - position < count)
            Grow(count);
    }

    private void Grow(int count)
    {
        long wanted = Math.Max((long)buffer.Length * 2, (long)position + count);
        if (wanted > Array.MaxLength)
            throw new ProtobufEncodeException("The payload is too large to encode.");
        Array.Resize(ref buffer, (int)wanted);
    }
}
