using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BrackenFold.Publisher;
using Vesta;
using Vesta.Scripting;

namespace BrackenFold.App;

/// <summary>
/// Publishes the sample game from a content source (the repository's content/) before a start:
/// the packaged content from scripts/ and archives/, and the newer served content, the same with
/// the files of served-overlay/ laid over it. A build whose inputs have not changed since the
/// last one is kept as it is.
/// </summary>
public sealed class ContentBuild
{
    /// <summary>The folder of the content source whose files replace or join the served build's.</summary>
    public const string OverlayFolderName = "served-overlay";

    /// <summary>The name of the file beside a build that records what it was built from.</summary>
    public const string StampFileName = "publish.stamp";

    private static readonly string[] SourceFolders = ["scripts", "archives"];

    private readonly string source;
    private readonly PublishSettings settings;

    // The packaged build is trusted as it is: it is not signed, so it stays the same whatever key
    // signs the served build.
    private readonly PublishSettings unsigned;

    /// <summary>Builds from <paramref name="source"/> (holding scripts/, archives/ and served-overlay/) with the script pass phrase and IV in force.</summary>
    public ContentBuild(string source, PublishSettings settings)
    {
        this.source = Path.GetFullPath(source);
        this.settings = settings;
        unsigned = new PublishSettings(settings.ScriptPassPhrase, settings.ScriptIv);
    }

    /// <summary>The content source folder.</summary>
    public string Source => source;

    private string Overlay => Path.Combine(source, OverlayFolderName);

    /// <summary>The repository's content/ found upwards from <paramref name="start"/>, or null (an installed app ships its content ready-made).</summary>
    public static string? FindSource(string start)
    {
        for (DirectoryInfo? folder = new(Path.GetFullPath(start)); folder != null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(folder.FullName, "brackenfold.slnx")) && Directory.Exists(Path.Combine(candidate, "scripts")))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Publishes the packaged content into <paramref name="output"/> (which then holds Android/); returns whether anything was written.</summary>
    public bool PublishPackaged(string output) => PublishIfChanged([source], output, unsigned);

    /// <summary>Publishes the served content (the source with its overlay) into <paramref name="output"/>, signed when the settings carry a key; returns whether anything was written.</summary>
    public bool PublishServed(string output) => PublishIfChanged(ServedLayers(), output, settings);

    /// <summary>The files of the served build that the overlay supplies, as "scripts/news.js", in ordinal order.</summary>
    public IReadOnlyList<string> OverlaidFiles() =>
        [.. SourceFolders
            .Select(folder => Path.Combine(Overlay, folder))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            .Select(file => Path.GetRelativePath(Overlay, file).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

    /// <summary>True when <paramref name="file"/>, a file of the source, does not reach the served build because the overlay has its own.</summary>
    public bool IsOverlaid(string file)
    {
        string relative = Path.GetRelativePath(source, Path.GetFullPath(file));
        return !relative.StartsWith(OverlayFolderName + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            && File.Exists(Path.Combine(Overlay, relative));
    }

    /// <summary>
    /// The source file a module file of a build's script folder was published from (the file
    /// name as the loader has it, such as "main.js" or "vesta/require.js"), or null when none is
    /// known: the overlay's copy for the served build, the engine's own start-up modules from the
    /// repository's sources.
    /// </summary>
    public string? SourceFileOf(string moduleFile, bool served)
    {
        if (ScriptEnvironment.StartupModules.Contains(moduleFile))
        {
            string startup = Path.Combine(Path.GetDirectoryName(source)!, "src", "Vesta", "Scripting", "startup", Path.GetFileName(moduleFile));
            return File.Exists(startup) ? startup : null;
        }
        foreach (string layer in (served ? ServedLayers() : [source]).Reverse())
        {
            string candidate = Path.GetFullPath(Path.Combine(layer, "scripts", moduleFile));
            if (candidate.StartsWith(layer + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private string[] ServedLayers() => Directory.Exists(Overlay) ? [source, Overlay] : [source];

    // Each content layer is laid over the one before; the publisher adds the engine's start-up modules.
    private bool PublishIfChanged(string[] layers, string output, PublishSettings publishSettings)
    {
        string stamp = Stamp(layers, publishSettings);
        if (IsCurrent(output, stamp))
        {
            return false;
        }
        string merged = Path.GetFullPath(output) + ".source";
        if (Directory.Exists(merged))
        {
            Directory.Delete(merged, recursive: true);
        }
        foreach (string layer in layers)
        {
            foreach (string folder in SourceFolders)
            {
                CopyFolder(Path.Combine(layer, folder), Path.Combine(merged, folder));
            }
        }
        try
        {
            Publish(merged, output, stamp, publishSettings);
        }
        finally
        {
            Directory.Delete(merged, recursive: true);
        }
        return true;
    }

    private static void Publish(string from, string output, string stamp, PublishSettings publishSettings)
    {
        var clock = Stopwatch.StartNew();
        string folder = ContentPublisher.Publish(from, output, publishSettings);
        File.WriteAllText(Path.Combine(output, StampFileName), stamp);
        Log.Info($"published {folder} in {clock.ElapsedMilliseconds} ms");
    }

    private static bool IsCurrent(string output, string stamp)
    {
        string file = Path.Combine(output, StampFileName);
        return File.Exists(file)
            && File.Exists(Path.Combine(output, ContentPublisher.PlatformFolder, "files.txt"))
            && File.ReadAllText(file) == stamp;
    }

    // The digest of every input file's path and bytes, layer by layer, of the script secrets and of
    // the signing key's public half: the publisher's output is a function of exactly these, so an
    // equal stamp means an equal build.
    private static string Stamp(string[] inputs, PublishSettings publishSettings)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(publishSettings.ScriptPassPhrase));
        hash.AppendData(publishSettings.ScriptIv);
        hash.AppendData(publishSettings.SigningKey?.ExportSubjectPublicKeyInfo() ?? []);
        foreach (string module in ScriptEnvironment.StartupModules)
        {
            hash.AppendData(Encoding.UTF8.GetBytes("\0" + module + "\0" + ScriptEnvironment.StartupModuleSource(module)));
        }
        foreach (string input in inputs)
        {
            hash.AppendData("\0layer\0"u8);
            foreach (string folder in SourceFolders)
            {
                string root = Path.Combine(input, folder);
                if (!Directory.Exists(root))
                {
                    continue;
                }
                foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    hash.AppendData(Encoding.UTF8.GetBytes("\0" + Path.GetRelativePath(input, file).Replace('\\', '/') + "\0"));
                    hash.AppendData(File.ReadAllBytes(file));
                }
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
