namespace Laneweaver.Platform.Core;

/// <summary>
/// Behaviours registered for one callback. Removal leaves a hole so that iteration can go on while
/// callbacks enable and disable others; holes are squeezed out between passes.
/// </summary>
internal sealed class BehaviourList
{
    readonly int slotIndex;
    Behaviour?[] items = new Behaviour?[64];
    int count, holes;

    public BehaviourList(int slotIndex) => this.slotIndex = slotIndex;

    public int Count => count;
    public Behaviour? this[int i] => items[i];

    public void Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count] = b;
        b.ListSlots[slotIndex] = count;
        count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.ListSlots[slotIndex];
        if (slot < 0 || slot >= count || items[slot] != b) return;
        items[slot] = null;
        b.ListSlots[slotIndex] = -1;
        holes++;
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
            b.ListSlots[slotIndex] = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
