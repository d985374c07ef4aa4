using System.Text.Json.Nodes;

namespace Vesta.Crash;

/// <summary>One failure as it is written to its report file.</summary>
public sealed record CrashReport
{
    /// <summary>When the failure was reported, in UTC.</summary>
    public required DateTimeOffset Time { get; init; }

    /// <summary>The application identifier the reporter was initialised with.</summary>
    public required string AppId { get; init; }

    /// <summary>The app's version label.</summary>
    public required string AppVersion { get; init; }

    /// <summary>The player kind the app ran as.</summary>
    public required string PlayerKind { get; init; }

    /// <summary>Where the failure was caught: an unhandled exception, an unobserved task, or the hook or task that failed.</summary>
    public required string Origin { get; init; }

    /// <summary>True when the process ends because of the failure.</summary>
    public required bool IsTerminating { get; init; }

    /// <summary>The full name of the exception's type.</summary>
    public required string ExceptionType { get; init; }

    /// <summary>The exception's message.</summary>
    public required string Message { get; init; }

    /// <summary>The stack trace, followed by those of the inner exceptions.</summary>
    public required string StackTrace { get; init; }

    /// <summary>The last log lines before the failure, oldest first.</summary>
    public required IReadOnlyList<string> LogLines { get; init; }

    /// <summary>The report as indented JSON text.</summary>
    public string ToJson()
    {
        var log = new JsonArray();
        foreach (var line in LogLines)
            log.Add(line);
        var root = new JsonObject
        {
            ["time"] = Time.ToString("O"),
            ["appId"] = AppId,
            ["appVersion"] = AppVersion,
            ["playerKind"] = PlayerKind,
            ["origin"] = Origin,
            ["isTerminating"] = IsTerminating,
            ["exceptionType"] = ExceptionType,
            ["message"] = Message,
            ["stackTrace"] = StackTrace,
            ["log"] = log,
        };
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }
}
