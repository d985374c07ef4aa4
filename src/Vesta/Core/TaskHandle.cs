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

    internal void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Frames.Clear();
        WaitFor = null;
        Owner.tasks?.Remove(this);
    }
}
