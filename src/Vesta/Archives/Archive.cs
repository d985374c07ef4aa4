namespace Vesta.Archives;

/// <summary>
/// A loaded asset archive: named assets of the kinds of <see cref="AssetKind"/>, read from the
/// bytes of a .vesta3d file (docs/vesta3d.md). An engine object: destroying it destroys its assets.
/// </summary>
public sealed class Archive : EngineObject
{
    private readonly Dictionary<string, Asset> assets;

    private Archive(Dictionary<string, Asset> assets)
    {
        this.assets = assets;
    }

    /// <summary>The names of the archive's assets, in ordinal order.</summary>
    public IReadOnlyList<string> AssetNames => [.. assets.Keys.Order(StringComparer.Ordinal)];

    /// <summary>
    /// Loads an archive from a file's bytes. Returns null, never throwing, when the bytes are not
    /// an archive: a wrong magic or version, a truncated or overlong file, a length field that
    /// does not fit, a duplicate or malformed name, or asset bytes that do not match their kind.
    /// Every check runs over the bytes before any name or asset is made, so rejecting a file
    /// allocates less than the file's own size.
    /// </summary>
    public static Archive? LoadFromMemory(ReadOnlySpan<byte> bytes)
    {
        if (!IsArchive(bytes, out var count))
        {
            return null;
        }
        var reader = new FormatReader(bytes);
        reader.TryReadSpan(ArchiveFormat.HeaderSize, out _);
        var assets = new Dictionary<string, Asset>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            reader.TryReadByte(out var kind);
            reader.TryReadName(out var name);
            reader.TryReadUInt32(out var length);
            reader.TryReadSpan(length, out var data);
            assets.Add(name, MakeAsset((AssetKind)kind, name, data)!);
        }
        return new Archive(assets);
    }

    // The whole file's checks, making nothing but the positions of the names (4 bytes for every
    // entry, which takes at least 8).
    private static bool IsArchive(ReadOnlySpan<byte> bytes, out int count)
    {
        count = 0;
        var reader = new FormatReader(bytes);
        if (!reader.TryReadSpan(4, out var magic) || !magic.SequenceEqual(ArchiveFormat.Magic)
            || !reader.TryReadUInt16(out var version) || version != ArchiveFormat.Version
            || !reader.TryReadUInt16(out _)
            || !reader.TryReadUInt32(out var declared)
            || declared > reader.Remaining / ArchiveFormat.MinEntrySize)
        {
            return false;
        }
        count = (int)declared;
        var namePositions = count == 0 ? [] : new int[count];
        for (var i = 0; i < count; i++)
        {
            namePositions[i] = reader.Position + 1;
            if (!reader.TryReadByte(out var kind)
                || !reader.TryReadNameBytes(out var name)
                || !reader.TryReadUInt32(out var length)
                || !reader.TryReadSpan(length, out var data)
                || !IsAsset((AssetKind)kind, name, data))
            {
                return false;
            }
        }
        return reader.Remaining == 0 && !NameCheck.HasDuplicate(bytes, namePositions);
    }

    /// <summary>The asset named <paramref name="name"/> when it is of kind <typeparamref name="T"/>; otherwise null.</summary>
    public T? LoadAsset<T>(string name)
        where T : class =>
        assets.TryGetValue(name, out var asset) ? asset as T : null;

    /// <summary>The asset named <paramref name="name"/> when it is of kind <paramref name="kind"/> (or derives from it); otherwise null.</summary>
    public object? LoadAsset(string name, Type kind) =>
        assets.TryGetValue(name, out var asset) && kind.IsInstanceOfType(asset) ? asset : null;

    /// <summary>Marks the archive and all its assets destroyed.</summary>
    internal override void DestroyNow()
    {
        foreach (var asset in assets.Values)
        {
            asset.DestroyNow();
        }
        isDestroyed = true;
    }

    private static bool IsAsset(AssetKind kind, ReadOnlySpan<byte> name, ReadOnlySpan<byte> data) => kind switch
    {
        AssetKind.Texture => TextureAsset.TryReadSize(data, out _, out _),
        AssetKind.Audio => AudioAsset.DetectFormat(data) is not null,
        AssetKind.Text => TextAsset.IsText(data),
        AssetKind.Bytes => true,
        AssetKind.Manifest => name.SequenceEqual(ArchiveFormat.ManifestAssetNameBytes) && ArchiveManifest.IsManifest(data),
        _ => false,
    };

    private static Asset? MakeAsset(AssetKind kind, string name, ReadOnlySpan<byte> data) => kind switch
    {
        AssetKind.Texture => TextureAsset.FromBytes(name, data.ToArray()),
        AssetKind.Audio => AudioAsset.FromBytes(name, data.ToArray()),
        AssetKind.Text => TextAsset.FromBytes(name, data.ToArray()),
        AssetKind.Bytes => new BytesAsset(name, data.ToArray()),
        AssetKind.Manifest when name == ArchiveFormat.ManifestAssetName => ArchiveManifest.Decode(data),
        _ => null,
    };
}
