using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// The sky backdrop of an environment: a gradient dome, far and near silhouettes on the horizon
/// (hills, snowy peaks, mesas and dunes, a city skyline), clouds and the far ground, all seen from
/// inside and kept centred on the main camera by <see cref="SkyFollow"/> (its height stays where the
/// scene puts it: on the ground). Everything but the ground is unlit.
/// </summary>
public static class Sky
{
    sealed class SkyParts { public required Mesh Dome, Far, Near, Clouds, Ground; public Mesh? Lights; }

    static readonly Cache<(EnvironmentKind env, float radius), SkyParts> cache = new(static k => Make(k.env, k.radius));

    /// <summary>Radius the backdrop gets by default: inside the fog's end, so that it hides where the road stops.</summary>
    public static float DefaultRadius(EnvironmentKind env) => EnvironmentLook.For(env).FogEnd * 0.9f;

    public static GameObject Backdrop(EnvironmentKind env, Transform? parent = null, float radius = 0f, bool dome = true)
    {
        if (radius <= 0f) radius = DefaultRadius(env);
        var p = cache.Get((env, radius));
        var root = new GameObject("skyBackdrop", parent);
        // The lit world ends at the dome while it is up, as if the dome hid what lies behind it.
        root.AddComponent(new SkyFollow { drawDistance = dome ? radius : float.PositiveInfinity });
        var t = root.transform;
        // Background materials: the sky is drawn first and hides nothing, so an unlit far silhouette (a
        // helicopter) beyond the dome's radius still shows. Painted in order: the ground goes under the skylines.
        if (dome) Parts.MeshChild(t, "dome", p.Dome, Layer(Materials.Unlit(Color.white), DomeQueue));
        Parts.MeshChild(t, "ground", p.Ground, Layer(Materials.Textured(Textures.Ground(env), Color.white), GroundQueue));
        Parts.MeshChild(t, "far", p.Far, Layer(Materials.Unlit(Color.white), FarQueue));
        Parts.MeshChild(t, "near", p.Near, Layer(Materials.Unlit(Color.white), NearQueue));
        Parts.MeshChild(t, "clouds", p.Clouds, Layer(Materials.Unlit(Color.white), CloudsQueue));
        if (p.Lights != null) Parts.MeshChild(t, "windows", p.Lights, Layer(Materials.Unlit(Color.white), WindowsQueue));
        return root;
    }

    /// <summary>The backdrop's layers, painted back to front; anything hung on the dome (stars) goes just after it.</summary>
    public const int DomeQueue = Material.BackgroundQueue, StarsQueue = DomeQueue + 1, GroundQueue = DomeQueue + 2,
        FarQueue = DomeQueue + 3, NearQueue = DomeQueue + 4, CloudsQueue = DomeQueue + 5, WindowsQueue = DomeQueue + 6;

    /// <summary>A background copy of a shared material, in layer <paramref name="queue"/>.</summary>
    public static Material Layer(Material shared, int queue) => new(shared) { name = shared.name + " (sky)", renderQueue = queue };

