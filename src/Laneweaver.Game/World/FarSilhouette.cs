using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.World;

/// <summary>
/// Keeps a far object visible through the fog: beyond the fog's start it is drawn unlit (unlit
/// surfaces stand in front of the fog), darkening towards a silhouette with distance. A helicopter
/// offers the missile button from 600 units, well past where the fog would have swallowed it.
/// Each renderer gets its own unlit copy of its material, so shared materials stay as they are.
/// </summary>
public sealed class FarSilhouette : Behaviour
{
    /// <summary>Brightness at the fog's start and at its end (and beyond).</summary>
    public float nearShade = 0.85f, farShade = 0.35f;

    // Read-only, so they stay with the component when its object is pooled: a copy taken again gets
    // its unlit copies back, brought up to date with its materials, instead of new ones.
    readonly List<MeshRenderer> renderers = new();
    readonly List<Material> lit = new(), flat = new();
    bool isFlat;

    protected override void Start()
    {
        renderers.Clear();
        gameObject.GetComponentsInChildren(renderers, true);
        for (int i = 0; i < renderers.Count; i++)
        {
            var source = renderers[i].material;
            if (i < lit.Count)
            {
                if (!ReferenceEquals(lit[i], source) || !StillACopyOf(flat[i], source)) flat[i] = FlatCopy(source);
                else Refresh(flat[i], source);
                lit[i] = source;
            }
            else
            {
                lit.Add(source);
                flat.Add(FlatCopy(source));
            }
        }
        if (lit.Count > renderers.Count)
        {
            lit.RemoveRange(renderers.Count, lit.Count - renderers.Count);
            flat.RemoveRange(renderers.Count, flat.Count - renderers.Count);
        }
    }

    static Material FlatCopy(Material source) => new(source) { Unlit = true, name = source.name + " (far)" };

    // What a fresh copy would hold that the old copy may not: the settings a ride changes.
    static void Refresh(Material copy, Material source)
    {
        copy.color = source.color;
        copy.mainTexture = source.mainTexture;
        copy.mainTextureScale = source.mainTextureScale;
        copy.Emission = source.Emission;
        copy.Unlit = true;
    }

    // The copy's name and main texture offset are only set when it is made: a source whose name or
    // offset changed since gets a new copy.
    static bool StillACopyOf(Material copy, Material source)
    {
        const string Suffix = " (far)";
        string n = copy.name, s = source.name;
        return n.Length == s.Length + Suffix.Length && n.StartsWith(s, StringComparison.Ordinal) && n.EndsWith(Suffix, StringComparison.Ordinal)
            && copy.mainTextureOffset == source.mainTextureOffset;
    }

    // The renderers share their material arrays with the pool's record of them: handing the lit
    // materials back when the object goes keeps a copy taken again from starting with the unlit ones.
    protected override void OnDestroy()
    {
        if (!isFlat) return;
        for (int i = 0; i < renderers.Count && i < lit.Count; i++) renderers[i].material = lit[i];
        isFlat = false;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var render = gameObject.Engine.Render;
        float d = Vector3.Distance(cam.transform.position, transform.position);
        bool far = d > render.FogStart;
        if (far != isFlat)
        {
            isFlat = far;
            for (int i = 0; i < renderers.Count; i++)
                if (renderers[i].IsAlive) renderers[i].material = far ? flat[i] : lit[i];
        }
        if (!far) return;
        float shade = Mathf.Lerp(nearShade, farShade, Mathf.InverseLerp(render.FogStart, render.FogEnd, d));
        for (int i = 0; i < flat.Count; i++)
            flat[i].color = lit[i].Unlit ? lit[i].color : lit[i].color.Scaled(shade);
    }
}
