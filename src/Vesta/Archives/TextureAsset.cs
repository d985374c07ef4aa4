using System.Buffers.Binary;
using Vesta.Rendering;

namespace Vesta.Archives;

/// <summary>
/// A picture asset: the bytes of a PNG file and its size. The rendering back end decodes it
/// into a drawable texture when it is first drawn.
/// </summary>
public sealed class TextureAsset : Asset
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private IRenderBackend? loadedBy;
    private Texture? texture;

    private TextureAsset(string name, byte[] pngBytes, int width, int height)
        : base(name)
    {
        PngBytes = pngBytes;
        Width = width;
        Height = height;
    }

    /// <summary>The PNG file's bytes.</summary>
    public byte[] PngBytes { get; }

    /// <summary>Width in pixels, from the PNG header.</summary>
    public int Width { get; }

    /// <summary>Height in pixels, from the PNG header.</summary>
    public int Height { get; }

    /// <summary>
    /// The drawable texture for <paramref name="backend"/>, decoded from the PNG bytes on the first
    /// call and kept for later ones (decoded again only for another back end or after an unload).
    /// </summary>
    public Texture GetTexture(IRenderBackend backend)
    {
        if (texture is null || texture.IsUnloaded || !ReferenceEquals(loadedBy, backend))
        {
            texture = backend.LoadTexture(PngBytes);
            loadedBy = backend;
        }
        return texture;
    }

    /// <summary>The drawable texture for the running session's back end (what scripts call); fails with <see cref="InvalidOperationException"/> before <see cref="Engine.Start"/>.</summary>
    public Texture GetTexture() => GetTexture(Engine.Backend);

    /// <summary>Makes the asset from a PNG file's bytes, or null when they do not start like a PNG file.</summary>
    public static TextureAsset? FromBytes(string name, byte[] pngBytes) =>
        TryReadSize(pngBytes, out var width, out var height) ? new TextureAsset(name, pngBytes, width, height) : null;

    /// <summary>Reads the size from a PNG file's header chunk; false when the bytes are not a PNG file.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = 0;
        height = 0;
        // Signature, then the IHDR chunk: length 13, type, width and height big-endian.
        if (png.Length < 24 || !png[..8].SequenceEqual(PngSignature) || !png[12..16].SequenceEqual("IHDR"u8))
        {
            return false;
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(png[16..20]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(png[20..24]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            return false;
        }
        width = (int)w;
        height = (int)h;
        return true;
    }
}
