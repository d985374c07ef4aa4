namespace Vesta.Crash;

/// <summary>Keeps the last lines of the engine's log as "LEVEL message" texts. Safe on any thread.</summary>
internal sealed class LogTail : IDisposable
{
    readonly Queue<string> lines = new();
    readonly int capacity;
    bool listening;

    internal LogTail(int capacity)
    {
        this.capacity = capacity;
    }

    /// <summary>Starts listening to the log; lines logged before are not seen.</summary>
    internal void Listen()
    {
        if (listening)
            return;
        listening = true;
        Log.MessageReceived += Record;
    }

    /// <summary>The kept lines, oldest first.</summary>
    internal string[] Lines()
    {
        lock (lines)
            return lines.ToArray();
    }

    public void Dispose()
    {
        if (!listening)
            return;
        listening = false;
        Log.MessageReceived -= Record;
    }

    void Record(string message, string stackTrace, LogType type)
    {
        string line = Log.Level(type) + " " + message;
        lock (lines)
        {
            if (lines.Count == capacity)
                lines.Dequeue();
            lines.Enqueue(line);
        }
    }
}
