using System.Numerics;
using System.Runtime.CompilerServices;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Core;

/// <summary>
/// Moving the world's origin: far from the origin a float position is coarser than a millimetre
/// (at 8 km), so an endless ride moves everything back now and then and keeps its coordinates small.
/// </summary>
public sealed partial class Engine
{
    /// <summary>
    /// Raised after every shift with the shift (the old coordinates minus the new ones), for
    /// components that keep world positions in fields or statics.
    /// </summary>
    public event Action<Vector3>? OriginShifted;

    /// <summary>The sum of every shift so far: a world position plus this is where it would lie unshifted.</summary>
    public Vector3 OriginOffset { get; private set; }

    /// <summary>
    /// Moves the world by −<paramref name="delta"/> in one go: every root transform (so every object
    /// under it), the physics world's cached shapes and broadphase boxes, the start and target of
    /// running position tweens held in world coordinates, and particles that live in world space.
    /// Screen-space interface roots (a rect transform, or the interface layer) stay where they are.
    /// Relative positions are unchanged; then <see cref="OriginShifted"/> is raised. Meant for a frame
    /// callback or between frames, not inside the physics step.
    /// </summary>
    // Shifts come a few times a minute: too seldom for the runtime to compile this fully before a
    // ride is long under way, and unoptimised it costs several times as much. Compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ShiftOrigin(Vector3 delta)
    {
        if (!Mathf.IsFinite(delta)) throw new ArgumentException($"An origin shift must be finite, not {delta}.", nameof(delta));
        if (delta == Vector3.Zero) return;
        var all = Registry.All;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i].transform;
            if (t.Parent == null && MovesWithOrigin(all[i])) t.position -= delta;
        }
        Physics.ShiftOrigin(delta);
        Tweens.ShiftOrigin(delta);
        var renderers = Render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is ParticleEmitter { simulationSpace: SimulationSpace.World } p && MovesWithOrigin(RootOf(p.gameObject)))
                p.ShiftOrigin(delta);
        OriginOffset += delta;
        OriginShifted?.Invoke(delta);
    }

    /// <summary>Whether the tree under <paramref name="root"/> is part of the world that an origin shift moves.</summary>
    internal static bool MovesWithOrigin(GameObject root) =>
        root.layer != Layers.Interface && root.GetComponent<RectTransform>() == null;

    internal static GameObject RootOf(GameObject go)
    {
        var t = go.transform;
        while (t.Parent != null) t = t.Parent;
        return t.gameObject;
    }
}
