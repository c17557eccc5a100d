using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// Fills the template pools of what a ride spawns while the scene is built, so that the ride itself
/// takes its traffic, coins, pickups, road and effects from the pools and builds nothing: a template
/// that builds a copy in the middle of a ride allocates its whole object tree in that frame. Each
/// template gets as many copies as a ride has alive at once with a wide margin; copies a previous
/// ride left in the pool count. Every particle emitter made or taken back draws its seed from the
/// game's seeded random source: effects are prewarmed with that source's state set back afterwards,
/// so that the ride draws exactly what it would have drawn without them.
/// </summary>
internal static class RidePools
{
    /// <summary>Traffic vehicles alive at once per template: about one on average, seven seen once in an hour.</summary>
    public const int TrafficCopies = 8;
    /// <summary>Coin groups: one every 2 s, each alive about 7 s, over five templates.</summary>
    public const int CoinGroupCopies = 6;
    /// <summary>Power-ups: one or two every 10 to 12 s, each alive about 20 s.</summary>
    public const int PowerUpCopies = 5;
    /// <summary>
    /// Road segments of one length: as many as the road can ever hold of them, since the draws may
    /// make every segment that length for a while (a fixed eight was outgrown deep into a long ride,
    /// and the segment built then allocated its tree in that frame). A segment stays until it ends more than the
    /// look-ahead behind the rider, and one is added at the far end while none starts beyond the
    /// look-ahead in front, so the road lies within twice the look-ahead and three longest segments.
    /// </summary>
    public static int SegmentCopies(IReadOnlyList<float> lengths, float length)
    {
        float longest = 0f;
        for (int i = 0; i < lengths.Count; i++) longest = MathF.Max(longest, lengths[i]);
        return (int)MathF.Ceiling((2f * RideWorld.RoadLookAhead + 3f * longest) / length);
    }
    /// <summary>Helicopters: one in the air, and the next one is copied in the frame the last one goes.</summary>
    public const int HelicopterCopies = 2;
    /// <summary>Coin sparkles: half a second each; up to eight at once were seen in an hour of riding.</summary>
    public const int SparkleCopies = 12;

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
    /// <summary><see cref="Prewarm(Prefab, int)"/> for a template with particle effects, leaving the random draws of the ride as they were.</summary>
    public static void PrewarmEffect(Prefab template, int copies)
    {
        var saved = Rng.state;
        Prewarm(template, copies, reserveParticles: true);
        Rng.state = saved;
    }

    /// <summary>Makes room now for the particles of every emitter at and below <paramref name="root"/>, active or not.</summary>
    public static void ReserveParticles(GameObject root)
    {
        emitters.Clear();
        root.GetComponentsInChildren(emitters, true);
        for (int i = 0; i < emitters.Count; i++) emitters[i].Reserve();
        emitters.Clear();
    }

    static readonly List<ParticleEmitter> emitters = new(16);

    public static void Prewarm(Prefab template, int copies) => Prewarm(template, copies, reserveParticles: false);

    static void Prewarm(Prefab template, int copies, bool reserveParticles)
    {
        if (!template.Pooled) return;
        scratch.Clear();
        // The pool is known once a copy has been taken: the first one tells how many are waiting.
        while (scratch.Count < copies && (scratch.Count == 0 || scratch.Count + template.PooledCount < copies))
        {
            var copy = template.Instantiate(Aside, Quaternion.Identity);
            // Off at once: the copy never starts, never updates and is never seen or touched.
            copy.SetActive(false);
            if (reserveParticles) ReserveParticles(copy);
            scratch.Add(copy);
        }
        for (int i = 0; i < scratch.Count; i++) GameObject.Destroy(scratch[i]);
        scratch.Clear();
    }
}
