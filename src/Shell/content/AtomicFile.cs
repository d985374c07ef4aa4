using System.Text.RegularExpressions;

namespace BrackenFold;

/// <summary>
/// Replaces files whole: the new content goes to a temporary file in the target's folder, which is
/// then renamed over the target, so a crash or a full disk never leaves a truncated file in place.
/// A temporary file a killed process left behind is named ".NAME.&lt;32 hex digits&gt;.tmp" (NAME cut
/// short where the whole would not fit in 255 bytes) and is removed by <see cref="RemoveLeftovers"/>.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>, replacing it.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> writes into the temporary
    /// file; when it fails (or is cancelled) the target stays as it was and the temporary file goes.
    /// Made for content that is checked again at the next start: the old file is deleted just
    /// before the rename, so a crash between the two leaves it missing (and fetched again), never
    /// truncated.
    /// </summary>
    public static async Task ReplaceAsync(string path, Func<FileStream, Task> write)
    {
        var temp = TempPathFor(path);
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                await write(file).ConfigureAwait(false);
            }
            // Renaming over an existing file makes ext4 write the new file's data out at once (its
            // replace-by-rename safeguard): 2,000 small replacements took 2.5 times as long.
            File.Delete(path);
            File.Move(temp, path);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes, below <paramref name="folder"/>, the temporary files an interrupted replacement left
    /// behind; returns how many. A missing folder holds none.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp", options))
        {
            if (TempName().IsMatch(Path.GetFileName(file)))
            {
                File.Delete(file);
                removed++;
            }
        }
        return removed;
    }

    private static string TempPathFor(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return Path.Combine(folder, "." + TempNameStem(Path.GetFileName(path)) + "." + Guid.NewGuid().ToString("N") + ".tmp");
    }

    // The temporary file must be creatable wherever its target is: a name near the file system's
    // limit of 255 bytes is cut so that the temporary name fits too.
    private static string TempNameStem(string name)
    {
        const int room = ManifestReader.MaxNameBytes - 38;
        var chars = 0;
        var bytes = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            bytes += rune.Utf8SequenceLength;
            if (bytes > room)
            {
                break;
            }
            chars += rune.Utf16SequenceLength;
        }
        return name[..chars];
    }

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp\z")]
    private static partial Regex TempName();
}
