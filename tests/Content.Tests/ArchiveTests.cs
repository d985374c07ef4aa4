/*
 * Exercises the archive format from both ends: ArchiveWriter builds the bytes in memory,
 * Archive.LoadFromMemory reads them back. Sound archives must return their assets unchanged, while
 * truncated or altered ones must give null rather than an exception. The damage is done by
 * overwriting bytes at fixed offsets, so a change to the layout means changing those offsets as
 * well. Further tests hold loading to an allocation limit and check how manifests resolve
 * dependencies, cycles and very long chains included.
 */
using System.Buffers.Binary;
using System.Text;
using Vesta.Archives;

namespace BrackenFold.Content.Tests;

public class ArchiveTests
{
    /// <summary>
    /// Holds every kind the round trip checks, added out of name order. The theme is just the OggS
    /// marker and four more bytes, and the greeting starts with a byte order mark that must be gone
    /// from the loaded text.
    /// </summary>
    private static byte[] SampleArchive() => new ArchiveWriter()
        .AddTexture("ui/Icon", TestAssets.Png(3, 2))
        .AddAudio("click", TestAssets.Wav())
        .AddAudio("theme", [.. "OggS"u8, 0, 2, 0, 0])
        .AddText("greeting", Encoding.UTF8.GetBytes("\uFEFF你好, world"))
        .AddBytes("level.bin", [1, 2, 3])
        .ToArray();

    [Fact]
    public void RoundTripKeepsEveryKindAndItsData()
    {
        var archive = Archive.LoadFromMemory(SampleArchive());

        Assert.NotNull(archive);
        // The names come back sorted, not in the order of adding.
        Assert.Equal(["click", "greeting", "level.bin", "theme", "ui/Icon"], archive.AssetNames);
        var icon = archive.LoadAsset<TextureAsset>("ui/Icon")!;
        Assert.Equal((3, 2), (icon.Width, icon.Height));
        Assert.Equal(TestAssets.Png(3, 2), icon.PngBytes);
        Assert.Equal(AudioFormat.Wav, archive.LoadAsset<AudioAsset>("click")!.Format);
        Assert.Equal(AudioFormat.Ogg, archive.LoadAsset<AudioAsset>("theme")!.Format);
        Assert.Equal("你好, world", archive.LoadAsset<TextAsset>("greeting")!.Text);
        Assert.Equal([1, 2, 3], archive.LoadAsset<BytesAsset>("level.bin")!.Bytes);
    }

    [Fact]
    public void AssetIsTakenByNameAndKind()
    {
        var archive = Archive.LoadFromMemory(SampleArchive())!;

        // A wrong kind gives null just as a missing name does, and names are case-sensitive.
        // Asking for the base type Asset matches whatever kind is stored, and yields the same
        // instance as the exact type.
        Assert.Null(archive.LoadAsset<TextAsset>("ui/Icon"));
        Assert.Null(archive.LoadAsset<TextureAsset>("ui/icon"));
        Assert.Same(archive.LoadAsset<TextureAsset>("ui/Icon"), archive.LoadAsset("ui/Icon", typeof(Asset)));
        Assert.Null(archive.LoadAsset("greeting", typeof(AudioAsset)));
    }

    [Fact]
    public void TextureIsDecodedByTheBackEndOnFirstUseAndKept()
    {
        var icon = Archive.LoadFromMemory(SampleArchive())!.LoadAsset<TextureAsset>("ui/Icon")!;
        using var backend = new Vesta.Rendering.HeadlessBackend();

        var texture = icon.GetTexture(backend);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Same(texture, icon.GetTexture(backend));
        // After unloading, the kept texture is of no more use, so the asset must ask the back end
        // for a new one.
        backend.UnloadTexture(texture);
        Assert.NotSame(texture, icon.GetTexture(backend));
    }

    [Fact]
    public void WriterIsDeterministicWhateverTheOrderOfAdding()
    {
        var a = new ArchiveWriter().AddBytes("b", [2]).AddBytes("a", [1]).ToArray();
        var b = new ArchiveWriter().AddBytes("a", [1]).AddBytes("b", [2]).ToArray();

        Assert.Equal(a, b);
    }

