using System.Text;

namespace BrackenFold;

/// <summary>
/// Reads the content manifest files.txt and checks every path before anything joins it to the data
/// folder. The server's copy is outside input: a line that cannot be an entry, or a path that
/// would reach outside the data folder, stops the work with a <see cref="ContentFailure"/> naming
/// the line, before any file is written.
/// </summary>
public static class ManifestReader
{
    /// <summary>The largest files.txt accepted, in bytes (a manifest of 100,000 entries is about 7 MB).</summary>
    public const long MaxManifestBytes = 64L << 20;

    /// <summary>The longest path accepted, in characters.</summary>
    public const int MaxPathLength = 1024;

    /// <summary>The longest file or folder name accepted, in UTF-8 bytes (what common file systems allow).</summary>
    public const int MaxNameBytes = 255;

    private const int ExcerptLength = 120;

    /// <summary>
    /// The paths of the shipped copy, in order: every line is an entry (LF, CR LF and CR end lines, a
    /// byte order mark is ignored, an empty line is an entry too), its path is the text before the
    /// first "|". A path that could leave <paramref name="dataFolder"/> stops the extraction.
    /// </summary>
    public static IReadOnlyList<string> ReadShipped(byte[] bytes, string dataFolder)
    {
        var folder = FullFolder(dataFolder);
        var paths = new List<string>();
        using var reader = new StringReader(Encoding.UTF8.GetString(WithoutByteOrderMark(bytes)));
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            var path = line.Split('|')[0];
            if (Refusal(folder, dataFolder, path, out _) is { } problem)
            {
                throw new ContentFailure(string.Format("files.txt条目[{0}]{1}, 解压已停止", Excerpt(line), problem));
            }
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>
    /// The entries of the server's copy, in order: UTF-8 text, lines end in LF or CR LF, empty lines
    /// are skipped, every other line is a path naming a file, "|" and 32 hexadecimal digits (read in
    /// lower case), with any further fields ignored. A path listed twice is downloaded once; listed
    /// with two digests, or as a file and a folder at once, it stops the update.
    /// </summary>
    public static IReadOnlyList<ResourceItemInfo> ReadServer(byte[] bytes, string dataFolder)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(WithoutByteOrderMark(bytes));
        }
        catch (DecoderFallbackException)
        {
            throw new ContentFailure("远程files.txt不是UTF-8文本, 更新已停止");
        }

        var folder = FullFolder(dataFolder);
        var entries = new List<ResourceItemInfo>();
        // Each local file with the line that first lists it and its place in the entries.
        var listed = new Dictionary<string, (int Line, int Entry)>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            var fields = line.Split('|');
            var local = "";
            string? problem = null;
            if (fields.Length < 2)
            {
                problem = "缺少\"|\"和MD5";
            }
            else if (!IsDigest(fields[1]))
            {
                problem = "的MD5不是32位十六进制数字";
            }
            else if (Refusal(folder, dataFolder, fields[0], out local) is { } refusal)
            {
                problem = refusal;
            }
            else if (!NamesAFile(fields[0]))
            {
                problem = "的路径不是文件";
            }
            if (problem == null)
            {
                var entry = new ResourceItemInfo(fields[0], fields[1].ToLowerInvariant());
                if (!listed.TryGetValue(local, out var first))
                {
                    listed.Add(local, (i, entries.Count));
                    entries.Add(entry);
                    continue;
                }
                if (entries[first.Entry].Md5 == entry.Md5)
                {
                    continue;
                }
                problem = string.Format("与第{0}行列出同一文件, 但MD5不同", first.Line + 1);
            }
            throw LineFailure(i, line, problem);
        }

        // A path that runs through another entry's file can never be written.
        foreach (var (file, (line, _)) in listed)
        {
            for (var parent = Path.GetDirectoryName(file); parent != null && parent.Length > folder.Length; parent = Path.GetDirectoryName(parent))
            {
                if (listed.TryGetValue(parent, out var other))
                {
                    throw LineFailure(line, lines[line].TrimEnd('\r'), string.Format("的路径穿过第{0}行列出的文件", other.Line + 1));
                }
            }
        }
        return entries;
    }

    /// <summary>
    /// Why the shell refuses <paramref name="path"/> as a manifest path, judged from its text alone:
    /// a "|", a backslash, a colon (drive or stream), a control character (line breaks included), a
    /// ".." segment, more than <see cref="MaxPathLength"/> characters or a name of more than
    /// <see cref="MaxNameBytes"/> bytes. Leading and doubled "/" are fine.
    /// </summary>
    public static ManifestPathProblem PathProblem(string path)
    {
        if (path.Any(c => c is '|' or '\\' or ':' || char.IsControl(c)))
        {
            return ManifestPathProblem.ForbiddenCharacter;
        }
        var segments = path.Split('/');
        if (segments.Any(segment => segment == ".."))
        {
            return ManifestPathProblem.LeavesFolder;
        }
        if (path.Length > MaxPathLength || segments.Any(segment => Encoding.UTF8.GetByteCount(segment) > MaxNameBytes))
        {
            return ManifestPathProblem.TooLong;
        }
        return ManifestPathProblem.None;
    }

    /// <summary>
    /// <paramref name="path"/> as the path part of a URL: each name percent-encoded, so that a
    /// "#", "?" or "%" in it names the file rather than a fragment, a query or an escape; the "/"
    /// between the names stay as they stand, doubled ones included.
    /// </summary>
    public static string UrlPath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    // The report's words for a refused path, or null for a path the shell takes below the folder
    // (whose full path is given); local is then the full path of the file.
    private static string? Refusal(string folder, string root, string path, out string local)
    {
        local = "";
        var problem = PathProblem(path);
        if (problem == ManifestPathProblem.None)
        {
            local = LocalKey(root, path);
            var inside = local == folder || local.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            problem = inside ? ManifestPathProblem.None : ManifestPathProblem.LeavesFolder;
        }
        return problem switch
        {
            ManifestPathProblem.None => null,
            ManifestPathProblem.ForbiddenCharacter => "的路径含有\"|\"、\"\\\"、\":\"或控制字符",
            ManifestPathProblem.LeavesFolder => "的路径会离开数据文件夹",
            _ => string.Format("的路径过长 (最多{0}个字符, 每级名称最多{1}字节)", MaxPathLength, MaxNameBytes),
        };
    }

    private static string FullFolder(string root) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    private static string LocalKey(string root, string path) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(string.Format("{0}/{1}", root, path)));

    private static bool NamesAFile(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        return name.Length > 0 && name != ".";
    }

    private static bool IsDigest(string field) => field.Length == 32 && field.All(char.IsAsciiHexDigit);

    private static ContentFailure LineFailure(int index, string line, string problem) =>
        new(string.Format("远程files.txt第{0}行[{1}]{2}, 更新已停止", index + 1, Excerpt(line), problem));

    private static string Excerpt(string line) => Printable(line.Length <= ExcerptLength ? line : line[..ExcerptLength] + "…");

    /// <summary>The text with each control character written as "\uXXXX", fit for a log line.</summary>
    public static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    private static ReadOnlySpan<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
}
