using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Rendering;

/// <summary>Anything drawn in the world; its visibility is tested against every camera each frame.</summary>
public abstract class Renderer : Component
{
    bool on = true;
    public bool enabled { get => on; set => on = value; }
    /// <summary>Seen by at least one enabled camera in the last frame.</summary>
    public bool isVisible { get; internal set; }
    internal bool WasVisible;
    /// <summary>Slot in the render world's list of renderers.</summary>
    internal int RenderSlot = -1;
    public bool IsShown => on && IsAlive && gameObject.activeInHierarchy;

    /// <summary>World bounds for culling.</summary>
    public abstract Bounds WorldBounds { get; }

    internal override void OnAttached() => Engine.Current.Render.AddRenderer(this);
    internal override void OnRemoved() => Engine.Current.Render.RemoveRenderer(this);
    internal override void ResetForReuse() { WasVisible = false; ForgetBounds(); }

    /// <summary>Drops any world bounds kept from before (a pooled copy taken back).</summary>
    internal virtual void ForgetBounds() { }
}

/// <summary>Draws a mesh with one material per sub-mesh (usually one).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }
    public Material[] materials { get; set; } = { new Material() };
    public Material material { get => materials[0]; set => materials[0] = value; }
    public Material sharedMaterial { get => materials[0]; set => materials[0] = value; }
    public bool castShadows { get; set; } = true;

    public MeshRenderer() { }
    public MeshRenderer(Mesh mesh, Material material) { this.mesh = mesh; materials = new[] { material }; }

    // The world bounds are asked for every frame (visibility, culling) while most objects stand still:
    // they are kept until the transform's placement, the mesh or the mesh's bounds change.
    // (Internal, like all the engine's bookkeeping, so a pooled copy's restore leaves it alone.)
    // The box is kept as its centre and reach, each read back as it was stored: the visibility pass
    // takes them straight from here, and a whole box copied over the parts just written waited for
    // the writes to land.
    internal Vector3 keptCenter;
    internal Mesh? keptMesh;
    internal int keptTransformVersion, keptMeshVersion;
    internal bool boundsKept;
    // Most objects that move (traffic) only travel: their turn and scale stay as they were, and so do
    // the box's reach and its turned centre, kept here with the turn and scale (bit for bit) they were
    // worked out under. The world box is then that centre plus the position, the same numbers the
    // whole matrix gives (it adds its position last).
    internal Quaternion keptRotation;
    internal Vector3 keptScale, keptTurnedCenter, keptExtents;
    internal bool shapeKept;

    public override Bounds WorldBounds
    {
        get
        {
            KeepBox();
            return new Bounds(keptCenter, keptExtents);
        }
    }

    /// <summary>Brings <see cref="keptCenter"/> and <see cref="keptExtents"/> up to date.</summary>
    internal void KeepBox()
    {
        var t = transform;
        var m = mesh;
        int tv = t.Version;
        if (boundsKept && tv == keptTransformVersion && m == keptMesh && (m == null || m.Version == keptMeshVersion)) return;
        // Reading the placement refreshes it, so a later change of this transform or a parent bumps its version.
        t.GetWorld(out var position, out var rotation, out var scale);
        if (m == null)
        {
            keptCenter = position;
            keptExtents = default;
            shapeKept = false;
        }
        else
        {
            if (!shapeKept || m != keptMesh || m.Version != keptMeshVersion
                || !Transform.SameBits(rotation, keptRotation) || !Transform.SameBits(scale, keptScale))
            {
                var turned = m.bounds.Transformed(Transform.TurnAndScale(rotation, scale));
                keptTurnedCenter = turned.center;
                keptExtents = turned.extents;
                keptRotation = rotation;
                keptScale = scale;
                shapeKept = true;
            }
            keptCenter = keptTurnedCenter + position;
        }
        keptTransformVersion = tv;
        // Stored only when it changed: a reference store pays for telling the collector.
        if (m != keptMesh) keptMesh = m;
        keptMeshVersion = m?.Version ?? 0;
        boundsKept = true;
    }

    internal override void ForgetBounds() { boundsKept = shapeKept = false; keptMesh = null; }
}
