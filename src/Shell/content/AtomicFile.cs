namespace BrackenFold;

/// <summary>
/// Replaces files whole: the new content goes to a temporary file in the target's folder, which is
/// then renamed over the target, so a crash or a full disk never leaves a truncated file in place.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>, replacing it.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) =>
        Replace(path, temp =>
        {
            using var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        });

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/>, replacing it.</summary>
    public static void Copy(string source, string destination) =>
        Replace(destination, temp =>
        {
            File.Copy(source, temp);
            using var file = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            file.Flush(flushToDisk: true);
        });

    private static void Replace(string path, Action<string> writeTemp)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            writeTemp(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
