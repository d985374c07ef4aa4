using Vesta;

namespace BrackenFold.App;

/// <summary>
/// Copies every log line to logs/latest.log in the home folder, keeping the previous start's file
/// as previous.log. A burst of identical lines is written once, then "(repeated N times)" when the
/// burst ends. Any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    private static readonly TimeSpan EndCheckPeriod = TimeSpan.FromMilliseconds(250);

    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly RepeatedLines repeats = new();
    private readonly Timer burstEnds;
    private bool closed;

    private LogFile(StreamWriter writer)
    {
        this.writer = writer;
        burstEnds = new Timer(_ => WriteEndedBurst(closing: false), null, EndCheckPeriod, EndCheckPeriod);
        Log.MessageReceived += Write;
    }

    /// <summary>Opens a fresh latest.log in the folder, moving an existing one to previous.log.</summary>
    public static LogFile Open(string folder)
    {
        Directory.CreateDirectory(folder);
        string latest = Path.Combine(folder, "latest.log");
        if (File.Exists(latest))
        {
            File.Move(latest, Path.Combine(folder, "previous.log"), overwrite: true);
        }
        return new LogFile(new StreamWriter(latest, append: false) { AutoFlush = true });
    }

    /// <summary>Stops copying, writes the count of a burst still going, and closes the file.</summary>
    public void Dispose()
    {
        Log.MessageReceived -= Write;
        burstEnds.Dispose();
        WriteEndedBurst(closing: true);
        lock (gate)
        {
            closed = true;
            writer.Dispose();
        }
    }

    private void Write(string message, string stackTrace, LogType type)
    {
        DateTime now = DateTime.UtcNow;
        lock (gate)
        {
            if (closed || repeats.Fold(message, stackTrace, type, now, out int ended, out LogType endedType))
            {
                return;
            }
            if (ended > 0)
            {
                WriteLine(now, endedType, RepeatedLines.Summary(ended));
            }
            WriteLine(now, type, message);
            if (Log.HasTraceLines(type) && stackTrace.Length > 0)
            {
                writer.WriteLine(stackTrace.TrimEnd());
            }
        }
    }

    private void WriteEndedBurst(bool closing)
    {
        lock (gate)
        {
            int ended = repeats.TakeEnded(DateTime.UtcNow, closing, out DateTime at, out LogType type);
            if (!closed && ended > 0)
            {
                WriteLine(at, type, RepeatedLines.Summary(ended));
            }
        }
    }

    private void WriteLine(DateTime at, LogType type, string text)
    {
        writer.WriteLine($"{at:HH:mm:ss.fff} {Log.Level(type)} {text}");
    }
}
