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
/// <remarks>
/// A ride draws dozens of wheels a frame, most of them a few dozen pixels high, so they are built
/// lean: as many sides as a circle of that size needs, and no faces that nothing can see (a rim
/// barrel inside the tyre, the tread under its band). A wheel on a bike is seen from both sides and
/// close up in the showroom; a car's or truck's is seen from outside only, so <see cref="OutsideMesh"/>
/// details only its +x face, and the vehicle mirrors the wheels on its left so that face looks out.
/// </remarks>
public static class Wheels
{
    static readonly Color Tyre = Color.Hex(0x1E1F22), Sidewall = Color.Hex(0x2C2D31), Disc = Color.Hex(0x9EA3AA), Hub = Color.Hex(0x5A5E66);

    static readonly Cache<(WheelType kind, bool outside), Mesh> meshes = new(static k => Build(k.kind, k.outside));

    /// <summary>The wheel, finished on both faces.</summary>
    public static Mesh Mesh(WheelType kind) => meshes.Get((kind, false));

    /// <summary>
    /// A vehicle's wheel, whose inner face nobody sees: a car's or truck's rim (<see cref="RimStyle.Car"/>,
    /// <see cref="RimStyle.Truck"/>) is finished on its +x face only; mirrored in x it serves the left side.
    /// Other rims are the same as <see cref="Mesh"/>.
    /// </summary>
    public static Mesh OutsideMesh(WheelType kind) => meshes.Get((kind, kind.Rim is RimStyle.Car or RimStyle.Truck));

