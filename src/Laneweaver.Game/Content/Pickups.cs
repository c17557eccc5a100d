using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// Coins, coin groups and the three power-ups. Each pickup's root is an empty object for the scene's
/// trigger and components; its child "visual" draws it and turns slowly (a <see cref="Spinner"/>).
/// The pickups are named as the bike's pickup handling expects ("Magnet", "InstantNitrous") or as
/// the scene will tag them ("TimeBonus"). A coin stands upright, facing ±z, its centre
/// <see cref="CoinHeight"/> above its group's ground.
/// </summary>
public static class Pickups
{
    static Color H(uint c) => Color.Hex(c);

    public const float CoinRadius = 0.5f, CoinHeight = 1.0f;

    static readonly Color Gold = H(0xFFC531), GoldDark = H(0xD2901A);

    static readonly Lazy<Mesh> coinMesh = new(MakeCoin);
    static readonly Lazy<Material> coinMaterial = new(() => new Material(Color.white, Textures.CoinFace)
    {
        name = "coin", Emission = new Color(0.22f, 0.15f, 0.02f),
    });
    static readonly Lazy<Mesh> magnetMesh = new(MakeMagnet), bottleMesh = new(MakeBottle), clockMesh = new(MakeClock), haloMesh = new(MakeHalo);

    /// <summary>How fast a coin turns about its upright axis.</summary>
    public const float CoinSpinDegreesPerSecond = 180f;

    /// <summary>One coin; without <paramref name="spin"/> it stands still (or a <see cref="CoinSpin"/> on its group turns it).</summary>
    public static GameObject Coin(Transform? parent = null, bool spin = true)
    {
        var root = new GameObject("coin", parent);
        var vis = Parts.MeshChild(root.transform, "visual", coinMesh.Value, coinMaterial.Value);
        if (spin) vis.AddComponent(new Spinner { axis = Vector3.UnitY, degreesPerSecond = CoinSpinDegreesPerSecond });
        return root;
    }

    /// <summary>A straight line of <paramref name="count"/> coins along +z from the group's origin.</summary>
    public static GameObject CoinLine(int count, float spacing = 3f, Transform? parent = null) =>
        CoinGroup("coinLine", count, parent, i => new Vector3(0, CoinHeight, i * spacing));

    /// <summary>Coins over a jump-like arc <paramref name="height"/> high at its middle.</summary>
    public static GameObject CoinArc(int count, float spacing = 3f, float height = 2.5f, Transform? parent = null) =>
        CoinGroup("coinArc", count, parent, i =>
        {
            float t = count > 1 ? i / (float)(count - 1) : 0.5f;
            return new Vector3(0, CoinHeight + height * 4f * t * (1f - t), i * spacing);
        });

    /// <summary>Coins swinging from lane to lane, <paramref name="amplitude"/> either side of the middle.</summary>
    public static GameObject CoinZigZag(int count, float spacing = 3f, float amplitude = 1.65f, int perLeg = 3, Transform? parent = null) =>
        CoinGroup("coinZigZag", count, parent, i =>
        {
            int leg = Math.Max(1, perLeg);
            float phase = (i % (2 * leg)) / (float)leg; // 0..2
            float x = phase <= 1f ? -1f + 2f * phase : 3f - 2f * phase;
            return new Vector3(x * amplitude, CoinHeight, i * spacing);
        });

    static GameObject CoinGroup(string name, int count, Transform? parent, Func<int, Vector3> place)
    {
        var root = new GameObject(name, parent);
        for (int i = 0; i < Math.Max(0, count); i++) Coin(root.transform).transform.localPosition = place(i);
        return root;
    }

    /// <summary>The magnet power-up: a red horseshoe with silver poles.</summary>
    public static GameObject Magnet(Transform? parent = null) => PowerUp("Magnet", magnetMesh.Value, H(0x58B8FF), parent);

    /// <summary>The instant-nitrous power-up: a blue bottle.</summary>
    public static GameObject InstantNitrous(Transform? parent = null) => PowerUp("InstantNitrous", bottleMesh.Value, H(0x3A8CFF), parent);

    /// <summary>The time bonus: an alarm clock.</summary>
    public static GameObject TimeBonus(Transform? parent = null) => PowerUp("TimeBonus", clockMesh.Value, H(0xFFD040), parent);

    static GameObject PowerUp(string name, Mesh mesh, Color halo, Transform? parent)
    {
        var root = new GameObject(name, parent);
        var vis = Parts.MeshChild(root.transform, "visual", mesh, Materials.Glow(new Color(0.08f, 0.08f, 0.08f)), new Vector3(0, 1.1f, 0));
        vis.AddComponent(new Spinner { axis = Vector3.UnitY, degreesPerSecond = 120f });
        Parts.MeshChild(root.transform, "halo", haloMesh.Value, Materials.Unlit(halo.WithAlpha(0.75f)), new Vector3(0, 0.05f, 0));
        return root;
    }

