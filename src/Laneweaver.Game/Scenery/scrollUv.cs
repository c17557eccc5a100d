using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Scenery;

/// <summary>Scrolls one texture slot of a material every frame (water, clouds, road lines).</summary>
public class scrollUv : Behaviour
{
    /// <summary>Texture-offset change per second.</summary>
    public Vector2 uvAnimationRate = new(1f, 0f);
    public string textureName = "_MainTex";
    /// <summary>The material to scroll; the object's own renderer's when the scene gives none.</summary>
    public Material? mat;
    public Vector2 uvOffset = Vector2.Zero;

    protected override void Start()
    {
        if (mat == null) mat = GetComponent<MeshRenderer>()?.material;
    }

    protected override void LateUpdate()
    {
        uvOffset += uvAnimationRate * gameObject.Engine.Time.deltaTime;
        mat?.SetTextureOffset(textureName, uvOffset);
    }
}
