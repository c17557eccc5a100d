using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Scenery;

/// <summary>
/// Scrolls two texture slots of one of the renderer's materials. The offsets keep accumulating
/// while the renderer is off, so the texture jumps to where it would be when it comes back.
/// </summary>
public class uvscro : Behaviour
{
    /// <summary>Index into the renderer's material list.</summary>
    public int materialIndex = 0;
    public Vector2 uvAnimationRate = new(1f, 0f);
    public Vector2 uvAnimationRate2 = new(1f, 0f);
    public string textureName = "_MainTex";
    public string textureName2 = "_MainTex";
    public Vector2 uvOffset = Vector2.Zero;
    public Vector2 uvOffset2 = Vector2.Zero;

    MeshRenderer? rend;

    protected override void LateUpdate()
    {
        float dt = gameObject.Engine.Time.deltaTime;
        uvOffset += uvAnimationRate * dt;
        uvOffset2 += uvAnimationRate2 * dt;
        if (rend == null || !rend.IsAlive) rend = GetComponent<MeshRenderer>();
        if (rend == null || !rend.enabled) return;
        var materials = rend.materials;
        // An index outside the list (a scene setting) applies nothing this frame.
        if ((uint)materialIndex >= (uint)materials.Length) return;
        var m = materials[materialIndex];
        m.SetTextureOffset(textureName, uvOffset);
        m.SetTextureOffset(textureName2, uvOffset2);
    }
}