    // ---- meshes ----

    static Mesh MakeCoin()
    {
        var b = new MeshBuilder();
        float R = CoinRadius, t = 0.06f;
        // The rolled rims: the outer part of a ring round each face (the rest is inside the coin or
        // under the face), and the edge between them. A coin is seldom more than a hundred pixels across.
        const int around = 16, steps = 3;
        float major = R - 0.04f, tube = 0.045f;
        float meet = MathF.Acos((R - major) / tube) * Mathf.Rad2Deg; // where a rim meets the edge
        float under = MathF.Asin(0.004f / tube) * Mathf.Rad2Deg;   // where it dips under the face
        Span<Vector2> rim = stackalloc Vector2[steps + 1];
        // edge and rims sample the face texture's plain white corner
        b.FixedUv = new Vector2(0.01f, 0.01f);
        b.Paint(Gold);
        for (int side = 1; side >= -1; side -= 2)
        {
            // counter-clockwise in (r, z) like a torus's section, from the edge over the rim to the face
            float from = side > 0 ? -meet : 180f - under, to = side > 0 ? 180f + under : 360f + meet;
            for (int i = 0; i <= steps; i++)
            {
                float a = (from + (to - from) * i / steps) * Mathf.Deg2Rad;
                rim[i] = new Vector2(major + tube * MathF.Cos(a), side * t + tube * MathF.Sin(a));
            }
            b.Lathe(Vector3.Zero, Vector3.UnitZ, rim, around, creaseDegrees: 90f);
        }
        float edge = t - tube * MathF.Sin(meet * Mathf.Deg2Rad);
        b.Paint(GoldDark);
        b.Cylinder(new Vector3(0, 0, -edge), new Vector3(0, 0, edge), R, R, around, false, false);
        b.FixedUv = null;
        b.Paint(Gold);
        b.Disc(new Vector3(0, 0, -t - 0.004f), -Vector3.UnitZ, R - 0.05f, around);
        b.Disc(new Vector3(0, 0, t + 0.004f), Vector3.UnitZ, R - 0.05f, around);
        // a raised star on each face catches the light as the coin turns (capped on the outside only:
        // the other cap would lie inside the coin)
        b.FixedUv = new Vector2(0.01f, 0.01f);
        b.Paint(H(0xFFD95A));
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (90f + i * 36f) * Mathf.Deg2Rad, r = i % 2 == 0 ? 0.24f : 0.1f;
            star[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        b.ExtrudeFront(star, t, t + 0.035f, capFront: false);
        b.ExtrudeFront(star, -t - 0.035f, -t, capBack: false);
        b.FixedUv = null;
        return b.ToMesh("coin");
    }

    static Mesh MakeMagnet()
    {
        var b = new MeshBuilder();
        var red = H(0xE4322A);
        b.Paint(red);
        b.Torus(new Vector3(0, 0.1f, 0), Vector3.UnitZ, 0.32f, 0.13f, 24, 12, 180f);
        for (int s = -1; s <= 1; s += 2)
        {
            b.Paint(red); b.Cylinder(new Vector3(s * 0.32f, 0.1f, 0), new Vector3(s * 0.32f, -0.22f, 0), 0.13f, 0.13f, 14, false, true);
            b.Paint(H(0xE6E9EE)); b.Cylinder(new Vector3(s * 0.32f, -0.22f, 0), new Vector3(s * 0.32f, -0.44f, 0), 0.135f, 0.135f, 14);
        }
        return b.ToMesh("magnet");
    }

    static Mesh MakeBottle()
    {
        var b = new MeshBuilder();
        b.At(new Vector3(0, -0.55f, 0), new Vector3(0, 0, 12f));
        b.Paint(H(0x1F6FE8));
        b.Lathe(Vector3.Zero, Vector3.UnitY, new[]
        {
            new Vector2(0f, 0f), new Vector2(0.2f, 0f), new Vector2(0.23f, 0.04f), new Vector2(0.23f, 0.78f),
            new Vector2(0.19f, 0.92f), new Vector2(0.09f, 0.99f), new Vector2(0.07f, 1.04f), new Vector2(0f, 1.04f),
        }, 20, 40f);
        b.Paint(H(0xF4F6FA));
        b.Cylinder(new Vector3(0, 0.3f, 0), new Vector3(0, 0.6f, 0), 0.236f, 0.236f, 20, false, false);
        b.Paint(H(0xFF7A1A));
        var bolt = new[] { new Vector2(0.03f, 0.58f), new Vector2(-0.07f, 0.44f), new Vector2(0.0f, 0.44f), new Vector2(-0.04f, 0.32f), new Vector2(0.08f, 0.47f), new Vector2(0.01f, 0.47f) };
        b.ExtrudeFront(bolt, -0.25f, -0.2f);
        b.ExtrudeFront(bolt, 0.2f, 0.25f);
        b.Paint(H(0xC8CCD2));
        b.Cylinder(new Vector3(0, 1.02f, 0), new Vector3(0, 1.14f, 0), 0.06f, 0.06f, 12);
        b.Paint(H(0xD8261E));
        b.Cylinder(new Vector3(0, 1.14f, 0), new Vector3(0, 1.18f, 0), 0.1f, 0.1f, 14);
        b.Paint(H(0xC8CCD2));
        b.Cylinder(new Vector3(0.04f, 1.08f, 0), new Vector3(0.16f, 1.08f, 0), 0.025f, 0.025f, 8);
        b.Reset();
        return b.ToMesh("nitrous-bottle");
    }

    static Mesh MakeClock()
    {
        var b = new MeshBuilder();
        var red = H(0xE0342C);
        b.Paint(red);
        b.Torus(Vector3.Zero, Vector3.UnitZ, 0.42f, 0.08f, 28, 10);
        b.Cylinder(new Vector3(0, 0, -0.06f), new Vector3(0, 0, 0.06f), 0.43f, 0.43f, 28, false, false);
        b.Paint(H(0xFAFAF6));
        b.Disc(new Vector3(0, 0, -0.055f), -Vector3.UnitZ, 0.42f, 28);
        b.Disc(new Vector3(0, 0, 0.055f), Vector3.UnitZ, 0.42f, 28);
        b.Paint(H(0x2A2C32));
        for (int face = -1; face <= 1; face += 2)
        {
            float z = face * 0.065f;
            for (int i = 0; i < 12; i++)
            {
                b.At(new Vector3(0, 0, z), new Vector3(0, 0, i * 30f));
                b.Box(new Vector3(0, 0.33f, 0), new Vector3(i % 3 == 0 ? 0.04f : 0.025f, i % 3 == 0 ? 0.08f : 0.05f, 0.012f));
            }
            b.At(new Vector3(0, 0, z), new Vector3(0, 0, -30f)).Box(new Vector3(0, 0.12f, 0), new Vector3(0.04f, 0.24f, 0.015f));
            b.At(new Vector3(0, 0, z), new Vector3(0, 0, 75f)).Box(new Vector3(0, 0.15f, 0), new Vector3(0.03f, 0.3f, 0.015f));
            b.Reset();
        }
        b.Paint(H(0xF2C230));
        for (int s = -1; s <= 1; s += 2)
        {
            b.Lathe(new Vector3(s * 0.26f, 0.44f, 0), Vector3.Normalize(new Vector3(s * 0.6f, 1f, 0)),
                new[] { new Vector2(0f, 0f), new Vector2(0.15f, 0f), new Vector2(0.14f, 0.07f), new Vector2(0.09f, 0.13f), new Vector2(0f, 0.15f) }, 14, 50f);
            b.Paint(H(0x2A2C32)); b.Cylinder(new Vector3(s * 0.25f, -0.38f, 0), new Vector3(s * 0.33f, -0.52f, 0), 0.03f, 0.03f, 8); b.Paint(H(0xF2C230));
        }
        b.Paint(H(0x2A2C32));
        b.Cylinder(new Vector3(0, 0.48f, 0), new Vector3(0, 0.6f, 0), 0.025f, 0.025f, 8);
        b.Sphere(new Vector3(0, 0.62f, 0), 0.04f, 8, 6);
        return b.ToMesh("clock");
    }

    static Mesh MakeHalo() =>
        new MeshBuilder().Paint(Color.white).Torus(Vector3.Zero, Vector3.UnitY, 0.75f, 0.04f, 32, 5).ToMesh("pickup-halo");
}

/// <summary>
/// Turns every coin of a group (the "visual" of each child coin) about its upright axis, as a
/// <see cref="Spinner"/> on each coin would: one frame update a group rather than one a coin. A coin
/// taken and removed on its own stops turning.
/// </summary>
public sealed class CoinSpin : Behaviour
{
    public float degreesPerSecond = Pickups.CoinSpinDegreesPerSecond;

    // Read-only, so a pooled group keeps them; filled again when the copy starts.
    readonly List<Transform> visuals = new(16);
    // The coins all stand as built, so they turn in step: one turn a frame for the group, and a coin
    // read (drawn) takes the group's rotation.
    readonly TurnGroup spin = TurnGroup.Together(16);
    float turnRadians = float.NaN;
    Quaternion turn;

    protected override void Start()
    {
        visuals.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var coin = t.GetChild(i);
            var visual = coin.Find("visual");
            if (visual != null) visuals.Add(visual);
        }
        spin.Hold(visuals);
    }

    protected override void Update()
    {
        float dt = Engine.Current.Time.deltaTime;
        if (dt == 0f || degreesPerSecond == 0f) return;
        float radians = degreesPerSecond * dt * Mathf.Deg2Rad;
        if (radians != turnRadians)
        {
            turnRadians = radians;
            turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);
        }
        spin.TurnEach(turn);
    }
}
