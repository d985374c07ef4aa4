namespace Vesta.Scripting;

/// <summary>
/// Bytes that cross to scripts as an ArrayBuffer: a byte array and how many of its bytes count.
/// A script ArrayBuffer passed to a shell member arrives as one of these; one returned to a script
/// becomes an ArrayBuffer of <see cref="Length"/> bytes.
/// </summary>
public sealed class ScriptByteBuffer
{
    /// <summary>Wraps <paramref name="bytes"/>, of which the first <paramref name="length"/> count.</summary>
    public ScriptByteBuffer(byte[] bytes, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, bytes.Length);
        Bytes = bytes;
        Length = length;
    }

    /// <summary>Wraps the whole array.</summary>
    public ScriptByteBuffer(byte[] bytes)
        : this(bytes, bytes?.Length ?? 0)
    {
    }

    /// <summary>The backing array; only the first <see cref="Length"/> bytes belong to the buffer.</summary>
    public byte[] Bytes { get; }

    /// <summary>The number of bytes in the buffer.</summary>
    public int Length { get; }

    /// <summary>A new array holding exactly the buffer's bytes.</summary>
    public byte[] ToArray() => Bytes.AsSpan(0, Length).ToArray();
}
