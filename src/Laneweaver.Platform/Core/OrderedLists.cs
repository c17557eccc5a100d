using System.Runtime.InteropServices;

namespace Laneweaver.Platform.Core;

/// <summary>
/// Removal from the engine's ordered lists (each item in a list once) by reference, searching from
/// the newest end: what goes away is most often what came last (pooled copies, effects), and no
/// Equals is called per element passed, as a plain List.Remove would.
/// </summary>
internal static class OrderedLists
{
    public static bool RemoveNewest<T>(List<T> list, T item) where T : class
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(items[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
