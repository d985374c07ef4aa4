namespace Vesta.Archives;

/// <summary>
/// Builds the bytes of a .vesta3d archive. Assets are written in ordinal order of their names,
/// so the same assets always give the same bytes.
/// </summary>
public sealed class ArchiveWriter
{
    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Data)> entries = new(StringComparer.Ordinal);

    /// <summary>Adds a PNG picture; fails when the bytes are not a PNG file.</summary>
    public ArchiveWriter AddTexture(string name, byte[] png)
    {
        if (!TextureAsset.TryReadSize(png, out _, out _))
        {
            throw new ArgumentException($"The asset \"{name}\" is not a PNG file.", nameof(png));
        }
        return Add(name, AssetKind.Texture, png);
    }

    /// <summary>Adds a WAV or OGG sound; fails when the bytes are neither.</summary>
    public ArchiveWriter AddAudio(string name, byte[] sound)
    {
        if (AudioAsset.DetectFormat(sound) is null)
        {
            throw new ArgumentException($"The asset \"{name}\" is neither a WAV nor an OGG file.", nameof(sound));
        }
        return Add(name, AssetKind.Audio, sound);
    }

    /// <summary>Adds UTF-8 text; fails when the bytes are not valid UTF-8.</summary>
    public ArchiveWriter AddText(string name, byte[] utf8)
    {
        if (TextAsset.FromBytes(name, utf8) is null)
        {
            throw new ArgumentException($"The asset \"{name}\" is not valid UTF-8 text.", nameof(utf8));
        }
        return Add(name, AssetKind.Text, utf8);
    }

    /// <summary>Adds raw bytes.</summary>
    public ArchiveWriter AddBytes(string name, byte[] bytes) => Add(name, AssetKind.Bytes, bytes);

    /// <summary>Adds the dependency manifest under <see cref="ArchiveFormat.ManifestAssetName"/>.</summary>
    public ArchiveWriter AddManifest(ArchiveManifest manifest) =>
        Add(ArchiveFormat.ManifestAssetName, AssetKind.Manifest, manifest.Encode());

    /// <summary>The archive's bytes.</summary>
    public byte[] ToArray()
    {
        var writer = new FormatWriter();
        writer.WriteBytes(ArchiveFormat.Magic);
        writer.WriteUInt16(ArchiveFormat.Version);
        writer.WriteUInt16(0);
        writer.WriteUInt32((uint)entries.Count);
        foreach (var (name, (kind, data)) in entries)
        {
            writer.WriteByte((byte)kind);
            writer.WriteName(name);
            writer.WriteUInt32((uint)data.Length);
            writer.WriteBytes(data);
        }
        return writer.ToArray();
    }

    private ArchiveWriter Add(string name, AssetKind kind, byte[] data)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("An asset needs a name.", nameof(name));
        }
        if (!entries.TryAdd(name, (kind, data)))
        {
            throw new ArgumentException($"The archive already holds an asset named \"{name}\".", nameof(name));
        }
        return this;
    }
}
