using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Laneweaver.Platform.Core;

/// <summary>
/// Behaviours registered for one callback. Removal leaves a hole so that iteration can go on while
/// callbacks enable and disable others; holes are squeezed out between passes.
/// </summary>
internal sealed class BehaviourList
{
    // The frame update's list (slot 0) also goes by behaviours that asked to be passed by.
    readonly bool honoursPassed;
    Behaviour?[] items = new Behaviour?[64];
    // Beside each entry: the pass goes by it (a hole, not started yet, or passed by on request), told
    // without reading the behaviour, which is then read only when it is called.
    bool[] skipped = new bool[64];
    // Beside each entry: the number of the registration that put it there (see Behaviour.Registration).
    // Entries are only ever added at the end, so the numbers rise along the list, holes included, and
    // an entry is found by them alone: a squeeze moves the entries after a hole without writing to (or
    // even reading) any behaviour, where each moved one had its slot stored in it, a read and a write
    // of memory the frame had not touched.
    long[] registrations = new long[64];
    int count, holes, firstHole = int.MaxValue;

    public BehaviourList(int slotIndex) => honoursPassed = slotIndex == 0;

    public int Count => count;
    public Behaviour? this[int i] => items[i];
    public bool IsSkipped(int i) => skipped[i];

    bool Skips(Behaviour b) => !b.started || (honoursPassed && b.updatePassed);

    /// <summary>Puts a behaviour at the end, under the registration it was given (higher than any before).</summary>
    public void Add(Behaviour b)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref skipped, count * 2);
            Array.Resize(ref registrations, count * 2);
        }
        Store(count, b);
        skipped[count] = Skips(b);
        registrations[count] = b.Registration;
        count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = SlotOf(b);
        if (slot < 0) return;
        items[slot] = null;
        skipped[slot] = true;
        holes++;
        if (slot < firstHole) firstHole = slot;
    }

    /// <summary>Brings the flag beside a registered behaviour's entry in line with its own (started, passed by).</summary>
    public void SkipChanged(Behaviour b)
    {
        int slot = SlotOf(b);
        if (slot >= 0) skipped[slot] = Skips(b);
    }

    // The behaviour's entry, or -1: found by its registration among the rising numbers; a hole or
    // another registration of it is not its entry.
    int SlotOf(Behaviour b)
    {
        long key = b.Registration;
        int lo = 0, hi = count - 1;
        var regs = registrations;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long r = regs[mid];
            if (r == key) return ReferenceEquals(items[mid], b) ? mid : -1;
            if (r < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    // Written through a reference to the element: the array holds behaviours already, and a store by
    // index checks each one's type against the array's all the way up its base classes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Store(int slot, Behaviour b) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(items), slot) = b;

    /// <summary>Squeezes out holes; only call when no pass over this list is running.</summary>
    // Asked after every pass, and nearly always with no hole: the test is made where it is asked.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Compact()
    {
        if (holes != 0) Squeeze();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Squeeze()
    {
        // The few holes (a vehicle put aside leaves two) split the list into long runs, each moved
        // down as a block: nothing before the first hole moves, and after the last one the rest is one run.
        var all = items.AsSpan(0, count);
        int w = firstHole, r = firstHole, passed = 0;
        while (r < all.Length)
        {
            if (all[r] == null) { r++; passed++; continue; }
            int start = r;
            if (passed == holes) r = all.Length;
            else while (r < all.Length && all[r] != null) r++;
            int run = r - start;
            if (w != start)
            {
                all.Slice(start, run).CopyTo(all.Slice(w));
                skipped.AsSpan(start, run).CopyTo(skipped.AsSpan(w));
                registrations.AsSpan(start, run).CopyTo(registrations.AsSpan(w));
            }
            w += run;
        }
        Array.Clear(items, w, count - w);
        Array.Clear(skipped, w, count - w);
        count = w;
        holes = 0;
        firstHole = int.MaxValue;
    }
}
