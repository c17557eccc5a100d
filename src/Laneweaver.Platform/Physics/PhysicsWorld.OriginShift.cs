using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The origin moved by −<paramref name="delta"/> (<see cref="Engine.ShiftOrigin"/>): the
    /// broadphase boxes of colliders that moved with it follow, so that the proxies stay where their
    /// colliders are until the next step rebuilds them. Pairs keep going: nothing moved relative to
    /// anything else, so no contact begins or ends. Colliders that stayed (interface buttons) may
    /// now be out of z order: the array is sorted again at once, since steps only move the proxies they
    /// re-test, and the neighbour lists are made again.
    /// </summary>
    // Shifts come a few times a minute: too seldom for the runtime to compile this fully before a
    // ride is long under way, and unoptimised it costs several times as much. Compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ShiftOrigin(Vector3 delta)
    {
        for (int i = 0; i < sortedCount; i++)
        {
            var c = sorted[i].Collider;
            if (c == null || !c.IsAlive || !Engine.MovesWithOrigin(Engine.RootOf(c.gameObject))) continue;
            // The shape itself is rebuilt from the moved transform when next needed (its version changed).
            ref readonly var st = ref slots[c.Slot];
            Vector3 broadMin = st.BroadMin.AsVector3(), broadMax = st.BroadMax.AsVector3();
            if (!float.IsPositiveInfinity(broadMin.Z)) SetBroad(c, broadMin - delta, broadMax - delta);
            if (!float.IsPositiveInfinity(c.FatMin.Z))
            {
                c.FatMin -= delta;
                c.FatMax -= delta;
            }
        }
        SortAll();
        // Proxies that stayed and proxies that moved may meet now, or no longer: every list is made again.
        for (int i = 0; i < sortedCount; i++)
            if (sorted[i].Collider is { } c && !float.IsPositiveInfinity(c.FatMin.Z)) QueueRequery(c);
        FindNeighbours();
    }
}
