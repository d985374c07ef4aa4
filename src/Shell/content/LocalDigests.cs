using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Vesta;

namespace BrackenFold;

/// <summary>
/// The digests of local files, computed in parallel on worker threads so that the frame loop keeps
/// running. A resumable task yields it and reads the results on the main thread once
/// <see cref="IsDone"/> is true.
/// </summary>
public sealed class LocalDigests : IWait
{
    private readonly ConcurrentDictionary<string, string> digests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ExceptionDispatchInfo> failures = new(StringComparer.Ordinal);
    private readonly Task work;

    private LocalDigests(IReadOnlyCollection<string> files)
    {
        work = Task.Run(() => Parallel.ForEach(files, file =>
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
    public static LocalDigests Start(IEnumerable<string> files) =>
        new([.. files.Distinct(StringComparer.Ordinal)]);

    /// <summary>
    /// The digest of <paramref name="file"/> as <see cref="Util.FileMD5"/> gives it: the one computed
    /// in parallel, its failure raised again, or (for a file that appeared since the start) computed now.
    /// </summary>
    public string Get(string file)
    {
        if (digests.TryGetValue(file, out var digest))
        {
            return digest;
        }
        if (failures.TryGetValue(file, out var failure))
        {
            failure.Throw();
        }
        return Util.FileMD5(file);
    }
}
