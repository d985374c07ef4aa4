namespace Vesta.Archives;

/// <summary>Constants of the .vesta3d archive format (docs/vesta3d.md).</summary>
public static class ArchiveFormat
{
    /// <summary>The file extension of asset archives.</summary>
    public const string Extension = ".vesta3d";

    /// <summary>The name of the manifest asset inside the manifest archive.</summary>
    public const string ManifestAssetName = "ArchiveManifest";

    /// <summary>The format version this code reads and writes.</summary>
    public const ushort Version = 1;

    /// <summary>Bytes of the header: magic, version, reserved, asset count.</summary>
    internal const int HeaderSize = 12;

    /// <summary>The smallest entry: kind, name length, a one-byte name, data length.</summary>
    internal const int MinEntrySize = 1 + 2 + 1 + 4;

    /// <summary>The manifest asset's name as stored: its UTF-8 bytes.</summary>
    internal static ReadOnlySpan<byte> ManifestAssetNameBytes => "ArchiveManifest"u8;

    /// <summary>The four bytes every archive begins with.</summary>
    internal static ReadOnlySpan<byte> Magic => "V3DA"u8;
}
