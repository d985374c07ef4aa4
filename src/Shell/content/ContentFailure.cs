namespace BrackenFold;

/// <summary>
/// A failure that stops the content work. Its message is the whole report: the one error line the
/// content manager logs and the text the loading screen shows, naming the cause and the file or
/// address.
/// </summary>
public sealed class ContentFailure : Exception
{
    // ENOSPC on Linux and macOS; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] DiskFullCodes = [28, unchecked((int)0x80070027), unchecked((int)0x80070070)];

    /// <summary>A failure reported with <paramref name="message"/>.</summary>
    public ContentFailure(string message, Exception? cause = null)
        : base(message, cause)
    {
    }

    /// <summary>Writing <paramref name="path"/> failed; a full disk says so in words.</summary>
    public static ContentFailure Writing(string path, Exception cause) =>
        new(string.Format("写入文件{0}错误:{1}", path, Describe(cause)), cause);

    /// <summary>Creating the folder <paramref name="folder"/> failed (for example because a file stands in its place).</summary>
    public static ContentFailure CreatingFolder(string folder, Exception cause) =>
        new(string.Format("创建文件夹{0}错误:{1}", folder, Describe(cause)), cause);

    /// <summary>True when <paramref name="e"/> says that the disk has no space left.</summary>
    public static bool IsDiskFull(Exception e) => e is IOException && DiskFullCodes.Contains(e.HResult);

    private static string Describe(Exception cause) =>
        IsDiskFull(cause) ? "磁盘空间不足 (" + cause.Message + ")" : cause.Message;
}
