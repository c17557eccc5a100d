using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Rendering;

/// <summary>Anything drawn in the world; its visibility is tested against every camera each frame.</summary>
public abstract class Renderer : Component
{
    bool on = true;
    public bool enabled { get => on; set { if (on == value) return; on = value; Changed(); } }
    /// <summary>Seen by at least one enabled camera in the last frame.</summary>
    public bool isVisible { get; internal set; }
    internal bool WasVisible;
    /// <summary>Slot in the render world's list of renderers.</summary>
    internal int RenderSlot = -1;
    public bool IsShown => on && IsAlive && gameObject.activeInHierarchy;

    /// <summary>World bounds for culling.</summary>
    public abstract Bounds WorldBounds { get; }

    // The render world it was attached to, told when something its visibility pass reads of the
    // renderer changed (bookkeeping: internal, so a pooled copy's restore leaves it alone).
    internal RenderWorld? world;

    internal override void OnAttached()
    {
        world = Engine.Current.Render;
        world.AddRenderer(this);
    }

    /// <summary>Its switch or its mesh changed: the visibility pass reads them again.</summary>
    private protected void Changed()
    {
        if (world != null) world.RendererChanges++;
    }
    internal override void OnRemoved() => Engine.Current.Render.RemoveRenderer(this);
    internal override void ResetForReuse() { WasVisible = false; ForgetBounds(); }

    /// <summary>Drops any world bounds kept from before (a pooled copy taken back).</summary>
    internal virtual void ForgetBounds() { }
}

/// <summary>Draws a mesh with one material per sub-mesh (usually one).</summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? shape;
    public Mesh? mesh { get => shape; set { if (shape == value) return; shape = value; Changed(); } }
    public Material[] materials { get; set; } = { new Material() };
    public Material material { get => materials[0]; set => materials[0] = value; }
    public Material sharedMaterial { get => materials[0]; set => materials[0] = value; }
    public bool castShadows { get; set; } = true;

    public MeshRenderer() { }
    public MeshRenderer(Mesh mesh, Material material) { this.mesh = mesh; materials = new[] { material }; }

    // The world bounds are asked for every frame (visibility, culling) while most objects stand still:
    // they are kept until the transform's placement, the mesh or the mesh's bounds change.
    // (Internal, like all the engine's bookkeeping, so a pooled copy's restore leaves it alone.)
    internal KeptBox box;

    public override Bounds WorldBounds
    {
        get
        {
            var center = box.Keep(transform, mesh);
            return new Bounds(center, box.Extents);
        }
    }

    internal override void ForgetBounds() => box.Forget();
}

/// <summary>
/// A mesh's world box as a transform last placed it, kept until the placement (by the transform's
/// version), the mesh or the mesh's bounds change. Kept as its centre and reach, each read back as it
/// was stored (a whole box copied over the parts just written waits for the writes to land).
/// </summary>
internal struct KeptBox
{
    public Vector3 Center, Extents;
    Transform? transform;
    Mesh? mesh;
    int transformVersion, meshVersion;
    bool kept, shapeKept;
    // Most objects that move (traffic) only travel: their turn and scale stay as they were, and so do
    // the box's reach and its turned centre, kept here with the transform's turn stamp they were
    // worked out under (while it stands, so do the turn and scale, bit for bit). The world box is then
    // that centre plus the position, the same numbers the whole matrix gives (it adds its position last).
    int turnStamp;
    Vector3 turnedCenter;

    public void Forget()
    {
        kept = shapeKept = false;
        mesh = null;
        transform = null;
    }

    /// <summary>Brings <see cref="Center"/> and <see cref="Extents"/> up to date for <paramref name="m"/> placed by <paramref name="t"/>, and gives the centre.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Vector3 Keep(Transform t, Mesh? m)
    {
        int tv = t.Version;
        if (kept && shapeKept && t == transform && m == mesh && m != null && m.Version == meshVersion)
        {
            if (tv == transformVersion) return Center;
            // Moved under the same turn (a vehicle that travelled): the centre is all that changes,
            // and it is handed back as worked out rather than read again from where it was stored.
            if (t.PositionAtStamp(turnStamp, out var position))
            {
                var center = turnedCenter + position;
                Center = center;
                transformVersion = tv;
                return center;
            }
        }
        else if (kept && tv == transformVersion && t == transform && m == mesh && (m == null || m.Version == meshVersion)) return Center;
        Refit(t, m, tv);
        return Center;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void Refit(Transform t, Mesh? m, int tv)
    {
        // Reading the placement refreshes it, so a later change of this transform or a parent bumps its version.
        bool sameTurn = t.PositionAtStamp(turnStamp, out var position);
        if (m == null)
        {
            Center = position;
            Extents = default;
            shapeKept = false;
        }
        else
        {
            if (!shapeKept || !sameTurn || t != transform || m != mesh || m.Version != meshVersion)
            {
                t.GetWorld(out _, out var turn, out var size);
                var turned = m.bounds.Transformed(Transform.TurnAndScale(turn, size));
                turnedCenter = turned.center;
                Extents = turned.extents;
                turnStamp = t.TurnStamp;
                shapeKept = true;
            }
            Center = turnedCenter + position;
        }
        transformVersion = tv;
        // References are stored only when they changed: such a store pays for telling the collector.
        if (t != transform) transform = t;
        if (m != mesh) mesh = m;
        meshVersion = m?.Version ?? 0;
        kept = true;
    }
}
