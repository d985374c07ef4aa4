using System.Collections;

namespace Vesta;

/// <summary>A running resumable task: a stack of iterators (nested tasks on top) and what it waits for.</summary>
public sealed class TaskHandle
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Frames = new();
    internal TaskRunner.WaitKind Waiting;
    internal long YieldFrame;
    internal double DueTime;
    internal IWait? WaitFor;

    internal TaskHandle(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Frames.Push(root);
    }

    /// <summary>True until the task finished, failed or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Ends the task and disposes its iterators, innermost first, so their <c>finally</c> blocks run
    /// and what they hold is released. A failing dispose is reported and the others still run.
    /// </summary>
    internal void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        WaitFor = null;
        Owner.tasks?.Remove(this);
        while (Frames.TryPop(out var frame))
        {
            if (frame is not IDisposable disposable)
                continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                Engine.ReportHookFailure(e, $"stopping a task of {Owner.GetType().Name} on \"{Owner.sceneObject?.Name}\"");
            }
        }
    }
}
