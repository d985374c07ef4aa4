namespace Corvane.NetClient;

/// <summary>
/// Builds and splits packages: a type byte, the body length as 24-bit big-endian, then the body.
/// Stateless and safe on any thread.
/// </summary>
public static class PackageProtocol
{
    /// <summary>Bytes of the package header.</summary>
    public const int HEADER_LENGTH = 4;

    /// <summary>The longest body the header can express.</summary>
    public const int MAX_BODY_LENGTH = (1 << 24) - 1;

    /// <summary>A package of <paramref name="type"/> with an empty body: the type byte and three zero bytes.</summary>
    public static byte[] encode(PackageType type) => [(byte)type, 0, 0, 0];

    /// <summary>A package of <paramref name="type"/> around <paramref name="body"/>; no body counts as an empty one.</summary>
    /// <exception cref="PackageTooLargeException">The body has 2^24 bytes or more.</exception>
    public static byte[] encode(PackageType type, byte[]? body) => encode(type, (ReadOnlySpan<byte>)body);

    /// <summary>A package of <paramref name="type"/> around <paramref name="body"/>.</summary>
    /// <exception cref="PackageTooLargeException">The body has 2^24 bytes or more.</exception>
    public static byte[] encode(PackageType type, ReadOnlySpan<byte> body)
    {
        if (body.Length > MAX_BODY_LENGTH)
            throw new PackageTooLargeException(
                $"A package body holds at most {MAX_BODY_LENGTH} bytes; this one has {body.Length}.");
        var package = new byte[HEADER_LENGTH + body.Length];
        WriteHeader(package, type, body.Length);
        body.CopyTo(package.AsSpan(HEADER_LENGTH));
        return package;
    }

    /// <summary>Splits one whole package into its type and a copy of its body; the body size comes from the buffer, not the header.</summary>
    /// <exception cref="MalformedPackageException">The buffer is shorter than the header.</exception>
    public static Package decode(ReadOnlySpan<byte> buf)
    {
        if (buf.Length < HEADER_LENGTH)
            throw new MalformedPackageException(
                $"A package needs at least {HEADER_LENGTH} header bytes; got {buf.Length}.");
        return new Package((PackageType)buf[0], buf[HEADER_LENGTH..].ToArray());
    }

    /// <summary>Writes the header of a package of <paramref name="type"/> with <paramref name="bodyLength"/> body bytes.</summary>
    public static void WriteHeader(Span<byte> header, PackageType type, int bodyLength)
    {
        header[0] = (byte)type;
        header[1] = (byte)(bodyLength >> 16);
        header[2] = (byte)(bodyLength >> 8);
        header[3] = (byte)bodyLength;
    }

    /// <summary>The body length a header announces.</summary>
    public static int ReadBodyLength(ReadOnlySpan<byte> header) => (header[1] << 16) | (header[2] << 8) | header[3];

    /// <summary>The body length the header at <paramref name="offset"/> of <paramref name="bytes"/> announces.</summary>
    /// <remarks>Read in place, for the reassembly's loop over a chunk: making a span of the rest of the chunk for every package cost a tenth of that loop's time.</remarks>
    internal static int ReadBodyLength(byte[] bytes, int offset) => (bytes[offset + 1] << 16) | (bytes[offset + 2] << 8) | bytes[offset + 3];
}
