namespace BrackenFold;

/// <summary>
/// Checks manifest paths before they are joined to the data folder. files.txt comes from the
/// update server (outside input), so a path that would reach outside the data folder is refused.
/// </summary>
public static class ContentPath
{
    /// <summary>
    /// True when <paramref name="root"/> joined with <paramref name="path"/> by "{0}/{1}" stays in
    /// the folder: no ".." segment, no backslash, no colon (drive or stream), no control character,
    /// and the full path still below (or at) the folder. Leading and doubled "/" are fine.
    /// </summary>
    public static bool StaysInside(string root, string path)
    {
        if (path.Any(c => c is '\\' or ':' || char.IsControl(c)))
        {
            return false;
        }
        if (path.Split('/').Any(segment => segment == ".."))
        {
            return false;
        }
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(string.Format("{0}/{1}", root, path)));
        return full == folder || full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
