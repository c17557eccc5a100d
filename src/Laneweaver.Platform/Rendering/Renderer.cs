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
    public bool IsShown => on && IsAlive && gameObject.activeInHierarchy;

    /// <summary>World bounds for culling.</summary>
    public abstract Bounds WorldBounds { get; }

    internal override void OnAttached() => Engine.Current.Render.AddRenderer(this);
    internal override void OnRemoved() => Engine.Current.Render.RemoveRenderer(this);
    internal override void ResetForReuse() => WasVisible = false;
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

    public override Bounds WorldBounds => mesh == null ? new Bounds(transform.position, default) : mesh.bounds.Transformed(transform.localToWorldMatrix);
}
