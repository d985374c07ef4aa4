namespace BrackenFold.DevServer.Update;

/// <summary>
/// Maps request paths onto the files of a published content folder, refusing every path that
/// would leave it. Safe to use from any thread.
/// </summary>
public sealed class PublishedFolder
{
    private readonly string root;

    /// <summary>Serves the files below <paramref name="root"/> (the publisher's output folder, holding Android/).</summary>
    public PublishedFolder(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    /// <summary>
    /// The file a request path names, or null when the path is unsafe (a "." or ".." segment, a
    /// backslash, a colon or a control character) or names no file. Empty segments, as in the
    /// doubled "/" of leading-slash manifest paths, are skipped.
    /// </summary>
    public string? Resolve(string requestPath)
    {
        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || !segments.All(IsSafeSegment))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine([root, .. segments]));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        return File.Exists(full) ? full : null;
    }

    private static bool IsSafeSegment(string segment) =>
        segment is not ("." or "..") && !segment.Any(c => c is '\\' or ':' || char.IsControl(c));
}
