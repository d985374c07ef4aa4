using System.Diagnostics;

namespace Vesta;

/// <summary>
/// The engine's log. Every line goes to standard output as "LEVEL message" and to
/// <see cref="MessageReceived"/>. Callable from any thread; handlers run on the thread that logged.
/// </summary>
public static class Log
{
    static readonly object outputLock = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Logs information.</summary>
    public static void Info(object? message) => Write(LogType.Log, Text(message), "");

    /// <summary>Logs a warning.</summary>
    public static void Warning(object? message) => Write(LogType.Warning, Text(message), "");

    /// <summary>Logs an error with the caller's stack trace.</summary>
    public static void Error(object? message) => Write(LogType.Error, Text(message), new StackTrace(1, true).ToString());

    /// <summary>Logs detail for diagnosis; a stack trace, when given, follows the line on standard output.</summary>
    public static void Debug(object? message, string stackTrace = "") => Write(LogType.Debug, Text(message), stackTrace);

    /// <summary>Logs an exception ("Type: message") with its stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().FullName}: {exception.Message}", StackTraceOf(exception));
    }

    /// <summary>The exception's stack trace followed by those of its inner exceptions.</summary>
    internal static string StackTraceOf(Exception exception)
    {
        string trace = exception.StackTrace ?? "";
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
            trace += $"{Environment.NewLine}--- caused by {inner.GetType().FullName}: {inner.Message}{Environment.NewLine}{inner.StackTrace}";
        return trace;
    }

    static string Text(object? message) => message?.ToString() ?? "Null";

    /// <summary>The level word a log line starts with on standard output: INFO, WARN, ERROR, EXCEPTION, ASSERT or DEBUG.</summary>
    public static string Level(LogType type) => type switch
    {
        LogType.Log => "INFO",
        LogType.Warning => "WARN",
        LogType.Exception => "EXCEPTION",
        LogType.Assert => "ASSERT",
        LogType.Debug => "DEBUG",
        _ => "ERROR",
    };

    /// <summary>True for the kinds whose stack trace is written after the line (standard output, log files).</summary>
    public static bool HasTraceLines(LogType type) => type is LogType.Exception or LogType.Debug;

    static void Write(LogType type, string message, string stackTrace)
    {
        lock (outputLock)
        {
            var output = Console.Out;
            output.Write(Level(type));
            output.Write(' ');
            output.WriteLine(message);
            if (HasTraceLines(type) && stackTrace.Length > 0)
                output.WriteLine(stackTrace);
            output.Flush();
        }
        var handlers = MessageReceived;
        if (handlers is null)
            return;
        foreach (LogHandler handler in handlers.GetInvocationList())
        {
            try
            {
                handler(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // A failing listener must not silence the others or recurse into the log.
                Console.Error.WriteLine($"ERROR log listener failed: {e}");
            }
        }
    }
}
