namespace BrackenFold;

/// <summary>The names of the messages the controller routes; compared as exact text.</summary>
public class Notice
{
    /// <summary>Sent by <see cref="AppFacade.StartUp"/>; runs the version check.</summary>
    public const string CHECK_VERSION = "CheckVersion";

    /// <summary>Sent when the version check succeeds; runs the start-up command once, then reaches views only.</summary>
    public const string START_UP = "StartUp";

    /// <summary>First-run extraction begins; body: the number of files.</summary>
    public const string EXTRACT_START = "ExtractStart";

    /// <summary>A file was extracted; body: files extracted so far, from 1.</summary>
    public const string EXTRACT_PROCESS = "ExtractProcess";

    /// <summary>Extraction is done; body: empty text.</summary>
    public const string EXTRACT_FINISH = "ExtractFinish";

    /// <summary>Downloading of changed files begins; body: the number of files.</summary>
    public const string UPDATE_START = "UpdateStart";

    /// <summary>A file was downloaded; body: files downloaded so far, from 1. The value differs from the constant's name on purpose.</summary>
    public const string UPDATE_PROCESS = "UpdateExtract";

    /// <summary>The update is done; body: the text "更新完毕".</summary>
    public const string UPDATE_FINISH = "UpdateFinish";
}
