namespace Vesta;

/// <summary>
/// The behaviours that get <see cref="Behaviour.OnFrame"/> now, in the order they became ready.
/// Holding only ready ones lets the per-frame walk call every entry without a check. A behaviour
/// that stops being ready leaves a vacant entry behind, so a walk in progress never calls it and
/// never sees entries move; the vacancies are swept out after the frame.
/// </summary>
internal sealed class FrameList
{
    static readonly Behaviour vacant = new VacantEntry();

    internal Behaviour[] Items = new Behaviour[64];
    internal int Count;
    bool hasVacancies;

    // The array a walk in progress reads; an enlist during the walk may have replaced Items.
    Behaviour[]? walking;

    internal void BeginWalk() => walking = Items;

    internal void EndWalk() => walking = null;

    internal void Enlist(Behaviour b)
    {
        if (Count == Items.Length)
            Array.Resize(ref Items, Items.Length * 2);
        b.frameSlot = Count;
        Items[Count++] = b;
    }

    internal void Withdraw(Behaviour b)
    {
        int slot = b.frameSlot;
        Items[slot] = vacant;
        if (walking is not null && !ReferenceEquals(walking, Items) && slot < walking.Length)
            walking[slot] = vacant;
        b.frameSlot = -1;
        hasVacancies = true;
    }

    internal void SweepVacancies()
    {
        if (!hasVacancies)
            return;
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            var b = Items[i];
            if (ReferenceEquals(b, vacant))
                continue;
            b.frameSlot = kept;
            Items[kept++] = b;
        }
        Array.Clear(Items, kept, Count - kept);
        Count = kept;
        hasVacancies = false;
    }

    internal void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
        hasVacancies = false;
    }

    sealed class VacantEntry : Behaviour
    {
        protected internal override void OnFrame()
        {
        }
    }
}
