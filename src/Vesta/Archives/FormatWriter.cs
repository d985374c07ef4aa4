/*
 * Appends fields to a memory stream in call order, with no padding or tags between them, so
 * callers must write them in exactly the order FormatReader's callers read them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vesta.Archives;

/// <summary>Writes the little-endian fields of the archive format into a growing buffer.</summary>
internal sealed class FormatWriter
{
    private readonly MemoryStream buffer = new();

    public void WriteByte(byte value) => buffer.WriteByte(value);

    public void WriteUInt16(ushort value)
    {
        Span<byte> bytes = stackalloc byte[2];
        // Low byte first whatever the machine's own order: 1 becomes 01 00.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, value);
        buffer.Write(bytes);
    }

    public void WriteUInt32(uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        buffer.Write(bytes);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => buffer.Write(bytes);

    /// <summary>Writes a name as its UTF-8 byte length (1 to 65535) and bytes.</summary>
    public void WriteName(string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        // Bytes are counted, not characters, and the check precedes any write, so a refused name
        // leaves the buffer unchanged. FormatReader rejects empty names too.
        if (bytes.Length is 0 or > ushort.MaxValue)
        {
            throw new ArgumentException($"A name must be 1 to {ushort.MaxValue} bytes of UTF-8: \"{name}\".", nameof(name));
        }
        WriteUInt16((ushort)bytes.Length);
        buffer.Write(bytes);
    }

    public byte[] ToArray() => buffer.ToArray();
}
