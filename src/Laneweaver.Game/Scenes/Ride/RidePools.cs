using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// Fills the template pools of what a ride spawns while the scene is built, so that the ride itself
/// takes its traffic, coins, pickups, road and effects from the pools and builds nothing: a template
/// that builds a copy in the middle of a ride allocates its whole object tree in that frame. Each
/// template gets as many copies as a ride has alive at once with a wide margin; copies a previous
/// ride left in the pool count. Templates with particle effects are left out: every emitter made or
/// taken back draws its seed from the game's seeded random source, and copies made here would shift
/// every draw of the ride after them (the coin sparkle's pool fills within the ride's first coins).
/// </summary>
internal static class RidePools
{
    /// <summary>Traffic vehicles alive at once per template: about one on average, rarely more than four.</summary>
    public const int TrafficCopies = 6;
    /// <summary>Coin groups: one every 2 s, each alive about 7 s, over five templates.</summary>
    public const int CoinGroupCopies = 6;
    /// <summary>Power-ups: one or two every 10 to 12 s, each alive about 20 s.</summary>
    public const int PowerUpCopies = 5;
    /// <summary>Road segments: the road holds about a dozen, of two lengths.</summary>
    public const int SegmentCopies = 8;
    /// <summary>Helicopters: one in the air, and the next one is copied in the frame the last one goes.</summary>
    public const int HelicopterCopies = 2;

    // Far below the road: no camera, trigger or spawner meets them for the moment they exist.
    static readonly Vector3 Aside = new(0f, -100000f, 0f);

    static readonly List<GameObject> scratch = new(32);

    public static void Prewarm(IReadOnlyList<Prefab> templates, int copies)
    {
        for (int i = 0; i < templates.Count; i++)
            if (templates[i] != null) Prewarm(templates[i], copies);
    }

    /// <summary>
    /// Takes copies at once (from the pool, or newly built) until <paramref name="copies"/> are taken or
    /// waiting in the pool, switches them off before any of them starts, and destroys them, so that at
    /// the end of the frame they are put aside. A ride loaded again finds its pools full from the last
    /// one (and from what that one left on the road) and takes just the one copy that tells.
    /// </summary>
    public static void Prewarm(Prefab template, int copies)
    {
        if (!template.Pooled) return;
        scratch.Clear();
        // The pool is known once a copy has been taken: the first one tells how many are waiting.
        while (scratch.Count < copies && (scratch.Count == 0 || scratch.Count + template.PooledCount < copies))
        {
            var copy = template.Instantiate(Aside, Quaternion.Identity);
            // Off at once: the copy never starts, never updates and is never seen or touched.
            copy.SetActive(false);
            scratch.Add(copy);
        }
        for (int i = 0; i < scratch.Count; i++) GameObject.Destroy(scratch[i]);
        scratch.Clear();
    }
}
