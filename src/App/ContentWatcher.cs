using System.Diagnostics;

namespace BrackenFold.App;

/// <summary>The files saved in one go, and when the first of them was seen to change.</summary>
public sealed record ContentChanges(IReadOnlyList<string> Files, long FirstChangeTimestamp)
{
    /// <summary>The time since the first change was seen.</summary>
    public TimeSpan SinceFirstChange => Stopwatch.GetElapsedTime(FirstChangeTimestamp);
}

/// <summary>
/// Watches a folder (with its subfolders) for saved files and hands each batch of changes to a
/// handler on its own worker thread, once the saving has settled. Changes that come while the
/// handler runs make the next batch. Editors' swap, backup and hidden files are ignored.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>How long the folder must stay quiet before a batch is handed over: an editor's save may take several writes.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(40);

    private readonly FileSystemWatcher watcher;
    private readonly Action<ContentChanges> handler;
    private readonly object gate = new();
    private readonly SemaphoreSlim changed = new(0);
    private readonly CancellationTokenSource stopping = new();
    private readonly Thread worker;
    private readonly SortedSet<string> files = new(StringComparer.Ordinal);
    private long firstChange;
    private long lastChange;

    /// <summary>Starts watching <paramref name="folder"/>; <paramref name="handler"/> runs on the watcher's worker thread.</summary>
    public ContentWatcher(string folder, Action<ContentChanges> handler)
    {
        this.handler = handler;
        watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Note(e.FullPath);
        watcher.Created += (_, e) => Note(e.FullPath);
        watcher.Deleted += (_, e) => Note(e.FullPath);
        watcher.Renamed += (_, e) => Note(e.FullPath);
        // Too many changes at once for the watcher to list: something changed all the same.
        watcher.Error += (_, _) => Note(folder);
        worker = new Thread(Run) { IsBackground = true, Name = "content watcher" };
        worker.Start();
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>Stops watching; a batch being handled runs to its end on the worker.</summary>
    public void Dispose()
    {
        watcher.Dispose();
        stopping.Cancel();
    }

    private void Note(string path)
    {
        string name = Path.GetFileName(path);
        if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal)
            || name.EndsWith(".swx", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (files.Count == 0)
            {
                firstChange = now;
            }
            files.Add(path);
            lastChange = now;
        }
        changed.Release();
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                changed.Wait(stopping.Token);
                if (TakeSettled() is { } batch)
                {
                    handler(batch);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Waits until no change came for the settle time, then takes what changed.
    private ContentChanges? TakeSettled()
    {
        while (true)
        {
            TimeSpan quiet;
            lock (gate)
            {
                if (files.Count == 0)
                {
                    return null;
                }
                quiet = Stopwatch.GetElapsedTime(lastChange);
                if (quiet >= Settle)
                {
                    var batch = new ContentChanges([.. files], firstChange);
                    files.Clear();
                    while (changed.CurrentCount > 0)
                    {
                        changed.Wait(0);
                    }
                    return batch;
                }
            }
            stopping.Token.WaitHandle.WaitOne(Settle - quiet);
            stopping.Token.ThrowIfCancellationRequested();
        }
    }
}
