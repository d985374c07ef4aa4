using Vesta.Net;

namespace BrackenFold;

/// <summary>
/// Copies the packaged content's files into the data folder on worker threads, a few at a time,
/// each streamed through the HTTP facility's local-file reading into a temporary file that is then
/// renamed into place.
/// </summary>
public static class ContentExtractor
{
    /// <summary>How many files are copied at a time.</summary>
    public static int Concurrency => Math.Clamp(Environment.ProcessorCount, 2, 8);

    /// <summary>
    /// Starts copying each source file to its destination, reading the sources by file URL when
    /// <paramref name="byFileUrl"/> (as the Android player reads its app package). A source that
    /// cannot be read fails as "获取文件{0}错误:{1}", a destination that cannot be written as
    /// <see cref="ContentFailure.Writing"/>.
    /// </summary>
    public static ParallelFileWork Start(IReadOnlyList<(string From, string Dest)> files, bool byFileUrl, HttpLimits limits) =>
        ParallelFileWork.Start(files.Count, Concurrency, cancelRunningOnFailure: false, (index, cancel) => CopyAsync(files[index].From, files[index].Dest, byFileUrl, limits, cancel));

    /// <summary>The file URL of a local path, the way the HTTP facility reads the packaged content folder on Android.</summary>
    public static string FileUrl(string path)
    {
        // Every name is encoded: a "%" in one would otherwise read as the start of an escape.
        var full = Path.GetFullPath(path).Replace(Path.DirectorySeparatorChar, '/');
        var root = Path.GetPathRoot(full)!;
        return "file:///" + root.TrimStart('/') + ManifestReader.UrlPath(full[root.Length..]);
    }

    private static async Task CopyAsync(string from, string dest, bool byFileUrl, HttpLimits limits, CancellationToken cancel)
    {
        var folder = Path.GetDirectoryName(dest);
        if (!string.IsNullOrEmpty(folder))
            CreateFolder(folder);
        try
        {
            var source = byFileUrl ? FileUrl(from) : Path.GetFullPath(from);
            await AtomicFile.ReplaceAsync(dest, file => HttpDownload.GetAsync(source, file, limits, cancel)).ConfigureAwait(false);
        }
        catch (HttpDownloadException e)
        {
            throw new ContentFailure(string.Format("获取文件{0}错误:{1}", from, e.Message), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ContentFailure.Writing(dest, e);
        }
    }

    /// <summary>Creates <paramref name="folder"/> and its parents; failing, a content failure naming the folder (a file may stand in its place).</summary>
    internal static void CreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ContentFailure.CreatingFolder(folder, e);
        }
    }
}