    [Fact]
    public void EveryTruncationIsRejected()
    {
        var bytes = SampleArchive();

        // Starts at the empty input and stops one byte short of the whole archive, so each cut
        // must be noticed, wherever it falls.
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Null(Archive.LoadFromMemory(bytes.AsSpan(0, length)));
        }
    }

    /// <summary>
    /// Each case names its damage and changes one aspect of a valid archive, except the first,
    /// which is foreign from the start. The duplicate case repeats the whole entry under a matching
    /// count of 2, so that the name alone is at fault.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        // The offsets used below follow from this one entry: count at 8, kind at 12, name length
        // at 13, name at 15, data length at 16, data from 20 to 22.
        var valid = new ArchiveWriter().AddBytes("a", [1, 2, 3]).ToArray();
        // Works on a clone, so the cases do not add up their damage.
        byte[] With(Action<byte[]> change)
        {
            var copy = (byte[])valid.Clone();
            change(copy);
            return copy;
        }
        // Layout of `valid`: header (12), kind (1), name length (2), "a" (1), data length (4), data (3).
        return new()
        {
            { "not an archive", Encoding.UTF8.GetBytes("PK\u0003\u0004 some zip") },
            { "bad magic", With(b => b[0] = (byte)'X') },
            { "other version", With(b => b[4] = 2) },
            { "lying asset count", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), uint.MaxValue)) },
            { "count larger than entries", With(b => b[8] = 2) },
            { "lying data length", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), uint.MaxValue)) },
            { "zero-length name", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(13), 0)) },
            { "name not UTF-8", With(b => b[15] = 0xFF) },
            { "unknown kind", With(b => b[12] = 9) },
            { "texture that is no PNG", With(b => b[12] = (byte)AssetKind.Texture) },
            { "sound that is neither WAV nor OGG", With(b => b[12] = (byte)AssetKind.Audio) },
            { "manifest under another name", With(b => b[12] = (byte)AssetKind.Manifest) },
            { "trailing byte", [.. valid, 0] },
            { "duplicate name", [.. valid[..8], 2, 0, 0, 0, .. valid[12..], .. valid[12..]] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedBytesAreNoArchive(string why, byte[] bytes)
    {
        Assert.True(Archive.LoadFromMemory(bytes) is null, why);
    }

    // 100,000 small entries (kind, a 3-byte name, no data) whose header count passes the check,
    // spoiled in the very last entry the way the case says.
    public static TheoryData<string> SpoiledAtTheEnd => ["data runs past the end", "last name repeats the first", "last name not UTF-8", "manifest records spoiled at the end"];

    [Theory]
    [MemberData(nameof(SpoiledAtTheEnd))]
    public void RejectingAFileAllocatesLessThanTheFileItself(string spoiled)
    {
        var bytes = spoiled == "manifest records spoiled at the end" ? SpoiledManifestArchive() : SpoiledEntries(spoiled);
        // A first, unmeasured load, so that one-time costs such as static initialisation are not
        // counted below.
        Archive.LoadFromMemory(bytes);

        // Counts the current thread only, so tests running in parallel do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var archive = Archive.LoadFromMemory(bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(archive);
        // The fault sits at the very end, so a loader that built names or copied data on the way
        // there would exceed this limit.
        Assert.True(allocated < bytes.Length, $"rejecting {bytes.Length} bytes allocated {allocated} bytes");
    }

    private static byte[] SpoiledEntries(string spoiled)
    {
        // Header: magic, version, reserved, count (12 bytes); each entry: kind, name length, 3-byte name, data length (10).
        const int count = 100_000, header = 12, entry = 10;
        // The bytes left at zero matter: they are the high byte of each name length and the whole
        // data length, so the entries are empty.
        var bytes = new byte[header + count * entry];
        "V3DA"u8.CopyTo(bytes);
        bytes[4] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), count);
        for (var i = 0; i < count; i++)
        {
            var at = header + i * entry;
            bytes[at] = (byte)AssetKind.Bytes;
            bytes[at + 1] = 3;
            // A distinct printable name per entry: the entry's number in base 94.
            bytes[at + 3] = (byte)('!' + i % 94);
            bytes[at + 4] = (byte)('!' + i / 94 % 94);
            // The highest digit reaches only 99,999 / 8,836 = 11, so the names stay ASCII. Entry
            // 10,000 has the digits 36, 12 and 1, lowest first, which gives the characters E, -
            // and a double quote.
            bytes[at + 5] = (byte)('!' + i / (94 * 94));
        }
        var last = header + (count - 1) * entry;
        switch (spoiled)
        {
            case "data runs past the end":
                // Claims one byte of data where the file has already ended.
                bytes[last + 6] = 1;
                break;
            case "last name repeats the first":
                bytes.AsSpan(header + 3, 3).CopyTo(bytes.AsSpan(last + 3));
                break;
            default:
                // 0xFF cannot occur anywhere in UTF-8.
                bytes[last + 5] = 0xFF;
                break;
        }
        return bytes;
    }

    private static byte[] SpoiledManifestArchive()
    {
        // The records have no dependencies, so the archive ends with the last record's dependency
        // count, which is the four bytes overwritten below.
        var records = Enumerable.Range(0, 50_000).Select(i => ($"{i:x5}.vesta3d", Array.Empty<string>())).ToArray();
        var bytes = new ArchiveWriter().AddManifest(Manifest(records)).ToArray();
        // The last record's dependency count claims one name more than the bytes hold.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), 1);
        return bytes;
    }

    private static ArchiveManifest Manifest(params (string Archive, string[] Dependencies)[] entries) =>
        new(entries.ToDictionary(e => e.Archive, e => (IReadOnlyList<string>)e.Dependencies));

    /// <summary>
    /// Each row gives an archive and its expected list, which leaves out the archive itself and
    /// puts what was reached deepest first. For a, the walk goes to b and on to c, whose link back
    /// to a is skipped; c is finished first, then b. An unlisted archive gives an empty list.
    /// </summary>
    public static TheoryData<string, string[]> DependencyCases() => new()
    {
        { "hero.vesta3d", ["base.vesta3d", "ui.vesta3d"] },
        { "ui.vesta3d", ["base.vesta3d"] },
        { "base.vesta3d", [] },
        { "unlisted.vesta3d", [] },
        { "a.vesta3d", ["c.vesta3d", "b.vesta3d"] },
        { "b.vesta3d", ["a.vesta3d", "c.vesta3d"] },
        { "self.vesta3d", ["base.vesta3d"] },
    };

    [Theory]
    [MemberData(nameof(DependencyCases))]
    public void ManifestGivesAllDependenciesDepthFirstEachOnceAndEndsOnCycles(string archive, string[] expected)
    {
        var manifest = Manifest(
            ("hero.vesta3d", ["ui.vesta3d", "base.vesta3d"]),
            ("ui.vesta3d", ["base.vesta3d"]),
            ("base.vesta3d", []),
            ("a.vesta3d", ["b.vesta3d"]),
            ("b.vesta3d", ["c.vesta3d", "a.vesta3d"]),
            ("c.vesta3d", ["a.vesta3d"]),
            ("self.vesta3d", ["self.vesta3d", "base.vesta3d"]));

        // The same cases run on a copy that was written and loaded again, so storing must keep the
        // order of the dependencies.
        var stored = Archive.LoadFromMemory(new ArchiveWriter().AddManifest(manifest).ToArray())!
            .LoadAsset<ArchiveManifest>(ArchiveFormat.ManifestAssetName)!;

        Assert.Equal(expected, manifest.GetAllDependencies(archive));
        Assert.Equal(expected, stored.GetAllDependencies(archive));
    }

    [Fact]
    public void LongDependencyChainDoesNotExhaustTheStack()
    {
        const int length = 200_000;
        // Each archive needs the next, up to a200000, which has no record of its own but still
        // counts as a dependency. A walk with one nested call per link would risk a stack
        // overflow, which ends the whole test process.
        var manifest = Manifest([.. Enumerable.Range(0, length).Select(i => ($"a{i}", new[] { $"a{i + 1}" }))]);

        var all = manifest.GetAllDependencies("a0");

        Assert.Equal(length, all.Count);
        Assert.Equal($"a{length}", all[0]);
        Assert.Equal("a1", all[^1]);
    }

    [Fact]
    public void DamagedManifestMakesTheArchiveInvalid()
    {
        var bytes = new ArchiveWriter().AddManifest(Manifest(("a.vesta3d", ["b.vesta3d"]))).ToArray();
        // The manifest's data starts after header (12), kind (1), name (2 + 15) and data length (4): its archive count.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(34), 1_000_000);

        // The false count must be found while loading the archive, not later when the manifest is
        // asked for.
        Assert.Null(Archive.LoadFromMemory(bytes));
    }
}
