namespace Laneweaver.Platform.Core;

/// <summary>
/// Behaviours registered for one callback. Removal leaves a hole so that iteration can go on while
/// callbacks enable and disable others; holes are squeezed out between passes.
/// </summary>
internal sealed class BehaviourList
{
    readonly int slotIndex;
    // The frame update's list (slot 0) also goes by behaviours that asked to be passed by.
    readonly bool honoursPassed;
    Behaviour?[] items = new Behaviour?[64];
    // Beside each entry: the pass goes by it (a hole, not started yet, or passed by on request), told
    // without reading the behaviour, which is then read only when it is called.
    bool[] skipped = new bool[64];
    int count, holes;

    public BehaviourList(int slotIndex)
    {
        this.slotIndex = slotIndex;
        honoursPassed = slotIndex == 0;
    }

    public int Count => count;
    public Behaviour? this[int i] => items[i];
    public bool IsSkipped(int i) => skipped[i];

    bool Skips(Behaviour b) => !b.started || (honoursPassed && b.updatePassed);

    public void Add(Behaviour b)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref skipped, count * 2);
        }
        items[count] = b;
        skipped[count] = Skips(b);
        b.ListSlots[slotIndex] = count;
        count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.ListSlots[slotIndex];
        if (slot < 0 || slot >= count || items[slot] != b) return;
        items[slot] = null;
        skipped[slot] = true;
        b.ListSlots[slotIndex] = -1;
        holes++;
    }

    /// <summary>Brings the flag beside a registered behaviour's entry in line with its own (started, passed by).</summary>
    public void SkipChanged(Behaviour b)
    {
        int slot = b.ListSlots.Length > slotIndex ? b.ListSlots[slotIndex] : -1;
        if (slot < 0 || slot >= count || items[slot] != b) return;
        skipped[slot] = Skips(b);
    }

    /// <summary>Squeezes out holes; only call when no pass over this list is running.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            items[w] = b;
            skipped[w] = skipped[r];
            b.ListSlots[slotIndex] = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        Array.Clear(skipped, w, count - w);
        count = w;
        holes = 0;
    }
}
