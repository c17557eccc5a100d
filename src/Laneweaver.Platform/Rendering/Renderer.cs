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
    internal Bounds keptBounds;
    internal Mesh? keptMesh;
    internal int keptTransformVersion, keptMeshVersion;
    internal bool boundsKept;

    public override Bounds WorldBounds
    {
        get
        {
            var t = transform;
            var m = mesh;
            int tv = t.Version;
            if (boundsKept && tv == keptTransformVersion && m == keptMesh && (m == null || m.Version == keptMeshVersion)) return keptBounds;
            // Reading the placement refreshes it, so a later change of this transform or a parent bumps its version.
            keptBounds = m == null ? new Bounds(t.position, default) : m.bounds.Transformed(t.localToWorldMatrix);
            keptTransformVersion = tv;
            keptMesh = m;
            keptMeshVersion = m?.Version ?? 0;
            boundsKept = true;
            return keptBounds;
        }
    }

    internal override void ForgetBounds() { boundsKept = false; keptMesh = null; }
}
