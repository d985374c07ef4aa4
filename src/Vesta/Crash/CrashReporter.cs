using System.Text;

namespace Vesta.Crash;

/// <summary>
/// Writes one JSON report file per failure into a crash folder: unhandled exceptions of any
/// thread, unobserved task failures, and failures of hooks, resumable tasks, scheduled calls and
/// posted actions. Every text that goes into a report has the given secret values masked.
/// Initialise first, then enable the handler; both on the main thread. Reporting is safe on any thread.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    /// <summary>How many of the last log lines a report holds.</summary>
    public const int LogLinesKept = 50;

    readonly string appVersion;
    readonly SecretScrubber scrubber;
    readonly LogTail logTail = new(LogLinesKept);
    readonly HashSet<string> reportedFailures = new();
    readonly object gate = new();
    string? appId;
    bool enabled;
    int sequence;

    /// <summary>A reporter that writes into <paramref name="reportFolder"/> and masks <paramref name="secrets"/> in every report.</summary>
    public CrashReporter(string reportFolder, string appVersion, IEnumerable<string> secrets)
    {
        ArgumentException.ThrowIfNullOrEmpty(reportFolder);
        ArgumentNullException.ThrowIfNull(appVersion);
        ArgumentNullException.ThrowIfNull(secrets);
        ReportFolder = Path.GetFullPath(reportFolder);
        this.appVersion = appVersion;
        scrubber = new SecretScrubber(secrets);
    }

    /// <summary>The folder the report files go to; created with the first report.</summary>
    public string ReportFolder { get; }

    /// <summary>True once the handler for unhandled exceptions is enabled.</summary>
    public bool IsEnabled => enabled;

    /// <summary>Starts the reporter for the app with this identifier and begins keeping the log's last lines.</summary>
    public void Initialise(string applicationId)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationId);
        appId = applicationId;
        logTail.Listen();
    }

    /// <summary>From now on, reports unhandled exceptions, unobserved task failures and the engine's hook failures.</summary>
    public void EnableUnhandledExceptionHandler()
    {
        if (appId is null)
            throw new InvalidOperationException("Initialise the crash reporter with the application identifier before enabling its handler.");
        if (enabled)
            return;
        enabled = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        Engine.HookFailed += OnHookFailed;
    }

    /// <summary>
    /// Writes a report for the failure and returns its file, or null when the same failure (type,
    /// message and stack trace) was reported before: a hook failing every frame must not fill the disk.
    /// </summary>
    public string? Report(Exception exception, string origin, bool isTerminating = false)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(origin);
        string trace = StackTraceOf(exception);
        lock (gate)
        {
            if (!reportedFailures.Add(exception.GetType().FullName + "\n" + exception.Message + "\n" + trace))
                return null;
            var report = new CrashReport
            {
                Time = DateTimeOffset.UtcNow,
                AppId = appId ?? "",
                AppVersion = appVersion,
                PlayerKind = Player.Kind.ToString(),
                Origin = scrubber.Scrub(origin),
                IsTerminating = isTerminating,
                ExceptionType = exception.GetType().FullName ?? exception.GetType().Name,
                Message = scrubber.Scrub(exception.Message),
                StackTrace = scrubber.Scrub(trace),
                LogLines = logTail.Lines().Select(scrubber.Scrub).ToArray(),
            };
            return Write(report);
        }
    }

    /// <summary>Stops reporting and listening to the log.</summary>
    public void Dispose()
    {
        if (enabled)
        {
            enabled = false;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            Engine.HookFailed -= OnHookFailed;
        }
        logTail.Dispose();
    }

    /// <summary>The handler for exceptions no thread caught; the runtime ends the process after it returns.</summary>
    internal void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception
            ?? new InvalidOperationException("A non-exception object was thrown: " + e.ExceptionObject);
        Guarded(() => Report(exception, "unhandled exception on thread \"" + (Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString()) + "\"", e.IsTerminating));
    }

    void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Guarded(() => Report(e.Exception, "unobserved task failure"));
    }

    void OnHookFailed(Exception exception, string where)
    {
        Guarded(() => Report(exception, where));
    }

    static void Guarded(Action report)
    {
        try
        {
            report();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The engine's log may be what is failing; standard error is the last place left.
            Console.Error.WriteLine("ERROR crash report could not be written: " + e.Message);
        }
    }

    string Write(CrashReport report)
    {
        Directory.CreateDirectory(ReportFolder);
        string name = "crash-" + report.Time.ToString("yyyyMMdd-HHmmss-fff") + "-" + Environment.ProcessId + "-" + (++sequence) + ".json";
        string file = Path.Combine(ReportFolder, name);
        string temp = file + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(report.ToJson()));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: false);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
        return file;
    }

    static string StackTraceOf(Exception exception)
    {
        var text = new StringBuilder(exception.StackTrace ?? "");
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            text.Append(Environment.NewLine).Append("--- caused by ").Append(inner.GetType().FullName)
                .Append(": ").Append(inner.Message).Append(Environment.NewLine).Append(inner.StackTrace);
        }
        return text.ToString();
    }
}
