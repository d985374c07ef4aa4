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
    /// </summary>
    public static Archive? LoadFromMemory(ReadOnlySpan<byte> bytes)
    {
        var reader = new FormatReader(bytes);
        if (!reader.TryReadSpan(4, out var magic) || !magic.SequenceEqual(ArchiveFormat.Magic)
            || !reader.TryReadUInt16(out var version) || version != ArchiveFormat.Version
            || !reader.TryReadUInt16(out _)
            || !reader.TryReadUInt32(out var count)
            || count > reader.Remaining / ArchiveFormat.MinEntrySize)
        {
            return null;
        }
        var assets = new Dictionary<string, Asset>((int)count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            if (!reader.TryReadByte(out var kind)
                || !reader.TryReadName(out var name)
                || !reader.TryReadUInt32(out var length)
                || !reader.TryReadSpan(length, out var data))
            {
                return null;
            }
            var asset = MakeAsset((AssetKind)kind, name, data);
            if (asset is null || !assets.TryAdd(name, asset))
            {
                return null;
            }
        }
        return reader.Remaining == 0 ? new Archive(assets) : null;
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
