/*
 * Builds roadside scenery as painted meshes and wraps it in GameObjects. Build folds the variant
 * into range, gets the parts for that kind and variant through the cache, whose factory is Make,
 * and chooses a material for them. Make draws into a MeshBuilder that carries its current paint,
 * transform and fixed texture point from one call to the next, so the order of statements within a
 * case matters. Shapes that should look lit go into a second builder and end up on a child object
 * with an unlit material. Signs, shop fronts and signal lamps face -Z.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>The roadside props.</summary>
public enum PropKind
{
    /// <summary>
    /// The numeric value feeds the shape seed in Make, so inserting or reordering members reshapes
    /// the lumps of the kinds that move. A new member also needs a case in Make, or its mesh comes
    /// out empty, and a place in For to belong to an environment.
    /// </summary>
    Tree, Pine, Bush, Rock, Fence, Sign, Billboard,
    SnowyPine, SnowRock, Snowman, SnowSign,
    Saguaro, BarrelCactus, DesertRock, DeadTree, DesertSign,
    Building, Tower, StreetLamp, TrafficLight,
}

/// <summary>
/// Roadside props built in code, each with its pivot on the ground. Most come in a few variants
/// (shape and colour), chosen by an index. Props are meant for the verge: none is a hazard.
/// </summary>
public static class Props
{
    static Color H(uint c) => Color.Hex(c);

    /// <summary>Variants each kind has.</summary>
    public const int Variants = 3;

    /// <summary>The props that belong to each environment.</summary>
    public static IReadOnlyList<PropKind> For(EnvironmentKind env) => env switch
    {
        EnvironmentKind.Snow => new[] { PropKind.SnowyPine, PropKind.SnowRock, PropKind.Snowman, PropKind.SnowSign, PropKind.Fence },
        EnvironmentKind.Desert => new[] { PropKind.Saguaro, PropKind.BarrelCactus, PropKind.DesertRock, PropKind.DeadTree, PropKind.DesertSign },
        EnvironmentKind.City => new[] { PropKind.Building, PropKind.Tower, PropKind.StreetLamp, PropKind.TrafficLight, PropKind.Tree },
        _ => new[] { PropKind.Tree, PropKind.Pine, PropKind.Bush, PropKind.Rock, PropKind.Fence, PropKind.Sign, PropKind.Billboard },
    };

    /// <summary>
    /// What Make yields for one key. Glow stays null when nothing on the prop is lit, and Textured
    /// applies to the whole of Mesh, because Build gives the root a single material.
    /// </summary>
    sealed class PropParts { public required Mesh Mesh; public Mesh? Glow; public bool Textured; }

    /// <summary>
    /// The key is the kind and the wrapped variant alone, so Make must depend on nothing else that
    /// differs between callers.
    /// </summary>
    static readonly Cache<(PropKind kind, int variant), PropParts> cache = new(static k => Make(k.kind, k.variant));

    /// <summary>A prop of <paramref name="kind"/> in variant <paramref name="variant"/> (any integer; it wraps).</summary>
    public static GameObject Build(PropKind kind, int variant = 0, Transform? parent = null)
    {
        // In C# the remainder of a negative number is negative, hence the second step: -1 gives
        // -1, then 2, then 2, while 4 gives 1, then 4, then 1. Wrapping before the lookup lets 4
        // and 1 use one cache key.
        variant = ((variant % Variants) + Variants) % Variants;
        var p = cache.Get((kind, variant));
        var root = new GameObject(kind.ToString(), parent);
        Parts.Show(root, p.Mesh, p.Textured ? Materials.Textured(Textures.Facade, Color.white) : Materials.VertexLit);
        // A separate child, since the glow needs an unlit material while the root uses the lit or
        // textured one.
        if (p.Glow != null) Parts.MeshChild(root.transform, "lamp", p.Glow, Materials.Unlit(Color.white));
        return root;
    }

    /// <summary>
    /// Foliage of overlapping lumps (seeds <paramref name="seed"/>, <paramref name="seed"/> + 1 …), shaded
    /// down to <paramref name="shade"/>, the first the largest; the faces buried in another lump are left out.
    /// </summary>
    static void Crown(MeshBuilder b, Color shade, int seed, params (Vector3 at, Vector3 radii, float jitter)[] lumps)
    {
        // Lump i owns the triangles from[i] up to from[i + 1]. The count starts at whatever the
        // builder already holds, such as a tree's trunk.
        var from = new int[lumps.Length + 1];
        from[0] = b.TriangleCount;
        for (int i = 0; i < lumps.Length; i++)
        {
            b.Blob(lumps[i].at, lumps[i].radii, seed + i, lumps[i].jitter, Detail(i), shade);
            from[i + 1] = b.TriangleCount;
        }
        // Hiding waits until the lumps are all built, because each one must be tested against
        // later lumps as well as earlier ones. The recorded offsets are used again after each
        // HideInside, so this relies on that call leaving triangle numbering alone.
        for (int i = 0; i < lumps.Length; i++)
        {
            // The core takes the same radii, jitter and detail as the Blob call above; change one
            // and the other must follow, or the hidden faces no longer match the visible lump.
            var core = MeshBuilder.BlobCore(lumps[i].radii, lumps[i].jitter, Detail(i));
            // The two ranges skip the lump's own triangles. The first starts at 0 rather than
            // from[0], so trunk faces inside the crown go too. With the two lumps of a bush, lump
            // 0 tests from[1] to from[2] and lump 1 tests 0 to from[1].
            b.HideInside(0, from[i], lumps[i].at, core);
            b.HideInside(from[i + 1], from[lumps.Length], lumps[i].at, core);
        }
    }

    // The main lump is subdivided; the smaller ones beside it, a few dozen pixels across on the road, are not.
    static int Detail(int lump) => lump == 0 ? 1 : 0;

    /// <summary>
    /// Expects v from 0 to Variants - 1, as Build passes it; several cases treat anything but 0 or
    /// 1 as the last variant. Each case paints before it draws, since a shape takes the colour set
    /// at that moment.
    /// </summary>
    static PropParts Make(PropKind kind, int v)
    {
        var b = new MeshBuilder();
        MeshBuilder? glow = null;
        bool textured = false;
        var hw = EnvironmentLook.Highway; var sn = EnvironmentLook.Snow; var de = EnvironmentLook.Desert; var ci = EnvironmentLook.City;
        // Repeatable, so a given key yields the same lumps on each run. Variants are 7 apart and
        // the offsets added below stay at 5 or less, so they do not share seeds: Rock, value 3,
        // starts at 93, 100 and 107.
        int seed = (int)kind * 31 + v * 7;
        switch (kind)
        {
            case PropKind.Tree:
            {
                // Heights are 3.2, 4.0 and 4.8. The crown's lumps move up with h but keep their
                // size, so the taller variants show more trunk.
                float h = 3.2f + v * 0.8f;
                // the trunk stands on the ground and ends in the crown: no caps
                b.Paint(hw.Trunk); b.Cylinder(Vector3.Zero, new Vector3(0, h * 0.55f, 0), 0.22f, 0.15f, 8, false, false, smooth: false);
                var leaf = v == 2 ? H(0x5C9E2E) : hw.Foliage;
                b.Paint(leaf);
                // Called after the trunk is drawn, so that the trunk's buried faces can be hidden
                // as well.
                Crown(b, hw.FoliageDark, seed,
                    (new Vector3(0, h * 0.7f, 0), new Vector3(1.7f, 1.5f, 1.7f), 0.18f),
                    (new Vector3(0.8f, h * 0.6f, 0.3f), new Vector3(1.1f, 1.0f, 1.1f), 0.2f),
                    (new Vector3(-0.6f, h * 0.85f, -0.4f), new Vector3(1.2f, 1.1f, 1.2f), 0.2f));
                break;
            }
            case PropKind.Pine:
            case PropKind.SnowyPine:
            {
                bool snow = kind == PropKind.SnowyPine;
                float h = 5f + v * 1.2f;
                b.Paint(hw.Trunk); b.Cylinder(Vector3.Zero, new Vector3(0, h * 0.3f, 0), 0.2f, 0.16f, 7, false, false, smooth: false);
                var green = snow ? sn.Foliage : H(0x2F6E3A);
                for (int i = 0; i < 4; i++)
                {
                    // Four tiers start at 0.2, 0.39, 0.58 and 0.77 of h, and each is 0.32 of h
                    // tall, so a tier begins 0.13 of h below the tip of the one beneath and leaves
                    // no gap. Radii shrink from 1.6 to 0.64. The last tip is at 1.09 of h, a
                    // little above the nominal height.
                    float y0 = h * (0.2f + i * 0.19f), r = 1.6f * (1f - i * 0.2f);
                    // Set again for each tier, because the snow below changes the paint.
                    b.Paint(green.Scaled(1f - i * 0.05f));
                    b.Cone(new Vector3(0, y0, 0), new Vector3(0, y0 + h * 0.32f, 0), r, 9, smooth: false);
                    if (snow)
                    {
                        b.Paint(H(0xF6FAFF));
                        // The cap starts halfway up the tier, where the green cone has narrowed to
                        // half of r. At 0.52 of r it sits just outside: 0.832 against 0.8 on the
                        // lowest tier. Its tip is also 0.01 of h higher, so the green does not
                        // poke through.
                        b.Cone(new Vector3(0, y0 + h * 0.16f, 0), new Vector3(0, y0 + h * 0.33f, 0), r * 0.52f, 9, smooth: false);
                    }
                }
                if (snow) { b.Paint(H(0xF6FAFF)); b.Blob(new Vector3(0, 0.05f, 0), new Vector3(1.6f, 0.25f, 1.6f), seed, 0.2f, 1); }
                break;
            }
            case PropKind.Bush:
                b.Paint(hw.Foliage.Scaled(1.05f));
                Crown(b, hw.FoliageDark, seed,
                    (new Vector3(0, 0.5f, 0), new Vector3(1.0f + v * 0.2f, 0.7f, 0.9f), 0.22f),
                    (new Vector3(0.7f, 0.35f, 0.2f), new Vector3(0.6f, 0.5f, 0.6f), 0.22f));
                // berries a few pixels across
                if (v == 1) { b.Paint(H(0xE84A6A)); for (int i = 0; i < 6; i++) b.Sphere(new Vector3(MathF.Cos(i) * 0.8f, 0.9f + 0.1f * MathF.Sin(i * 3), MathF.Sin(i) * 0.6f), 0.08f, 5, 3); }
                break;
            case PropKind.Rock:
            case PropKind.SnowRock:
            case PropKind.DesertRock:
            {
                var c = kind == PropKind.DesertRock ? de.Rock : kind == PropKind.SnowRock ? sn.Rock : hw.Rock;
                b.Paint(c);
                float s = 0.8f + v * 0.5f;
                // This variant replaces the boulders: the break at its end leaves the whole
                // switch, so the shapes after it are not added.
                if (kind == PropKind.DesertRock && v == 2)
                {
                    // a small mesa: layered flat-topped rock
                    b.Paint(c); b.Blob(new Vector3(0, 1.6f, 0), new Vector3(3.2f, 1.8f, 2.6f), seed, 0.12f, 1, c.Scaled(0.7f));
                    // The slab spans 3.05 to 3.55 in height and the lump below reaches about 3.4,
                    // so the two overlap and the top is flat.
                    b.Paint(H(0xD88A52)); b.Box(new Vector3(0, 3.3f, 0), new Vector3(4.2f, 0.5f, 3.4f), 0.2f);
                    break;
                }
                // The centre is lower than the vertical radius, which sinks the base about a
                // quarter of s into the ground and avoids a visible gap under the jittered edge.
                b.Blob(new Vector3(0, s * 0.45f, 0), new Vector3(s, s * 0.7f, s * 0.85f), seed, 0.3f, 1, c.Scaled(0.7f));
                b.Blob(new Vector3(s * 0.8f, s * 0.25f, s * 0.3f), new Vector3(s * 0.5f, s * 0.4f, s * 0.5f), seed + 3, 0.3f, 0, c.Scaled(0.7f));
                // The cap's top is near 1.17 of s against 1.15 for the boulder, just enough to
                // cover it; scale both together.
                if (kind == PropKind.SnowRock) { b.Paint(H(0xF6FAFF)); b.Blob(new Vector3(0, s * 0.95f, 0), new Vector3(s * 0.8f, s * 0.22f, s * 0.7f), seed + 5, 0.15f, 1); }
                break;
            }
            case PropKind.Fence:
            {
                var wood = v == 1 ? H(0xE8E4DA) : H(0x8A6040);
                b.Paint(wood);
                // Posts stand at z of -3, -1, 1 and 3, so the fence runs along Z with its pivot in
                // the middle.
                for (int i = 0; i < 4; i++) b.Box(new Vector3(0, 0.6f, -3f + i * 2f), new Vector3(0.14f, 1.2f, 0.14f), 0.02f);
                b.Paint(wood.Scaled(0.9f));
                // Rails start at x of 0.065, just inside the post face at 0.07, and are 6.2 long
                // so that they cover the outer edges of the end posts.
                b.Box(new Vector3(0.09f, 0.9f, 0), new Vector3(0.05f, 0.14f, 6.2f), 0.01f);
                b.Box(new Vector3(0.09f, 0.45f, 0), new Vector3(0.05f, 0.14f, 6.2f), 0.01f);
                break;
            }
            case PropKind.Sign:
            case PropKind.SnowSign:
            case PropKind.DesertSign:
            {
                b.Paint(H(0x9AA0A8)); b.Cylinder(Vector3.Zero, new Vector3(0, 2.6f, 0), 0.05f, 0.05f, 8);
                if (kind == PropKind.DesertSign)
                {
                    // a yellow diamond
                    b.At(new Vector3(0, 2.6f, -0.06f), new Vector3(0, 0, 45f));
                    b.Paint(H(0x1A1A1A)); b.Box(Vector3.Zero, new Vector3(0.9f, 0.9f, 0.04f), 0.02f);
                    b.Paint(H(0xF2C21E)); b.Box(new Vector3(0, 0, -0.025f), new Vector3(0.8f, 0.8f, 0.02f));
                    b.Reset();
                    b.Paint(H(0x1A1A1A)); b.Box(new Vector3(0, 2.6f, -0.1f), new Vector3(0.08f, 0.4f, 0.01f));
                }
                else if (kind == PropKind.SnowSign)
                {
                    b.Paint(H(0xF4F4F4)); b.Box(new Vector3(0, 2.6f, -0.06f), new Vector3(0.9f, 0.6f, 0.04f), 0.02f);
                    b.Paint(H(0xD8261E));
                    for (int i = 0; i < 3; i++)
                    {
                        // Each stroke resets the transform, otherwise its tilt would carry over to
                        // the next shape.
                        b.At(new Vector3(-0.25f + i * 0.25f, 2.6f, -0.09f), new Vector3(0, 0, 35f)).Box(Vector3.Zero, new Vector3(0.08f, 0.3f, 0.01f)).Reset();
                        b.At(new Vector3(-0.25f + i * 0.25f + 0.085f, 2.6f, -0.09f), new Vector3(0, 0, -35f)).Box(new Vector3(0, 0, 0), new Vector3(0.08f, 0.3f, 0.01f)).Reset();
                    }
                    // Snow along the top edge: it starts at 2.89, a centimetre below the board's
                    // top at 2.9.
                    b.Paint(H(0xF6FAFF)); b.Box(new Vector3(0, 2.93f, -0.06f), new Vector3(0.92f, 0.08f, 0.1f), 0.03f);
                }
                else
                {
                    var board = v == 1 ? H(0x1E7A3A) : H(0x1F5FB8);
                    // The pivot is at the foot of the first post, not the middle: the board spans
                    // x from -0.4 to 1.6.
                    b.Paint(H(0x9AA0A8)); b.Cylinder(new Vector3(1.2f, 0, 0), new Vector3(1.2f, 2.6f, 0), 0.05f, 0.05f, 8);
                    b.Paint(H(0xF4F4F4)); b.Box(new Vector3(0.6f, 2.6f, -0.06f), new Vector3(2.0f, 1.1f, 0.04f), 0.03f);
                    // Smaller than the white board by 0.06 on each side, which leaves the border,
                    // and set further towards -Z so that it covers the white.
                    b.Paint(board); b.Box(new Vector3(0.6f, 2.6f, -0.085f), new Vector3(1.88f, 0.98f, 0.02f));
                    b.Paint(H(0xF4F4F4));
                    b.Box(new Vector3(0.3f, 2.8f, -0.1f), new Vector3(1.0f, 0.1f, 0.01f));
                    b.Box(new Vector3(0.45f, 2.5f, -0.1f), new Vector3(1.3f, 0.1f, 0.01f));
                    // An arrow pointing to +X, its outline listed in order from the shaft's upper
                    // left corner; keep the points in sequence when editing, as they form one
                    // closed shape.
                    b.ExtrudeFront(new[] { new Vector2(1.25f, 2.65f), new Vector2(1.45f, 2.65f), new Vector2(1.45f, 2.75f), new Vector2(1.55f, 2.6f), new Vector2(1.45f, 2.45f), new Vector2(1.45f, 2.55f), new Vector2(1.25f, 2.55f) }, -0.105f, -0.095f);
                }
                break;
            }
            case PropKind.Billboard:
            {
                b.Paint(H(0x6E737A));
                b.Box(new Vector3(-1.5f, 2.5f, 0), new Vector3(0.2f, 5f, 0.2f));
                b.Box(new Vector3(1.5f, 2.5f, 0), new Vector3(0.2f, 5f, 0.2f));
                // The board spans 4.3 to 6.9 in height, so the posts, which end at 5, finish
                // inside it.
                b.Paint(H(0xF4F4F4)); b.Box(new Vector3(0, 5.6f, 0), new Vector3(5.2f, 2.6f, 0.16f), 0.04f);
                var ad = v switch { 0 => H(0xE8402A), 1 => H(0x2A8AE8), _ => H(0x34B04A) };
                b.Paint(ad); b.Box(new Vector3(0, 5.6f, -0.09f), new Vector3(4.9f, 2.3f, 0.02f));
                // A sphere flattened to 0.02 deep and centred on the panel's front face, so its
                // front half shows as a disc.
                b.Paint(H(0xFFFFFF)); b.Sphere(new Vector3(-1.4f, 5.6f, -0.1f), new Vector3(0.7f, 0.7f, 0.02f), 16, 6);
                b.Box(new Vector3(0.9f, 5.95f, -0.11f), new Vector3(2.2f, 0.3f, 0.01f));
                b.Box(new Vector3(0.7f, 5.35f, -0.11f), new Vector3(1.8f, 0.2f, 0.01f));
                break;
            }
            case PropKind.Snowman:
                b.Paint(H(0xF6FAFF));
                // The three balls overlap by 0.2 and 0.08, so moving or shrinking one can open a
                // gap.
                b.Sphere(new Vector3(0, 0.5f, 0), 0.55f, 14, 10);
                b.Sphere(new Vector3(0, 1.25f, 0), 0.4f, 14, 10);
                b.Sphere(new Vector3(0, 1.85f, 0), 0.28f, 12, 8);
                b.Paint(H(0xF07A18)); b.Cone(new Vector3(0, 1.85f, -0.25f), new Vector3(0, 1.83f, -0.55f), 0.05f, 8);
                b.Paint(H(0x1A1A1A));
                b.Sphere(new Vector3(-0.1f, 1.95f, -0.24f), 0.035f, 6, 4); b.Sphere(new Vector3(0.1f, 1.95f, -0.24f), 0.035f, 6, 4);
                // The outer two buttons sit 0.03 further back than the middle one, following the
                // curve of the ball: z is -0.36, -0.39 and -0.36.
                for (int i = 0; i < 3; i++) b.Sphere(new Vector3(0, 1.1f + i * 0.15f, -0.39f + MathF.Abs(i - 1) * 0.03f), 0.04f, 6, 4);
                b.Cylinder(new Vector3(0, 2.05f, 0), new Vector3(0, 2.4f, 0), 0.2f, 0.2f, 12);
                // The brim starts at the same height as the hat's crown, below the top of the head
                // at 2.13, so the hat looks worn rather than balanced.
                b.Cylinder(new Vector3(0, 2.05f, 0), new Vector3(0, 2.09f, 0), 0.32f, 0.32f, 12);
                b.Paint(v == 1 ? H(0x2A6ADC) : H(0xD8261E));
                // The scarf circles the place where head and body meet and covers the seam.
                b.Torus(new Vector3(0, 1.58f, 0), Vector3.UnitY, 0.28f, 0.07f, 14, 6);
                b.Paint(H(0x6E4A2E));
                b.Cylinder(new Vector3(0.35f, 1.3f, 0), new Vector3(0.85f, 1.7f, 0), 0.025f, 0.02f, 5);
                b.Cylinder(new Vector3(-0.35f, 1.3f, 0), new Vector3(-0.8f, 1.65f, 0.1f), 0.025f, 0.02f, 5);
                break;
            case PropKind.Saguaro:
            {
                var g = H(0x4E8A3A);
                float h = 3.5f + v * 0.8f;
                b.Paint(g); b.Capsule(new Vector3(0, 0, 0), new Vector3(0, h, 0), 0.32f, 10);
                b.Paint(g.Scaled(0.95f));
                // Each arm is two capsules that share an end point and a radius, so their round
                // ends form the elbow. Heights are fractions of h, so the arms rise with the
                // trunk.
                b.Capsule(new Vector3(0.3f, h * 0.42f, 0), new Vector3(0.8f, h * 0.42f, 0), 0.22f, 8);
                b.Capsule(new Vector3(0.8f, h * 0.42f, 0), new Vector3(0.8f, h * 0.72f, 0), 0.22f, 8);
                if (v != 1)
                {
                    b.Capsule(new Vector3(-0.3f, h * 0.55f, 0), new Vector3(-0.7f, h * 0.55f, 0), 0.2f, 8);
                    b.Capsule(new Vector3(-0.7f, h * 0.55f, 0), new Vector3(-0.7f, h * 0.8f, 0), 0.2f, 8);
                }
                // ribs
                b.Paint(g.Scaled(0.75f));
                for (int i = 0; i < 8; i++)
                {
                    // Eight ribs, 45 degrees apart. Centred at 0.31 with radius 0.03, they reach
                    // 0.34 and so stand 0.02 proud of the trunk's 0.32.
                    float a = i * MathF.Tau / 8f;
                    b.Cylinder(new Vector3(MathF.Cos(a) * 0.31f, 0.1f, MathF.Sin(a) * 0.31f), new Vector3(MathF.Cos(a) * 0.31f, h - 0.1f, MathF.Sin(a) * 0.31f), 0.03f, 0.03f, 4, false, false, smooth: false);
                }
                if (v == 2) { b.Paint(H(0xF2D8E8)); b.Sphere(new Vector3(0, h + 0.3f, 0), 0.12f, 8, 6); }
                break;
            }
            case PropKind.BarrelCactus:
            {
                var g = H(0x5A9440);
                b.Paint(g);
                // Profile points are radius and height. The first and last have radius 0, which
                // closes the body at the bottom and the top.
                b.Lathe(Vector3.Zero, Vector3.UnitY, new[] { new Vector2(0f, 0f), new Vector2(0.45f, 0f), new Vector2(0.6f, 0.3f), new Vector2(0.55f, 0.75f), new Vector2(0.3f, 1.0f), new Vector2(0f, 1.05f) }, 12, 30f);
                b.Paint(v == 0 ? H(0xF25A8A) : H(0xF2C230));
                // Steps of 1.3 radians put five flowers at 0 to 5.2, leaving 1.08 before the full
                // turn, so they look evenly spread. Their centres lie almost on the sloping top.
                for (int i = 0; i < 5; i++) b.Sphere(new Vector3(MathF.Cos(i * 1.3f) * 0.2f, 1.02f, MathF.Sin(i * 1.3f) * 0.2f), 0.08f, 6, 4);
                b.Paint(de.Rock); b.Blob(new Vector3(0.8f, 0.15f, 0.2f), new Vector3(0.35f, 0.25f, 0.3f), seed, 0.3f, 0);
                break;
            }
            case PropKind.DeadTree:
            {
                var wood = H(0x7A6048);
                b.Paint(wood);
                // The trunk leans to x of 0.2 at its top, and the branches below start close to
                // that leaning axis; change the lean and their start points must move too. The
                // variant alters only the stone at the foot, through the seed.
                b.Cylinder(Vector3.Zero, new Vector3(0.2f, 2.4f, 0), 0.2f, 0.1f, 7, smooth: false);
                b.Cylinder(new Vector3(0.1f, 1.3f, 0), new Vector3(1.0f, 2.2f, 0.2f), 0.09f, 0.03f, 6, smooth: false);
                b.Cylinder(new Vector3(0.15f, 1.8f, 0), new Vector3(-0.8f, 2.6f, -0.2f), 0.08f, 0.03f, 6, smooth: false);
                b.Cylinder(new Vector3(0.2f, 2.3f, 0), new Vector3(0.5f, 3.1f, 0.3f), 0.06f, 0.02f, 6, smooth: false);
                b.Paint(de.Rock); b.Blob(new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.2f, 0.6f), seed, 0.3f, 0);
                break;
            }
            case PropKind.Building:
            case PropKind.Tower:
            {
                textured = true;
                bool tower = kind == PropKind.Tower;
                // Buildings are 10.5, 17.5 or 24.5 high, whole multiples of the 3.5 window height,
                // giving 3, 5 or 7 rows. Towers are 40, 52 or 64.
                float w = tower ? 12f : 14f + v * 3f, d = tower ? 12f : 10f, h = tower ? 40f + v * 12f : 10.5f + v * 7f;
                // Arms are tried in order: a building of variant 2 stops at the third, so the last
                // is left for the tower's variant 2.
                var wall = (tower, v) switch
                {
                    (false, 0) => H(0xE8D2B8), (false, 1) => H(0xC8D8E8), (false, _) => H(0xE8C8C0),
                    (true, 0) => H(0xB8C8D8), (true, 1) => H(0xD8D8D0), _ => H(0xA8B8C0),
                };
                Facade(b, w, d, h, wall);
                // The whole mesh is drawn with the facade texture. Pinning the shapes that follow
                // to one texture point keeps windows from spreading over them; it must come after
                // Facade, which needs real coordinates.
                b.FixedUv = new Vector2(0.02f, 0.02f);
                // Facade makes walls only, so this slab closes the top, overhanging by 0.15 on
                // each side.
                b.Paint(H(0x5A5E66)); b.Box(new Vector3(0, h + 0.2f, 0), new Vector3(w + 0.3f, 0.4f, d + 0.3f), 0.05f);
                b.Paint(H(0x8A8E96)); b.Box(new Vector3(w * 0.2f, h + 0.9f, -d * 0.1f), new Vector3(2.5f, 1.2f, 2f), 0.05f);
                b.Paint(H(0x3A3D44)); b.Box(new Vector3(0, 1.6f, -d * 0.5f - 0.02f), new Vector3(w * 0.9f, 3.2f, 0.04f));
                if (!tower)
                {
                    b.Paint(v == 1 ? H(0xD8403A) : H(0x2A7AC8));
                    // Tilted by 20 degrees, the 1.3 deep awning reaches about 0.61 back from its
                    // centre, just enough to meet the wall 0.6 behind it.
                    b.At(new Vector3(0, 3.4f, -d * 0.5f - 0.6f), new Vector3(20f, 0, 0)).Box(Vector3.Zero, new Vector3(w * 0.7f, 0.08f, 1.3f)).Reset();
                }
                else
                {
                    b.Paint(H(0xC8CCD2)); b.Cylinder(new Vector3(0, h + 0.4f, 0), new Vector3(0, h + 8f, 0), 0.12f, 0.05f, 6);
                }
                b.FixedUv = null;
                if (tower)
                {
                    glow = new MeshBuilder();
                    // Centred 0.1 above the mast's tip, with radius 0.25, so the lamp encloses the
                    // end.
                    glow.Paint(H(0xFF3A30)); glow.Sphere(new Vector3(0, h + 8.1f, 0), 0.25f, 8, 6);
                }
                else
                {
                    glow = new MeshBuilder();
                    // The lit window rests on the dark shop front, whose face is 0.04 out from the
                    // wall; less offset would bury it.
                    glow.Paint(H(0xFFE0A0)); glow.Box(new Vector3(0, 2.2f, -d * 0.5f - 0.05f), new Vector3(w * 0.6f, 1.6f, 0.02f));
                }
                break;
            }
            case PropKind.StreetLamp:
            {
                b.Paint(H(0x4A4E56));
                b.Cylinder(Vector3.Zero, new Vector3(0, 0.4f, 0), 0.18f, 0.14f, 10);
                b.Cylinder(new Vector3(0, 0.4f, 0), new Vector3(0, 7f, 0), 0.1f, 0.07f, 10);
                // The arm reaches towards -X, so how the prop is turned decides what the lamp
                // hangs over. The variant changes nothing here.
                b.Cylinder(new Vector3(0, 6.9f, 0), new Vector3(-1.6f, 7.4f, 0), 0.06f, 0.05f, 8);
                b.Box(new Vector3(-1.8f, 7.35f, 0), new Vector3(0.7f, 0.16f, 0.32f), 0.05f);
                glow = new MeshBuilder();
                // Lies directly under the housing, whose underside is at 7.27.
                glow.Paint(H(0xFFE2A0)); glow.Box(new Vector3(-1.8f, 7.25f, 0), new Vector3(0.55f, 0.04f, 0.24f));
                break;
            }
            case PropKind.TrafficLight:
            {
                b.Paint(H(0x3A3D44));
                b.Cylinder(Vector3.Zero, new Vector3(0, 5.6f, 0), 0.1f, 0.1f, 10);
                b.Cylinder(new Vector3(0, 5.5f, 0), new Vector3(-3.5f, 5.5f, 0), 0.07f, 0.07f, 8);
                b.Paint(H(0x1E2024)); b.Box(new Vector3(-3.2f, 4.9f, 0), new Vector3(0.36f, 1.05f, 0.3f), 0.05f);
                glow = new MeshBuilder();
                // The variant picks the lit lamp: 0 the top, 1 the middle, 2 the bottom. The other
                // two get dark colours, since the unlit material would show a bright one as on.
                // The discs sit 0.01 in front of the housing so the surfaces do not coincide.
                glow.Paint(v == 0 ? H(0xFF3020) : H(0x401010)); glow.Disc(new Vector3(-3.2f, 5.22f, -0.16f), -Vector3.UnitZ, 0.11f, 12);
                glow.Paint(v == 1 ? H(0xFFB020) : H(0x403010)); glow.Disc(new Vector3(-3.2f, 4.9f, -0.16f), -Vector3.UnitZ, 0.11f, 12);
                glow.Paint(v == 2 ? H(0x30FF60) : H(0x104018)); glow.Disc(new Vector3(-3.2f, 4.58f, -0.16f), -Vector3.UnitZ, 0.11f, 12);
                break;
            }
        }
        return new PropParts { Mesh = b.ToMesh($"prop-{kind}-{v}"), Glow = glow?.ToMesh($"prop-{kind}-{v}-glow"), Textured = textured };
    }

    /// <summary>Four walls textured with the facade tile (4 m by 3.5 m a window), in the wall colour; v runs up the wall.</summary>
    static void Facade(MeshBuilder b, float w, float d, float h, Color wall)
    {
        b.Paint(wall);
        float hw = w * 0.5f, hd = d * 0.5f;
        // One texture tile covers 8 by 7 metres, that is two windows each way. A wall 14 wide and
        // 10.5 high gets 1.75 by 1.5 tiles, or 3.5 windows by 3 rows, so the texture has to repeat
        // past 1.
        float u = w / 8f, ud = d / 8f, vv = h / 7f;
        // Each wall lists its bottom edge and then its top, going round the building in one
        // direction, so the four share a winding seen from outside. Keep the corner order and the
        // normal in step.
        b.Quad(new Vector3(-hw, 0, -hd), new Vector3(hw, 0, -hd), new Vector3(hw, h, -hd), new Vector3(-hw, h, -hd), -Vector3.UnitZ, new Vector2(0, 0), new Vector2(u, vv));
        b.Quad(new Vector3(hw, 0, hd), new Vector3(-hw, 0, hd), new Vector3(-hw, h, hd), new Vector3(hw, h, hd), Vector3.UnitZ, new Vector2(0, 0), new Vector2(u, vv));
        b.Quad(new Vector3(-hw, 0, hd), new Vector3(-hw, 0, -hd), new Vector3(-hw, h, -hd), new Vector3(-hw, h, hd), -Vector3.UnitX, new Vector2(0, 0), new Vector2(ud, vv));
        b.Quad(new Vector3(hw, 0, -hd), new Vector3(hw, 0, hd), new Vector3(hw, h, hd), new Vector3(hw, h, -hd), Vector3.UnitX, new Vector2(0, 0), new Vector2(ud, vv));
    }
}
