using Microsoft.ClearScript;
using Microsoft.ClearScript.JavaScript;

namespace Vesta.Scripting;

/// <summary>
/// Per-frame script calls batched into one call from the shell: each holder of a per-frame
/// function owns a slot, queues it at its moment, and <see cref="RunQueued"/> calls the queued
/// functions in queue order on the script side. Once its environment is disposed it calls nothing.
/// </summary>
public sealed class FrameSlots
{
    private readonly ScriptEnvironment env;
    private readonly ScriptObject api;
    private readonly ScriptObject setSlot;
    private readonly ScriptObject run;
    private readonly Stack<int> free = new();
    private ITypedArray<int> scriptQueue;
    private int[] queue = new int[256];
    private int queued;
    private long queuedFrame;
    private bool warnedUnflushed;
    private int nextSlot;

    internal FrameSlots(ScriptEnvironment env, ScriptObject api, ScriptObject setSlot, ScriptObject run)
    {
        this.env = env;
        this.api = api;
        this.setSlot = setSlot;
        this.run = run;
        scriptQueue = (ITypedArray<int>)api.InvokeMethod("queue");
    }

    /// <summary>Takes a slot that holds no function.</summary>
    public int Add() => free.Count > 0 ? free.Pop() : nextSlot++;

    /// <summary>Stores <paramref name="function"/> (or nothing) in the slot.</summary>
    public void Set(int slot, ScriptFunction? function)
    {
        if (!env.IsDisposed)
        {
            setSlot.InvokeAsFunction(slot, function?.Function);
        }
    }

    /// <summary>Empties the slot and gives it back.</summary>
    public void Remove(int slot)
    {
        Set(slot, null);
        free.Push(slot);
    }

    /// <summary>Queues the slot's function for the next <see cref="RunQueued"/>.</summary>
    public void Queue(int slot)
    {
        if (queued > 0 && queuedFrame != Time.FrameCount)
        {
            // The frame these were queued in has passed: running them now would be at the wrong moment.
            queued = 0;
            if (!warnedUnflushed)
            {
                warnedUnflushed = true;
                Log.Warning("per-frame script callbacks were dropped: nothing runs the queued callbacks after the frame hooks");
            }
        }

        queuedFrame = Time.FrameCount;
        if (queued == queue.Length)
        {
            Array.Resize(ref queue, queue.Length * 2);
        }

        queue[queued++] = slot;
    }

    /// <summary>Calls every queued function once, in queue order; a failing one is logged and the rest still run.</summary>
    public void RunQueued()
    {
        if (queued == 0 || env.IsDisposed)
        {
            queued = 0;
            return;
        }

        var count = queued;
        queued = 0;
        if (scriptQueue.Length < (ulong)count)
        {
            scriptQueue = (ITypedArray<int>)api.InvokeMethod("grow", count);
        }

        // One write and one call per frame, whatever the number of queued functions.
        scriptQueue.Write(queue, 0, (ulong)count, 0);
        run.InvokeAsFunction(count);
    }
}
