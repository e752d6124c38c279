namespace LastBase.Platform;

/// <summary>A dense list of behaviours for one update method. Removal leaves a hole that is compacted at the end of
/// the frame, so removing during iteration is safe and O(1); each behaviour remembers its slot.</summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, Fixed, Late }

    readonly Kind kind;
    internal Behaviour?[] items = new Behaviour?[64];
    internal int count;
    int holes;
    // The lowest hole: the behaviours before it stay where they are, so compacting after the young ones went (shots
    // put back in the pool each frame) does not visit, and write to, every behaviour of the scene.
    int firstHole = int.MaxValue;

    public BehaviourList(Kind kind) { this.kind = kind; }

    public int Count => count - holes;

    ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case Kind.Update: return ref b.updateSlot;
            case Kind.Fixed: return ref b.fixedSlot;
            default: return ref b.lateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        slot = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot < 0) return;
        items[slot] = null;
        if (slot < firstHole) firstHole = slot;
        slot = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        var w = firstHole;
        for (var r = firstHole; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            items[w] = b;
            Slot(b) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
        firstHole = int.MaxValue;
    }
}
