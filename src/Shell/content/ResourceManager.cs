using Vesta;
using Vesta.Archives;

namespace BrackenFold;

/// <summary>
/// The asset archive manager, registered as "ResourceManager": loads archives from the data folder
/// by name, their dependencies first, keeps them for the life of the process and hands out their
/// assets. Main thread only.
/// </summary>
public class ResourceManager : Manager
{
    private ArchiveManifest? m_manifest;
    private Archive? m_manifestBundle;
    private Dictionary<string, Archive?>? m_bundles;

    // What each loaded archive's file looked like when it was read, to tell a changed one on refresh.
    private readonly Dictionary<string, (long Length, DateTime Written)> readFrom = new(StringComparer.Ordinal);

    // Archives whose dependencies are being loaded: a dependency cycle stops here instead of recursing.
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    /// <summary>Starts a new, empty archive map and loads the manifest archive when the data folder has one.</summary>
    public void OnInit()
    {
        m_bundles = new Dictionary<string, Archive?>(StringComparer.Ordinal);
        readFrom.Clear();
        LoadManifest();
    }

    /// <summary>
    /// For a live reload: forgets, and destroys, the loaded archives whose files changed since
    /// they were read, so that the next use reads them again, and reads the manifest archive
    /// again; the archives whose files did not change stay loaded.
    /// </summary>
    public void Refresh()
    {
        var bundles = Bundles();
        foreach (var (name, archive) in bundles.ToList())
        {
            if (readFrom.GetValueOrDefault(name) != FileState(ArchivePath(name)))
            {
                if (archive is not null)
                {
                    Destroy(archive);
                }
                bundles.Remove(name);
                readFrom.Remove(name);
            }
        }
        if (m_manifestBundle is not null)
        {
            Destroy(m_manifestBundle);
        }
        m_manifestBundle = null;
        m_manifest = null;
        LoadManifest();
    }

    private void LoadManifest()
    {
        var path = string.Format("{0}/{1}", Define.DataPath, Define.PlatformName);
        if (!File.Exists(path))
        {
            return;
        }
        m_manifestBundle = Archive.LoadFromMemory(File.ReadAllBytes(path));
        if (m_manifestBundle is null)
        {
            throw new InvalidDataException($"The manifest archive {path} is not a loadable archive.");
        }
        m_manifest = m_manifestBundle.LoadAsset<ArchiveManifest>(ArchiveFormat.ManifestAssetName);
    }

    /// <summary>
    /// The archive of that name (".vesta3d" appended when missing), loaded after its dependencies on
    /// first use and kept; null when its file is not a loadable archive.
    /// </summary>
    public Archive? LoadArchive(string abname)
    {
        var bundles = Bundles();
        var fullName = abname.EndsWith(Define.ExtName, StringComparison.Ordinal) ? abname : abname + Define.ExtName;
        if (bundles.TryGetValue(fullName, out var loaded) || loading.Contains(fullName))
        {
            return loaded;
        }
        var path = ArchivePath(fullName);
        loading.Add(fullName);
        try
        {
            LoadDependencies(fullName);
        }
        finally
        {
            loading.Remove(fullName);
        }
        var state = FileState(path);
        var archive = Archive.LoadFromMemory(File.ReadAllBytes(path));
        bundles[fullName] = archive;
        readFrom[fullName] = state;
        return archive;
    }

    /// <summary>The asset of kind T named <paramref name="assetname"/> from the archive named by the lower-cased <paramref name="abname"/>; null when the archive has none.</summary>
    public T? LoadAsset<T>(string abname, string assetname)
        where T : EngineObject
    {
        var archive = LoadArchive(abname.ToLowerInvariant())
            ?? throw new InvalidDataException($"The archive {abname.ToLowerInvariant()} is not a loadable archive.");
        return archive.LoadAsset<T>(assetname);
    }

    /// <summary>Any asset named <paramref name="assetName"/> from the archive named by the lower-cased <paramref name="abName"/>.</summary>
    public EngineObject? LoadResource(string abName, string assetName) => LoadAsset<EngineObject>(abName, assetName);

    /// <summary>Loads nothing and never calls <paramref name="func"/>.</summary>
    public void LoadResourceAsync(string abName, string assetName, Action? func)
    {
    }

    private void LoadDependencies(string abname)
    {
        if (!IsAlive(m_manifest))
        {
            Log.Error("Manifest没有正常加载,无法读取依赖包.");
            return;
        }
        foreach (var dependency in m_manifest!.GetAllDependencies(abname))
        {
            LoadArchive(dependency);
        }
    }

    private static string ArchivePath(string fullName) => string.Format("{0}/{1}", Define.DataPath, fullName);

    private static (long Length, DateTime Written) FileState(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? (file.Length, file.LastWriteTimeUtc) : default;
    }

    private Dictionary<string, Archive?> Bundles() =>
        m_bundles ?? throw new InvalidOperationException("ResourceManager.OnInit has not run: no archive can be loaded yet.");
}
