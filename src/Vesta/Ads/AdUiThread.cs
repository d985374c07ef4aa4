using System.Collections.Concurrent;

namespace Vesta.Ads;

/// <summary>
/// The SDK's own UI thread: it runs the SDK's work and raises interaction events, in order, away
/// from the main thread, as a device's UI thread would.
/// </summary>
internal sealed class AdUiThread : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;

    internal AdUiThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "ad SDK UI" };
        thread.Start();
    }

    internal bool IsCurrent => Thread.CurrentThread == thread;

    internal void Post(Action action)
    {
        if (!work.IsAddingCompleted)
            work.Add(action);
    }

    /// <summary>Waits until everything posted before this call ran; false on time-out.</summary>
    internal bool Flush(TimeSpan timeout)
    {
        if (IsCurrent)
            return true;
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        return done.Wait(timeout);
    }

    public void Dispose()
    {
        work.CompleteAdding();
        if (!IsCurrent)
            thread.Join(TimeSpan.FromSeconds(5));
    }

    void Run()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Engine.ReportHookFailure(e, "ad SDK UI thread");
            }
        }
    }
}
