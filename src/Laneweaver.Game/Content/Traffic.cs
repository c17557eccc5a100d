/*
 * Generates traffic vehicles as meshes and lists them as templates of shape and paint.
 * TrafficCatalog expands its table into templates once, during static initialisation, and a
 * template's Build passes its shape and paint to TrafficVehicles.Build. That takes the shape's
 * meshes from a cache, which Make fills by running a method such as Car or Bus on a Kit, and
 * attaches them to a new GameObject. Side views are Vector2 polygons whose X is z along the
 * vehicle and whose Y is height. Meshes are shared within a shape, so the paint comes from the
 * root's material.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>The body shapes of traffic.</summary>
public enum VehicleShape { Hatchback, Sedan, Taxi, Suv, Pickup, Van, Bus, BoxTruck, Tanker }

/// <summary>
/// One traffic template: a shape in a paint colour, with the box it fills (for the scene's collider):
/// <see cref="Size"/> is width, height and length in metres, <see cref="Center"/> the box centre
/// relative to the vehicle's pivot (on the ground, at the middle of its length, facing +z).
/// </summary>
public sealed record TrafficTemplate(string Name, VehicleShape Shape, Color Paint, Vector3 Size, Vector3 Center)
{
    /// <summary>Buses, trucks and tankers.</summary>
    public bool Heavy => Shape is VehicleShape.Bus or VehicleShape.BoxTruck or VehicleShape.Tanker;

    /// <summary>Builds a fresh copy of this vehicle (shared meshes).</summary>
    public GameObject Build(Transform? parent = null) => TrafficVehicles.Build(Shape, Paint, parent, Name);
}

/// <summary>The traffic templates: every shape in several paints, 36 in all.</summary>
public static class TrafficCatalog
{
    static Color H(uint c) => Color.Hex(c);

    /// <summary>
    /// Must stay above All: static fields initialise in textual order, and All's initialiser runs
    /// MakeAll, which reads this table. A paint name becomes the suffix of the template name, so it
    /// has to be unique within its shape for names such as "Sedan-blue" to stay distinct.
    /// </summary>
    static readonly (VehicleShape shape, (string name, uint rgb)[] paints)[] table =
    {
        (VehicleShape.Hatchback, new[] { ("red", 0xC8201Eu), ("blue", 0x1E4FB8u), ("yellow", 0xF2C31Bu), ("white", 0xECEEF0u), ("green", 0x2E8B45u), ("orange", 0xE8731Cu) }),
        (VehicleShape.Sedan, new[] { ("silver", 0xA7ADB5u), ("black", 0x1C1D21u), ("white", 0xECEEF0u), ("maroon", 0x7A1E2Eu), ("blue", 0x2A5CC8u), ("teal", 0x168A8Cu) }),
        (VehicleShape.Taxi, new[] { ("yellow", 0xF5C518u), ("green", 0x3AA64Au) }),
        (VehicleShape.Suv, new[] { ("black", 0x232428u), ("white", 0xE8EAEEu), ("silver", 0x9AA0A8u), ("red", 0xA81C22u), ("green", 0x35603Au) }),
        (VehicleShape.Pickup, new[] { ("red", 0xB8201Cu), ("blue", 0x22489Eu), ("white", 0xE4E6EAu), ("orange", 0xE0701Cu) }),
        (VehicleShape.Van, new[] { ("white", 0xF0F2F4u), ("silver", 0xB0B6BEu), ("sky", 0x5BA8E0u), ("yellow", 0xF2C31Bu) }),
        (VehicleShape.Bus, new[] { ("orange", 0xF08A1Cu), ("red", 0xC8262Au), ("blue", 0x2060C0u) }),
        (VehicleShape.BoxTruck, new[] { ("white", 0xE8EAEEu), ("blue", 0x2858B0u), ("red", 0xC02A24u) }),
        (VehicleShape.Tanker, new[] { ("red", 0xB82020u), ("white", 0xE6E8ECu), ("blue", 0x1E4A9Au) }),
    };

    /// <summary>Every template, shape by shape.</summary>
    public static readonly IReadOnlyList<TrafficTemplate> All = MakeAll();

    /// <summary>
    /// A lazy filter: each enumeration walks All again and keeps its order. A shape with no row in
    /// the table gives an empty sequence, not an error.
    /// </summary>
    public static IEnumerable<TrafficTemplate> OfShape(VehicleShape shape)
    {
        foreach (var t in All) if (t.Shape == shape) yield return t;
    }

    /// <summary>Cars only (no buses, trucks or tankers).</summary>
    public static IEnumerable<TrafficTemplate> Light()
    {
        foreach (var t in All) if (!t.Heavy) yield return t;
    }

    /// <summary>
    /// Runs once, from the initialiser of All. The result follows the table's order, shape by shape
    /// and paint by paint within a shape.
    /// </summary>
    static TrafficTemplate[] MakeAll()
    {
        var list = new List<TrafficTemplate>();
        foreach (var (shape, paints) in table)
        {
            // The size depends on the shape alone, so one lookup serves all its paints. The box
            // centre is put at half the height, which rests the box on the ground: a hatchback
            // 1.48 high gets its centre at y 0.74.
            var d = TrafficVehicles.Dimensions(shape);
            foreach (var (name, rgb) in paints)
                list.Add(new TrafficTemplate($"{shape}-{name}", shape, H(rgb), d, new Vector3(0, d.Y * 0.5f, 0)));
        }
        return list.ToArray();
    }
}

/// <summary>
/// Traffic vehicles built in code. A vehicle's root draws its painted body (material colour = the
/// paint, so every paint shares one mesh) and holds "trim" (glass, bumpers, grille), "lights" (unlit
/// lamps) and its axles "wheel0" … "wheelN", each one object drawing every wheel on that axle (two,
/// or four with twin tyres), its pivot on the axle so that it spins about its own x. One object an
/// axle rather than one a wheel: a vehicle turns its wheels every frame, and each object turned and
/// drawn costs every frame. The pivot is on the ground at the middle of the length; the front faces +z.
/// </summary>
public static class TrafficVehicles
{
    static Color H(uint c) => Color.Hex(c);

    /// <summary>
    /// Colours that go into the vertices of the trim and light meshes. They are the same for every
    /// paint of a shape, because those meshes are shared.
    /// </summary>
    static readonly Color GlassC = H(0x26323E), Plastic = H(0x2A2B2F), ChromeC = H(0xC8CCD2), Under = H(0x18191C),
        Head = H(0xFFF4D6), Tail = H(0xE01E1E), Amber = H(0xFFA21E), PlateC = H(0xF2F0E6);

    /// <summary>Width, height and length of a shape, in metres.</summary>
    public static Vector3 Dimensions(VehicleShape s) => s switch
    {
        VehicleShape.Hatchback => new(1.76f, 1.48f, 3.95f),
        VehicleShape.Sedan or VehicleShape.Taxi => new(1.82f, s == VehicleShape.Taxi ? 1.72f : 1.45f, 4.65f),
        VehicleShape.Suv => new(1.94f, 1.86f, 4.7f),
        VehicleShape.Pickup => new(1.96f, 1.86f, 5.3f),
        VehicleShape.Van => new(2.0f, 2.4f, 5.1f),
        VehicleShape.Bus => new(2.55f, 3.2f, 11.0f),
        VehicleShape.BoxTruck => new(2.45f, 3.4f, 7.6f),
        _ => new(2.5f, 3.6f, 14.0f),
    };

    /// <summary>
    /// The meshes of one shape, held by the parts cache and used by each vehicle of that shape.
    /// Changing one after it is cached would change all vehicles that show it.
    /// </summary>
    sealed class VehicleParts
    {
        /// <summary>
        /// Split by material: Paint is drawn with the vehicle's colour, Trim with its own vertex
        /// colours under light, Lights with vertex colours and no lighting.
        /// </summary>
        public required Mesh Paint, Trim, Lights;
        /// <summary>
        /// One entry an axle; "at" is the axle's pivot relative to the vehicle's root.
        /// </summary>
        public required (Vector3 at, Mesh mesh)[] Wheels;
    }

    /// <summary>
    /// Keyed by shape and not by paint, so the six hatchback paints need one set of meshes between
    /// them.
    /// </summary>
    static readonly Cache<VehicleShape, VehicleParts> parts = new(static s => Make(s));

    /// <summary>A vehicle of <paramref name="shape"/> in <paramref name="paint"/>.</summary>
    public static GameObject Build(VehicleShape shape, Color paint, Transform? parent = null, string? name = null)
    {
        var p = parts.Get(shape);
        // Without a name the object is called after its shape; templates pass their own, such as
        // "Taxi-green".
        var root = new GameObject(name ?? shape.ToString(), parent);
        // The body is drawn by the root itself, not by a child, so recolouring a vehicle means
        // changing the root's material.
        Parts.Show(root, p.Paint, Materials.Lit(paint));
        var t = root.transform;
        Parts.MeshChild(t, "trim", p.Trim, Materials.VertexLit);
        Parts.MeshChild(t, "lights", p.Lights, Materials.Unlit(Color.white));
        // WheelsOf finds the axles by the "wheel" prefix, so the two must change together. The
        // number is the order in which the shape's method called Kit.Axle, which starts with the
        // front axle in every shape.
        for (int i = 0; i < p.Wheels.Length; i++)
            Parts.MeshChild(t, "wheel" + i, p.Wheels[i].mesh, Materials.VertexLit, p.Wheels[i].at);
        return root;
    }

    /// <summary>The wheel transforms (one an axle) of a vehicle built here, in order.</summary>
    public static List<Transform> WheelsOf(GameObject vehicle)
    {
        // Builds a new list on each call by comparing child names, so a caller that turns wheels
        // every frame does better to keep the result.
        var list = new List<Transform>();
        var t = vehicle.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            // Looks at direct children alone, and the ordinal prefix test leaves out "trim" and
            // "lights". Any other child added under a name starting with "wheel" would be taken
            // for an axle.
            if (c.gameObject.name.StartsWith("wheel", StringComparison.Ordinal)) list.Add(c);
        }
        return list;
    }

    // ---- building ----

    sealed class Kit
    {
        /// <summary>
        /// One builder for each material. A builder keeps the colour last given to its Paint method
        /// and applies it to the shapes added afterwards, so the order of calls in the shape
        /// methods matters.
        /// </summary>
        public readonly MeshBuilder Paint = new(), Trim = new(), Lights = new();
        /// <summary>
        /// Filled by Axle, whose pivot height equals the wheel radius, so the tyres touch the
        /// ground at y 0. The order of entries becomes the wheel numbering in Build.
        /// </summary>
        public readonly List<(Vector3, Mesh)> WheelList = new();

        /// <summary>A pair of wheels <paramref name="track"/> apart at <paramref name="z"/>; twin tyres inside them when <paramref name="dual"/>.</summary>
        public void Axle(float z, WheelType w, float track, bool dual = false) =>
            WheelList.Add((new Vector3(0f, w.Radius, z), axles.Get((w, track, dual))));
    }

    // Axles alike (front and rear of a car, a truck's twin-tyred ones) share one mesh.
    static readonly Cache<(WheelType wheel, float track, bool dual), Mesh> axles = new(static k => AxleMesh(k.wheel, k.track, k.dual));

    static Mesh AxleMesh(WheelType w, float track, bool dual) => Wheels.Axle(w, track, dual);

    /// <summary>
    /// The factory behind the parts cache: picks the method that fills a fresh Kit, then turns the
    /// three builders into meshes. The axle meshes were already fetched from their own cache by
    /// Kit.Axle.
    /// </summary>
    static VehicleParts Make(VehicleShape s)
    {
        var k = new Kit();
        switch (s)
        {
            // These five share one method, which varies its measures by shape.
            case VehicleShape.Hatchback or VehicleShape.Sedan or VehicleShape.Taxi or VehicleShape.Suv or VehicleShape.Pickup: Car(k, s); break;
            case VehicleShape.Van: Van(k); break;
            case VehicleShape.Bus: Bus(k); break;
            case VehicleShape.BoxTruck: BoxTruck(k); break;
            // A shape added to the enum without a case here is built as a tanker, and Dimensions
            // likewise falls back to the tanker's size, so extend both switches together.
            default: Tanker(k); break;
        }
        return new VehicleParts
        {
            Paint = k.Paint.ToMesh(s + "-paint"),
            Trim = k.Trim.ToMesh(s + "-trim"),
            Lights = k.Lights.ToMesh(s + "-lights"),
            Wheels = k.WheelList.ToArray(),
        };
    }

    /// <summary>
    /// Reads a flat list of z, y pairs into points with X = z and Y = y: P(2, 0.5, 1, 0.9) gives
    /// (2, 0.5) and (1, 0.9). The integer division drops a last value that has no partner.
    /// </summary>
    static Vector2[] P(params float[] zy)
    {
        var r = new Vector2[zy.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(zy[i * 2], zy[i * 2 + 1]);
        return r;
    }

    /// <summary>
    /// A side outline: <paramref name="upper"/> runs from the front bottom over the top to the rear
    /// bottom; the underside is added from rear to front with an arch over each wheel.
    /// </summary>
    static Vector2[] Outline(Vector2[] upper, float clearance, params (float z, float r)[] wheelsRearToFront)
    {
        // The upper points are copied first and end at the rear bottom, so the arches have to
        // follow from rear to front. Wheels given in the other order would make the outline cross
        // itself.
        var pts = new List<Vector2>(upper);
        foreach (var (z, r) in wheelsRearToFront)
        {
            // The arch is a circle around the wheel's centre, 7 cm larger than the tyre. The
            // centre's height equals the radius because the wheel stands on the ground.
            float ra = r + 0.07f, yA = r;
            // The sine of the angle at which the arch circle meets the underside. The clamp keeps
            // Asin within its domain when the clearance lies outside the circle; the arch ends
            // then no longer sit at the clearance height.
            float sn = Math.Clamp((clearance - yA) / ra, -0.99f, 0.99f);
            // The sweep runs from the rear crossing over the top to the front one. For a sedan, r
            // 0.32 and clearance 0.2 give sn = -0.12 / 0.39 = -0.31, so it goes from about 198°
            // down to -18°, both ends at y 0.2.
            float a0 = MathF.PI - MathF.Asin(sn), a1 = MathF.Asin(sn);
            // Nine steps make ten points an arch, since the loop includes both ends.
            const int n = 9;
            for (int i = 0; i <= n; i++)
            {
                float a = a0 + (a1 - a0) * i / n;
                pts.Add(new Vector2(z + ra * MathF.Cos(a), yA + ra * MathF.Sin(a)));
            }
        }
        return pts.ToArray();
    }

    /// <summary>Insets a convex (z, y) polygon by <paramref name="d"/> metres.</summary>
    static Vector2[] Inset(Vector2[] poly, float d)
    {
        // Moves each edge inward by d, then finds the new corners where neighbouring moved edges
        // cross. The polygon may wind either way, but needs no repeated neighbouring points, as an
        // edge of length zero has no direction. With d 0.07, the corner (0, 0) of a unit square
        // moves to (0.07, 0.07).
        int n = poly.Length;
        float area = 0f;
        // The shoelace sum, twice the signed area. It is used for its sign, which tells the
        // winding.
        for (int i = 0; i < n; i++) { var a = poly[i]; var b = poly[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        float sgn = area >= 0 ? 1f : -1f;
        var lines = new (Vector2 p, Vector2 dir)[n];
        for (int i = 0; i < n; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % n];
            var dir = Vector2.Normalize(b - a);
            // The left-hand perpendicular of an edge points inward when the polygon runs
            // counter-clockwise; sgn turns it round for a clockwise one.
            var inward = new Vector2(-dir.Y, dir.X) * sgn;
            lines[i] = (a + inward * d, dir);
        }
        var r = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // Corner i lies between edge i - 1 and edge i. Adding n before the modulo keeps the
            // index from going negative at corner 0.
            var (p1, d1) = lines[(i - 1 + n) % n];
            var (p2, d2) = lines[i];
            float cross = d1.X * d2.Y - d1.Y * d2.X;
            // Neighbouring edges in one straight line have no single crossing, and the division
            // below would blow up, so the moved start of the second edge is used.
            if (MathF.Abs(cross) < 1e-6f) { r[i] = p2; continue; }
            var diff = p2 - p1;
            // Solves p1 + d1·t = p2 + d2·s for t by taking the cross product of both sides with
            // d2, which removes s.
            float t = (diff.X * d2.Y - diff.Y * d2.X) / cross;
            r[i] = p1 + d1 * t;
        }
        return r;
    }

    /// <summary>The part of a convex polygon with z on one side of <paramref name="z"/>.</summary>
    static Vector2[] ClipZ(Vector2[] poly, float z, bool keepBelow)
    {
        // Walks the edges once, keeping the corners on the wanted side and adding a point where an
        // edge crosses the line. The winding is preserved. A polygon wholly on the wrong side
        // gives an empty array, which FlankPanel ignores.
        var r = new List<Vector2>();
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            // Points exactly on the line count as inside on either side, so two clips at the same
            // z would share their border.
            bool ina = keepBelow ? a.X <= z : a.X >= z, inb = keepBelow ? b.X <= z : b.X >= z;
            if (ina) r.Add(a);
            if (ina != inb)
            {
                // The divisor can't be zero here: ends with equal z would both be inside or both
                // outside.
                float t = (z - a.X) / (b.X - a.X);
                r.Add(Vector2.Lerp(a, b, t));
            }
        }
        return r.ToArray();
    }

    /// <summary>A flat convex polygon on a tapered flank (half width hwB at yB to hwT at yT), on both sides.</summary>
    static void FlankPanel(MeshBuilder b, Vector2[] poly, float yB, float hwB, float yT, float hwT, float lift = 0.012f)
    {
        // ClipZ can leave nothing, or too few points to span a surface.
        if (poly.Length < 3) return;
        // Change of half width per metre of height, negative on a flank that leans in towards the
        // top. The four taper values should match those the body was extruded with, or the panel
        // sinks into the flank or stands off it.
        float slope = (hwT - hwB) / MathF.Max(yT - yB, 1e-5f);
        for (int side = -1; side <= 1; side += 2)
        {
            // Perpendicular to the leaning flank: with a negative slope the normal tips slightly
            // upwards on both sides.
            var n = Vector3.Normalize(new Vector3(side, -slope, 0));
            var idx = new int[poly.Length];
            for (int i = 0; i < poly.Length; i++)
            {
                float hw = hwB + (poly[i].Y - yB) * slope;
                // Puts the point on the flank at its own height, then lifts it along the normal.
                // Without the lift the panel would lie in the body's surface and flicker against
                // it.
                var p = new Vector3(side * hw, poly[i].Y, poly[i].X) + n * lift;
                idx[i] = b.Vertex(p, n, new Vector2(0, 0));
            }
            // A fan from the first vertex, which covers the polygon correctly only if it is
            // convex.
            for (int i = 1; i + 1 < poly.Length; i++) b.Tri(idx[0], idx[i], idx[i + 1]);
        }
    }

    /// <summary>Glass on the sloped face between two outline points of a tapered cabin.</summary>
    static void SlopePanel(MeshBuilder b, Vector2 p0, Vector2 p1, float yB, float hwB, float yT, float hwT,
        float insetAlong, float insetAcross, Vector2 outward2, float lift = 0.012f)
    {
        float slope = (hwT - hwB) / MathF.Max(yT - yB, 1e-5f);
        float Hw(float y) => hwB + (y - yB) * slope;
        // insetAlong is a fraction of the edge, cut off at both ends, while insetAcross is metres
        // off each side. The sedan's windscreen edge rises from y 0.9 to 1.45, so 0.06 leaves
        // glass from 0.933 to 1.417.
        var a = Vector2.Lerp(p0, p1, insetAlong); var c = Vector2.Lerp(p0, p1, 1f - insetAlong);
        // The width is taken at each end's own height, so the glass narrows with the cabin.
        float wa = Hw(a.Y) - insetAcross, wc = Hw(c.Y) - insetAcross;
        // The side view's X is z, so the normal's parts swap places when it becomes a 3D vector.
        var o = new Vector3(0, outward2.Y, outward2.X) * lift;
        b.QuadAuto(new Vector3(-wa, a.Y, a.X) + o, new Vector3(wa, a.Y, a.X) + o, new Vector3(wc, c.Y, c.X) + o, new Vector3(-wc, c.Y, c.X) + o,
            new Vector3(0, outward2.Y, outward2.X));
    }

    static Vector2 OutNormal(Vector2 from, Vector2 to, Vector2 inside)
    {
        // Takes one perpendicular of the edge and flips it if it points towards "inside". That
        // point may be anywhere off the edge's line on the inner side; its distance doesn't
        // matter.
        var d = Vector2.Normalize(to - from);
        var n = new Vector2(d.Y, -d.X);
        if (Vector2.Dot(n, inside - from) > 0) n = -n;
        return n;
    }

    // ---- cars ----

    static void Car(Kit k, VehicleShape s)
    {
        var dim = Dimensions(s);
        float W = dim.X, L = dim.Z, hw = W * 0.5f;
        // Sedan and taxi have no flag of their own: they are what remains when all three are
        // false, the last branch of the choices below.
        bool suv = s == VehicleShape.Suv, pickup = s == VehicleShape.Pickup, hatch = s == VehicleShape.Hatchback;
        float r = suv || pickup ? 0.38f : hatch ? 0.3f : 0.32f;
        float zF = L * 0.5f, zR = -L * 0.5f;
        float wf = hatch ? 1.22f : suv ? 1.42f : pickup ? 1.72f : 1.38f;
        float wr = hatch ? -1.2f : suv ? -1.38f : pickup ? -1.62f : -1.4f;
        float clear = suv || pickup ? 0.3f : 0.2f;
        // The height where the lower body ends and the cabin begins. The cabin outlines start and
        // finish on it, so the two extrusions meet there.
        float belt = suv || pickup ? 1.18f : 0.9f;
        // The taxi's height in Dimensions includes its roof sign, so the cabin roof is set to the
        // sedan's 1.45 here. The sign tops out at 1.45 + 0.24 = 1.69, within the 1.72 of the box.
        float roof = s == VehicleShape.Taxi ? 1.45f : dim.Y;
        float bumper = clear + 0.25f;

        // body outline (front bottom → over the top → rear bottom)
        Vector2[] upper;
        // Each list must begin at the front bottom and end at the rear bottom, because Outline
        // closes it along the underside. The pickup's has a 4 cm step down behind the cabin, where
        // the bed begins.
        if (hatch) upper = P(zF, clear + 0.12f, zF + 0.02f, bumper + 0.1f, zF - 0.06f, belt - 0.08f, zF - 0.7f, belt, zR + 0.3f, belt, zR + 0.02f, belt - 0.04f, zR, bumper, zR + 0.04f, clear + 0.08f);
        else if (suv) upper = P(zF, clear + 0.15f, zF + 0.03f, bumper + 0.15f, zF - 0.05f, belt - 0.1f, zF - 0.9f, belt, zR + 0.12f, belt, zR, belt - 0.08f, zR - 0.02f, bumper, zR + 0.04f, clear + 0.1f);
        else if (pickup) upper = P(zF, clear + 0.15f, zF + 0.03f, bumper + 0.15f, zF - 0.05f, belt - 0.1f, zF - 1.0f, belt, zF - 3.05f, belt, zF - 3.1f, belt - 0.04f, zR + 0.02f, belt - 0.04f, zR, belt - 0.1f, zR - 0.02f, bumper, zR + 0.04f, clear + 0.1f);
        else upper = P(zF, clear + 0.12f, zF + 0.02f, bumper + 0.08f, zF - 0.05f, belt - 0.06f, zF - 1.05f, belt, zR + 0.95f, belt, zR + 0.12f, belt - 0.02f, zR, belt - 0.14f, zR - 0.02f, bumper, zR + 0.04f, clear + 0.08f);
        var outline = Outline(upper, clear, (wr, r), (wf, r));
        // White vertices leave the colour to the root's material, so one mesh serves every paint.
        k.Paint.Paint(Color.white);
        k.Paint.ExtrudeSide(outline, hw, hw * 0.95f, 28f);

        // cabin
        float cabB = hw * 0.93f, cabT = hw * (suv ? 0.84f : 0.76f);
        // Four corners in fixed order: front bottom, front top, rear top, rear bottom. The glass,
        // pillar, mirrors, taxi sign and roof rails below all use these indices.
        Vector2[] cab;
        if (hatch) cab = P(zF - 0.72f, belt, zF - 1.5f, roof, zR + 0.55f, roof, zR + 0.12f, belt);
        else if (suv) cab = P(zF - 0.95f, belt, zF - 1.6f, roof, zR + 0.2f, roof, zR + 0.08f, belt);
        else if (pickup) cab = P(zF - 1.05f, belt, zF - 1.72f, roof, zF - 2.85f, roof, zF - 2.95f, belt);
        else cab = P(zF - 1.1f, belt, zF - 1.95f, roof, zR + 1.55f, roof, zR + 0.95f, belt);
        k.Paint.ExtrudeSide(cab, cabB, cabT, 20f);

        // glass
        var inside = (cab[0] + cab[2]) * 0.5f;
        k.Trim.Paint(GlassC);
        SlopePanel(k.Trim, cab[0], cab[1], belt, cabB, roof, cabT, 0.06f, 0.08f, OutNormal(cab[0], cab[1], inside));
        SlopePanel(k.Trim, cab[2], cab[3], belt, cabB, roof, cabT, 0.06f, 0.08f, OutNormal(cab[2], cab[3], inside));
        // Leaves a 7 cm frame of paint around the side glass.
        var side = Inset(cab, 0.07f);
        // The z of the pillar between the doors, just off the middle of the roof. For a sedan the
        // roof runs from 0.375 to -0.775, so the pillar is at -0.2 + 0.05 = -0.15. The door gap
        // and handles are placed from it too.
        float pillar = (cab[1].X + cab[2].X) * 0.5f + (hatch ? -0.05f : 0.05f);
        if (pickup)
        {
            // The pickup has a single door a side, so its side glass stays in one pane.
            FlankPanel(k.Trim, side, belt, cabB, roof, cabT);
        }
        else
        {
            // Front pane, then rear pane, each stopping 6 cm from the pillar's centre, which
            // leaves 12 cm of paint between them.
            FlankPanel(k.Trim, ClipZ(side, pillar + 0.06f, false), belt, cabB, roof, cabT);
            FlankPanel(k.Trim, ClipZ(side, pillar - 0.06f, true), belt, cabB, roof, cabT);
        }

        // bumpers, grille, under tray, mirrors, plates, door handles
        k.Trim.Paint(Plastic);
        k.Trim.Box(new Vector3(0, clear + 0.1f, zF - 0.02f), new Vector3(W + 0.02f, 0.2f, 0.14f), 0.05f);
        k.Trim.Box(new Vector3(0, clear + 0.1f, zR + 0.02f), new Vector3(W + 0.02f, 0.2f, 0.14f), 0.05f);
        k.Trim.Paint(Under);
        // Fits between the wheels: the wheelbase less one radius at each end and 10 cm of room
        // beyond that. A sedan gets 2.78 - 0.64 - 0.2 = 1.94 m.
        k.Trim.Box(new Vector3(0, clear + 0.08f, (wf + wr) * 0.5f), new Vector3(W * 0.9f, 0.16f, (wf - wr) - 2 * r - 0.2f));
        k.Trim.Box(new Vector3(0, clear + 0.12f, (zF + wf) * 0.5f + 0.05f), new Vector3(W * 0.85f, 0.2f, 0.25f));
        k.Trim.Paint(H(0x141518));
        k.Trim.Box(new Vector3(0, bumper + 0.04f, zF + 0.015f), new Vector3(W * (suv || pickup ? 0.6f : 0.45f), suv || pickup ? 0.26f : 0.14f, 0.04f), 0.02f);
        if (suv || pickup)
        {
            k.Trim.Paint(ChromeC);
            for (int i = 0; i < 3; i++) k.Trim.Box(new Vector3(0, bumper - 0.05f + i * 0.09f, zF + 0.04f), new Vector3(W * 0.58f, 0.025f, 0.02f));
        }
        k.Trim.Paint(Plastic);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.Trim.Box(new Vector3(sx * (cabB + 0.08f), belt + 0.08f, cab[0].X - 0.1f), new Vector3(0.14f, 0.1f, 0.07f), 0.02f);
            k.Trim.Box(new Vector3(sx * (hw + 0.005f), belt - 0.12f, pillar + 0.35f), new Vector3(0.02f, 0.03f, 0.14f), 0.008f);
            if (!pickup) k.Trim.Box(new Vector3(sx * (hw + 0.005f), belt - 0.12f, pillar - 0.55f), new Vector3(0.02f, 0.03f, 0.14f), 0.008f);
            // door gaps
            k.Trim.Paint(H(0x101114));
            k.Trim.Box(new Vector3(sx * (hw * 0.985f + 0.004f), (clear + belt) * 0.5f + 0.05f, pillar), new Vector3(0.01f, belt - clear - 0.2f, 0.012f));
            // Back to plastic for the next pass, whose mirror and handles would otherwise take the
            // door gap's colour.
            k.Trim.Paint(Plastic);
        }
        k.Trim.Paint(PlateC);
        k.Trim.Box(new Vector3(0, bumper - 0.02f, zF + 0.06f), new Vector3(0.5f, 0.11f, 0.02f));
        k.Trim.Box(new Vector3(0, bumper + 0.12f, zR - 0.04f), new Vector3(0.5f, 0.11f, 0.02f));

        // lamps: plain boxes, as they are unlit (a chamfer would only clip their corners by a pixel or two)
        float lampY = bumper + (suv || pickup ? 0.3f : 0.18f);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.Lights.Paint(Head);
            k.Lights.Box(new Vector3(sx * (hw - 0.22f), lampY, zF - 0.03f), new Vector3(0.32f, 0.12f, 0.1f));
            k.Lights.Paint(Amber);
            k.Lights.Box(new Vector3(sx * (hw - 0.05f), lampY - 0.02f, zF - 0.06f), new Vector3(0.08f, 0.08f, 0.08f));
            k.Lights.Paint(Tail);
            float ty = hatch ? belt - 0.02f : suv ? belt - 0.15f : bumper + 0.22f;
            k.Lights.Box(new Vector3(sx * (hw - 0.2f), ty, zR + 0.02f), new Vector3(0.3f, hatch ? 0.2f : 0.12f, 0.08f));
        }

        if (s == VehicleShape.Taxi)
        {
            k.Trim.Paint(H(0x1A1A1A));
            k.Trim.Box(new Vector3(0, roof + 0.02f, (cab[1].X + cab[2].X) * 0.5f), new Vector3(0.3f, 0.04f, 0.3f));
            k.Lights.Paint(H(0xFFF1B0));
            k.Lights.Box(new Vector3(0, roof + 0.14f, (cab[1].X + cab[2].X) * 0.5f), new Vector3(0.62f, 0.2f, 0.2f));
            // a checker band along each flank
            for (int sx = -1; sx <= 1; sx += 2)
                for (int i = 0; i < 14; i++)
                {
                    // Fourteen squares, each as long as their 0.24 m spacing, so they touch and
                    // form an unbroken band of 3.36 m. The low bit of i alternates the colour.
                    k.Trim.Paint((i & 1) == 0 ? H(0x111111) : H(0xF2F2F2));
                    k.Trim.Box(new Vector3(sx * (hw * 0.975f + 0.006f), belt - 0.22f, zR + 0.7f + i * 0.24f), new Vector3(0.01f, 0.1f, 0.24f));
                }
        }
        if (suv)
        {
            k.Trim.Paint(Plastic);
            for (int sx = -1; sx <= 1; sx += 2)
                k.Trim.Box(new Vector3(sx * (cabT - 0.1f), roof + 0.04f, (cab[1].X + cab[2].X) * 0.5f), new Vector3(0.05f, 0.06f, (cab[1].X - cab[2].X) * 0.9f), 0.01f);
            // spare wheel on the tailgate
            k.Trim.Paint(H(0x1E1F22));
            k.Trim.Cylinder(new Vector3(0, belt - 0.1f, zR - 0.03f), new Vector3(0, belt - 0.1f, zR - 0.26f), 0.34f, 0.34f, 18);
            k.Trim.Paint(Color.white);
            // Sits 2 mm beyond the end of the tyre's cylinder, so the two flat faces don't
            // coincide. Being trim, it stays white whatever the vehicle's paint.
            k.Trim.Disc(new Vector3(0, belt - 0.1f, zR - 0.262f), -Vector3.UnitZ, 0.2f, 14);
            k.Trim.Paint(Plastic);
            k.Trim.Box(new Vector3(0, clear + 0.05f, 0), new Vector3(W + 0.06f, 0.06f, 1.7f), 0.02f); // side steps
        }
        if (pickup)
        {
            // the open bed: a dark liner inside the bed walls
            k.Trim.Paint(H(0x222326));
            // Just behind the step in the pickup's body outline at zF - 3.1; the two have to move
            // together.
            float bedFront = zF - 3.12f, bedRear = zR + 0.08f;
            // The bed's painted surface is at belt - 0.04. The liner is 1 cm thick and centred on
            // that height, so 5 mm shows above the paint.
            k.Trim.Box(new Vector3(0, belt - 0.045f + 0.005f, (bedFront + bedRear) * 0.5f), new Vector3(W * 0.84f, 0.01f, bedFront - bedRear - 0.1f));
            k.Trim.Paint(ChromeC);
            k.Trim.Box(new Vector3(0, roof - 0.35f, bedFront + 0.02f), new Vector3(W * 0.8f, 0.04f, 0.04f)); // headache rack
            for (int sx = -1; sx <= 1; sx += 2) k.Trim.Cylinder(new Vector3(sx * W * 0.4f, belt, bedFront + 0.02f), new Vector3(sx * W * 0.4f, roof - 0.33f, bedFront + 0.02f), 0.02f, 0.02f, 6);
        }

        float track = W - 0.3f;
        var ws = new WheelType(r, suv || pickup ? 0.28f : 0.22f, RimStyle.Car, suv ? H(0x3A3C42) : H(0xB8BDC4));
        k.Axle(wf, ws, track);
        k.Axle(wr, ws, track);
    }

    // ---- van ----

    static void Van(Kit k)
    {
        var dim = Dimensions(VehicleShape.Van);
        float W = dim.X, hw = W * 0.5f, L = dim.Z, zF = L * 0.5f, zR = -L * 0.5f, top = dim.Y;
        float r = 0.34f, clear = 0.25f, wf = 1.62f, wr = -1.7f;
        // Unlike the cars, the van has no separate cabin: the windscreen slope is the stretch from
        // (zF - 0.7, 1.3) to (zF - 1.25, top - 0.04) of this one outline.
        var upper = P(zF, clear + 0.12f, zF + 0.02f, 0.62f, zF - 0.1f, 0.98f, zF - 0.7f, 1.3f, zF - 1.25f, top - 0.04f, zF - 1.4f, top,
            zR + 0.05f, top, zR, top - 0.06f, zR, clear + 0.1f);
        k.Paint.Paint(Color.white);
        k.Paint.ExtrudeSide(Outline(upper, clear, (wr, r), (wf, r)), hw, hw * 0.97f, 25f);
        // The same taper as the extrusion above, repeated so that details can follow the lean. At
        // y 1.0 the half width is about 0.99 against 1.0 at the bottom.
        float slope = (hw * 0.97f - hw) / (top - clear);
        float Hw(float y) => hw + (y - clear) * slope;
        k.Trim.Paint(GlassC);
        // windscreen on the sloped front and cab windows
        var a = new Vector2(zF - 0.72f, 1.32f); var b = new Vector2(zF - 1.22f, top - 0.08f);
        SlopePanel(k.Trim, a, b, clear, hw, top, hw * 0.97f, 0.04f, 0.1f, OutNormal(a, b, new Vector2(0, 1.2f)));
        FlankPanel(k.Trim, P(zF - 0.78f, 1.36f, zF - 1.2f, top - 0.15f, zF - 1.75f, top - 0.15f, zF - 1.75f, 1.36f), clear, hw, top, hw * 0.97f);
        FlankPanel(k.Trim, P(zF - 2.0f, 1.45f, zF - 2.0f, top - 0.2f, zR + 0.5f, top - 0.2f, zR + 0.5f, 1.45f), clear, hw, top, hw * 0.97f);
        k.Trim.Box(new Vector3(0, 1.75f, zR - 0.01f), new Vector3(W * 0.7f, 0.6f, 0.02f));
        k.Trim.Paint(H(0x101114));
        k.Trim.Box(new Vector3(0, (clear + top) * 0.5f, zR - 0.012f), new Vector3(0.015f, top - clear - 0.2f, 0.01f));
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.Trim.Box(new Vector3(sx * (Hw(1.0f) + 0.004f), 1.0f, zF - 1.9f), new Vector3(0.01f, 1.4f, 0.015f));
            k.Trim.Box(new Vector3(sx * (Hw(1.0f) + 0.004f), 1.0f, zF - 3.0f), new Vector3(0.01f, 1.4f, 0.015f));
            k.Trim.Paint(Plastic);
            k.Trim.Box(new Vector3(sx * (hw + 0.08f), 1.45f, zF - 0.8f), new Vector3(0.14f, 0.22f, 0.06f), 0.02f);
            k.Trim.Box(new Vector3(sx * (hw + 0.01f), 0.5f, 0), new Vector3(0.03f, 0.14f, L - 1.2f), 0.02f); // rubbing strip
            // Restores the door gap colour, which the loop expects on entry.
            k.Trim.Paint(H(0x101114));
        }
        k.Trim.Paint(Plastic);
        k.Trim.Box(new Vector3(0, clear + 0.12f, zF), new Vector3(W + 0.02f, 0.24f, 0.14f), 0.05f);
        k.Trim.Box(new Vector3(0, clear + 0.12f, zR), new Vector3(W + 0.02f, 0.24f, 0.14f), 0.05f);
        k.Trim.Paint(H(0x141518));
        k.Trim.Box(new Vector3(0, 0.75f, zF + 0.01f), new Vector3(W * 0.5f, 0.2f, 0.04f), 0.02f);
        k.Trim.Paint(Under);
        k.Trim.Box(new Vector3(0, clear + 0.08f, (wf + wr) * 0.5f), new Vector3(W * 0.9f, 0.16f, wf - wr - 2 * r - 0.2f));
        k.Trim.Paint(PlateC);
        k.Trim.Box(new Vector3(0, 0.5f, zF + 0.08f), new Vector3(0.5f, 0.11f, 0.02f));
        k.Trim.Box(new Vector3(0, 0.62f, zR - 0.02f), new Vector3(0.5f, 0.11f, 0.02f));
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.Lights.Paint(Head); k.Lights.Box(new Vector3(sx * (hw - 0.25f), 0.88f, zF - 0.06f), new Vector3(0.34f, 0.14f, 0.1f));
            k.Lights.Paint(Amber); k.Lights.Box(new Vector3(sx * (hw - 0.05f), 0.86f, zF - 0.09f), new Vector3(0.08f, 0.1f, 0.08f));
            k.Lights.Paint(Tail); k.Lights.Box(new Vector3(sx * (hw - 0.08f), 1.0f, zR + 0.01f), new Vector3(0.14f, 0.5f, 0.06f));
        }
        var ws = new WheelType(r, 0.24f, RimStyle.Car, H(0x9CA2AA));
        k.Axle(wf, ws, W - 0.3f);
        k.Axle(wr, ws, W - 0.3f);
    }

    // ---- bus ----

    static void Bus(Kit k)
    {
        var dim = Dimensions(VehicleShape.Bus);
        float W = dim.X, hw = W * 0.5f, L = dim.Z, zF = L * 0.5f, zR = -L * 0.5f, top = dim.Y;
        float r = 0.5f, clear = 0.32f, wf = zF - 2.6f, wr = zR + 3.0f;
        // One outline for the whole bus, with a nearly upright front and the roof rounded off by
        // short slopes at both ends.
        var upper = P(zF, clear + 0.1f, zF + 0.03f, 1.2f, zF - 0.02f, top - 0.3f, zF - 0.25f, top, zR + 0.15f, top, zR, top - 0.2f, zR, clear + 0.1f);
        k.Paint.Paint(Color.white);
        k.Paint.ExtrudeSide(Outline(upper, clear, (wr, r), (wf, r)), hw, hw * 0.985f, 25f);
        k.Trim.Paint(GlassC);
        // Given as plain corners because the front is almost vertical. The glass stands about 0.7
        // cm ahead of the body at its lower edge and 2 cm at its upper edge, which keeps it clear
        // of the paint.
        k.Trim.Quad(new Vector3(-hw + 0.12f, 1.15f, zF + 0.035f), new Vector3(hw - 0.12f, 1.15f, zF + 0.035f),
            new Vector3(hw - 0.14f, top - 0.45f, zF + 0.005f), new Vector3(-hw + 0.14f, top - 0.45f, zF + 0.005f), Vector3.Normalize(new Vector3(0, 0.02f, 1f)));
        k.Trim.Box(new Vector3(0, 2.2f, zR - 0.01f), new Vector3(W * 0.76f, 0.8f, 0.02f));
        // the window band with pillars between panes
        int panes = 8;
        // Divides the stretch behind the front door evenly: 8.7 m over 8 panes makes steps of
        // 1.0875 m.
        float z0 = zR + 0.7f, z1 = zF - 1.6f, step = (z1 - z0) / panes;
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int i = 0; i < panes; i++)
            {
                // Taking 6 cm off both ends leaves glass 0.9675 m long and a 12 cm pillar between
                // neighbours. FlankPanel receives the pane as a rectangle in z and y.
                float a = z0 + i * step + 0.06f, b = z0 + (i + 1) * step - 0.06f;
                FlankPanel(k.Trim, P(a, 1.55f, a, 2.65f, b, 2.65f, b, 1.55f), clear, hw, top, hw * 0.985f);
            }
        }
        // door on the right (kerb) side, and the driver's window
        k.Trim.Paint(H(0x1E2A36));
        // Layers are ordered by lift: ordinary panes use 0.012, the door panel 0.016 and the glass
        // on it 0.02. Equal lifts would put the surfaces in one plane.
        FlankPanel(k.Trim, P(zF - 0.25f, 0.45f, zF - 0.25f, 2.7f, zF - 1.45f, 2.7f, zF - 1.45f, 0.45f), clear, hw, top, hw * 0.985f, 0.016f);
        k.Trim.Paint(GlassC);
        FlankPanel(k.Trim, P(zF - 0.3f, 1.4f, zF - 0.3f, 2.65f, zF - 1.4f, 2.65f, zF - 1.4f, 1.4f), clear, hw, top, hw * 0.985f, 0.02f);
        // a white stripe along both flanks
        k.Trim.Paint(H(0xF2F2F2));
        FlankPanel(k.Trim, P(zR + 0.1f, 1.2f, zR + 0.1f, 1.35f, zF - 1.5f, 1.35f, zF - 1.5f, 1.2f), clear, hw, top, hw * 0.985f);
        k.Trim.Paint(Plastic);
        k.Trim.Box(new Vector3(0, clear + 0.18f, zF + 0.02f), new Vector3(W + 0.02f, 0.3f, 0.14f), 0.05f);
        k.Trim.Box(new Vector3(0, clear + 0.18f, zR), new Vector3(W + 0.02f, 0.3f, 0.14f), 0.05f);
        k.Trim.Box(new Vector3(0, top + 0.16f, -1.0f), new Vector3(1.8f, 0.3f, 2.4f), 0.08f); // roof unit
        for (int sx = -1; sx <= 1; sx += 2) k.Trim.Box(new Vector3(sx * (hw + 0.12f), 2.4f, zF - 0.2f), new Vector3(0.06f, 0.3f, 0.2f), 0.02f);
        k.Trim.Paint(Under);
        k.Trim.Box(new Vector3(0, clear + 0.1f, (wf + wr) * 0.5f), new Vector3(W * 0.9f, 0.2f, wf - wr - 2 * r - 0.3f));
        k.Trim.Paint(PlateC);
        k.Trim.Box(new Vector3(0, 0.62f, zF + 0.1f), new Vector3(0.52f, 0.12f, 0.02f));
        k.Lights.Paint(H(0xFFB43A)); // destination sign
        k.Lights.Box(new Vector3(0, top - 0.24f, zF - 0.08f), new Vector3(W * 0.7f, 0.24f, 0.02f));
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.Lights.Paint(Head); k.Lights.Box(new Vector3(sx * (hw - 0.3f), 0.82f, zF + 0.02f), new Vector3(0.34f, 0.14f, 0.04f));
            k.Lights.Paint(Amber); k.Lights.Box(new Vector3(sx * (hw - 0.08f), 0.82f, zF + 0.02f), new Vector3(0.1f, 0.1f, 0.04f));
            k.Lights.Paint(Tail); k.Lights.Box(new Vector3(sx * (hw - 0.2f), 1.1f, zR - 0.02f), new Vector3(0.2f, 0.4f, 0.04f));
        }
        var ws = new WheelType(r, 0.3f, RimStyle.Truck, H(0xC0C4CA));
        k.Axle(wf, ws, W - 0.36f);
        k.Axle(wr, ws, W - 0.36f);
    }

    // ---- box truck ----

    static void BoxTruck(Kit k)
    {
        var dim = Dimensions(VehicleShape.BoxTruck);
        float W = dim.X, hw = W * 0.5f, L = dim.Z, zF = L * 0.5f, zR = -L * 0.5f, top = dim.Y;
        float r = 0.48f, clear = 0.4f, wf = zF - 1.1f, wr = zR + 1.8f;
        // cab in paint
        float cabRear = zF - 2.0f;
        var cabUpper = P(zF, clear + 0.1f, zF + 0.02f, 1.3f, zF - 0.15f, 2.7f, zF - 0.4f, 2.85f, cabRear, 2.85f, cabRear, clear + 0.1f);
        k.Paint.Paint(Color.white);
        // The outline has an arch for the front wheel alone, as the painted cab ends well ahead of
        // the rear axle.
        k.Paint.ExtrudeSide(Outline(cabUpper, clear, (wf, r)), hw - 0.05f, hw - 0.12f, 25f);
        k.Trim.Paint(GlassC);
        var a = new Vector2(zF + 0.005f, 1.65f); var b = new Vector2(zF - 0.13f, 2.6f);
        SlopePanel(k.Trim, a, b, clear, hw - 0.05f, 2.85f, hw - 0.12f, 0.02f, 0.1f, OutNormal(a, b, new Vector2(0, 1.5f)));
        FlankPanel(k.Trim, P(zF - 0.25f, 1.65f, zF - 0.3f, 2.6f, zF - 1.1f, 2.6f, zF - 1.1f, 1.65f), clear, hw - 0.05f, 2.85f, hw - 0.12f);
        // cargo box: white body with a band of the paint colour
        k.Trim.Paint(H(0xF2F3F5));
        // Part of the trim, so it stays near white for all paints. It starts 10 cm behind the cab
        // and has its floor at y 1.1, above the chassis, whose top is at 1.0.
        k.Trim.Box(new Vector3(0, (1.1f + top) * 0.5f, (cabRear - 0.1f + zR) * 0.5f), new Vector3(W, top - 1.1f, cabRear - 0.1f - zR), 0.05f);
        // The band goes into the paint mesh to take the vehicle's colour. It is 1 cm wider than
        // the box on each flank, so it shows there, and 10 cm shorter at each end, so it stays
        // hidden inside the front and rear faces.
        k.Paint.Box(new Vector3(0, 2.0f, (cabRear - 0.1f + zR) * 0.5f), new Vector3(W + 0.02f, 0.5f, cabRear - 0.3f - zR));
        k.Trim.Paint(H(0xB8BCC4));
        // Two rear doors, each 0.48 of the width and centred a quarter of the width from the
        // middle, leaving a gap of 0.02 W, about 5 cm, between them.
        for (int i = 0; i < 2; i++) k.Trim.Box(new Vector3(W * (i == 0 ? -0.25f : 0.25f), (1.1f + top) * 0.5f, zR - 0.01f), new Vector3(W * 0.48f, top - 1.25f, 0.02f));
        // chassis, guards, tank
        k.Trim.Paint(Under);
        k.Trim.Box(new Vector3(0, 0.85f, (cabRear + zR) * 0.5f), new Vector3(W * 0.7f, 0.3f, cabRear - zR));
        k.Trim.Paint(Plastic);
        k.Trim.Box(new Vector3(0, clear + 0.2f, zF + 0.02f), new Vector3(W + 0.02f, 0.34f, 0.16f), 0.05f);
        k.Trim.Box(new Vector3(0, 0.7f, zR - 0.05f), new Vector3(W - 0.1f, 0.14f, 0.1f));
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.Trim.Box(new Vector3(sx * (hw - 0.3f), 1.0f, wr), new Vector3(0.6f, 0.06f, 1.5f), 0.02f);
            k.Trim.Box(new Vector3(sx * (hw + 0.1f), 2.3f, zF - 0.3f), new Vector3(0.06f, 0.4f, 0.22f), 0.02f);
            k.Trim.Paint(ChromeC);
            k.Trim.Cylinder(new Vector3(sx * (hw - 0.3f), 0.75f, wf - 1.4f), new Vector3(sx * (hw - 0.3f), 0.75f, wf - 2.3f), 0.26f, 0.26f, 16);
            // The next pass begins with the wheel guard and mirror, which are plastic and not
            // chrome.
            k.Trim.Paint(Plastic);
        }
        k.Trim.Paint(H(0x141518));
        k.Trim.Box(new Vector3(0, 1.05f, zF + 0.02f), new Vector3(W * 0.6f, 0.4f, 0.04f), 0.02f);
        k.Trim.Paint(PlateC);
        k.Trim.Box(new Vector3(0, 0.58f, zF + 0.11f), new Vector3(0.52f, 0.12f, 0.02f));
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.Lights.Paint(Head); k.Lights.Box(new Vector3(sx * (hw - 0.3f), 1.05f, zF), new Vector3(0.3f, 0.18f, 0.06f));
            k.Lights.Paint(Amber); k.Lights.Box(new Vector3(sx * (hw - 0.15f), 2.92f, zF - 0.4f), new Vector3(0.1f, 0.06f, 0.06f));
            k.Lights.Paint(Tail); k.Lights.Box(new Vector3(sx * (hw - 0.2f), 0.72f, zR - 0.11f), new Vector3(0.26f, 0.1f, 0.04f));
        }
        var ws = new WheelType(r, 0.28f, RimStyle.Truck, H(0xC8CCD2));
        k.Axle(wf, ws, W - 0.34f);
        // Twin tyres are part of the axle cache's key, so this axle gets a mesh of its own and not
        // the front one.
        k.Axle(wr, ws, W - 0.34f, dual: true);
    }

    // ---- tanker ----

    static void Tanker(Kit k)
    {
        var dim = Dimensions(VehicleShape.Tanker);
        float W = dim.X, hw = W * 0.5f, L = dim.Z, zF = L * 0.5f, zR = -L * 0.5f;
        float r = 0.5f, clear = 0.45f;
        // Axle positions from the two ends. The axles of a pair are 1.3 m apart, which leaves 0.3
        // m between tyres of 1 m diameter; a larger radius would need more spacing.
        float steer = zF - 1.1f, drive1 = zF - 4.1f, drive2 = zF - 5.4f, trail1 = zR + 1.1f, trail2 = zR + 2.4f;
        // cab-over tractor in paint
        float cabRear = zF - 2.3f;
        var cabUpper = P(zF, clear + 0.1f, zF + 0.02f, 1.4f, zF - 0.1f, 3.1f, zF - 0.35f, 3.35f, cabRear, 3.35f, cabRear, clear + 0.1f);
        k.Paint.Paint(Color.white);
        k.Paint.ExtrudeSide(Outline(cabUpper, clear, (steer, r)), hw - 0.05f, hw - 0.14f, 25f);
        // Stands on the cab roof: its underside is at 3.55 - 0.2 = 3.35, the height of the cab
        // outline's top.
        k.Paint.Box(new Vector3(0, 3.55f, cabRear + 0.9f), new Vector3(W - 0.4f, 0.4f, 1.4f), 0.1f); // roof fairing
        k.Trim.Paint(GlassC);
        var a = new Vector2(zF + 0.01f, 1.9f); var b = new Vector2(zF - 0.1f, 3.0f);
        SlopePanel(k.Trim, a, b, clear, hw - 0.05f, 3.35f, hw - 0.14f, 0.02f, 0.1f, OutNormal(a, b, new Vector2(0, 2f)));
        FlankPanel(k.Trim, P(zF - 0.2f, 1.9f, zF - 0.26f, 3.0f, zF - 1.15f, 3.0f, zF - 1.15f, 1.9f), clear, hw - 0.05f, 3.35f, hw - 0.14f);
        k.Trim.Paint(ChromeC);
        k.Trim.Box(new Vector3(0, 1.2f, zF + 0.03f), new Vector3(W * 0.62f, 0.6f, 0.04f), 0.02f);
        k.Trim.Paint(H(0x141518));
        for (int i = 0; i < 5; i++) k.Trim.Box(new Vector3(0, 0.98f + i * 0.11f, zF + 0.05f), new Vector3(W * 0.58f, 0.04f, 0.02f));
        k.Trim.Paint(Plastic);
        k.Trim.Box(new Vector3(0, clear + 0.2f, zF + 0.03f), new Vector3(W + 0.02f, 0.36f, 0.16f), 0.05f);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.Trim.Box(new Vector3(sx * (hw + 0.1f), 2.6f, zF - 0.3f), new Vector3(0.06f, 0.45f, 0.24f), 0.02f);
            k.Trim.Paint(ChromeC);
            k.Trim.Cylinder(new Vector3(sx * (hw - 0.3f), 0.85f, cabRear - 0.1f), new Vector3(sx * (hw - 0.3f), 0.85f, cabRear - 1.1f), 0.3f, 0.3f, 16);
            k.Trim.Cylinder(new Vector3(sx * (hw - 0.25f), 1.6f, cabRear - 0.2f), new Vector3(sx * (hw - 0.25f), 3.9f, cabRear - 0.2f), 0.07f, 0.07f, 10);
            k.Trim.Paint(Plastic);
            k.Trim.Box(new Vector3(sx * (hw - 0.35f), 1.05f, (drive1 + drive2) * 0.5f), new Vector3(0.7f, 0.06f, 2.6f), 0.02f);
        }
        k.Trim.Paint(Under);
        k.Trim.Box(new Vector3(0, 0.9f, (cabRear + zR) * 0.5f), new Vector3(1.0f, 0.3f, cabRear - zR - 0.2f));
        k.Trim.Box(new Vector3(0, 1.2f, (drive1 + drive2) * 0.5f), new Vector3(1.6f, 0.12f, 1.4f)); // fifth wheel
        // the tank: a long rounded cylinder with rings, a catwalk and a hazard plate
        float tankFront = cabRear - 0.6f, tankRear = zR + 0.25f, tr = 1.1f, ty = 2.25f;
        k.Trim.Paint(H(0xD8DCE2));
        var prof = new List<Vector2>();
        // The profile holds (radius, distance along the axis) pairs. This quarter turn is the rear
        // dome: the radius grows from 0 to 1.1 while the distance goes from 0 to 0.35.
        for (int i = 0; i <= 6; i++) { float t = -MathF.PI / 2 + i / 6f * MathF.PI / 2; prof.Add(new Vector2(tr * MathF.Cos(t), 0.35f + 0.35f * MathF.Sin(t))); }
        float len = tankFront - tankRear;
        // The front dome mirrors it, from radius 1.1 at len - 0.35 to 0 at len. The straight wall
        // is simply the step between the last point above and the first one here.
        for (int i = 0; i <= 6; i++) { float t = i / 6f * MathF.PI / 2; prof.Add(new Vector2(tr * MathF.Cos(t), len - 0.35f + 0.35f * MathF.Sin(t))); }
        k.Trim.Lathe(new Vector3(0, ty, tankRear), Vector3.UnitZ, prof.ToArray(), 28, creaseDegrees: 70f);
        k.Paint.Paint(Color.white);
        // Added to the paint mesh, so the rings carry the vehicle's colour on a grey tank. Four
        // rings make three gaps, hence the division by 3: they run from 0.9 m after the rear end
        // to 0.9 m before the front end, about 3 m apart.
        for (int i = 0; i < 4; i++)
            k.Paint.Torus(new Vector3(0, ty, tankRear + 0.9f + i * (len - 1.8f) / 3f), Vector3.UnitZ, tr + 0.01f, 0.05f, 28, 6);
        k.Trim.Paint(H(0x5A5E66));
        k.Trim.Box(new Vector3(0, ty + tr + 0.05f, (tankFront + tankRear) * 0.5f), new Vector3(0.5f, 0.05f, len - 1.4f));
        for (int sx = -1; sx <= 1; sx += 2)
            k.Trim.Box(new Vector3(sx * 0.25f, ty + tr + 0.25f, (tankFront + tankRear) * 0.5f), new Vector3(0.03f, 0.03f, len - 1.4f));
        k.Trim.Paint(H(0xF07A10));
        // Placed at the height of the tank's axis, where the cylinder is widest and its side is
        // vertical, so a flat plate fits.
        for (int sx = -1; sx <= 1; sx += 2)
            k.Trim.Box(new Vector3(sx * (tr + 0.005f), ty, tankRear + 1.0f), new Vector3(0.02f, 0.4f, 0.6f));
        k.Trim.Box(new Vector3(0, ty, tankRear - 0.005f), new Vector3(0.6f, 0.4f, 0.02f));
        k.Trim.Paint(Under);
        k.Trim.Box(new Vector3(0, 1.05f, (trail1 + trail2) * 0.5f), new Vector3(1.4f, 0.35f, 2.6f));
        k.Trim.Box(new Vector3(0, 0.9f, zR + 0.08f), new Vector3(W - 0.2f, 0.15f, 0.1f));
        k.Trim.Paint(PlateC);
        k.Trim.Box(new Vector3(0, 0.62f, zF + 0.12f), new Vector3(0.52f, 0.12f, 0.02f));
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.Lights.Paint(Head); k.Lights.Box(new Vector3(sx * (hw - 0.32f), 0.82f, zF + 0.02f), new Vector3(0.34f, 0.16f, 0.06f));
            k.Lights.Paint(Amber);
            k.Lights.Box(new Vector3(sx * (hw - 0.2f), 3.78f, zF - 1.0f), new Vector3(0.1f, 0.06f, 0.06f));
            for (int i = 0; i < 5; i++) k.Lights.Box(new Vector3(sx * (tr + 0.01f), ty - 0.8f, tankRear + 1.8f + i * 1.8f), new Vector3(0.03f, 0.06f, 0.1f));
            k.Lights.Paint(Tail); k.Lights.Box(new Vector3(sx * (hw - 0.25f), 0.9f, zR + 0.01f), new Vector3(0.3f, 0.12f, 0.04f));
        }
        var ws = new WheelType(r, 0.3f, RimStyle.Truck, H(0xC8CCD2));
        // This order sets the names: "wheel0" steers, "wheel1" and "wheel2" drive. The trailer's
        // rearmost axle is added before the one ahead of it, so "wheel3" is the last axle on the
        // road and "wheel4" is in front of it.
        k.Axle(steer, ws, W - 0.36f);
        // The four twin-tyred axles have the same type and track, so the tanker's five axles need
        // two meshes.
        k.Axle(drive1, ws, W - 0.36f, dual: true);
        k.Axle(drive2, ws, W - 0.36f, dual: true);
        k.Axle(trail1, ws, W - 0.36f, dual: true);
        k.Axle(trail2, ws, W - 0.36f, dual: true);
    }
}