    static SkyParts Make(EnvironmentKind env, float R)
    {
        var pal = EnvironmentLook.For(env);
        int seed = 300 + (int)env * 17;

        // dome: zenith colour down to the horizon, a little below it, seen from inside
        var d = new MeshBuilder { Inward = true };
        int seg = 32, rings = 8;
        int start = d.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float el = -0.12f + (MathF.PI / 2f + 0.12f) * r / rings;
            float k = MathF.Max(0f, MathF.Sin(el));
            d.Colour = Color.Lerp(pal.Horizon, pal.Sky, MathF.Pow(k, 0.6f));
            for (int i = 0; i <= seg; i++)
            {
                float az = i / (float)seg * MathF.Tau;
                var dir = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                d.Vertex(dir * R, dir, new Vector2(i / (float)seg, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < seg; i++)
            {
                int a = start + r * (seg + 1) + i;
                d.QuadIndices(a, a + 1, a + seg + 2, a + seg + 1);
            }

        // silhouettes
        var far = new MeshBuilder { Inward = true };
        var near = new MeshBuilder { Inward = true };
        MeshBuilder? lights = null;
        switch (env)
        {
            case EnvironmentKind.City:
                lights = new MeshBuilder { Inward = true };
                Skyline(far, lights, R * 0.97f, pal.Silhouette, seed, 0.06f, 0.2f, 0.55f);
                Skyline(near, lights, R * 0.9f, pal.SilhouetteNear, seed + 1, 0.03f, 0.1f, 0.35f);
                break;
            case EnvironmentKind.Desert:
                Ridge(far, R * 0.97f, pal.Silhouette, pal.Silhouette.Scaled(1.08f), seed, h => Mesa(h, seed) * 0.09f + 0.01f, 0f);
                Ridge(near, R * 0.9f, pal.SilhouetteNear, pal.Ground, seed + 1, h => 0.015f + 0.02f * Smooth(h, seed + 1, 5), 0f);
                break;
            case EnvironmentKind.Snow:
                Ridge(far, R * 0.97f, pal.Silhouette, Color.white, seed, h => 0.03f + 0.12f * Peaks(h, seed), 0.65f);
                Ridge(near, R * 0.9f, pal.SilhouetteNear, Color.white, seed + 1, h => 0.015f + 0.035f * Smooth(h, seed + 1, 6), 0.5f);
                break;
            default:
                Ridge(far, R * 0.97f, pal.Silhouette, pal.Silhouette.Scaled(1.1f), seed, h => 0.03f + 0.09f * Peaks(h, seed), 0f);
                Ridge(near, R * 0.9f, pal.SilhouetteNear, pal.SilhouetteNear.Scaled(1.15f), seed + 1, h => 0.012f + 0.03f * Smooth(h, seed + 1, 7), 0f);
                break;
        }

        // clouds: flat lumpy puffs high up
        var c = new MeshBuilder();
        Span<Vector3> puffs = stackalloc Vector3[4];
        Span<int> from = stackalloc int[5];
        int clouds = env == EnvironmentKind.Desert ? 6 : 12;
        for (int i = 0; i < clouds; i++)
        {
            float az = i / (float)clouds * MathF.Tau + Noise.Hash(i, 1, seed) * 0.4f;
            float el = 0.12f + 0.22f * Noise.Hash(i, 2, seed);
            var dir = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
            var at = dir * R * 0.8f;
            float size = R * (0.05f + 0.04f * Noise.Hash(i, 3, seed));
            var top = pal.Cloud; var under = Color.Lerp(pal.Cloud, pal.Horizon, 0.5f).Scaled(0.92f);
            c.Paint(top);
            var radii = new Vector3(size * 0.6f, size * 0.28f, size * 0.6f);
            int cloudFrom = c.TriangleCount;
            for (int k = 0; k < 4; k++)
            {
                var off = new Vector3((k - 1.5f) * size * 0.7f, (k % 2) * size * 0.12f, 0);
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
                puffs[k] = at + side * off.X + Vector3.UnitY * off.Y;
                from[k] = c.TriangleCount;
                // the sky travels with the camera: only the faces turned to its centre are ever seen
                c.Blob(puffs[k], radii, seed + i * 5 + k, 0.2f, 1, under, seenFrom: Vector3.Zero);
            }
            from[4] = c.TriangleCount;
            // nor the faces of one puff inside its neighbour
            var core = MeshBuilder.BlobCore(radii, 0.2f, 1);
            for (int k = 0; k < 4; k++)
            {
                c.HideInside(cloudFrom, from[k], puffs[k], core);
                c.HideInside(from[k + 1], from[4], puffs[k], core);
            }
        }

        // the far ground, under the road's verges
        var g = new MeshBuilder();
        g.Paint(pal.Ground);
        int gs = 32;
        int gc = g.Vertex(new Vector3(0, -0.35f, 0), Vector3.UnitY, Vector2.Zero);
        int first = g.VertexCount;
        for (int i = 0; i <= gs; i++)
        {
            float az = i / (float)gs * MathF.Tau;
            var p = new Vector3(MathF.Cos(az) * R, -0.35f, MathF.Sin(az) * R);
            g.Vertex(p, Vector3.UnitY, new Vector2(p.X / 8f, p.Z / 8f));
        }
        for (int i = 0; i < gs; i++) g.Tri(gc, first + i, first + i + 1);

        return new SkyParts
        {
            Dome = d.ToMesh($"sky-dome-{env}"), Far = far.ToMesh($"sky-far-{env}"), Near = near.ToMesh($"sky-near-{env}"),
            Clouds = c.ToMesh($"sky-clouds-{env}"), Ground = g.ToMesh($"sky-ground-{env}"), Lights = lights?.ToMesh($"sky-windows-{env}"),
        };
    }

    static float Smooth(float t, int seed, int cycles) => Noise.Fbm(t * cycles, 0.5f, seed, 3, cycles, 0);

    static float Peaks(float t, int seed)
    {
        float n = Noise.Fbm(t * 9f, 0.5f, seed, 4, 9, 0);
        return MathF.Pow(Math.Clamp(n * 1.4f - 0.2f, 0f, 1f), 1.6f);
    }

    static float Mesa(float t, int seed)
    {
        float n = Noise.Fbm(t * 7f, 0.5f, seed, 3, 7, 0);
        return Math.Clamp((n - 0.45f) * 6f, 0f, 1f); // flat tops with steep sides
    }

    /// <summary>A ring of silhouette round the horizon; <paramref name="snowLine"/> &gt; 0 whitens the tops above that fraction.</summary>
    static void Ridge(MeshBuilder b, float r, Color bottom, Color top, int seed, Func<float, float> height, float snowLine)
    {
        int n = 180;
        for (int i = 0; i < n; i++)
        {
            float t0 = i / (float)n, t1 = (i + 1) / (float)n;
            float h0 = height(t0) * r, h1 = height(t1) * r;
            var d0 = new Vector3(MathF.Cos(t0 * MathF.Tau), 0, MathF.Sin(t0 * MathF.Tau));
            var d1 = new Vector3(MathF.Cos(t1 * MathF.Tau), 0, MathF.Sin(t1 * MathF.Tau));
            float low = -0.02f * r;
            var nrm = Vector3.Normalize(d0 + d1); // outward: Inward turns it to face the camera
            b.Colour = bottom;
            int a = b.Vertex(d0 * r + new Vector3(0, low, 0), nrm, default);
            int c = b.Vertex(d1 * r + new Vector3(0, low, 0), nrm, default);
            float hmax = MathF.Max(h0, h1);
            if (snowLine > 0f && hmax > 0f)
            {
                float s0 = h0 * snowLine, s1 = h1 * snowLine;
                var mid = Color.Lerp(bottom, top, 0.15f);
                b.Colour = mid;
                int m0 = b.Vertex(d0 * r + new Vector3(0, s0, 0), nrm, default);
                int m1 = b.Vertex(d1 * r + new Vector3(0, s1, 0), nrm, default);
                b.QuadIndices(a, c, m1, m0);
                b.Colour = top;
                int m0b = b.Vertex(d0 * r + new Vector3(0, s0, 0), nrm, default);
                int m1b = b.Vertex(d1 * r + new Vector3(0, s1, 0), nrm, default);
                int e = b.Vertex(d0 * r + new Vector3(0, h0, 0), nrm, default);
                int f = b.Vertex(d1 * r + new Vector3(0, h1, 0), nrm, default);
                b.QuadIndices(m0b, m1b, f, e);
            }
            else
            {
                b.Colour = top;
                int e = b.Vertex(d0 * r + new Vector3(0, h0, 0), nrm, default);
                int f = b.Vertex(d1 * r + new Vector3(0, h1, 0), nrm, default);
                b.QuadIndices(a, c, f, e);
            }
        }
    }

    /// <summary>A ring of tower blocks with a scatter of lit windows.</summary>
    static void Skyline(MeshBuilder b, MeshBuilder lights, float r, Color color, int seed, float minH, float maxH, float litShare)
    {
        float az = 0f;
        int i = 0;
        while (az < MathF.Tau - 0.005f)
        {
            float w = (0.012f + 0.03f * Noise.Hash(i, 1, seed)) * MathF.Tau / 6f;
            w = MathF.Min(w, MathF.Tau - az);
            float h = (minH + (maxH - minH) * MathF.Pow(Noise.Hash(i, 2, seed), 1.5f)) * r;
            var d0 = new Vector3(MathF.Cos(az), 0, MathF.Sin(az));
            var d1 = new Vector3(MathF.Cos(az + w), 0, MathF.Sin(az + w));
            var nrm = Vector3.Normalize(d0 + d1); // outward: Inward turns it to face the camera
            float shade = 0.85f + 0.3f * Noise.Hash(i, 3, seed);
            b.Colour = color.Scaled(shade * 0.8f);
            int a = b.Vertex(d0 * r + new Vector3(0, -0.02f * r, 0), nrm, default);
            int c = b.Vertex(d1 * r + new Vector3(0, -0.02f * r, 0), nrm, default);
            b.Colour = color.Scaled(shade);
            int e = b.Vertex(d0 * r + new Vector3(0, h, 0), nrm, default);
            int f = b.Vertex(d1 * r + new Vector3(0, h, 0), nrm, default);
            b.QuadIndices(a, c, f, e);
            // windows: a grid of small lit quads just inside the facade
            int cols = Math.Max(1, (int)(w * r / 4f)), rowsN = Math.Max(1, (int)(h / 4f));
            for (int cx = 0; cx < cols; cx++)
                for (int ry = 0; ry < rowsN; ry++)
                {
                    if (Noise.Hash(i * 131 + cx, ry, seed + 9) > litShare * 0.5f) continue;
                    float u0 = az + w * (cx + 0.3f) / cols, u1 = az + w * (cx + 0.7f) / cols;
                    float y0 = h * (ry + 0.3f) / rowsN, y1 = h * (ry + 0.65f) / rowsN;
                    var q0 = new Vector3(MathF.Cos(u0), 0, MathF.Sin(u0)) * (r - 0.3f);
                    var q1 = new Vector3(MathF.Cos(u1), 0, MathF.Sin(u1)) * (r - 0.3f);
                    lights.Colour = Noise.Hash(cx, ry * 7 + i, seed) > 0.3f ? Color.Hex(0xFFD890) : Color.Hex(0xB8E0FF);
                    lights.Quad(q0 + new Vector3(0, y0, 0), q1 + new Vector3(0, y0, 0), q1 + new Vector3(0, y1, 0), q0 + new Vector3(0, y1, 0), nrm);
                }
            az += w;
            i++;
        }
    }
}
