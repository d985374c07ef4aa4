using Microsoft.ClearScript;
using Microsoft.ClearScript.JavaScript;

namespace Vesta.Scripting;

/// <summary>
/// Per-frame script calls batched into one call from the shell: each holder of a per-frame
/// function owns a slot, queues it at its moment, and <see cref="RunQueued"/> calls the queued
/// functions in queue order on the script side.
/// </summary>
public sealed class FrameSlots
{
    private readonly ScriptObject api;
    private readonly Stack<int> free = new();
    private int[] queue = new int[256];
    private int queued;
    private int nextSlot;

    internal FrameSlots(ScriptObject api)
    {
        this.api = api;
    }

    /// <summary>Takes a slot that holds no function.</summary>
    public int Add() => free.Count > 0 ? free.Pop() : nextSlot++;

    /// <summary>Stores <paramref name="function"/> (or nothing) in the slot.</summary>
    public void Set(int slot, ScriptFunction? function) => api.InvokeMethod("setSlot", slot, function?.Function);

    /// <summary>Empties the slot and gives it back.</summary>
    public void Remove(int slot)
    {
        Set(slot, null);
        free.Push(slot);
    }

    /// <summary>Queues the slot's function for the next <see cref="RunQueued"/>.</summary>
    public void Queue(int slot)
    {
        if (queued == queue.Length)
        {
            Array.Resize(ref queue, queue.Length * 2);
        }

        queue[queued++] = slot;
    }

    /// <summary>Calls every queued function once, in queue order; a failing one is logged and the rest still run.</summary>
    public void RunQueued()
    {
        if (queued == 0)
        {
            return;
        }

        var count = queued;
        queued = 0;
        var target = (ITypedArray<int>)api.InvokeMethod("queueFor", count);
        target.Write(queue, 0, (ulong)count, 0);
        api.InvokeMethod("run", count);
    }
}
