namespace Laneweaver.Platform.Core;

/// <summary>
/// Behaviours registered for one callback. Removal leaves a hole so that iteration can go on while
/// callbacks enable and disable others; holes are squeezed out between passes.
/// </summary>
internal sealed class BehaviourList
{
    readonly int slotIndex;
    Behaviour?[] items = new Behaviour?[64];
    // Beside each entry: its behaviour asked to be passed by (read without reading the behaviour).
    bool[] passed = new bool[64];
    int count, holes;

    public BehaviourList(int slotIndex) => this.slotIndex = slotIndex;

    public int Count => count;
    public Behaviour? this[int i] => items[i];
    public bool IsPassed(int i) => passed[i];

    public void Add(Behaviour b)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref passed, count * 2);
        }
        items[count] = b;
        passed[count] = b.updatePassed;
        b.ListSlots[slotIndex] = count;
        count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.ListSlots[slotIndex];
        if (slot < 0 || slot >= count || items[slot] != b) return;
        items[slot] = null;
        passed[slot] = false;
        b.ListSlots[slotIndex] = -1;
        holes++;
    }

    /// <summary>Brings the flag beside a registered behaviour's entry in line with its own.</summary>
    public void PassedChanged(Behaviour b)
    {
        int slot = b.ListSlots.Length > slotIndex ? b.ListSlots[slotIndex] : -1;
        if (slot < 0 || slot >= count || items[slot] != b) return;
        passed[slot] = b.updatePassed;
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
            passed[w] = passed[r];
            b.ListSlots[slotIndex] = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        Array.Clear(passed, w, count - w);
        count = w;
        holes = 0;
    }
}
