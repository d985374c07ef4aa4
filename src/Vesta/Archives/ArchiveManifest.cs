namespace Vesta.Archives;

/// <summary>
/// The dependency manifest kept in the manifest archive: for each archive (full name with
/// extension) the archives it depends on directly, in their listed order.
/// </summary>
public sealed class ArchiveManifest : Asset
{
    private readonly Dictionary<string, string[]> directDependencies;

    /// <summary>Makes a manifest from each archive's direct dependencies; names are full names with extension.</summary>
    public ArchiveManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
        : base(ArchiveFormat.ManifestAssetName)
    {
        this.directDependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (archive, dependencies) in directDependencies)
        {
            this.directDependencies[archive] = [.. dependencies];
        }
    }

    private ArchiveManifest(Dictionary<string, string[]> directDependencies)
        : base(ArchiveFormat.ManifestAssetName)
    {
        this.directDependencies = directDependencies;
    }

    /// <summary>The archives <paramref name="archiveName"/> depends on directly, in listed order (empty when unlisted).</summary>
    public IReadOnlyList<string> GetDirectDependencies(string archiveName) =>
        directDependencies.TryGetValue(archiveName, out var dependencies) ? dependencies : [];

    /// <summary>
    /// All archives that <paramref name="archiveName"/> depends on, directly or indirectly: depth
    /// first in listed order, every dependency before the archives that need it, each once, and
    /// never the archive itself. A cycle ends where it meets an archive already visited.
    /// </summary>
    public IReadOnlyList<string> GetAllDependencies(string archiveName)
    {
        var result = new List<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal) { archiveName };
        // An explicit stack: a long chain of archives must not exhaust the thread's stack.
        var stack = new Stack<(string Name, int Next)>();
        stack.Push((archiveName, 0));
        while (stack.Count > 0)
        {
            var (name, next) = stack.Pop();
            var dependencies = GetDirectDependencies(name);
            if (next < dependencies.Count)
            {
                stack.Push((name, next + 1));
                var dependency = dependencies[next];
                if (visited.Add(dependency))
                {
                    stack.Push((dependency, 0));
                }
            }
            else if (stack.Count > 0)
            {
                result.Add(name);
            }
        }
        return result;
    }

    /// <summary>The manifest's bytes in the archive format: archives in ordinal order, dependencies in listed order.</summary>
    internal byte[] Encode()
    {
        var writer = new FormatWriter();
        writer.WriteUInt32((uint)directDependencies.Count);
        foreach (var archive in directDependencies.Keys.Order(StringComparer.Ordinal))
        {
            writer.WriteName(archive);
            var dependencies = directDependencies[archive];
            writer.WriteUInt32((uint)dependencies.Length);
            foreach (var dependency in dependencies)
            {
                writer.WriteName(dependency);
            }
        }
        return writer.ToArray();
    }

    /// <summary>
    /// True when the bytes are a manifest's data: every record whole, its names valid and each
    /// archive listed once, nothing left over. Makes nothing but the positions of the archive
    /// names (4 bytes for every record, which takes at least 7).
    /// </summary>
    internal static bool IsManifest(ReadOnlySpan<byte> bytes)
    {
        var reader = new FormatReader(bytes);
        // Each listed archive takes at least a 3-byte name and a 4-byte count; each dependency a 3-byte name.
        if (!reader.TryReadUInt32(out var archiveCount) || archiveCount > reader.Remaining / 7)
        {
            return false;
        }
        var namePositions = archiveCount == 0 ? [] : new int[archiveCount];
        for (var i = 0; i < archiveCount; i++)
        {
            namePositions[i] = reader.Position;
            if (!reader.TryReadNameBytes(out _)
                || !reader.TryReadUInt32(out var dependencyCount)
                || dependencyCount > reader.Remaining / 3)
            {
                return false;
            }
            for (var j = 0; j < dependencyCount; j++)
            {
                if (!reader.TryReadNameBytes(out _))
                {
                    return false;
                }
            }
        }
        return reader.Remaining == 0 && !NameCheck.HasDuplicate(bytes, namePositions);
    }

    /// <summary>The manifest in the bytes, or null when <see cref="IsManifest"/> refuses them.</summary>
    internal static ArchiveManifest? Decode(ReadOnlySpan<byte> bytes)
    {
        if (!IsManifest(bytes))
        {
            return null;
        }
        var reader = new FormatReader(bytes);
        reader.TryReadUInt32(out var archiveCount);
        var directDependencies = new Dictionary<string, string[]>((int)archiveCount, StringComparer.Ordinal);
        for (var i = 0; i < archiveCount; i++)
        {
            reader.TryReadName(out var archive);
            reader.TryReadUInt32(out var dependencyCount);
            var dependencies = new string[dependencyCount];
            for (var j = 0; j < dependencyCount; j++)
            {
                reader.TryReadName(out dependencies[j]);
            }
            directDependencies.Add(archive, dependencies);
        }
        return new ArchiveManifest(directDependencies);
    }
}
