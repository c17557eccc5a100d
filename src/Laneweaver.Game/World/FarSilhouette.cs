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

    readonly List<MeshRenderer> renderers = new();
    Material[] lit = Array.Empty<Material>(), flat = Array.Empty<Material>();
    bool isFlat;

    protected override void Start()
    {
        renderers.Clear();
        gameObject.GetComponentsInChildren(renderers, true);
        lit = new Material[renderers.Count];
        flat = new Material[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            lit[i] = renderers[i].material;
            flat[i] = new Material(lit[i]) { Unlit = true, name = lit[i].name + " (far)" };
        }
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
        for (int i = 0; i < flat.Length; i++)
            flat[i].color = lit[i].Unlit ? lit[i].color : lit[i].color.Scaled(shade);
    }
}
