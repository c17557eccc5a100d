/*
 * Collects timings or byte counts into an array sized up front, so that Add allocates nothing
 * inside a measured loop. The readers look only at the filled part, and Percentile sorts a copy,
 * which keeps the samples in the order they were added.
 */
using System.Diagnostics;

namespace Laneweaver.Bench;

/// <summary>A preallocated series of per-frame measurements, read as percentiles once the run is over.</summary>
internal sealed class Samples
{
    readonly long[] values;
    int count;

    public Samples(int capacity) => values = new long[Math.Max(1, capacity)];

    public int Count => count;

    public long this[int index] => (uint)index < (uint)count ? values[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(long v)
    {
        // Once the array is full, further values are dropped, so the capacity must cover the whole
        // run.
        if (count < values.Length) values[count++] = v;
    }

    public long Sum()
    {
        long s = 0;
        for (int i = 0; i < count; i++) s += values[i];
        return s;
    }

    public int CountAbove(long threshold)
    {
        int n = 0;
        for (int i = 0; i < count; i++) if (values[i] > threshold) n++;
        return n;
    }

    public long Max()
    {
        long m = 0;
        for (int i = 0; i < count; i++) m = Math.Max(m, values[i]);
        return m;
    }

    /// <summary>The value below which a fraction <paramref name="q"/> of the samples lie (nearest rank).</summary>
    public long Percentile(double q)
    {
        if (count == 0) return 0;
        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        // With 4 samples and q = 0.5 the rank is 2 - 1 = 1, the second smallest; q = 0 gives -1,
        // which the clamp raises to 0.
        int rank = (int)Math.Ceiling(q * count) - 1;
        return sorted[Math.Clamp(rank, 0, count - 1)];
    }

    public static double TicksToMicroseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
    public static double TicksToMilliseconds(long ticks) => ticks * 1e3 / Stopwatch.Frequency;
    public static double TicksToSeconds(long ticks) => ticks / (double)Stopwatch.Frequency;
}
