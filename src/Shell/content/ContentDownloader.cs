using System.Collections.Concurrent;
using System.Security.Cryptography;
using Vesta.Net;

namespace BrackenFold;

/// <summary>
/// Downloads the update's queued files on worker threads, several at a time over the shared
/// kept-alive connections. Each body is streamed into a temporary file beside its target while its
/// MD5 is computed; only a file whose digest matches the manifest is renamed into place. The first
/// failure cancels the rest; files already in place stay.
/// </summary>
public sealed class ContentDownloader
{
    private readonly IReadOnlyList<Download> downloads;
    private readonly HttpLimits limits;
    private readonly ConcurrentQueue<int> started = new();

    private ContentDownloader(IReadOnlyList<Download> downloads, int concurrency, HttpLimits limits)
    {
        this.downloads = downloads;
        this.limits = limits;
        Work = ParallelFileWork.Start(downloads.Count, concurrency, cancelRunningOnFailure: true, DownloadAsync);
    }

    /// <summary>One file to fetch: its address, the local file it replaces and the digest the manifest lists.</summary>
    public readonly record struct Download(string Url, string Target, string Md5);

    /// <summary>The downloads; completions and the first failure are read from it.</summary>
    public ParallelFileWork Work { get; }

    /// <summary>Starts the downloads, <paramref name="concurrency"/> at a time, in list order.</summary>
    public static ContentDownloader Start(IReadOnlyList<Download> downloads, int concurrency, HttpLimits limits) =>
        new(downloads, concurrency, limits);

    /// <summary>Takes the next download that has started, in the order they started.</summary>
    public bool TryTakeStarted(out int index) => started.TryDequeue(out index);

    private async Task DownloadAsync(int index, CancellationToken cancel)
    {
        started.Enqueue(index);
        var (url, target, md5) = downloads[index];
        try
        {
            await AtomicFile.ReplaceAsync(target, async file =>
            {
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                await HttpDownload.GetAsync(url, new HashingWriteStream(file, hash), limits, cancel).ConfigureAwait(false);
                var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (digest != md5)
                {
                    throw new ContentFailure(string.Format("获取远程文件错误:{0} (MD5[{1}]与files.txt中的MD5[{2}]不一致)", url, digest, md5));
                }
            }).ConfigureAwait(false);
        }
        catch (HttpDownloadException e)
        {
            throw new ContentFailure(string.Format("获取远程文件错误:{0} ({1})", url, e.Message), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ContentFailure.Writing(target, e);
        }
    }
}
