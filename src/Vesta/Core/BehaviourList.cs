namespace Vesta;

/// <summary>Behaviours in creation order in a plain array, so the per-frame walks have no list version checks.</summary>
internal sealed class BehaviourList
{
    internal Behaviour[] Items = new Behaviour[64];
    internal int Count;

    internal void Add(Behaviour b)
    {
        if (Count == Items.Length)
            Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = b;
    }

    internal void RemoveDestroyed()
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            var b = Items[i];
            if (!b.isDestroyed)
                Items[kept++] = b;
        }
        Array.Clear(Items, kept, Count - kept);
        Count = kept;
    }

    internal void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }
}
