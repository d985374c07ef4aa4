using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Vesta;

namespace BrackenFold;

/// <summary>
/// The digests of local files, computed in parallel on worker threads so that the frame loop keeps
/// running. A resumable task yields it and reads the results on the main thread once
/// <see cref="IsDone"/> is true. Files are known by their full path, so "a//b" and "a/b" are one.
/// </summary>
public sealed class LocalDigests : IWait
{
    private readonly ConcurrentDictionary<string, string> digests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ExceptionDispatchInfo> failures = new(StringComparer.Ordinal);
    private readonly Task work;

    private LocalDigests(Func<IEnumerable<string>> files)
    {
        work = Task.Run(() => Parallel.ForEach(files().Select(Path.GetFullPath).Distinct(StringComparer.Ordinal), file =>
        {
            if (!File.Exists(file))
            {
                return;
            }
            try
            {
                digests[file] = Util.FileMD5(file);
            }
            catch (Exception e)
            {
                failures[file] = ExceptionDispatchInfo.Capture(e);
            }
        }));
    }

    /// <summary>True once every file has been digested or has failed.</summary>
    public bool IsDone => work.IsCompleted;

    /// <summary>Starts digesting, on worker threads, those of <paramref name="files"/> that exist (each once).</summary>
    public static LocalDigests Start(IEnumerable<string> files)
    {
        var list = files.ToList();
        return new LocalDigests(() => list);
    }

    /// <summary>
    /// Starts digesting, on worker threads, every file below <paramref name="folder"/> (none when it
    /// does not exist); the folder is listed on the worker too.
    /// </summary>
    public static LocalDigests StartBelow(string folder) =>
        new(() => Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            : []);

    /// <summary>
    /// The digest of <paramref name="file"/> as <see cref="Util.FileMD5"/> gives it: the one computed
    /// in parallel, its failure raised again, or (for a file that appeared since the start) computed now.
    /// </summary>
    public string Get(string file)
    {
        var full = Path.GetFullPath(file);
        if (digests.TryGetValue(full, out var digest))
        {
            return digest;
        }
        if (failures.TryGetValue(full, out var failure))
        {
            failure.Throw();
        }
        return Util.FileMD5(file);
    }
}
