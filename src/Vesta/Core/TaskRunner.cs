using System.Collections;
using Vesta.Net;

namespace Vesta;

/// <summary>
/// Runs resumable tasks on the main thread. Tasks waiting for a frame, for the end of the frame and
/// for a time or condition sit in separate lists, each walked once at its moment of the frame.
/// </summary>
internal static class TaskRunner
{
    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        Polled,
    }

    // Each list has a spare so the walk never sees what the resumed tasks add during it.
    static List<TaskHandle> nextFrame = new(), nextFrameSpare = new();
    static List<TaskHandle> endOfFrame = new(), endOfFrameSpare = new();
    static List<TaskHandle> polled = new(), polledSpare = new();

    internal static TaskHandle Start(Behaviour owner, IEnumerator routine)
    {
        var task = new TaskHandle(owner, routine);
        (owner.tasks ??= new List<TaskHandle>()).Add(task);
        Advance(task);
        return task;
    }

    /// <summary>Resumes the tasks whose time or condition came.</summary>
    internal static void RunPolled()
    {
        if (polled.Count == 0)
            return;
        var current = polled;
        polled = polledSpare;
        double now = Time.UnscaledTime;
        foreach (var task in current)
        {
            if (!task.IsRunning)
                continue;
            bool due = task.WaitFor is null ? now >= task.DueTime : IsDone(task);
            if (due)
                Advance(task);
            else
                polled.Add(task);
        }
        current.Clear();
        polledSpare = current;
    }

    /// <summary>Resumes the tasks that yielded null in an earlier frame.</summary>
    internal static void RunNextFrame()
    {
        if (nextFrame.Count == 0)
            return;
        var current = nextFrame;
        nextFrame = nextFrameSpare;
        long frame = Time.FrameCount;
        foreach (var task in current)
        {
            if (!task.IsRunning)
                continue;
            if (task.YieldFrame < frame)
                Advance(task);
            else
                nextFrame.Add(task);
        }
        current.Clear();
        nextFrameSpare = current;
    }

    /// <summary>Resumes the tasks that wait for the end of this frame.</summary>
    internal static void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0)
            return;
        var current = endOfFrame;
        endOfFrame = endOfFrameSpare;
        foreach (var task in current)
            if (task.IsRunning)
                Advance(task);
        current.Clear();
        endOfFrameSpare = current;
    }

    internal static void Clear()
    {
        nextFrame.Clear();
        endOfFrame.Clear();
        polled.Clear();
    }

    static bool IsDone(TaskHandle task)
    {
        try
        {
            return task.WaitFor!.IsDone;
        }
        catch (Exception e)
        {
            Fail(task, e);
            return false;
        }
    }

    /// <summary>Runs the task up to its next wait, stepping into and out of nested tasks.</summary>
    static void Advance(TaskHandle task)
    {
        while (task.IsRunning)
        {
            if (task.Owner.isDestroyed)
            {
                task.Stop();
                return;
            }
            var top = task.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(task, e);
                return;
            }
            if (!task.IsRunning)
                return;
            if (!moved)
            {
                task.Frames.Pop();
                if (task.Frames.Count == 0)
                {
                    task.Stop();
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Park(task, WaitKind.NextFrame, nextFrame);
                    return;
                case IEnumerator nested:
                    task.Frames.Push(nested);
                    continue;
                case WaitSeconds seconds:
                    task.WaitFor = null;
                    task.DueTime = Time.UnscaledTime + seconds.Seconds;
                    Park(task, WaitKind.Polled, polled);
                    return;
                case HttpOperation operation:
                    task.WaitFor = operation;
                    Park(task, WaitKind.Polled, polled);
                    return;
                case IWait wait:
                    task.WaitFor = wait;
                    Park(task, WaitKind.Polled, polled);
                    return;
                case var marker when ReferenceEquals(marker, Wait.EndOfFrame):
                    Park(task, WaitKind.EndOfFrame, endOfFrame);
                    return;
                default:
                    Park(task, WaitKind.NextFrame, nextFrame);
                    return;
            }
        }
    }

    static void Park(TaskHandle task, WaitKind kind, List<TaskHandle> list)
    {
        task.Waiting = kind;
        task.YieldFrame = Time.FrameCount;
        list.Add(task);
    }

    static void Fail(TaskHandle task, Exception e)
    {
        string where = $"task of {task.Owner.GetType().Name} on \"{task.Owner.sceneObject?.Name}\"";
        task.Stop();
        Engine.ReportHookFailure(e, where);
    }
}
