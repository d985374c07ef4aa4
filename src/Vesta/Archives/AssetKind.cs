namespace Vesta.Archives;

/// <summary>The kinds of asset an archive holds; the values are the kind codes of the .vesta3d format.</summary>
public enum AssetKind : byte
{
    /// <summary>A PNG picture.</summary>
    Texture = 1,

    /// <summary>A WAV or OGG sound.</summary>
    Audio = 2,

    /// <summary>UTF-8 text.</summary>
    Text = 3,

    /// <summary>Raw bytes.</summary>
    Bytes = 4,

    /// <summary>The dependency manifest of the manifest archive.</summary>
    Manifest = 5,
}
