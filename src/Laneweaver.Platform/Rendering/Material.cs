using System.Numerics;

namespace Laneweaver.Platform.Rendering;

/// <summary>How a mesh is shaded: a colour, a main texture, texture offsets by slot name, and a few switches.</summary>
public sealed class Material
{
    public string name { get; set; } = "material";
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    /// <summary>Unlit materials ignore the light (skies, glows, interface panels).</summary>
    public bool Unlit { get; set; }
    /// <summary>Light the material gives off on its own, added to the lit colour (lamps, flames).</summary>
    public Color Emission { get; set; } = Color.black;
    public bool Transparent => color.a < 0.999f;
    /// <summary>
    /// Drawing order class. Below <see cref="GeometryQueue"/> a material is background (skies): drawn
    /// before everything else, lowest queue first, leaving no depth behind, so whatever stands in the
    /// world shows in front of it, even beyond the sky's own mesh.
    /// </summary>
    public int renderQueue { get; set; } = GeometryQueue;
    public const int BackgroundQueue = 1000, GeometryQueue = 2000;
    public bool Background => renderQueue < GeometryQueue;

    readonly List<(string slot, Vector2 offset)> offsets = new(2);

    public Material() { }
    public Material(Color c, Texture2D? tex = null) { color = c; mainTexture = tex; }
    public Material(Material other)
    {
        name = other.name; color = other.color; mainTexture = other.mainTexture; mainTextureScale = other.mainTextureScale;
        Unlit = other.Unlit; Emission = other.Emission; renderQueue = other.renderQueue; offsets.AddRange(other.offsets);
    }

    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public void SetTextureOffset(string slot, Vector2 offset)
    {
        for (int i = 0; i < offsets.Count; i++)
            if (offsets[i].slot == slot) { offsets[i] = (slot, offset); return; }
        offsets.Add((slot, offset));
    }

    public Vector2 GetTextureOffset(string slot)
    {
        for (int i = 0; i < offsets.Count; i++) if (offsets[i].slot == slot) return offsets[i].offset;
        return Vector2.Zero;
    }
}
