using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Laneweaver.Platform.Core;

/// <summary>
/// Asks the processor to fetch an object's memory ahead of its use. A pass over many objects that
/// each take several cache lines (colliders, transforms) waits on memory far more than it computes;
/// fetching the next ones while the current one is worked on lets the waits overlap. Only a hint:
/// no result depends on it, and where the processor has no such instruction it does nothing.
/// </summary>
internal static unsafe class Prefetch
{
    // Never made: any object seen as one gives a reference to its first field.
#pragma warning disable CS0649
    sealed class Raw { public byte First; }
#pragma warning restore CS0649

    /// <summary>Fetches the first <paramref name="lines"/> cache lines of the object's fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        // A moving collector may move the object right after its address is taken: a hint to a stale
        // address costs nothing but the hint.
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.As<Raw>(o).First);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }
}