    static Mesh Build(WheelType s, bool outsideOnly)
    {
        var b = new MeshBuilder();
        float R = s.Radius, w = s.Width * 0.5f;
        BuildTyre(b, s, outsideOnly, out float rim, out int segs);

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
                b.Cylinder(new Vector3(-w * 0.8f, 0, 0), new Vector3(w * 0.8f, 0, 0), R * 0.12f, R * 0.12f, 10);
                // a stripe on the cover so the spin shows
                b.Paint(Color.Lerp(rc, Color.white, 0.6f));
                b.Box(new Vector3(-w * 0.72f, rim * 0.55f, 0), new Vector3(0.01f, rim * 0.5f, rim * 0.12f));
                b.Box(new Vector3(w * 0.72f, rim * 0.55f, 0), new Vector3(0.01f, rim * 0.5f, rim * 0.12f));
                break;
            }
            case RimStyle.Spoked:
            {
                b.Paint(rc);
                b.Torus(Vector3.Zero, Vector3.UnitX, rim * 0.97f, 0.018f, segs, 4);
                b.Paint(Hub);
                b.Cylinder(new Vector3(-w * 0.6f, 0, 0), new Vector3(w * 0.6f, 0, 0), R * 0.12f, R * 0.12f, 10);
                b.Paint(Color.Hex(0xC8CCD2));
                int n = 24;
                for (int i = 0; i < n; i++)
                {
                    float a = i / (float)n * MathF.Tau;
                    var d = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                    float across = i % 2 == 0 ? 1f : -1f;
                    var hubP = new Vector3(across * w * 0.5f, 0, 0) + d * R * 0.1f;
                    var a2 = a + 0.25f * across;
                    var rimP = new Vector3(0, MathF.Cos(a2), MathF.Sin(a2)) * rim * 0.96f;
                    b.Cylinder(hubP, rimP, 0.005f, 0.005f, 3, false, false, smooth: false);
                }
                break;
            }
            case RimStyle.Cast:
            {
                b.Paint(rc);
                Lip(b, rim, w * 0.8f, 1f, segs, 3);
                Lip(b, rim, -w * 0.8f, -1f, segs, 3);
                b.Paint(Hub);
                b.Cylinder(new Vector3(-w * 0.55f, 0, 0), new Vector3(w * 0.55f, 0, 0), R * 0.16f, R * 0.16f, 10);
                b.Paint(rc);
                for (int i = 0; i < 5; i++)
                {
                    b.At(Vector3.Zero, new Vector3(i / 5f * 360f, 0, 0));
                    b.Box(new Vector3(0, rim * 0.55f, 0), new Vector3(w * 0.5f, rim * 0.85f, 0.035f), 0.008f);
                }
                b.Reset();
                break;
            }
            default:
            {
                // a car's or a truck's: the face (on both sides unless only the outside is wanted) in
                // front of a dish that closes the cup
                bool truck = s.Rim == RimStyle.Truck;
                int n = truck ? 8 : 5;
                for (int face = 1; face >= -1; face -= 2)
                {
                    if (face < 0 && outsideOnly) break;
                    b.Paint(rc);
                    Lip(b, rim, face * w * 0.8f, face, segs, outsideOnly ? 2 : 3);
                    // the back of a spoke or nut sits against the dish, its ends in the hub and the tyre
                    var back = face > 0 ? BoxFaces.Left : BoxFaces.Right;
                    var shown = truck ? BoxFaces.All & ~back : BoxFaces.All & ~back & ~BoxFaces.Top & ~BoxFaces.Bottom;
                    for (int i = 0; i < n; i++)
                    {
                        b.At(Vector3.Zero, new Vector3(i / (float)n * 360f, 0, 0));
                        if (truck) b.Box(new Vector3(face * w * 0.5f, rim * 0.45f, 0), new Vector3(0.04f, 0.05f, 0.05f), shown); // wheel nuts
                        else b.Box(new Vector3(face * w * 0.5f, rim * 0.55f, 0), new Vector3(0.04f, rim * 0.85f, rim * 0.22f), shown);
                    }
                    b.Reset();
                }
                b.Paint(Hub);
                b.Cylinder(new Vector3(outsideOnly ? -w * 0.3f : -w * 0.55f, 0, 0), new Vector3(w * 0.55f, 0, 0), R * 0.16f, R * 0.16f,
                    outsideOnly ? 6 : 8, capFrom: !outsideOnly);
                b.Paint(rc.Scaled(0.8f));
                b.Disc(new Vector3(w * 0.3f, 0, 0), Vector3.UnitX, rim * 0.98f, segs);
                if (!outsideOnly) b.Disc(new Vector3(-w * 0.3f, 0, 0), -Vector3.UnitX, rim * 0.98f, segs);
                break;
            }
        }
        if (s.Rim is RimStyle.Cast or RimStyle.Spoked)
        {
            // a brake disc beside the hub
            float x = s.DiscOnLeft ? -w * 0.62f : w * 0.62f;
            b.Paint(Disc);
            b.Cylinder(new Vector3(x - 0.004f, 0, 0), new Vector3(x + 0.004f, 0, 0), rim * 0.78f, rim * 0.78f, segs);
        }
        return b.ToMesh($"wheel-{s.Radius:0.00}-{s.Rim}{(outsideOnly ? "-outside" : "")}");
    }

    /// <summary>
    /// The tyre: a rounded section, counter-clockwise in (r, h) round its inside; where a tread band
    /// covers the middle, only the two shoulders are built. Gives the rim's radius and the sides round.
    /// </summary>
    static void BuildTyre(MeshBuilder b, WheelType s, bool outsideOnly, out float rim, out int segs)
    {
        float R = s.Radius, w = s.Width * 0.5f;
        rim = s.Rim is RimStyle.Car or RimStyle.Truck ? R * 0.62f : R * 0.72f;
        float c = MathF.Min(w * 0.7f, (R - rim) * 0.45f);
        // traffic wheels pass by small; bike wheels are looked at
        segs = outsideOnly ? 14 : 20;
        int k = outsideOnly ? 2 : 3;
        b.Paint(Sidewall);
        Span<Vector2> side = stackalloc Vector2[k + 2];
        side[0] = new(rim * 0.98f, -w * 0.92f);
        for (int i = 0; i <= k; i++)
        {
            float a = -MathF.PI / 2 + i / (float)k * (MathF.PI / 2);
            side[i + 1] = new(R - c + c * MathF.Cos(a), -w + c + c * MathF.Sin(a));
        }
        Span<Vector2> other = stackalloc Vector2[k + 2];
        for (int i = 0; i <= k; i++)
        {
            float a = i / (float)k * (MathF.PI / 2);
            other[i] = new(R - c + c * MathF.Cos(a), w - c + c * MathF.Sin(a));
        }
        other[k + 1] = new(rim * 0.98f, w * 0.92f);
        if (s.Knobbly)
        {
            Span<Vector2> whole = stackalloc Vector2[2 * k + 4];
            side.CopyTo(whole);
            other.CopyTo(whole[(k + 2)..]);
            b.Lathe(Vector3.Zero, Vector3.UnitX, whole, segs, creaseDegrees: 50f);
            b.Paint(Tyre);
            int n = 18;
            for (int i = 0; i < n; i++)
            {
                float ang = i / (float)n * 360f;
                b.At(Vector3.Zero, new Vector3(ang, 0, 0));
                float across = i % 2 == 0 ? 0.45f : -0.45f;
                // a knob's foot is in the tyre
                b.Box(new Vector3(across * w, R + 0.005f, 0), new Vector3(w * 0.8f, 0.03f, 0.05f), BoxFaces.All & ~BoxFaces.Bottom);
            }
            b.Reset();
        }
        else
        {
            b.Lathe(Vector3.Zero, Vector3.UnitX, side, segs, creaseDegrees: 50f);
            b.Lathe(Vector3.Zero, Vector3.UnitX, other, segs, creaseDegrees: 50f);
            // a dark tread band so the tyre reads as rubber, not plastic
            b.Paint(Tyre);
            b.Cylinder(new Vector3(-w * 0.72f, 0, 0), new Vector3(w * 0.72f, 0, 0), R + 0.002f, R + 0.002f, segs, false, false);
        }
    }

    /// <summary>
    /// The rolled lip of a rim at <paramref name="x"/>: the half of a thin ring that faces out of the
    /// wheel (<paramref name="outward"/> +1 for +x) and in towards the axle; the rest lies inside the tyre.
    /// </summary>
    static void Lip(MeshBuilder b, float rim, float x, float outward, int segs, int steps)
    {
        const float tube = 0.015f;
        Span<Vector2> prof = stackalloc Vector2[steps + 1];
        // counter-clockwise in (r, h), like a torus's section: from the tyre side over the face to the axle side
        float from = outward > 0f ? 30f : 120f, to = outward > 0f ? 240f : 330f;
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + (to - from) * i / steps) * MathF.PI / 180f;
            prof[i] = new Vector2(rim + tube * MathF.Cos(a), x + tube * MathF.Sin(a));
        }
        b.Lathe(Vector3.Zero, Vector3.UnitX, prof, segs, creaseDegrees: 90f);
    }

    static readonly Cache<(WheelType kind, float track, bool twin), Mesh> axles = new(static k => MakeAxle(k.kind, k.track, k.twin));

    /// <summary>
    /// A vehicle's pair of wheels <paramref name="track"/> apart in one mesh (an axle spins as one
    /// object), with twin tyres inside them when <paramref name="twin"/>. The left ones are the right
    /// ones mirrored, so every finished face looks out; the inner twins, hidden but for their tread,
    /// are bare tyres.
    /// </summary>
    public static Mesh Axle(WheelType kind, float track, bool twin) => axles.Get((kind, track, twin));

    static Mesh MakeAxle(WheelType w, float track, bool twin)
    {
        var m = OutsideMesh(w);
        float x = track * 0.5f;
        var b = new MeshBuilder();
        var left = new Vector3(-1f, 1f, 1f);
        b.At(new Vector3(-x, 0f, 0f), default, left).AddMesh(m);
        b.At(new Vector3(x, 0f, 0f)).AddMesh(m);
        if (twin)
        {
            var bare = tyres.Get(w);
            b.At(new Vector3(-x + w.Width * 1.05f, 0f, 0f), default, left).AddMesh(bare);
            b.At(new Vector3(x - w.Width * 1.05f, 0f, 0f)).AddMesh(bare);
        }
        return b.ToMesh($"{m.name}-axle-{track:0.00}{(twin ? "-twin" : "")}");
    }

    static readonly Cache<WheelType, Mesh> tyres = new(static w => BareTyre(w));

    /// <summary>The tyre of an outside-only wheel and nothing else.</summary>
    static Mesh BareTyre(WheelType w)
    {
        var b = new MeshBuilder();
        BuildTyre(b, w, outsideOnly: true, out _, out _);
        return b.ToMesh($"tyre-{w.Radius:0.00}");
    }
}
