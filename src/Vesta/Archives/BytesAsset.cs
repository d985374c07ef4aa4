namespace Vesta.Archives;

/// <summary>An asset of raw bytes.</summary>
public sealed class BytesAsset : Asset
{
    /// <summary>Makes the asset over its bytes, which it keeps as given.</summary>
    public BytesAsset(string name, byte[] bytes)
        : base(name)
    {
        Bytes = bytes;
    }

    /// <summary>The asset's bytes.</summary>
    public byte[] Bytes { get; }
}
