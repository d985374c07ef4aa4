using System.Collections.Concurrent;

namespace BrackenFold;

/// <summary>
/// One job per file, run on worker threads a few at a time. After the first failure no further job
/// starts, and the running ones are cancelled too when the work was started so; the jobs done so
/// far stay done. The main thread yields it as a wait and reads completions and the failure; the
/// workers write them.
/// </summary>
public sealed class ParallelFileWork : Vesta.IWait
{
    private readonly int count;
    private readonly Func<int, CancellationToken, Task> job;
    private readonly bool cancelRunningOnFailure;
    private readonly CancellationTokenSource cancel = new();
    private volatile bool stopped;
    private readonly int[] completed;
    private readonly ConcurrentQueue<int> completions = new();
    private readonly Task workers;
    private ContentFailure? failure;
    private int next = -1;

    private ParallelFileWork(int count, int concurrency, bool cancelRunningOnFailure, Func<int, CancellationToken, Task> job)
    {
        this.count = count;
        this.cancelRunningOnFailure = cancelRunningOnFailure;
        this.job = job;
        completed = new int[count];
        workers = Task.WhenAll(Enumerable.Range(0, Math.Min(concurrency, count)).Select(_ => Task.Run(WorkAsync)));
    }

    /// <summary>True once every job has ended: done, failed or cancelled.</summary>
    public bool IsDone => workers.IsCompleted;

    /// <summary>The first failure, or null while none happened.</summary>
    public ContentFailure? Failure => Volatile.Read(ref failure);

    /// <summary>
    /// Starts <paramref name="job"/> for the files 0 to <paramref name="count"/> - 1, at most
    /// <paramref name="concurrency"/> at a time, in order of their index; the first failure cancels
    /// the running jobs when <paramref name="cancelRunningOnFailure"/>, else lets them end. A job
    /// reports a failure with <see cref="ContentFailure"/>; any other exception is reported with its message.
    /// </summary>
    public static ParallelFileWork Start(int count, int concurrency, bool cancelRunningOnFailure, Func<int, CancellationToken, Task> job)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(concurrency, 1);
        return new ParallelFileWork(count, concurrency, cancelRunningOnFailure, job);
    }

    /// <summary>True once the job of file <paramref name="index"/> has succeeded.</summary>
    public bool IsCompleted(int index) => Volatile.Read(ref completed[index]) == 1;

    /// <summary>Takes the next succeeded file in the order the jobs finished.</summary>
    public bool TryTakeCompleted(out int index) => completions.TryDequeue(out index);

    /// <summary>Cancels the jobs still running or waiting.</summary>
    public void Cancel()
    {
        stopped = true;
        cancel.Cancel();
    }

    private async Task WorkAsync()
    {
        int index;
        while (!stopped && (index = Interlocked.Increment(ref next)) < count)
        {
            try
            {
                await job(index, cancel.Token).ConfigureAwait(false);
                Volatile.Write(ref completed[index], 1);
                completions.Enqueue(index);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e as ContentFailure ?? new ContentFailure(e.Message, e), null);
                stopped = true;
                if (cancelRunningOnFailure)
                {
                    cancel.Cancel();
                }
                return;
            }
        }
    }
}
