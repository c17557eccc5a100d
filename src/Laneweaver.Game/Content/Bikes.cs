/*
 * Turns a table of bike designs into ready game objects, shaping the bodywork in code from boxes,
 * cylinders, lathed arcs and extruded side outlines. A request for a bike by index clamps it to a
 * design and goes to Build, which takes the finished meshes from a cache; on a miss Make chooses a
 * body builder by style, and that builder draws into separate body, light and glass builders and
 * hands back where the rider sits and the pipes end. Make then shapes the rider from those points,
 * and Build hangs the meshes under one root. The mesh builders carry state from call to call: a
 * paint colour holds until the next Paint, and a placement set with At holds until Reset.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>The body a bike is built with.</summary>
public enum BikeStyle { Naked, Tourer, Sport, Supersport, Future, Heavy, Dirt, Cafe, Hyper }

/// <summary>Everything that makes one bike model: proportions, wheels, colours and its rider's kit.</summary>
public sealed record BikeDesign(
    string Name, BikeStyle Style, float Wheelbase, WheelType Front, WheelType Rear,
    Color Primary, Color Secondary, Color Accent, Color Frame, Color Seat, RiderLook Rider);

/// <summary>
/// The bike models: three for the main menu's carousel and six for the showroom. Each is a tree
/// with its pivot on the ground between the wheels, facing +z, and the children "frontWheel" and
/// "backWheel" (pivots on the axles, spinning about their own x), "lights", "rider" (when asked
/// for), "windscreen" (where the bike has glass), and the empty anchors "exhaustLeft" and
/// "exhaustRight" at the pipe ends, turned to face backwards so that a flame effect hung on them
/// blows out behind. The root draws the body, so its renderer stands for the bike's visibility.
/// </summary>
public static class Bikes
{
    static Color H(uint c) => Color.Hex(c);

    /// <summary>
    /// These colours must stay above the two design tables: static fields are initialised in the
    /// order they are written, and Menu reads Gold and Chrome while it is being built. Moved below
    /// it, they would still hold their default value at that moment, and the spoked wheels would
    /// take that colour.
    /// </summary>
    static readonly Color Chrome = H(0xD4D8DE), DarkMetal = H(0x3A3D44), Black = H(0x1A1B1E), Rubber = H(0x202124),
        Gold = H(0xD9A22E), Glass = new(0.55f, 0.68f, 0.8f, 0.45f), Smoke = new(0.2f, 0.24f, 0.3f, 0.6f);

    /// <summary>The showroom's bikes in the order of their index: Hunter, Eagle, Racer, Racer-X, F1-Bike, Truck.</summary>
    public static readonly IReadOnlyList<BikeDesign> Showroom = new[]
    {
        new BikeDesign("Hunter", BikeStyle.Naked, 1.42f,
            new WheelType(0.31f, 0.12f, RimStyle.Cast, H(0x1E1E22)), new WheelType(0.31f, 0.18f, RimStyle.Cast, H(0x1E1E22), DiscOnLeft: true),
            H(0xD42A20), H(0x1E1E22), H(0xF2F2F2), H(0xC23A1C), H(0x222226),
            new RiderLook(H(0x2A2C30), H(0xC82A22), H(0xD42A20), H(0xF0F0F0), H(0x1A2230))),
        new BikeDesign("Eagle", BikeStyle.Tourer, 1.56f,
            new WheelType(0.32f, 0.12f, RimStyle.Cast, H(0xB8BCC4)), new WheelType(0.32f, 0.18f, RimStyle.Cast, H(0xB8BCC4), DiscOnLeft: true),
            H(0xF2F4F6), H(0x1F5FBF), H(0xC8CED6), H(0x3A3D44), H(0x2A2420),
            new RiderLook(H(0x3A4A60), H(0xE8ECF0), H(0xF2F4F6), H(0x1F5FBF), H(0x1A2230))),
        new BikeDesign("Racer", BikeStyle.Sport, 1.40f,
            new WheelType(0.31f, 0.12f, RimStyle.Cast, H(0xF2C81E)), new WheelType(0.31f, 0.19f, RimStyle.Cast, H(0xF2C81E), DiscOnLeft: true),
            H(0xF6CC18), H(0x18181C), H(0xFFFFFF), H(0x2A2A30), H(0x18181C),
            new RiderLook(H(0xF6CC18), H(0x18181C), H(0xF6CC18), H(0x18181C), H(0x101418))),
        new BikeDesign("Racer-X", BikeStyle.Supersport, 1.42f,
            new WheelType(0.31f, 0.12f, RimStyle.Cast, H(0x3BD14A)), new WheelType(0.31f, 0.2f, RimStyle.Cast, H(0x3BD14A), DiscOnLeft: true),
            H(0x36C443), H(0x141416), H(0xF4F4F4), H(0x141416), H(0x141416),
            new RiderLook(H(0x141416), H(0x36C443), H(0x36C443), H(0xF4F4F4), H(0x3A2A10))),
        new BikeDesign("F1-Bike", BikeStyle.Future, 1.72f,
            new WheelType(0.33f, 0.2f, RimStyle.Covered, H(0xF2F2F2)), new WheelType(0.34f, 0.26f, RimStyle.Covered, H(0xF2F2F2)),
            H(0xD81E1E), H(0xF4F4F4), H(0x16161A), H(0x16161A), H(0x16161A),
            new RiderLook(H(0xD81E1E), H(0xF4F4F4), H(0xF4F4F4), H(0xD81E1E), H(0x101418))),
        new BikeDesign("Truck", BikeStyle.Heavy, 1.78f,
            new WheelType(0.37f, 0.17f, RimStyle.Truck, H(0xD4D8DE)), new WheelType(0.39f, 0.32f, RimStyle.Truck, H(0xD4D8DE)),
            H(0x2B2E33), H(0xF07A18), H(0xD4D8DE), H(0x1C1D20), H(0x3A2418),
            new RiderLook(H(0x3A2A20), H(0x1C1C1E), H(0x1C1C1E), H(0xF07A18), H(0x2A1A10))),
    };

    /// <summary>The main menu's three bikes in the order of their index: a dirt bike, a café racer, a hyper-sport.</summary>
    public static readonly IReadOnlyList<BikeDesign> Menu = new[]
    {
        new BikeDesign("Scrambler", BikeStyle.Dirt, 1.46f,
            new WheelType(0.36f, 0.09f, RimStyle.Spoked, Gold, Knobbly: true), new WheelType(0.34f, 0.14f, RimStyle.Spoked, Gold, Knobbly: true, DiscOnLeft: true),
            H(0xF26A10), H(0xF4F4F4), H(0x1A1A1E), H(0x1A1A1E), H(0x1A1A1E),
            new RiderLook(H(0xF4F4F4), H(0xF26A10), H(0xF26A10), H(0x1A1A1E), H(0x2A3440))),
        new BikeDesign("Classic", BikeStyle.Cafe, 1.38f,
            new WheelType(0.32f, 0.1f, RimStyle.Spoked, Chrome), new WheelType(0.32f, 0.13f, RimStyle.Spoked, Chrome, DiscOnLeft: true),
            H(0x1F5A3C), H(0xEDE3C8), H(0xD4D8DE), H(0x1A1A1E), H(0x5A3420),
            new RiderLook(H(0x4A2E1E), H(0xEDE3C8), H(0xEDE3C8), H(0x1F5A3C), H(0x202428))),
        new BikeDesign("Phantom", BikeStyle.Hyper, 1.46f,
            new WheelType(0.31f, 0.12f, RimStyle.Cast, H(0x1A1A1E)), new WheelType(0.31f, 0.21f, RimStyle.Cast, H(0x1A1A1E), DiscOnLeft: true),
            H(0x6A2AC8), H(0xF2F2F6), H(0x32E6FF), H(0x1A1A1E), H(0x1A1A1E),
            new RiderLook(H(0x1A1A1E), H(0x6A2AC8), H(0xF2F2F6), H(0x6A2AC8), H(0x2A1A40))),
    };

    /// <summary>
    /// Build gives the children these names and WheelsOf looks them up again, so both go through
    /// the constants. Being compile-time constants, they are copied into assemblies that use them,
    /// which need a rebuild when a value changes.
    /// </summary>
    public const string FrontWheel = "frontWheel", BackWheel = "backWheel", ExhaustLeft = "exhaustLeft", ExhaustRight = "exhaustRight";

    /// <summary>Showroom bike <paramref name="index"/> (0 Hunter … 5 Truck).</summary>
    public static GameObject ShowroomBike(int index, Transform? parent = null, bool rider = true) =>
        Build(Showroom[Math.Clamp(index, 0, Showroom.Count - 1)], parent, rider);

    /// <summary>Main-menu bike <paramref name="index"/> (0 … 2).</summary>
    public static GameObject MenuBike(int index, Transform? parent = null, bool rider = true) =>
        Build(Menu[Math.Clamp(index, 0, Menu.Count - 1)], parent, rider);

    /// <summary>The wheel transforms of a bike built here, front first.</summary>
    public static Transform[] WheelsOf(GameObject bike)
    {
        // The lookup is by child name, so it works on an object that has the two wheel children
        // directly under its root, as Build leaves them.
        var f = bike.transform.Find(FrontWheel); var r = bike.transform.Find(BackWheel);
        // The result holds both wheels or none: if one is missing the array is empty, so a caller
        // can loop over it without a null check but must not index it blindly.
        return f != null && r != null ? new[] { f, r } : Array.Empty<Transform>();
    }

    // ---- assembling ----

    sealed class BikeParts
    {
        /// <summary>
        /// Being required, these must be set wherever the object is created, or the code does not
        /// compile. The rider mesh is among them even for bikes shown without a rider, because that
        /// choice is made later, in Build.
        /// </summary>
        public required Mesh Body, Lights, Rider, FrontWheel, BackWheel;
        /// <summary>
        /// Null when the body builder drew no glass, as with the heavy, café, dirt and naked
        /// styles; Build then leaves out the windscreen child.
        /// </summary>
        public Mesh? Glass;
        /// <summary>
        /// Points in the bike's own space, with y = 0 on the ground and z = 0 midway between the
        /// axles. They are not marked required, so a forgotten one would quietly stay at the
        /// origin.
        /// </summary>
        public Vector3 FrontAxle, BackAxle, ExhaustLeft, ExhaustRight;
    }

    /// <summary>
    /// Make must depend on nothing but the design, because its result stands for later requests
    /// with the same key. The key is a record, whose equality compares its values, and its meshes
    /// are handed to bikes as shared objects, so changing one on a built bike could show on others
    /// of that design.
    /// </summary>
    static readonly Cache<BikeDesign, BikeParts> parts = new(static d => Make(d));

    /// <summary>Makes the meshes of <paramref name="d"/> now (on any thread), so that building it later only assembles them.</summary>
    public static void Prepare(BikeDesign d) => parts.Get(d);

    /// <summary>
    /// Assembles one bike. The body, lights, glass and rider are modelled in bike space and need no
    /// offset, while the wheel meshes are centred on their own axles and are moved to them here,
    /// which lets them spin in place.
    /// </summary>
    public static GameObject Build(BikeDesign d, Transform? parent = null, bool rider = true)
    {
        // This is the costly step when the design has not been prepared; what follows only creates
        // objects and attaches meshes.
        var p = parts.Get(d);
        var root = new GameObject(d.Name, parent);
        // The body goes on the root itself rather than on a child, so hiding the root's renderer
        // hides the body but leaves wheels, lights and rider to be handled separately.
        Parts.Show(root, p.Body, Materials.VertexLit);
        var t = root.transform;
        Parts.MeshChild(t, FrontWheel, p.FrontWheel, Materials.VertexLit, p.FrontAxle);
        Parts.MeshChild(t, BackWheel, p.BackWheel, Materials.VertexLit, p.BackAxle);
        // Lamps are unlit, so they show their painted colours at full strength whatever the
        // scene's light. That is why glowing trim is drawn into the lights builder as well.
        Parts.MeshChild(t, "lights", p.Lights, Materials.Unlit(Color.white));
        if (p.Glass != null) Parts.MeshChild(t, "windscreen", p.Glass, Materials.Lit(Color.white));
        if (rider) Parts.MeshChild(t, "rider", p.Rider, Materials.VertexLit);
        // Half a turn about y takes forward, +z, to −z, so something that shoots along an anchor's
        // forward axis leaves the bike towards the rear.
        var back = Rotation.Euler(0, 180, 0);
        Parts.Child(t, ExhaustLeft, p.ExhaustLeft).transform.localRotation = back;
        Parts.Child(t, ExhaustRight, p.ExhaustRight).transform.localRotation = back;
        return root;
    }

    /// <summary>What a body builder reports back: where the rider sits and where the pipes end.</summary>
    struct Rig
    {
        /// <summary>
        /// Hip, hand and foot points for the rider figure. The body builders pass the same grip and
        /// peg vectors they draw the bars and footrests from, so hands and feet meet the metal.
        /// </summary>
        public RiderRig Rider;
        public Vector3 ExhaustRight; // the left one mirrors it
    }

    /// <summary>
    /// Does the modelling for one design without touching the scene. The body must come first,
    /// since the rider is posed from the points it returns.
    /// </summary>
    static BikeParts Make(BikeDesign d)
    {
        // Three builders, because each becomes a mesh with its own material: vertex-lit body,
        // unlit lamps, and glass.
        var body = new MeshBuilder();
        var lights = new MeshBuilder();
        var glass = new MeshBuilder();
        // The axles lie half a wheelbase either side of the origin and one wheel radius above the
        // ground, so the tyres touch y = 0. A wheelbase of 1.42 puts them at z = 0.71 and −0.71; a
        // larger rear wheel simply raises its own axle.
        float zf = d.Wheelbase * 0.5f, zr = -d.Wheelbase * 0.5f;
        var front = new Vector3(0, d.Front.Radius, zf);
        var back = new Vector3(0, d.Rear.Radius, zr);
        // Naked, Tourer, Dirt and Cafe reach the last arm, and so would a style newly added to the
        // enum: it would be drawn as a plain naked bike without an error.
        Rig rig = d.Style switch
        {
            BikeStyle.Sport or BikeStyle.Supersport or BikeStyle.Hyper => Faired(body, lights, glass, d, front, back),
            BikeStyle.Future => Future(body, lights, glass, d, front, back),
            BikeStyle.Heavy => Heavy(body, lights, d, front, back),
            _ => Naked(body, lights, glass, d, front, back),
        };
        var rider = new MeshBuilder();
        RiderFigure.Build(rider, rig.Rider, d.Rider);
        // An empty glass builder becomes null here rather than an empty mesh. The left exhaust is
        // the right one with x negated, for example (0.17, 0.66, −0.66) gives (−0.17, 0.66,
        // −0.66), so body builders report just the right side.
        return new BikeParts
        {
            Body = body.ToMesh(d.Name + "-body"),
            Lights = lights.ToMesh(d.Name + "-lights"),
            Glass = glass.VertexCount > 0 ? glass.ToMesh(d.Name + "-glass") : null,
            Rider = rider.ToMesh(d.Name + "-rider"),
            FrontWheel = Wheels.Mesh(d.Front),
            BackWheel = Wheels.Mesh(d.Rear),
            FrontAxle = front,
            BackAxle = back,
            ExhaustRight = rig.ExhaustRight,
            ExhaustLeft = rig.ExhaustRight * new Vector3(-1, 1, 1),
        };
    }

    // ---- shared parts ----

    static ReadOnlySpan<Vector2> P(params float[] zy)
    {
        // Reads the numbers as pairs. For side outlines a pair is z then y, so P(0.38f, 0.86f,
        // ...) begins 0.38 ahead of the origin at height 0.86. The length is halved as an integer,
        // so a stray last number is dropped silently and a missing one in the middle shifts the
        // points after it.
        var r = new Vector2[zy.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(zy[i * 2], zy[i * 2 + 1]);
        return r;
    }

    /// <summary>A mudguard arc round a wheel axis: 0° is behind the axle, 90° above it, 180° in front.</summary>
    static void Guard(MeshBuilder b, Vector3 axle, float radius, float halfWidth, float thick, float fromDeg, float toDeg)
    {
        // Here the pairs mean distance from the axle and offset along it, not z and y. They trace
        // the guard's rectangular cross-section, and the first corner is repeated to close it.
        // With radius 0.35, half width 0.075 and thickness 0.012, the band runs from 0.35 to 0.362
        // out and from −0.075 to 0.075 across.
        var prof = P(radius, -halfWidth, radius + thick, -halfWidth, radius + thick, halfWidth, radius, halfWidth, radius, -halfWidth);
        // The lathe takes a sweep, not an end angle: a guard from 40° to 165° starts at 40 and
        // sweeps 125. The end angle therefore has to be the larger one, and a start below zero is
        // fine, as −5° to 110° sweeps 115.
        b.Lathe(axle, Vector3.UnitX, prof, 18, creaseDegrees: 50f, startDegrees: fromDeg, sweepDegrees: toDeg - fromDeg);
    }

    /// <summary>
    /// Draws a telescopic fork from the wheel's axle to the steering head, leaning as far as the
    /// two points do. Both legs keep their x, so spread has to leave room for half the wheel's
    /// width.
    /// </summary>
    static void Fork(MeshBuilder b, Vector3 axle, Vector3 top, float spread, Color lower, Color upper, float r = 0.035f)
    {
        // Stepping by 2 from −1 gives exactly −1 and 1, the left and right side. The other
        // builders use the same loop, multiplying x offsets by s to mirror a part.
        for (int s = -1; s <= 1; s += 2)
        {
            var a = axle + new Vector3(s * spread, 0, 0);
            var t = top + new Vector3(s * spread, 0, 0);
            var mid = Vector3.Lerp(a, t, 0.5f);
            // The lower leg starts a twentieth of its length beyond the axle, so the axle passes
            // through it instead of sitting at its end. From height 0.31 up to 0.98 that is 0.0335
            // below the axle, at 0.2765.
            b.Paint(lower); b.Cylinder(a - (t - a) * 0.05f, mid, r * 1.25f, r * 1.2f, 10);
            b.Paint(upper); b.Cylinder(mid, t, r, r, 10);
        }
        b.Paint(DarkMetal);
        // Two clamps tie the legs together, one at the top and one 62% of the way up. Their width
        // comes from the spread, so with 0.1 the upper one is 0.29 wide and overhangs both legs.
        b.Box(top + new Vector3(0, 0.01f, 0), new Vector3(spread * 2 + 0.09f, 0.05f, 0.1f), 0.015f);
        b.Box(Vector3.Lerp(axle, top, 0.62f), new Vector3(spread * 2 + 0.08f, 0.04f, 0.08f), 0.012f);
        b.Cylinder(axle + new Vector3(-spread - 0.03f, 0, 0), axle + new Vector3(spread + 0.03f, 0, 0), 0.02f, 0.02f, 8);
    }

    /// <summary>
    /// Draws a handlebar from its centre to both grips. Only the right grip is given and the left
    /// is its mirror image; gripRight.X must be positive, because the offsets on the left and on
    /// the rubbers assume it.
    /// </summary>
    static void Bar(MeshBuilder b, Vector3 centre, Vector3 gripRight, Color bar)
    {
        var gl = gripRight * new Vector3(-1, 1, 1);
        b.Paint(bar);
        // The tube stops 0.1 short of the grip point and the rubber begins 0.11 short of it, so
        // they overlap by 0.01 and leave no gap. For a grip at x = 0.36 the tube ends at 0.26 and
        // the rubber covers 0.25 to 0.39.
        b.Cylinder(centre, gripRight + new Vector3(-0.1f, 0, 0) * MathF.Sign(gripRight.X), 0.016f, 0.016f, 8);
        b.Cylinder(centre, gl + new Vector3(0.1f, 0, 0), 0.016f, 0.016f, 8);
        b.Paint(Rubber);
        b.Cylinder(gripRight + new Vector3(-0.11f, 0, 0), gripRight + new Vector3(0.03f, 0, 0), 0.022f, 0.022f, 8);
        b.Cylinder(gl + new Vector3(0.11f, 0, 0), gl + new Vector3(-0.03f, 0, 0), 0.022f, 0.022f, 8);
        // levers
        b.Paint(Chrome);
        // The levers are set 0.03 to 0.06 ahead of the grip, so they stand clear of the rubber,
        // whose radius is 0.022.
        b.Cylinder(gripRight + new Vector3(-0.1f, 0, 0.03f), gripRight + new Vector3(0.02f, -0.01f, 0.06f), 0.007f, 0.007f, 5);
        b.Cylinder(gl + new Vector3(0.1f, 0, 0.03f), gl + new Vector3(-0.02f, -0.01f, 0.06f), 0.007f, 0.007f, 5);
    }

    /// <summary>
    /// Draws a stalk and a shell on each side from the right-hand mounting point. Its x must be
    /// positive: the stalks lean outwards by s, so a negative value would make them cross over the
    /// bike.
    /// </summary>
    static void Mirrors(MeshBuilder b, Vector3 baseRight, Color shell)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            var p = baseRight * new Vector3(s, 1, 1);
            var head = p + new Vector3(s * 0.08f, 0.14f, 0.02f);
            b.Paint(DarkMetal); b.Cylinder(p, head, 0.008f, 0.008f, 5);
            b.Paint(shell); b.Sphere(head + new Vector3(s * 0.03f, 0.01f, 0), new Vector3(0.055f, 0.035f, 0.02f), 8, 6);
        }
    }

    /// <summary>
    /// Joins the frame's pivot to the rear axle with an arm on each side. The axle passed in is the
    /// one the wheel is placed on, so the arms stretch to meet it when the wheelbase changes.
    /// </summary>
    static void Swingarm(MeshBuilder b, Vector3 pivot, Vector3 axle, float spread, Color c)
    {
        b.Paint(c);
        for (int s = -1; s <= 1; s += 2)
        {
            var a = pivot + new Vector3(s * spread, 0, 0);
            var e = axle + new Vector3(s * spread, 0, 0);
            b.Cylinder(a, e, 0.035f, 0.028f, 8, smooth: false);
        }
        // The cross tubes reach a little past the arms, 0.02 at the pivot and 0.03 at the axle, so
        // their ends show outside instead of stopping inside the arms.
        b.Cylinder(pivot + new Vector3(-spread - 0.02f, 0, 0), pivot + new Vector3(spread + 0.02f, 0, 0), 0.03f, 0.03f, 8);
        b.Cylinder(axle + new Vector3(-spread - 0.03f, 0, 0), axle + new Vector3(spread + 0.03f, 0, 0), 0.018f, 0.018f, 8);
    }

    /// <summary>
    /// Draws a damper rod with spring rings along the line from low to high. The two points must
    /// differ, since their difference is also the axis of the rings.
    /// </summary>
    static void Shock(MeshBuilder b, Vector3 low, Vector3 high, Color spring)
    {
        b.Paint(DarkMetal); b.Cylinder(low, high, 0.022f, 0.022f, 8);
        b.Paint(spring);
        // Must stay above 1, because the spacing below divides by coils - 1; with a single coil
        // that would be 0/0 in floating point, a ring at NaN.
        int coils = 7;
        for (int i = 0; i < coils; i++)
        {
            // Spreads the rings evenly over the middle of the rod and leaves both ends bare: i = 0
            // lands at 0.2 of the length, i = 3 at 0.5 and i = 6 at 0.8. Multiplying by 0.6f first
            // keeps the division in floats.
            var at = Vector3.Lerp(low, high, 0.2f + 0.6f * i / (coils - 1));
            b.Torus(at, high - low, 0.04f, 0.009f, 10, 5);
        }
    }

    /// <summary>
    /// Builds a motor round its block's centre c. Most offsets scale with size, but the fin
    /// spacing, head cap and side covers use fixed distances, so a much smaller or larger block
    /// needs those checked.
    /// </summary>
    static void Engine(MeshBuilder b, Vector3 c, Vector3 size, Color block, Color fins, bool inlineFour)
    {
        b.Paint(block);
        b.Box(c, size, 0.04f);
        b.Paint(DarkMetal);
        b.Box(c + new Vector3(0, -size.Y * 0.45f, -0.02f), new Vector3(size.X * 0.8f, size.Y * 0.2f, size.Z * 0.8f), 0.02f);
        // cylinder head leaning forward, with fins
        var head = c + new Vector3(0, size.Y * 0.62f, size.Z * 0.18f);
        b.Paint(fins);
        // The fins rise from 0.07 below the head's centre in steps of 0.035. Five end at +0.07 and
        // four at +0.035, both below the cap that is centred at +0.09, so a sixth would run into
        // it.
        int n = inlineFour ? 5 : 4;
        for (int i = 0; i < n; i++)
            b.Box(head + new Vector3(0, -0.07f + i * 0.035f, 0), new Vector3(size.X * (inlineFour ? 0.95f : 0.7f), 0.014f, size.Z * 0.55f), 0.004f);
        b.Paint(block);
        b.Box(head + new Vector3(0, 0.09f, -0.01f), new Vector3(size.X * (inlineFour ? 0.85f : 0.6f), 0.06f, size.Z * 0.45f), 0.02f);
        // side covers
        b.Paint(Chrome);
        // The two covers are not mirror images: the right one sits 0.04 ahead of the block's
        // centre and the left 0.06 behind it. Both start on the block's side face, for example x =
        // 0.17 for a width of 0.34, and stand out 0.03.
        b.Cylinder(c + new Vector3(size.X * 0.5f, -0.02f, 0.04f), c + new Vector3(size.X * 0.5f + 0.03f, -0.02f, 0.04f), 0.09f, 0.08f, 14);
        b.Cylinder(c + new Vector3(-size.X * 0.5f, -0.02f, -0.06f), c + new Vector3(-size.X * 0.5f - 0.03f, -0.02f, -0.06f), 0.08f, 0.07f, 14);
    }

    /// <summary>A header pipe from the engine and a silencer ending at <paramref name="tip"/>, mirrored on both sides.</summary>
    static void Exhausts(MeshBuilder b, Vector3 header, Vector3 bend, Vector3 can, Vector3 tip, float canRadius, Color pipe, Color canColor)
    {
        // The four points describe the right-hand pipe and m flips x for the left. Bend and can
        // are shared as end points by neighbouring sections, so the pipe stays joined when one of
        // them is moved.
        for (int s = -1; s <= 1; s += 2)
        {
            var m = new Vector3(s, 1, 1);
            b.Paint(pipe);
            b.Cylinder(header * m, bend * m, 0.024f, 0.026f, 8);
            b.Cylinder(bend * m, can * m, 0.026f, 0.03f, 8);
            b.Paint(canColor);
            b.Cylinder(can * m, tip * m, canRadius, canRadius * 0.9f, 14);
            b.Paint(Black);
            // The dark opening is a disc laid 0.002 beyond the silencer's end; in the same plane
            // as the end face the two would flicker. Tip and can must not coincide, since
            // normalising a zero vector gives NaN.
            b.Disc(tip * m + Vector3.Normalize(tip - can) * 0.002f, tip - can, canRadius * 0.55f, 10);
        }
    }

    /// <summary>
    /// A red lamp with an orange indicator 0.06 beyond either end, placed from the lamp's width: a
    /// lamp 0.1 wide has them at x = ±0.11. The lights builder is left painted orange, so a caller
    /// that draws more lamps must paint first.
    /// </summary>
    static void Taillight(MeshBuilder lights, Vector3 at, Vector3 size)
    {
        lights.Paint(H(0xFF2A20)); lights.Box(at, size, 0.01f);
        lights.Paint(H(0xFFA020));
        lights.Box(at + new Vector3(size.X * 0.5f + 0.06f, 0, 0.01f), new Vector3(0.04f, 0.025f, 0.03f));
        lights.Box(at + new Vector3(-size.X * 0.5f - 0.06f, 0, 0.01f), new Vector3(0.04f, 0.025f, 0.03f));
    }

    static void Plate(MeshBuilder b, Vector3 at)
    {
        // The dark strip is moved 0.005 to the rear on a plate 0.008 thick. It spans 0.003 to
        // 0.007 behind the plate's centre while the plate's face is at 0.004, so it is partly sunk
        // in and shows from behind.
        b.Paint(H(0xF0E8C8)); b.Box(at, new Vector3(0.16f, 0.1f, 0.008f));
        b.Paint(Black); b.Box(at + new Vector3(0, 0, -0.005f), new Vector3(0.12f, 0.03f, 0.004f));
    }

    // ---- bodies ----

    /// <summary>Naked, café, dirt and touring bikes: an open frame, a tank over the engine, a seat and a tail.</summary>
    static Rig Naked(MeshBuilder b, MeshBuilder lights, MeshBuilder glass, BikeDesign d, Vector3 front, Vector3 back)
    {
        // At most one of these is true, and all three false means the plain naked style. The
        // chains of conditions below rely on that, with the last arm standing for the naked bike.
        bool dirt = d.Style == BikeStyle.Dirt, cafe = d.Style == BikeStyle.Cafe, tour = d.Style == BikeStyle.Tourer;
        float zf = front.Z, zr = back.Z;
        // Raises the dirt bike. The head takes the full amount, while pivot, engine and pegs take
        // 0.5, 0.6 and 0.7 of it, so the parts spread apart instead of the bike just moving up.
        float lift = dirt ? 0.12f : 0f;
        // The head sits behind the front axle, which rakes the fork. A wheelbase of 1.42 gives z =
        // 0.71 − 0.27 = 0.44; the dirt bike, at 1.46, gives 0.73 − 0.27 − 0.048 = 0.412 and a
        // height of 1.1.
        var headTop = new Vector3(0, 0.98f + lift, zf - 0.27f - lift * 0.4f);
        Fork(b, front, headTop, 0.1f, dirt ? Gold : DarkMetal, Chrome, dirt ? 0.04f : 0.035f);

        // frame tubes from the steering head to the swingarm pivot
        var pivot = new Vector3(0, 0.42f + lift * 0.5f, -0.1f);
        b.Paint(d.Frame);
        for (int s = -1; s <= 1; s += 2)
        {
            // The tubes share h, mid and p as end points, so moving one keeps the frame joined.
            // The subframe ends at fixed z, so it does not follow a change of wheelbase.
            var h = headTop + new Vector3(s * 0.04f, -0.1f, -0.04f);
            var mid = new Vector3(s * 0.13f, 0.8f + lift, 0.02f);
            var p = pivot + new Vector3(s * 0.13f, 0.04f, 0);
            b.Cylinder(h, mid, 0.026f, 0.026f, 8);
            b.Cylinder(mid, p, 0.026f, 0.026f, 8);
            b.Cylinder(mid, new Vector3(s * 0.1f, 0.84f + lift, -0.6f), 0.018f, 0.018f, 6); // subframe
            b.Cylinder(p, new Vector3(s * 0.1f, 0.84f + lift, -0.5f), 0.016f, 0.016f, 6);
            if (!dirt) b.Cylinder(h, new Vector3(s * 0.1f, 0.3f, 0.28f), 0.022f, 0.022f, 8); // down tube
        }
        b.Cylinder(headTop + new Vector3(0, 0.04f, 0.01f), headTop + new Vector3(0, -0.2f, 0.08f), 0.04f, 0.04f, 10);

        // The wider, five-fin engine goes to the naked and touring bikes; the café racer keeps the
        // wide block but has four fins, and the dirt bike gets a narrow block as well.
        Engine(b, new Vector3(0, 0.42f + lift * 0.6f, 0.1f), new Vector3(dirt ? 0.22f : 0.34f, 0.32f, 0.42f), dirt ? H(0x5A5E66) : DarkMetal, Chrome, !dirt && !cafe);
        if (!dirt)
        {
            b.Paint(Black);
            b.Box(new Vector3(0, 0.6f, zf - 0.36f), new Vector3(0.3f, 0.24f, 0.05f), 0.015f); // radiator
        }
        Swingarm(b, pivot, back, 0.12f, dirt ? H(0xB8BCC4) : d.Frame.Scaled(0.8f));
        // The spring takes the main colour when the secondary is exactly this white, and is red
        // otherwise. Among the designs drawn here that picks out the Scrambler, so a slightly
        // different shade in its entry would turn its spring red.
        Shock(b, new Vector3(0, 0.45f, -0.38f), new Vector3(0, 0.78f + lift, -0.18f), d.Secondary == H(0xF4F4F4) ? d.Primary : H(0xD8301E));

        // tank
        b.Paint(d.Primary);
        // Tank, seat and tail outlines use fixed z values, whereas fork, bars and front guard
        // follow the axle. A new wheelbase therefore moves the front end against the tank, and
        // these numbers have to be checked by eye.
        if (cafe)
        {
            b.ExtrudeSide(P(0.38f, 0.86f, 0.36f, 0.98f, 0.2f, 1.04f, -0.08f, 1.02f, -0.16f, 0.92f, -0.12f, 0.84f, 0.2f, 0.82f), 0.16f, 0.12f);
            b.Paint(d.Secondary);
            // The stripe's upper edge lies 0.005 above the tank's, 1.045 against 1.04 at z = 0.2,
            // and its lower edge is inside the tank, so just a thin raised band is visible.
            b.ExtrudeSide(P(0.3f, 1.0f, 0.2f, 1.045f, -0.06f, 1.025f, -0.08f, 1.0f), 0.05f, 0.05f);
        }
        else if (dirt)
        {
            b.ExtrudeSide(P(0.36f, 0.98f, 0.28f, 1.12f, 0.0f, 1.1f, -0.1f, 1.02f, 0.05f, 0.92f, 0.3f, 0.9f), 0.15f, 0.11f);
            b.Paint(d.Secondary);
            // Reset has to follow each shape placed with At; without it, the parts drawn next
            // would be shifted sideways too.
            for (int s = -1; s <= 1; s += 2) // radiator shrouds
                b.At(new Vector3(s * 0.15f, 0, 0)).ExtrudeSide(P(0.42f, 0.98f, 0.22f, 1.06f, 0.1f, 0.84f, 0.36f, 0.78f), 0.02f, 0.02f).Reset();
        }
        else
        {
            b.ExtrudeSide(P(0.4f, 0.86f, 0.38f, 0.98f, 0.22f, 1.07f, 0.0f, 1.04f, -0.12f, 0.93f, -0.1f, 0.83f, 0.2f, 0.8f), 0.18f, 0.13f);
            b.Paint(d.Secondary);
            b.ExtrudeSide(P(0.3f, 1.04f, 0.22f, 1.075f, 0.02f, 1.05f, -0.02f, 1.02f), 0.045f, 0.045f);
        }

        // seat and tail
        if (cafe)
        {
            b.Paint(d.Seat); b.ExtrudeSide(P(-0.12f, 0.86f, -0.12f, 0.92f, -0.46f, 0.92f, -0.46f, 0.86f), 0.14f, 0.12f);
            b.Paint(d.Primary); b.ExtrudeSide(P(-0.44f, 0.82f, -0.46f, 1.0f, -0.56f, 1.0f, -0.66f, 0.9f, -0.66f, 0.82f), 0.13f, 0.1f);
            b.Paint(d.Secondary); b.ExtrudeSide(P(-0.47f, 0.99f, -0.55f, 0.995f, -0.58f, 0.97f, -0.47f, 0.97f), 0.131f, 0.131f);
        }
        else if (dirt)
        {
            b.Paint(d.Seat); b.ExtrudeSide(P(0.1f, 1.02f, -0.02f, 1.08f, -0.62f, 1.06f, -0.64f, 1.0f, -0.1f, 0.98f), 0.12f, 0.1f);
            b.Paint(d.Secondary); b.ExtrudeSide(P(-0.4f, 0.96f, -0.62f, 1.02f, -0.95f, 1.08f, -0.9f, 1.0f, -0.6f, 0.9f), 0.12f, 0.08f);
            for (int s = -1; s <= 1; s += 2) // number boards
                b.At(new Vector3(s * 0.13f, 0, 0)).ExtrudeSide(P(-0.3f, 0.72f, -0.3f, 0.94f, -0.58f, 0.98f, -0.58f, 0.76f), 0.012f, 0.012f).Reset();
        }
        else
        {
            b.Paint(d.Seat);
            // The touring outline climbs from 0.9 to 0.98 between z = −0.42 and −0.46, which gives
            // a stepped seat; the naked one slopes gently down to the rear.
            b.ExtrudeSide(tour ? P(-0.1f, 0.82f, -0.1f, 0.92f, -0.42f, 0.9f, -0.46f, 0.98f, -0.66f, 1.0f, -0.7f, 0.86f)
                               : P(-0.1f, 0.82f, -0.12f, 0.91f, -0.55f, 0.9f, -0.62f, 0.86f, -0.55f, 0.8f), 0.16f, 0.13f);
            b.Paint(tour ? d.Secondary : d.Primary);
            b.ExtrudeSide(P(-0.45f, 0.76f, -0.56f, 0.86f, -0.86f, 0.92f, -0.9f, 0.86f, -0.62f, 0.74f), 0.11f, 0.07f);
            b.Paint(d.Secondary);
            for (int s = -1; s <= 1; s += 2)
                b.Box(new Vector3(s * 0.13f, 0.7f, -0.3f), new Vector3(0.03f, 0.14f, 0.28f), 0.012f);
        }

        // guards
        b.Paint(dirt ? d.Secondary : d.Primary);
        if (dirt)
        {
            // The dirt bike's guard hangs high above the tyre and is an extruded outline, not an
            // arc round the axle. It is placed from front.Z in length but at fixed heights, so a
            // larger front wheel could reach it.
            b.ExtrudeSide(P(front.Z - 0.12f, 0.78f, front.Z + 0.08f, 0.82f, front.Z + 0.3f, 0.76f, front.Z + 0.28f, 0.72f, front.Z + 0.06f, 0.75f), 0.07f, 0.06f);
            b.Paint(d.Secondary);
            b.ExtrudeSide(P(headTop.Z + 0.1f, headTop.Y - 0.24f, headTop.Z + 0.16f, headTop.Y + 0.04f, headTop.Z + 0.1f, headTop.Y + 0.08f, headTop.Z + 0.06f, headTop.Y - 0.2f), 0.12f, 0.12f);
        }
        else
        {
            // The guard clears the tyre by 0.04 and, by the angle rule of Guard, runs from behind
            // the axle over the top to just short of level with it in front.
            Guard(b, front, d.Front.Radius + 0.04f, 0.075f, 0.012f, 40f, 165f);
            b.Paint(Black);
            Guard(b, back, d.Rear.Radius + 0.04f, 0.1f, 0.01f, 60f, 120f);
            Plate(b, new Vector3(0, 0.62f, -0.92f));
            b.Paint(DarkMetal); b.Box(new Vector3(0, 0.74f, -0.9f), new Vector3(0.04f, 0.2f, 0.03f));
        }

        // headlight, bars, mirrors
        var grip = tour ? new Vector3(0.34f, 1.06f, headTop.Z - 0.1f)
            : cafe ? new Vector3(0.3f, 0.9f, headTop.Z + 0.02f)
            : dirt ? new Vector3(0.4f, 1.18f, headTop.Z - 0.04f)
            : new Vector3(0.36f, 1.05f, headTop.Z - 0.08f);
        // The café bars mount at 0.95, above their grips at 0.9, so they slope down, and the
        // double minus puts their centre 0.01 ahead of the head. The other styles mount 0.02 below
        // the grips and 0.02 behind the head: a naked grip at 1.05 gives 1.03.
        var barCentre = new Vector3(0, cafe ? 0.95f : grip.Y - 0.02f, headTop.Z - (cafe ? -0.01f : 0.02f));
        b.Paint(DarkMetal); b.Cylinder(headTop, barCentre + new Vector3(0, -0.02f, 0), 0.02f, 0.02f, 6);
        Bar(b, barCentre, grip, cafe ? Chrome : Black);
        if (!dirt) Mirrors(b, new Vector3(0.24f, barCentre.Y + 0.01f, barCentre.Z), cafe ? Chrome : Black);

        // The naked and café bikes get a round lamp and the dirt bike a small box. The tourer is
        // skipped here because its lamps are set into the fairing drawn further down.
        if (!tour && !dirt)
        {
            var lamp = new Vector3(0, headTop.Y - 0.13f, headTop.Z + 0.16f);
            b.Paint(cafe ? Chrome : Black);
            b.Cylinder(lamp + new Vector3(0, 0, -0.1f), lamp, 0.09f, 0.105f, 16);
            // The lit face is a disc 0.004 ahead of the shell's open end, so it isn't lost in that
            // surface, and its radius of 0.09 leaves a rim of the 0.105 shell round it.
            lights.Paint(H(0xFFF6D8)); lights.Disc(lamp + new Vector3(0, 0, 0.004f), Vector3.UnitZ, 0.09f, 16);
            b.Paint(Black); b.Cylinder(new Vector3(0, headTop.Y + 0.02f, headTop.Z - 0.02f), new Vector3(0, headTop.Y + 0.1f, headTop.Z + 0.02f), 0.055f, 0.06f, 12);
        }
        else if (dirt)
        {
            lights.Paint(H(0xFFF6D8)); lights.Box(new Vector3(0, headTop.Y - 0.1f, headTop.Z + 0.165f), new Vector3(0.08f, 0.06f, 0.02f), 0.01f);
        }

        if (tour)
        {
            // touring fairing, windscreen, panniers and top box
            b.Paint(d.Primary);
            // The fairing is laid out from the steering head, so it moves with the fork and bars,
            // while the panniers and top box below have fixed positions at the rear.
            b.ExtrudeSide(P(headTop.Z + 0.26f, 0.8f, headTop.Z + 0.2f, 1.0f, headTop.Z + 0.02f, 1.08f, headTop.Z - 0.12f, 0.98f, headTop.Z - 0.1f, 0.66f, headTop.Z + 0.08f, 0.6f), 0.3f, 0.2f);
            b.Paint(d.Secondary);
            b.ExtrudeSide(P(headTop.Z + 0.27f, 0.78f, headTop.Z + 0.08f, 0.58f, headTop.Z - 0.1f, 0.64f, headTop.Z - 0.05f, 0.7f, headTop.Z + 0.1f, 0.66f), 0.305f, 0.3f);
            lights.Paint(H(0xFFF6D8));
            lights.Box(new Vector3(-0.1f, 0.9f, headTop.Z + 0.24f), new Vector3(0.1f, 0.06f, 0.05f), 0.01f);
            lights.Box(new Vector3(0.1f, 0.9f, headTop.Z + 0.24f), new Vector3(0.1f, 0.06f, 0.05f), 0.01f);
            glass.Paint(Glass);
            // With the placement set, the pane is drawn round the origin and tilts about its own
            // centre. Giving the box its position instead would swing it round the bike's origin.
            glass.At(new Vector3(0, 1.2f, headTop.Z + 0.08f), new Vector3(-28f, 0, 0));
            glass.Box(Vector3.Zero, new Vector3(0.42f, 0.36f, 0.012f), 0.005f);
            glass.Reset();
            for (int s = -1; s <= 1; s += 2)
            {
                b.Paint(d.Primary); b.Box(new Vector3(s * 0.27f, 0.64f, -0.6f), new Vector3(0.2f, 0.34f, 0.5f), 0.06f);
                b.Paint(d.Secondary); b.Box(new Vector3(s * 0.375f, 0.7f, -0.6f), new Vector3(0.012f, 0.05f, 0.44f));
                // The lamp is centred at −0.855 because the pannier's rear face is at −0.6 − 0.25
                // = −0.85, which leaves the 0.01 thick lamp just outside it. The top box's lamp is
                // worked out in the same way from −0.98, so resizing a case means moving its lamp.
                lights.Paint(H(0xFF2A20)); lights.Box(new Vector3(s * 0.27f, 0.66f, -0.855f), new Vector3(0.12f, 0.03f, 0.01f));
            }
            b.Paint(d.Primary); b.Box(new Vector3(0, 1.12f, -0.8f), new Vector3(0.4f, 0.28f, 0.36f), 0.06f);
            lights.Paint(H(0xFF2A20)); lights.Box(new Vector3(0, 1.1f, -0.985f), new Vector3(0.24f, 0.04f, 0.01f));
            b.Paint(Black); // engine guards
            for (int s = -1; s <= 1; s += 2) b.Torus(new Vector3(s * 0.24f, 0.46f, 0.24f), Vector3.UnitZ, 0.1f, 0.015f, 14, 6, 180f);
        }
        Taillight(lights, dirt ? new Vector3(0, 1.02f, -0.955f) : new Vector3(0, 0.88f, -0.9f), new Vector3(0.1f, 0.04f, 0.03f));

        // footpegs
        b.Paint(DarkMetal);
        // One vector does two jobs: the rod runs from its mirror image to it, and it is returned
        // as the rider's foot point.
        var peg = new Vector3(0.2f, 0.36f + lift * 0.7f, -0.16f);
        b.Cylinder(peg * new Vector3(-1, 1, 1), peg, 0.014f, 0.014f, 6);

        // exhausts
        Vector3 tip;
        // Each branch sets tip, passes it to Exhausts as the end of the pipe and leaves it to be
        // returned, so the flame anchors stay at the drawn pipe ends when a number changes.
        if (dirt)
        {
            tip = new Vector3(0.13f, 0.9f, -0.8f);
            Exhausts(b, new Vector3(0.05f, 0.55f, 0.3f), new Vector3(0.14f, 0.5f, 0.0f), new Vector3(0.14f, 0.76f, -0.45f), tip, 0.045f, Chrome, H(0xB8BCC4));
        }
        else if (cafe)
        {
            tip = new Vector3(0.2f, 0.4f, -0.82f);
            Exhausts(b, new Vector3(0.1f, 0.5f, 0.3f), new Vector3(0.16f, 0.28f, 0.05f), new Vector3(0.19f, 0.34f, -0.4f), tip, 0.055f, Chrome, Chrome);
        }
        else if (tour)
        {
            tip = new Vector3(0.22f, 0.4f, -0.86f);
            Exhausts(b, new Vector3(0.1f, 0.4f, 0.3f), new Vector3(0.17f, 0.24f, 0.0f), new Vector3(0.2f, 0.32f, -0.45f), tip, 0.06f, Chrome, Chrome);
        }
        else
        {
            tip = new Vector3(0.17f, 0.66f, -0.66f);
            Exhausts(b, new Vector3(0.08f, 0.4f, 0.32f), new Vector3(0.14f, 0.24f, 0.02f), new Vector3(0.15f, 0.42f, -0.3f), tip, 0.06f, Chrome, DarkMetal);
        }

        // Hip height and lean must suit the seat and grip chosen above: the café racer, with its
        // low bars, leans 45 degrees, the tourer 10. The chain tests the styles in a different
        // order from the lean below, which is harmless as the flags exclude each other.
        var hip = dirt ? new Vector3(0, 1.14f, -0.22f) : cafe ? new Vector3(0, 1.0f, -0.3f) : tour ? new Vector3(0, 0.98f, -0.22f) : new Vector3(0, 0.98f, -0.24f);
        float lean = cafe ? 45f : dirt ? 24f : tour ? 10f : 20f;
        return new Rig { Rider = new RiderRig(hip, grip, peg, lean), ExhaustRight = tip };
    }

    /// <summary>Fully faired sport bikes: a fairing with screen, clip-on bars, a raised tail.</summary>
    static Rig Faired(MeshBuilder b, MeshBuilder lights, MeshBuilder glass, BikeDesign d, Vector3 front, Vector3 back)
    {
        // With both false the design is the plain Sport, which takes the last arm in the choices
        // below.
        bool x = d.Style == BikeStyle.Supersport, hyper = d.Style == BikeStyle.Hyper;
        float zf = front.Z;
        var headTop = new Vector3(0, 0.96f, zf - 0.28f);
        Fork(b, front, headTop, 0.1f, Gold, hyper ? H(0x2A2A30) : Chrome);
        var pivot = new Vector3(0, 0.44f, -0.12f);
        Swingarm(b, pivot, back, 0.12f, hyper ? Black : H(0xA8ACB4));
        Shock(b, new Vector3(0, 0.46f, -0.34f), new Vector3(0, 0.76f, -0.16f), x ? d.Primary : H(0xD8301E));
        Engine(b, new Vector3(0, 0.44f, 0.08f), new Vector3(0.34f, 0.3f, 0.42f), DarkMetal, DarkMetal, true);

        // fairing: upper in the main colour, a belly pan below
        b.Paint(d.Primary);
        // The outlines are measured from the front axle, so the fairing keeps its place over the
        // wheel for any wheelbase. On the Racer, zf is 0.70 and the nose is at z = 0.8.
        var upper = x ? P(zf + 0.14f, 0.76f, zf + 0.0f, 0.92f, zf - 0.2f, 1.04f, zf - 0.36f, 1.0f, zf - 0.66f, 0.8f, zf - 0.7f, 0.46f, zf - 0.44f, 0.4f, zf - 0.34f, 0.6f, zf - 0.16f, 0.7f)
            : hyper ? P(zf + 0.12f, 0.8f, zf + 0.02f, 0.96f, zf - 0.2f, 1.06f, zf - 0.4f, 1.02f, zf - 0.78f, 0.84f, zf - 0.76f, 0.42f, zf - 0.42f, 0.38f, zf - 0.3f, 0.62f, zf - 0.12f, 0.72f)
            : P(zf + 0.1f, 0.8f, zf + 0.0f, 0.94f, zf - 0.2f, 1.04f, zf - 0.38f, 1.02f, zf - 0.74f, 0.76f, zf - 0.74f, 0.44f, zf - 0.4f, 0.42f, zf - 0.32f, 0.6f, zf - 0.14f, 0.7f);
        b.ExtrudeSide(upper, hyper ? 0.2f : 0.17f, 0.11f);
        b.Paint(d.Secondary);
        b.ExtrudeSide(P(zf - 0.76f, 0.46f, zf - 0.64f, 0.22f, zf - 0.38f, 0.22f, zf - 0.34f, 0.46f), hyper ? 0.19f : 0.16f, 0.17f);
        // a stripe along the flank
        b.Paint(d.Accent);
        b.ExtrudeSide(x ? P(zf - 0.05f, 0.8f, zf - 0.55f, 0.62f, zf - 0.6f, 0.66f, zf - 0.08f, 0.85f)
                        : P(zf - 0.1f, 0.8f, zf - 0.6f, 0.7f, zf - 0.6f, 0.74f, zf - 0.12f, 0.85f), hyper ? 0.187f : 0.157f, 0.145f);
        if (x)
        {
            b.Paint(d.Secondary); // winglets and vents
            for (int s = -1; s <= 1; s += 2)
            {
                // The winglet's roll is multiplied by s, so the two sides tilt as mirror images.
                // Reset comes before the vent, whose coordinates are in bike space.
                b.At(new Vector3(s * 0.17f, 0.78f, zf - 0.12f), new Vector3(0, 0, s * -12f));
                b.Box(Vector3.Zero, new Vector3(0.14f, 0.014f, 0.16f), 0.004f);
                b.Reset();
                b.Box(new Vector3(s * 0.14f, 0.58f, zf - 0.52f), new Vector3(0.02f, 0.12f, 0.16f), 0.01f);
            }
        }
        glass.Paint(Smoke);
        glass.At(new Vector3(0, 1.08f, zf - 0.28f), new Vector3(-58f, 0, 0));
        glass.Box(Vector3.Zero, new Vector3(0.26f, 0.22f, 0.01f), 0.004f);
        glass.Reset();

        // headlights: twin eyes on the nose
        lights.Paint(hyper ? H(0xE8FCFF) : H(0xFFF6D8));
        for (int s = -1; s <= 1; s += 2)
        {
            // Each lamp is turned 18 degrees outwards or inwards by side and pitched to follow the
            // nose. On the Supersport it moves 0.02 down and 0.02 forward, since that fairing's
            // tip is lower and reaches further.
            lights.At(new Vector3(s * 0.07f, 0.84f + (x ? -0.02f : 0f), zf + (x ? 0.08f : 0.06f)), new Vector3(-50f, s * 18f, 0));
            lights.Box(Vector3.Zero, new Vector3(0.07f, 0.05f, 0.02f), 0.008f);
            lights.Reset();
        }
        if (hyper)
        {
            // Drawn into the lights builder rather than the body, so the edges keep their full
            // colour in the dark.
            lights.Paint(d.Accent); // neon edges
            for (int s = -1; s <= 1; s += 2)
                lights.Cylinder(new Vector3(s * 0.2f, 0.45f, zf - 0.42f), new Vector3(s * 0.15f, 0.8f, zf - 0.05f), 0.008f, 0.008f, 5);
        }

        // tank, seat, raised tail
        b.Paint(d.Primary);
        // The tank bridges two ways of measuring: its front follows the axle and its rear is
        // fixed. On the Racer the front points are at z = 0.32 and 0.24. A wheelbase under 0.88
        // would put zf − 0.46 behind −0.02 and fold the outline over itself.
        b.ExtrudeSide(P(zf - 0.38f, 0.98f, zf - 0.46f, 1.1f, -0.02f, 1.1f, -0.14f, 1.0f, -0.1f, 0.9f, zf - 0.4f, 0.9f), 0.18f, 0.12f);
        b.Paint(d.Seat);
        b.ExtrudeSide(P(-0.12f, 0.96f, -0.14f, 1.01f, -0.44f, 1.02f, -0.46f, 0.96f), 0.14f, 0.12f);
        b.Paint(d.Primary);
        var tail = x ? P(-0.3f, 0.86f, -0.42f, 1.04f, -0.86f, 1.2f, -0.9f, 1.14f, -0.74f, 0.98f, -0.46f, 0.84f)
                     : P(-0.3f, 0.86f, -0.42f, 1.02f, -0.8f, 1.12f, -0.84f, 1.07f, -0.7f, 0.95f, -0.44f, 0.84f);
        b.ExtrudeSide(tail, 0.13f, 0.06f);
        b.Paint(d.Secondary);
        b.ExtrudeSide(x ? P(-0.46f, 1.05f, -0.86f, 1.205f, -0.88f, 1.18f, -0.5f, 1.03f) : P(-0.46f, 1.03f, -0.8f, 1.125f, -0.82f, 1.1f, -0.5f, 1.01f), 0.05f, 0.05f);
        // The lamp sits at the z where the tail outline ends, −0.9 on the Supersport and −0.84 on
        // the others, so the two have to be changed together.
        Taillight(lights, x ? new Vector3(0, 1.12f, -0.9f) : new Vector3(0, 1.05f, -0.84f), new Vector3(0.09f, 0.03f, 0.02f));
        b.Paint(Black);
        Guard(b, back, d.Rear.Radius + 0.035f, 0.11f, 0.01f, 55f, 115f);
        b.Paint(d.Primary);
        Guard(b, front, d.Front.Radius + 0.03f, 0.075f, 0.012f, 55f, 150f);
        b.Paint(DarkMetal);
        b.Box(new Vector3(0, 0.78f, -0.84f), new Vector3(0.03f, 0.22f, 0.03f));
        Plate(b, new Vector3(0, 0.66f, -0.86f));

        // clip-ons, mirrors on the fairing, rearsets
        var grip = new Vector3(0.3f, 0.94f, headTop.Z - 0.04f);
        Bar(b, new Vector3(0, 0.95f, headTop.Z - 0.02f), grip, Black);
        Mirrors(b, new Vector3(0.2f, 0.94f, zf - 0.14f), d.Primary);
        b.Paint(DarkMetal);
        var peg = new Vector3(0.19f, 0.44f, -0.3f);
        b.Cylinder(peg * new Vector3(-1, 1, 1), peg, 0.014f, 0.014f, 6);

        Vector3 tip;
        if (x || hyper)
        {
            // twin pipes out under the tail
            tip = x ? new Vector3(0.07f, 0.98f, -0.9f) : new Vector3(0.09f, 0.92f, -0.86f);
            // The two silencers run side by side under the tail: centred at x = ±0.07 with a
            // radius of 0.05, they leave 0.04 between them at the front. A fatter can needs a
            // larger x, or they merge.
            Exhausts(b, new Vector3(0.06f, 0.3f, 0.3f), new Vector3(0.08f, 0.22f, -0.05f), new Vector3(0.07f, 0.75f, -0.5f), tip, 0.05f, DarkMetal, hyper ? Black : Chrome);
        }
        else
        {
            tip = new Vector3(0.17f, 0.68f, -0.62f);
            Exhausts(b, new Vector3(0.08f, 0.3f, 0.3f), new Vector3(0.12f, 0.22f, -0.05f), new Vector3(0.16f, 0.44f, -0.3f), tip, 0.06f, DarkMetal, H(0x8A8E96));
        }
        var hip = new Vector3(0, 1.06f, -0.3f);
        // The low grips, the pegs set back to −0.3 and the high hip go with a strong forward lean,
        // 60 degrees on the Supersport and 55 on the other two.
        return new Rig { Rider = new RiderRig(hip, grip, peg, x ? 60f : 55f), ExhaustRight = tip };
    }

    /// <summary>The F1-Bike: a long low pod over covered wheels, a bubble canopy and a rear wing.</summary>
    static Rig Future(MeshBuilder b, MeshBuilder lights, MeshBuilder glass, BikeDesign d, Vector3 front, Vector3 back)
    {
        // The F1-Bike's shell is stretched between the axles: with a wheelbase of 1.72 they are at
        // ±0.86, and the pod runs from z = 1.2 to −1.1. A few middle points are fixed, so a much
        // shorter wheelbase would make the outline cross itself.
        float zf = front.Z, zr = back.Z;
        // swing arms on both sides, a single-sided front arm
        Swingarm(b, new Vector3(0, 0.36f, -0.28f), back, 0.17f, d.Accent);
        b.Paint(d.Accent);
        // An arm is drawn on either side of the front wheel, both ending on the axle; they take
        // the place of the fork used by the other bodies.
        for (int s = -1; s <= 1; s += 2)
            b.Cylinder(new Vector3(s * 0.15f, 0.38f, zf - 0.5f), front + new Vector3(s * 0.15f, 0, 0), 0.035f, 0.03f, 8, smooth: false);
        b.Cylinder(front + new Vector3(-0.17f, 0, 0), front + new Vector3(0.17f, 0, 0), 0.02f, 0.02f, 8);

        // the pod
        b.Paint(d.Primary);
        b.ExtrudeSide(P(zf + 0.34f, 0.62f, zf + 0.1f, 0.8f, zf - 0.3f, 0.86f, -0.2f, 0.82f, zr + 0.2f, 0.94f, zr - 0.22f, 0.96f,
            zr - 0.24f, 0.84f, zr + 0.1f, 0.7f, -0.3f, 0.26f, zf - 0.56f, 0.24f, zf - 0.4f, 0.5f, zf - 0.02f, 0.54f), 0.24f, 0.16f);
        b.Paint(d.Secondary);
        // Shares its first points with the pod's underside in reverse order, so the two colours
        // meet along the same edge. Its side figures, 0.245 and 0.23, are larger than the pod's
        // 0.24 and 0.16, which keeps it from lying in the same surface.
        b.ExtrudeSide(P(zf + 0.34f, 0.62f, zf - 0.02f, 0.54f, zf - 0.4f, 0.5f, zf - 0.56f, 0.24f, -0.3f, 0.26f, -0.2f, 0.4f, zf - 0.5f, 0.56f, zf - 0.02f, 0.62f), 0.245f, 0.23f);
        b.Paint(d.Accent);
        b.ExtrudeSide(P(zf - 0.2f, 0.6f, -0.4f, 0.5f, zr + 0.1f, 0.72f, zr + 0.2f, 0.76f, -0.4f, 0.56f, zf - 0.2f, 0.66f), 0.248f, 0.24f);
        // covers over the wheels
        b.Paint(d.Primary);
        // By the angles Guard uses, the front cover reaches 5 degrees below axle height ahead of
        // the wheel, and the rear one starts as far below it behind.
        Guard(b, front, d.Front.Radius + 0.05f, 0.13f, 0.02f, 60f, 185f);
        Guard(b, back, d.Rear.Radius + 0.05f, 0.16f, 0.02f, -5f, 110f);
        // rear wing
        b.Paint(d.Accent);
        // The end plates are centred at ±0.3 and 0.02 thick, so their outer faces are at ±0.31,
        // exactly the ends of the 0.62 wide wing between them.
        for (int s = -1; s <= 1; s += 2) b.Box(new Vector3(s * 0.3f, 1.08f, zr - 0.12f), new Vector3(0.02f, 0.3f, 0.3f), 0.008f);
        b.Paint(d.Secondary); b.At(new Vector3(0, 1.2f, zr - 0.12f), new Vector3(-8f, 0, 0)).Box(Vector3.Zero, new Vector3(0.62f, 0.025f, 0.22f), 0.008f).Reset();
        b.Paint(d.Primary); b.At(new Vector3(0, 1.1f, zr - 0.16f), new Vector3(-14f, 0, 0)).Box(Vector3.Zero, new Vector3(0.6f, 0.02f, 0.12f), 0.006f).Reset();
        b.Paint(d.Accent);
        b.Box(new Vector3(0, 1.0f, zr - 0.1f), new Vector3(0.04f, 0.12f, 0.06f));
        // nose wing
        b.Paint(d.Secondary); b.Box(new Vector3(0, 0.6f, zf + 0.3f), new Vector3(0.5f, 0.02f, 0.12f), 0.006f);
        b.Paint(d.Accent);
        for (int s = -1; s <= 1; s += 2) b.Box(new Vector3(s * 0.25f, 0.62f, zf + 0.3f), new Vector3(0.015f, 0.08f, 0.14f));

        // canopy and lights
        glass.Paint(new Color(0.35f, 0.55f, 0.75f, 0.5f));
        // The canopy covers the middle of the bike. It goes into the glass builder, so it ends up
        // in the child named "windscreen" with the transparent colour set above.
        glass.Sphere(new Vector3(0, 0.92f, 0.05f), new Vector3(0.2f, 0.2f, 0.52f), 16, 10);
        lights.Paint(H(0xE8FCFF));
        lights.At(new Vector3(0, 0.68f, zf + 0.26f), new Vector3(-30f, 0, 0)).Box(Vector3.Zero, new Vector3(0.26f, 0.035f, 0.02f), 0.008f).Reset();
        lights.Paint(H(0x30E0FF));
        for (int s = -1; s <= 1; s += 2) lights.Cylinder(new Vector3(s * 0.25f, 0.46f, zf - 0.1f), new Vector3(s * 0.23f, 0.62f, zr + 0.3f), 0.008f, 0.008f, 5);
        lights.Paint(H(0xFF2A20));
        lights.Box(new Vector3(0, 0.92f, zr - 0.25f), new Vector3(0.3f, 0.03f, 0.02f), 0.008f);

        // twin jet nozzles
        var tip = new Vector3(0.12f, 0.62f, zr - 0.28f);
        for (int s = -1; s <= 1; s += 2)
        {
            var m = new Vector3(s, 1, 1);
            // The nozzles are made here instead of with Exhausts. Each starts 0.3 ahead of tip and
            // widens from 0.06 to 0.075 towards it, and the glowing ring sits round the same point
            // that is returned as the flame anchor.
            b.Paint(DarkMetal); b.Cylinder((tip + new Vector3(0, 0, 0.3f)) * m, tip * m, 0.06f, 0.075f, 14, true, false);
            lights.Paint(H(0x30E0FF)); lights.Torus(tip * m, Vector3.UnitZ, 0.065f, 0.01f, 14, 5);
        }
        var grip = new Vector3(0.2f, 0.74f, zf - 0.46f);
        var peg = new Vector3(0.2f, 0.42f, -0.5f);
        b.Paint(DarkMetal); b.Cylinder(peg * new Vector3(-1, 1, 1), peg, 0.014f, 0.014f, 6);
        // No handlebar is drawn: the grip point lies at the front of the pod and serves the
        // rider's hands alone. The lean of 72 degrees is the largest of the styles.
        return new Rig { Rider = new RiderRig(new Vector3(0, 0.8f, -0.46f), grip, peg, 72f), ExhaustRight = tip };
    }

    /// <summary>The Truck: a heavy power cruiser with fat tyres, a chrome V-twin, a grille and shotgun pipes.</summary>
    static Rig Heavy(MeshBuilder b, MeshBuilder lights, BikeDesign d, Vector3 front, Vector3 back)
    {
        float zf = front.Z, zr = back.Z;
        // The head is 0.46 behind the axle, against 0.27 or 0.28 on the road bikes, for a long
        // raked fork. With a wheelbase of 1.78 that is z = 0.43.
        var headTop = new Vector3(0, 1.04f, zf - 0.46f);
        Fork(b, front, headTop, 0.13f, Chrome, Chrome, 0.045f);
        b.Paint(Chrome);
        b.Box(headTop + new Vector3(0, -0.1f, 0.05f), new Vector3(0.34f, 0.08f, 0.14f), 0.02f);

        // frame and the V-twin
        b.Paint(d.Frame);
        for (int s = -1; s <= 1; s += 2)
        {
            b.Cylinder(headTop + new Vector3(s * 0.05f, -0.08f, -0.04f), new Vector3(s * 0.14f, 0.28f, 0.3f), 0.03f, 0.03f, 8);
            b.Cylinder(new Vector3(s * 0.14f, 0.28f, 0.3f), new Vector3(s * 0.14f, 0.3f, -0.5f), 0.03f, 0.03f, 8);
            b.Cylinder(headTop + new Vector3(s * 0.05f, -0.02f, -0.04f), new Vector3(s * 0.14f, 0.82f, -0.5f), 0.028f, 0.028f, 8);
            // This body has no swingarm or shock: the last two tubes on each side run straight to
            // the rear axle and carry it. They start from fixed points but end at back, so they
            // stretch with the wheelbase.
            b.Cylinder(new Vector3(s * 0.14f, 0.82f, -0.5f), back + new Vector3(s * 0.18f, 0.05f, 0), 0.028f, 0.028f, 8);
            b.Cylinder(new Vector3(s * 0.14f, 0.3f, -0.5f), back + new Vector3(s * 0.18f, 0, 0), 0.03f, 0.03f, 8);
        }
        b.Paint(DarkMetal);
        b.Box(new Vector3(0, 0.36f, -0.1f), new Vector3(0.3f, 0.26f, 0.5f), 0.05f);
        // Here s picks the front or rear cylinder, not a side. The feet are 0.12 apart and the
        // tops lean a further 0.22 each way over a height of 0.34, about 33 degrees from upright,
        // which makes the V.
        for (int s = -1; s <= 1; s += 2)
        {
            var basePt = new Vector3(0, 0.46f, -0.1f + s * 0.06f);
            var top = basePt + new Vector3(0, 0.34f, s * 0.22f);
            b.Paint(Chrome);
            b.Cylinder(basePt, top, 0.1f, 0.095f, 16);
            b.Paint(H(0xA8ACB4));
            // Five thin rings wider than the barrel act as cooling fins. Ring i covers 0.3 + 0.13i
            // to 0.33 + 0.13i of its length, so the last one ends at 0.85 and stays under the
            // head.
            for (int i = 0; i < 5; i++) b.Cylinder(Vector3.Lerp(basePt, top, 0.3f + i * 0.13f), Vector3.Lerp(basePt, top, 0.33f + i * 0.13f), 0.125f, 0.125f, 16);
            b.Paint(Chrome);
            b.Box(top + new Vector3(0, 0.04f, 0), new Vector3(0.2f, 0.08f, 0.2f), 0.03f);
        }
        b.Paint(Chrome);
        b.Cylinder(new Vector3(0.16f, 0.62f, -0.1f), new Vector3(0.26f, 0.62f, -0.1f), 0.12f, 0.12f, 18); // air filter
        b.Cylinder(new Vector3(-0.16f, 0.34f, -0.14f), new Vector3(-0.2f, 0.34f, -0.14f), 0.13f, 0.12f, 18);

        // big tank with flames, fat guards, the grille
        b.Paint(d.Primary);
        b.Sphere(new Vector3(0, 0.98f, 0.02f), new Vector3(0.22f, 0.13f, 0.4f), 18, 10);
        b.Paint(d.Secondary);
        // The flame shapes are placed at x = ±0.2 against the tank's sides. The outline itself has
        // no side, so the same points serve both.
        for (int s = -1; s <= 1; s += 2)
            b.At(new Vector3(s * 0.2f, 0, 0)).ExtrudeSide(P(0.34f, 0.98f, 0.18f, 1.04f, 0.04f, 1.0f, -0.08f, 1.04f, -0.2f, 0.98f, -0.02f, 0.94f, 0.12f, 0.96f, 0.24f, 0.93f), 0.02f, 0.02f).Reset();
        b.Paint(d.Primary);
        Guard(b, front, d.Front.Radius + 0.03f, 0.11f, 0.02f, 30f, 170f);
        Guard(b, back, d.Rear.Radius + 0.03f, 0.19f, 0.025f, -10f, 120f);
        b.Paint(Chrome);
        var grille = new Vector3(0, 0.74f, zf - 0.3f);
        b.Box(grille, new Vector3(0.34f, 0.3f, 0.06f), 0.02f);
        b.Paint(Black);
        // The bars run from −0.12 to 0.12 in steps of 0.04, which is centred only for seven;
        // another count needs a new start. They are centred on the grille's front face and so
        // stand out by half their depth, 0.01.
        for (int i = 0; i < 7; i++) b.Box(grille + new Vector3(-0.12f + i * 0.04f, 0, 0.03f), new Vector3(0.016f, 0.24f, 0.02f));

        // seat with a backrest, bars, lamps
        b.Paint(d.Seat);
        b.ExtrudeSide(P(-0.2f, 0.76f, -0.22f, 0.86f, -0.44f, 0.84f, -0.56f, 0.96f, -0.66f, 0.96f, -0.7f, 0.76f), 0.2f, 0.17f);
        b.Paint(Chrome);
        b.Cylinder(new Vector3(-0.14f, 0.86f, -0.72f), new Vector3(-0.14f, 1.3f, -0.78f), 0.018f, 0.018f, 8);
        b.Cylinder(new Vector3(0.14f, 0.86f, -0.72f), new Vector3(0.14f, 1.3f, -0.78f), 0.018f, 0.018f, 8);
        b.Paint(d.Seat); b.Box(new Vector3(0, 1.22f, -0.79f), new Vector3(0.34f, 0.2f, 0.06f), 0.03f);
        var grip = new Vector3(0.42f, 1.28f, headTop.Z - 0.2f);
        // The bar's centre is 0.16 lower than the grips and 0.16 ahead of them, so the tubes sweep
        // up and back to the rider.
        var barC = new Vector3(0, 1.12f, headTop.Z - 0.04f);
        b.Paint(Chrome); b.Cylinder(headTop, barC, 0.025f, 0.025f, 8);
        Bar(b, barC, grip, Chrome);
        Mirrors(b, new Vector3(0.3f, 1.2f, headTop.Z - 0.12f), Chrome);
        var lamp = new Vector3(0, 0.98f, headTop.Z + 0.2f);
        b.Paint(Chrome); b.Cylinder(lamp + new Vector3(0, 0, -0.14f), lamp, 0.1f, 0.13f, 18);
        lights.Paint(H(0xFFF6D8)); lights.Disc(lamp + new Vector3(0, 0, 0.004f), Vector3.UnitZ, 0.115f, 18);
        for (int s = -1; s <= 1; s += 2)
        {
            b.Paint(Chrome); b.Sphere(lamp + new Vector3(s * 0.2f, -0.08f, -0.04f), 0.05f, 10, 8);
            lights.Paint(H(0xFFB020)); lights.Disc(lamp + new Vector3(s * 0.2f, -0.08f, 0.008f), Vector3.UnitZ, 0.035f, 10);
        }
        // Lamp and plate are measured from the rear axle so that they stay behind the wide guard
        // when the wheelbase changes, whereas the seat and backrest are fixed.
        Taillight(lights, new Vector3(0, 0.86f, zr - 0.34f), new Vector3(0.14f, 0.05f, 0.04f));
        Plate(b, new Vector3(0, 0.7f, zr - 0.36f));

        // forward controls, shotgun pipes
        var peg = new Vector3(0.24f, 0.44f, 0.34f);
        b.Paint(Chrome); b.Cylinder(peg * new Vector3(-1, 1, 1), peg, 0.018f, 0.018f, 6);
        var tip = new Vector3(0.26f, 0.5f, zr - 0.3f);
        Exhausts(b, new Vector3(0.1f, 0.7f, 0.08f), new Vector3(0.24f, 0.44f, -0.1f), new Vector3(0.26f, 0.46f, -0.5f), tip, 0.06f, Chrome, Chrome);
        // The lean is negative for this style alone, so the rider sits back, towards the backrest
        // drawn above.
        return new Rig { Rider = new RiderRig(new Vector3(0, 0.92f, -0.38f), grip, peg, -8f), ExhaustRight = tip };
    }
}
