using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Vesta.Archives;

/// <summary>
/// Reads the little-endian fields of the archive format from a span. Every read checks the
/// remaining length first and reports failure instead of throwing, so a damaged or lying
/// archive is rejected without an exception; names can be checked without being decoded.
/// </summary>
internal ref struct FormatReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public FormatReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly int Remaining => data.Length - position;

    /// <summary>Where the next read starts.</summary>
    public readonly int Position => position;

    public bool TryReadByte(out byte value)
    {
        value = 0;
        if (Remaining < 1)
        {
            return false;
        }
        value = data[position++];
        return true;
    }

    public bool TryReadUInt16(out ushort value)
    {
        value = 0;
        if (Remaining < 2)
        {
            return false;
        }
        value = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(position, 2));
        position += 2;
        return true;
    }

    public bool TryReadUInt32(out uint value)
    {
        value = 0;
        if (Remaining < 4)
        {
            return false;
        }
        value = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(position, 4));
        position += 4;
        return true;
    }

    /// <summary>Takes <paramref name="length"/> bytes, only when that many remain.</summary>
    public bool TryReadSpan(uint length, out ReadOnlySpan<byte> value)
    {
        value = default;
        if ((ulong)length > (ulong)Remaining)
        {
            return false;
        }
        value = data.Slice(position, (int)length);
        position += (int)length;
        return true;
    }

    /// <summary>Reads a name without decoding it: a 16-bit byte length of at least 1, then that many bytes of valid UTF-8.</summary>
    public bool TryReadNameBytes(out ReadOnlySpan<byte> name)
    {
        name = default;
        return TryReadUInt16(out var length) && length != 0 && TryReadSpan(length, out name) && Utf8.IsValid(name);
    }

    /// <summary>Reads a name as <see cref="TryReadNameBytes"/> does and decodes it.</summary>
    public bool TryReadName(out string name)
    {
        name = "";
        if (!TryReadNameBytes(out var bytes))
        {
            return false;
        }
        name = Encoding.UTF8.GetString(bytes);
        return true;
    }
}
