namespace Laneweaver.Platform.Core;

/// <summary>
/// An ordered list that each item knows its slot in, so that removal costs no search: a removed
/// item leaves a hole, and the holes are squeezed out (order kept, slots renumbered) when the list is
/// read as a whole, when it is full, or once they outnumber the items. Iteration by slot skips the holes. Used where
/// the engine's lists of every object or renderer lose items often (pooled copies put aside) and
/// their order must stay the order of arrival.
/// </summary>
internal sealed class StableList<T> where T : class
{
    /// <summary>The slot field an item keeps for this list.</summary>
    public delegate ref int SlotOf(T item);

    readonly List<T> items;
    SlotOf slotOf;
    int holes;

    /// <summary>For a list kept in a dictionary: the dictionary and the key it is kept under (null while it is not).</summary>
    internal object? Owner;
    internal string? Key;

    public StableList(int capacity, SlotOf slotOf)
    {
        items = new List<T>(capacity);
        this.slotOf = slotOf;
    }

    /// <summary>Items in the list.</summary>
    public int Count => items.Count - holes;

    /// <summary>Slots in use, holes included (for iteration by slot).</summary>
    public int SlotCount => items.Count;

    /// <summary>The item in a slot, or null for a hole.</summary>
    public T? this[int slot] => items[slot];

    /// <summary>Whether an item is in the list (by its slot).</summary>
    public bool Contains(T item)
    {
        int s = slotOf(item);
        return (uint)s < (uint)items.Count && ReferenceEquals(items[s], item);
    }

    public void Add(T item)
    {
        // A full list with holes is squeezed rather than grown: a list that loses as many items as
        // it gains allocates nothing.
        if (holes > 0 && items.Count == items.Capacity) Squeeze();
        slotOf(item) = items.Count;
        items.Add(item);
    }

    /// <summary>Removes an item that is in the list (its slot says where); false when it is not.</summary>
    public bool Remove(T item)
    {
        ref int slot = ref slotOf(item);
        int s = slot;
        if ((uint)s >= (uint)items.Count || !ReferenceEquals(items[s], item)) return false;
        items[s] = null!;
        slot = -1;
        holes++;
        if (holes > 64 && holes * 2 > items.Count) Squeeze();
        return true;
    }

    /// <summary>Empties a list whose items have all been removed (only holes are left), keeping its room.</summary>
    public void Clear()
    {
        items.Clear();
        holes = 0;
    }

    /// <summary>An emptied list taken up again for items that keep their slot in another field.</summary>
    public void Reset(SlotOf slot)
    {
        Clear();
        slotOf = slot;
    }

    /// <summary>The items without holes, in order (squeezed first if needed).</summary>
    public IReadOnlyList<T> Dense
    {
        get
        {
            if (holes > 0) Squeeze();
            return items;
        }
    }

    void Squeeze()
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var item = items[r];
            if (item is null) continue;
            if (w != r) items[w] = item;
            slotOf(item) = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
