using System.Numerics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>What the middle of a wheel looks like.</summary>
public enum RimStyle { Cast, Spoked, Covered, Truck, Car }

/// <summary>One kind of wheel: its size, rim and colours.</summary>
public readonly record struct WheelType(float Radius, float Width, RimStyle Rim, Color RimColor, bool Knobbly = false, bool DiscOnLeft = false);

/// <summary>
/// Wheel meshes round the x axis through the origin (so a wheel object spins about its own x), one
/// per kind, shared by every wheel of that kind.
/// </summary>
public static class Wheels
{
    static readonly Color Tyre = Color.Hex(0x1E1F22), Sidewall = Color.Hex(0x2C2D31), Disc = Color.Hex(0x9EA3AA), Hub = Color.Hex(0x5A5E66);

    static readonly Cache<WheelType, Mesh> meshes = new(static s => Build(s));

    public static Mesh Mesh(WheelType kind) => meshes.Get(kind);

    static Mesh Build(WheelType s)
    {
        var b = new MeshBuilder();
        float R = s.Radius, w = s.Width * 0.5f;
        float rim = s.Rim == RimStyle.Car || s.Rim == RimStyle.Truck ? R * 0.62f : R * 0.72f;
        float c = MathF.Min(w * 0.7f, (R - rim) * 0.45f);
        // tyre: a rounded section, counter-clockwise in (r, h) round its inside
        var tyre = new List<Vector2>();
        tyre.Add(new(rim * 0.98f, -w * 0.92f));
        int k = 5;
        for (int i = 0; i <= k; i++)
        {
            float a = -MathF.PI / 2 + i / (float)k * (MathF.PI / 2);
            tyre.Add(new(R - c + c * MathF.Cos(a), -w + c + c * MathF.Sin(a)));
        }
        for (int i = 0; i <= k; i++)
        {
            float a = i / (float)k * (MathF.PI / 2);
            tyre.Add(new(R - c + c * MathF.Cos(a), w - c + c * MathF.Sin(a)));
        }
        tyre.Add(new(rim * 0.98f, w * 0.92f));
        b.Paint(Sidewall);
        int segs = R > 0.45f ? 28 : 24;
        b.Lathe(Vector3.Zero, Vector3.UnitX, TyreProfileSpan(tyre), segs, creaseDegrees: 50f);
        if (s.Knobbly)
        {
            b.Paint(Tyre);
            int n = 18;
            for (int i = 0; i < n; i++)
            {
                float ang = i / (float)n * 360f;
                b.At(Vector3.Zero, new Vector3(ang, 0, 0));
                float side = i % 2 == 0 ? 0.45f : -0.45f;
                b.Box(new Vector3(side * w, R + 0.005f, 0), new Vector3(w * 0.8f, 0.03f, 0.05f), 0.008f);
            }
            b.Reset();
        }
        else
        {
            // a dark tread band so the tyre reads as rubber, not plastic
            b.Paint(Tyre);
            b.Cylinder(new Vector3(-w * 0.72f, 0, 0), new Vector3(w * 0.72f, 0, 0), R + 0.002f, R + 0.002f, segs, false, false);
        }

        var rc = s.RimColor;
        switch (s.Rim)
        {
            case RimStyle.Covered:
            {
                b.Paint(rc);
                // outward on the -x face, inward on the +x face: the solid stays on the profile's left
                var prof = new[] { new Vector2(0, -w * 0.72f), new Vector2(rim * 0.3f, -w * 0.7f), new Vector2(rim, -w * 0.55f) };
                b.Lathe(Vector3.Zero, Vector3.UnitX, prof, segs, creaseDegrees: 60f);
                var prof2 = new[] { new Vector2(rim, w * 0.55f), new Vector2(rim * 0.3f, w * 0.7f), new Vector2(0, w * 0.72f) };
                b.Lathe(Vector3.Zero, Vector3.UnitX, prof2, segs, creaseDegrees: 60f);
                b.Paint(Hub);
                b.Cylinder(new Vector3(-w * 0.8f, 0, 0), new Vector3(w * 0.8f, 0, 0), R * 0.12f, R * 0.12f, 12);
                // a stripe on the cover so the spin shows
                b.Paint(Color.Lerp(rc, Color.white, 0.6f));
                b.Box(new Vector3(-w * 0.72f, rim * 0.55f, 0), new Vector3(0.01f, rim * 0.5f, rim * 0.12f));
                b.Box(new Vector3(w * 0.72f, rim * 0.55f, 0), new Vector3(0.01f, rim * 0.5f, rim * 0.12f));
                break;
            }
            case RimStyle.Spoked:
            {
                b.Paint(rc);
                b.Torus(Vector3.Zero, Vector3.UnitX, rim * 0.97f, 0.018f, segs, 6);
                b.Paint(Hub);
                b.Cylinder(new Vector3(-w * 0.6f, 0, 0), new Vector3(w * 0.6f, 0, 0), R * 0.12f, R * 0.12f, 12);
                b.Paint(Color.Hex(0xC8CCD2));
                int n = 24;
                for (int i = 0; i < n; i++)
                {
                    float a = i / (float)n * MathF.Tau;
                    var d = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                    float side = i % 2 == 0 ? 1f : -1f;
                    var hubP = new Vector3(side * w * 0.5f, 0, 0) + d * R * 0.1f;
                    var a2 = a + 0.25f * side;
                    var rimP = new Vector3(0, MathF.Cos(a2), MathF.Sin(a2)) * rim * 0.96f;
                    b.Cylinder(hubP, rimP, 0.005f, 0.005f, 4, false, false, smooth: false);
                }
                break;
            }
            default:
            {
                b.Paint(rc);
                // rim barrel and lips
                b.Cylinder(new Vector3(-w * 0.8f, 0, 0), new Vector3(w * 0.8f, 0, 0), rim, rim, segs, false, false);
                b.Torus(new Vector3(-w * 0.8f, 0, 0), Vector3.UnitX, rim, 0.015f, segs, 6);
                b.Torus(new Vector3(w * 0.8f, 0, 0), Vector3.UnitX, rim, 0.015f, segs, 6);
                b.Paint(Hub);
                b.Cylinder(new Vector3(-w * 0.55f, 0, 0), new Vector3(w * 0.55f, 0, 0), R * 0.16f, R * 0.16f, 12);
                b.Paint(rc);
                int n = s.Rim == RimStyle.Truck ? 8 : 5;
                float depth = 0.5f;
                for (int i = 0; i < n; i++)
                {
                    float ang = i / (float)n * 360f;
                    b.At(Vector3.Zero, new Vector3(ang, 0, 0));
                    if (s.Rim == RimStyle.Truck)
                    {
                        // wheel nuts on both faces: the same mesh serves either side of a vehicle
                        b.Box(new Vector3(w * depth, rim * 0.45f, 0), new Vector3(0.04f, 0.05f, 0.05f), 0.01f);
                        b.Box(new Vector3(-w * depth, rim * 0.45f, 0), new Vector3(0.04f, 0.05f, 0.05f), 0.01f);
                    }
                    else if (s.Rim == RimStyle.Car)
                    {
                        b.Box(new Vector3(w * depth, rim * 0.55f, 0), new Vector3(0.04f, rim * 0.85f, rim * 0.22f), 0.008f);
                        b.Box(new Vector3(-w * depth, rim * 0.55f, 0), new Vector3(0.04f, rim * 0.85f, rim * 0.22f), 0.008f);
                    }
                    else
                    {
                        b.Box(new Vector3(0, rim * 0.55f, 0), new Vector3(w * 0.5f, rim * 0.85f, 0.035f), 0.008f);
                    }
                }
                b.Reset();
                if (s.Rim == RimStyle.Car || s.Rim == RimStyle.Truck)
                {
                    // the dish of the wheel face
                    b.Paint(rc.Scaled(0.8f));
                    b.Disc(new Vector3(w * 0.3f, 0, 0), Vector3.UnitX, rim * 0.98f, segs);
                    b.Disc(new Vector3(-w * 0.3f, 0, 0), -Vector3.UnitX, rim * 0.98f, segs);
                }
                break;
            }
        }
        if (s.Rim is RimStyle.Cast or RimStyle.Spoked)
        {
            // a brake disc beside the hub
            float x = s.DiscOnLeft ? -w * 0.62f : w * 0.62f;
            b.Paint(Disc);
            b.Cylinder(new Vector3(x - 0.004f, 0, 0), new Vector3(x + 0.004f, 0, 0), rim * 0.78f, rim * 0.78f, 20);
        }
        return b.ToMesh($"wheel-{s.Radius:0.00}-{s.Rim}");
    }

    static ReadOnlySpan<Vector2> TyreProfileSpan(List<Vector2> l) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(l);
}
