using System.Collections.Concurrent;

namespace Vesta;

/// <summary>The hand-off of work from any thread to the main thread; the loop drains it at the start of every frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> posted = new();
    static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues an action to run on the main thread at the start of the next frame. Callable from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    internal static void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this call; actions posted meanwhile wait for the next frame.</summary>
    internal static void Drain()
    {
        int count = posted.Count;
        for (int i = 0; i < count && posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Engine.ReportHookFailure(e, "action posted to the main thread");
            }
        }
    }

    internal static void Clear() => posted.Clear();
}
