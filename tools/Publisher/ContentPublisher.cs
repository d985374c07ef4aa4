using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vesta.Archives;
using Vesta.Scripting;

namespace BrackenFold.Publisher;

/// <summary>
/// Builds the published content folder from a content source: encrypted scripts with the script
/// environment's start-up modules, one archive per archive folder, the manifest archive and
/// files.txt. The same source and settings always give byte-identical output.
/// </summary>
public static class ContentPublisher
{
    /// <summary>The platform folder written below the output folder; also the manifest archive's name.</summary>
    public const string PlatformFolder = "Android";

    /// <summary>The name of the optional dependency list inside an archive folder.</summary>
    public const string DependencyFileName = "deps.json";

    private static readonly string[] textExtensions = [".txt", ".json", ".xml", ".csv"];

    /// <summary>
    /// Publishes <paramref name="source"/> (with scripts/ and optionally archives/) into
    /// <paramref name="output"/>/Android, replacing an earlier publish there; with a signing key
    /// in the settings, files.txt.sig beside files.txt. Nothing is written
    /// when the source is incomplete or inconsistent; the failure is a <see cref="PublishException"/>.
    /// Returns the platform folder.
    /// </summary>
    public static string Publish(string source, string output, PublishSettings settings, IProgress<PublishProgress>? progress = null)
    {
        var sourceRoot = Path.GetFullPath(source);
        var target = Path.GetFullPath(Path.Combine(output, PlatformFolder));
        if (!Directory.Exists(sourceRoot))
        {
            throw new PublishException($"The content source folder {sourceRoot} does not exist.");
        }
        var scriptsRoot = Path.Combine(sourceRoot, "scripts");
        if (!Directory.Exists(scriptsRoot))
        {
            throw new PublishException($"The content source has no scripts folder: {scriptsRoot} does not exist.");
        }
        if (IsSameOrInside(target, sourceRoot) || IsSameOrInside(sourceRoot, target))
        {
            throw new PublishException($"The output {target} and the content source {sourceRoot} must not contain each other.");
        }

        var outputs = new List<PlannedOutput>();
        foreach (var script in EnumerateFilesSorted(scriptsRoot))
        {
            var relative = RelativePath(scriptsRoot, script);
            if (ScriptEnvironment.StartupModules.Contains(relative))
            {
                RefuseReplacedStartupModule(script, relative);
                continue;
            }
            outputs.Add(new PlannedOutput("Script/" + relative, script, () => EncryptScript(ReadSourceFile(script), settings)));
        }
        foreach (var module in ScriptEnvironment.StartupModules)
        {
            outputs.Add(new PlannedOutput("Script/" + module, "the start-up module " + module, () => EncryptScript(StartupModuleBytes(module), settings)));
        }
        var archives = PlanArchives(Path.Combine(sourceRoot, "archives"));
        foreach (var archive in archives)
        {
            outputs.Add(new PlannedOutput(archive.FullName, archive.Folder, () => BuildArchive(archive)));
        }
        var manifest = new ArchiveManifest(archives.ToDictionary(a => a.FullName, a => (IReadOnlyList<string>)a.Dependencies, StringComparer.Ordinal));
        outputs.Add(new PlannedOutput(PlatformFolder, sourceRoot, () => new ArchiveWriter().AddManifest(manifest).ToArray()));
        outputs.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        foreach (var planned in outputs)
        {
            CheckManifestPath(planned);
        }

        var staging = target + ".publishing";
        try
        {
            DeleteFolder(staging);
            Directory.CreateDirectory(staging);
            var manifestLines = new StringBuilder();
            for (var i = 0; i < outputs.Count; i++)
            {
                var planned = outputs[i];
                var bytes = planned.Build();
                var path = Path.Combine(staging, planned.RelativePath);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                manifestLines.Append('/').Append(planned.RelativePath).Append('|')
                    .Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n');
                progress?.Report(new PublishProgress(i + 1, outputs.Count, planned.RelativePath));
            }
            var manifestBytes = Encoding.UTF8.GetBytes(manifestLines.ToString());
            File.WriteAllBytes(Path.Combine(staging, "files.txt"), manifestBytes);
            if (settings.SigningKey != null)
            {
                File.WriteAllBytes(Path.Combine(staging, ManifestSignature.FileName), ManifestSignature.Sign(manifestBytes, settings.SigningKey));
            }
            DeleteFolder(target);
            Directory.Move(staging, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteStaging(staging);
            throw new PublishException($"Cannot write the published content into {target}: {e.Message}", e);
        }
        catch
        {
            DeleteStaging(staging);
            throw;
        }
        return target;
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Cleaning up after a failed write must not hide that failure.
    private static void DeleteStaging(string staging)
    {
        try
        {
            DeleteFolder(staging);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next publish, which starts by deleting it.
        }
    }

    // files.txt separates fields with "|" and entries with LF; a name the shell would refuse must
    // stop the publish here, not the players' updates later.
    private static void CheckManifestPath(PlannedOutput planned)
    {
        var reason = ManifestReader.PathProblem("/" + planned.RelativePath) switch
        {
            ManifestPathProblem.None => null,
            ManifestPathProblem.ForbiddenCharacter => "holds a \"|\", a backslash, a colon or a control character such as a line break",
            ManifestPathProblem.LeavesFolder => "has a \"..\" segment",
            _ => $"is longer than {ManifestReader.MaxPathLength} characters or has a name longer than {ManifestReader.MaxNameBytes} bytes",
        };
        if (reason != null)
        {
            throw new PublishException($"{ManifestReader.Printable(planned.Source)} cannot be published: its path in files.txt, \"/{ManifestReader.Printable(planned.RelativePath)}\", {reason}.");
        }
    }

    // Every build carries the engine's own start-up modules, so the environment always finds the
    // module system it was built with. A source may hold an identical copy, never a different one.
    private static void RefuseReplacedStartupModule(string path, string module)
    {
        if (!ReadSourceFile(path).AsSpan().SequenceEqual(StartupModuleBytes(module)))
        {
            throw new PublishException(
                $"{path} differs from the script environment's start-up module {module}; remove it: the publisher adds the engine's own.");
        }
    }

    private static byte[] StartupModuleBytes(string module) => Encoding.UTF8.GetBytes(ScriptEnvironment.StartupModuleSource(module));

    private static byte[] EncryptScript(byte[] plain, PublishSettings settings)
    {
        AESEncryptionAlgorithm.Iv = settings.ScriptIv;
        return new AESEncryptionAlgorithm().Encrypt(plain, settings.ScriptPassPhrase, Math.Max(plain.Length, 1));
    }

    private static List<PlannedArchive> PlanArchives(string archivesRoot)
    {
        var archives = new List<PlannedArchive>();
        if (!Directory.Exists(archivesRoot))
        {
            return archives;
        }
        foreach (var folder in Directory.GetDirectories(archivesRoot).Order(StringComparer.Ordinal))
        {
            var fullName = Path.GetFileName(folder) + ArchiveFormat.Extension;
            var dependencyFile = Path.Combine(folder, DependencyFileName);
            var dependencies = File.Exists(dependencyFile) ? ReadDependencies(dependencyFile) : [];
            var assets = EnumerateFilesSorted(folder).Where(f => f != dependencyFile).ToList();
            archives.Add(new PlannedArchive(fullName, folder, dependencies, assets));
        }
        var known = archives.Select(a => a.FullName).ToHashSet(StringComparer.Ordinal);
        foreach (var archive in archives)
        {
            foreach (var dependency in archive.Dependencies)
            {
                if (!known.Contains(dependency))
                {
                    throw new PublishException(
                        $"The archive {archive.FullName} depends on {dependency}, which does not exist (no folder {Path.Combine(archivesRoot, Path.GetFileNameWithoutExtension(dependency))}).");
                }
            }
        }
        return archives;
    }

    private static List<string> ReadDependencies(string path)
    {
        var bytes = ReadSourceFile(path);
        string[]? names;
        try
        {
            names = JsonSerializer.Deserialize<string[]>(bytes);
        }
        catch (JsonException e)
        {
            throw new PublishException($"{path} must be a JSON array of archive names: {e.Message}");
        }
        if (names is null || names.Any(string.IsNullOrWhiteSpace))
        {
            throw new PublishException($"{path} must be a JSON array of archive names.");
        }
        return [.. names.Select(n => n.EndsWith(ArchiveFormat.Extension, StringComparison.Ordinal) ? n : n + ArchiveFormat.Extension).Distinct(StringComparer.Ordinal)];
    }

    private static byte[] BuildArchive(PlannedArchive archive)
    {
        var writer = new ArchiveWriter();
        foreach (var file in archive.AssetFiles)
        {
            var relative = RelativePath(archive.Folder, file);
            var extension = Path.GetExtension(relative).ToLowerInvariant();
            var name = relative[..^extension.Length];
            var bytes = ReadSourceFile(file);
            try
            {
                if (extension == ".png")
                {
                    writer.AddTexture(name, bytes);
                }
                else if (extension is ".wav" or ".ogg")
                {
                    writer.AddAudio(name, bytes);
                }
                else if (textExtensions.Contains(extension))
                {
                    writer.AddText(name, bytes);
                }
                else
                {
                    writer.AddBytes(name, bytes);
                }
            }
            catch (ArgumentException e)
            {
                throw new PublishException($"Cannot add {file} to the archive {archive.FullName}: {e.Message}", e);
            }
        }
        return writer.ToArray();
    }

    private static byte[] ReadSourceFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"Cannot read {path}: {e.Message}", e);
        }
    }

    private static IEnumerable<string> EnumerateFilesSorted(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal);

    private static string RelativePath(string root, string path) =>
        Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');

    private static bool IsSameOrInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(folder, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    private sealed record PlannedOutput(string RelativePath, string Source, Func<byte[]> Build);

    private sealed record PlannedArchive(string FullName, string Folder, List<string> Dependencies, List<string> AssetFiles);
}
