using Vesta;

namespace BrackenFold.App;

/// <summary>Copies every log line to logs/latest.log in the home folder, keeping the previous start's file as previous.log. Any thread.</summary>
public sealed class LogFile : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    private LogFile(StreamWriter writer)
    {
        this.writer = writer;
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

    /// <summary>Stops copying and closes the file.</summary>
    public void Dispose()
    {
        Log.MessageReceived -= Write;
        lock (gate)
        {
            writer.Dispose();
        }
    }

    private void Write(string message, string stackTrace, LogType type)
    {
        string level = Log.Level(type);
        lock (gate)
        {
            writer.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level} {message}");
            if (Log.HasTraceLines(type) && stackTrace.Length > 0)
            {
                writer.WriteLine(stackTrace.TrimEnd());
            }
        }
    }
}
