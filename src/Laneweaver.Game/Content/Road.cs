using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// Road segments and the end-of-time barrier. A segment's pivot is the middle of its length on the
/// road surface (y 0), the road running along z. Its direct child "floor" is the road surface, a
/// mesh one unit long scaled along z by the segment's length, so the floor's local z scale is the
/// length the road streaming reads. Its material carries <see cref="Textures.Road"/>, shared by every
/// segment of an environment: scrolling that material's texture offset moves all the markings.
/// Beside the floor: "shoulders" (shoulder strips and the environment's road edge) and "verge"
/// (the ground either side).
/// </summary>
public static class RoadKit
{
    public const float LaneWidth = 3.3f, ShoulderWidth = 1.6f, VergeWidth = 42f;

    /// <summary>Width of the driven surface of a road with <paramref name="lanes"/> lanes.</summary>
    public static float RoadWidth(int lanes) => lanes * LaneWidth;

    readonly record struct Key(EnvironmentKind Env, int Lanes, float Length);

    static readonly Cache<(int lanes, int repeats), Mesh> floors = new(static k => MakeFloor(k.lanes, k.repeats));
    static readonly Cache<Key, Mesh> shoulders = new(static k => MakeShoulders(k));
    static readonly Cache<Key, Mesh> verges = new(static k => MakeVerge(k));

    /// <summary>A road segment of <paramref name="length"/> metres (12 m steps keep the dashes continuous from segment to segment).</summary>
    public static GameObject Segment(EnvironmentKind env, float length = 48f, int lanes = 4, Transform? parent = null)
    {
        lanes = Math.Clamp(lanes, 1, 8);
        length = MathF.Max(1f, length);
        var key = new Key(env, lanes, length);
        int repeats = Math.Max(1, (int)MathF.Round(length / Textures.RoadRepeatLength));
        var root = new GameObject("roadSegment", parent);
        var floor = Parts.MeshChild(root.transform, "floor", floors.Get((lanes, repeats)), FloorMaterial(env, lanes));
        floor.transform.localScale = new Vector3(1f, 1f, length);
        Parts.MeshChild(root.transform, "shoulders", shoulders.Get(key), Materials.VertexLit);
        Parts.MeshChild(root.transform, "verge", verges.Get(key), Materials.Textured(Textures.Ground(env), Color.white));
        return root;
    }

    /// <summary>The shared road-surface material of an environment (scroll its offset to move the markings).</summary>
    public static Material FloorMaterial(EnvironmentKind env, int lanes = 4) => Materials.Textured(Textures.Road(env, lanes), Color.white);

    static Mesh MakeFloor(int lanes, int repeats)
    {
        var b = new MeshBuilder();
        float hw = RoadWidth(lanes) * 0.5f;
        b.Quad(new Vector3(-hw, 0, -0.5f), new Vector3(hw, 0, -0.5f), new Vector3(hw, 0, 0.5f), new Vector3(-hw, 0, 0.5f), Vector3.UnitY,
            new Vector2(0, repeats), new Vector2(1, 0));
        b.FixedUv = new Vector2(0.5f, 0.5f);
        b.Paint(new Color(0.8f, 0.8f, 0.8f));
        b.Quad(new Vector3(-hw, -0.12f, -0.5f), new Vector3(-hw, 0, -0.5f), new Vector3(-hw, 0, 0.5f), new Vector3(-hw, -0.12f, 0.5f), -Vector3.UnitX);
        b.Quad(new Vector3(hw, 0, -0.5f), new Vector3(hw, -0.12f, -0.5f), new Vector3(hw, -0.12f, 0.5f), new Vector3(hw, 0, 0.5f), Vector3.UnitX);
        return b.ToMesh($"road-floor-{lanes}");
    }

    static Mesh MakeShoulders(Key k)
    {
        var p = EnvironmentLook.For(k.Env);
        var b = new MeshBuilder();
        float hw = RoadWidth(k.Lanes) * 0.5f, L = k.Length, z0 = -L * 0.5f, z1 = L * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            float inner = side * hw, outer = side * (hw + ShoulderWidth);
            b.Paint(p.Shoulder);
            b.QuadAuto(new Vector3(inner, -0.015f, z0), new Vector3(outer, -0.015f, z0), new Vector3(outer, -0.015f, z1), new Vector3(inner, -0.015f, z1), Vector3.UnitY);
            switch (k.Env)
            {
                case EnvironmentKind.Highway:
                {
                    // a guard rail: posts and a W-beam
                    float x = side * (hw + ShoulderWidth - 0.25f);
                    b.Paint(Color.Hex(0xB8BDC4));
                    b.Box(new Vector3(x, 0.62f, 0), new Vector3(0.06f, 0.32f, L), 0.02f);
                    b.Paint(Color.Hex(0x8A9098));
                    b.Box(new Vector3(x + side * 0.04f, 0.62f, 0), new Vector3(0.02f, 0.1f, L));
                    b.Paint(Color.Hex(0x6E737A));
                    // posts behind the beam: nothing on the road sees their far side or their foot
                    var post = BoxFaces.All & ~BoxFaces.Bottom & ~(side < 0 ? BoxFaces.Left : BoxFaces.Right);
                    for (float z = z0 + 1f; z < z1; z += 4f) b.Box(new Vector3(x + side * 0.1f, 0.38f, z), new Vector3(0.1f, 0.76f, 0.1f), post);
                    break;
                }
                case EnvironmentKind.Snow:
                {
                    // a ploughed snow bank and red-white marker poles
                    b.Paint(Color.Hex(0xF4F8FC));
                    for (float z = z0; z < z1; z += 6f)
                    {
                        int seed = (int)(z * 13) + side * 7;
                        float jitter = Noise.Hash(seed, 3, 11);
                        b.Blob(new Vector3(side * (hw + ShoulderWidth + 0.4f), 0.1f, z + 3f), new Vector3(1.3f, 0.45f + 0.25f * jitter, 3.6f), seed, 0.2f, 1, Color.Hex(0xC8D6E6));
                    }
                    for (float z = z0 + 2f; z < z1; z += 12f)
                    {
                        float x = side * (hw + ShoulderWidth - 0.3f);
                        for (int i = 0; i < 4; i++)
                        {
                            b.Paint(i % 2 == 0 ? Color.Hex(0xE03028) : Color.Hex(0xF4F4F4));
                            b.Cylinder(new Vector3(x, i * 0.35f, z), new Vector3(x, (i + 1) * 0.35f, z), 0.04f, 0.04f, 6, i == 0, i == 3);
                        }
                    }
                    break;
                }
                case EnvironmentKind.Desert:
                {
                    // low stones and reflector posts
                    for (float z = z0 + 2f; z < z1; z += 12f)
                    {
                        float x = side * (hw + ShoulderWidth - 0.3f);
                        b.Paint(Color.Hex(0xF2F2EE)); b.Box(new Vector3(x, 0.5f, z), new Vector3(0.1f, 1f, 0.1f), 0.02f);
                        b.Paint(Color.Hex(0x1A1A1A)); b.Box(new Vector3(x, 0.85f, z), new Vector3(0.105f, 0.18f, 0.105f));
                        b.Paint(Color.Hex(0xFF9A20)); b.Box(new Vector3(x, 0.85f, z - 0.052f), new Vector3(0.05f, 0.08f, 0.01f));
                    }
                    b.Paint(p.Rock);
                    for (float z = z0 + 5f; z < z1; z += 9f)
                    {
                        int seed = (int)(z * 17) + side * 5;
                        float h = Noise.Hash(seed, 1, 2);
                        b.Blob(new Vector3(side * (hw + ShoulderWidth + 0.6f + h), 0.05f, z), new Vector3(0.4f + 0.3f * h, 0.25f + 0.2f * h, 0.5f), seed, 0.3f, 0, p.Rock.Scaled(0.7f));
                    }
                    break;
                }
                default:
                {
                    // a kerb and a raised pavement
                    float kx = side * (hw + ShoulderWidth);
                    for (float z = z0; z < z1 - 0.01f; z += 2f)
                    {
                        b.Paint(((int)MathF.Round((z - z0) / 2f) & 1) == 0 ? p.Curb : p.CurbAlt);
                        b.Box(new Vector3(kx + side * 0.15f, 0.08f, z + 1f), new Vector3(0.3f, 0.16f, 2f), 0.02f);
                    }
                    b.Paint(Color.Hex(0xA8A49C));
                    b.Box(new Vector3(kx + side * 2.3f, 0.07f, 0), new Vector3(4f, 0.14f, L));
                    b.Paint(Color.Hex(0x8C8880));
                    for (float z = z0; z < z1; z += 2.5f) b.Box(new Vector3(kx + side * 2.3f, 0.142f, z), new Vector3(4f, 0.005f, 0.05f));
                    break;
                }
            }
        }
        return b.ToMesh($"road-edge-{k.Env}-{k.Lanes}-{k.Length:0}");
    }

    static Mesh MakeVerge(Key k)
    {
        var p = EnvironmentLook.For(k.Env);
        var b = new MeshBuilder();
        float hw = RoadWidth(k.Lanes) * 0.5f + ShoulderWidth + (k.Env == EnvironmentKind.City ? 4.3f : 0f);
        float L = k.Length, z0 = -L * 0.5f;
        int nz = Math.Max(1, (int)MathF.Ceiling(L / 6f)), nx = 7;
        float cellZ = L / nz, cellX = VergeWidth / nx;
        for (int side = -1; side <= 1; side += 2)
        {
            int start = b.VertexCount;
            for (int iz = 0; iz <= nz; iz++)
                for (int ix = 0; ix <= nx; ix++)
                {
                    float x = side * (hw + ix * cellX), z = z0 + iz * cellZ;
                    // patchy colour, the same at a segment's ends so that segments meet cleanly
                    int hz = iz == nz ? 0 : iz;
                    float n = Noise.Hash(ix * 31 + side * 101, hz, 5 + (int)k.Env);
                    b.Colour = Color.Lerp(p.Verge, p.VergeDark, n * 0.8f);
                    float y = -0.04f + (ix > 1 ? 0.15f * ix * Noise.Hash(ix, hz * 3 + side, 9) : 0f);
                    if (iz == 0 || iz == nz) y = -0.04f + (ix > 1 ? 0.15f * ix * Noise.Hash(ix, side, 9) : 0f);
                    b.Vertex(new Vector3(x, y, z), Vector3.UnitY, new Vector2(x / 8f, z / 8f));
                }
            int row = nx + 1;
            for (int iz = 0; iz < nz; iz++)
                for (int ix = 0; ix < nx; ix++)
                {
                    int a = start + iz * row + ix;
                    b.QuadIndices(a, a + 1, a + row + 1, a + row);
                }
        }
        return b.ToMesh($"road-verge-{k.Env}-{k.Lanes}-{k.Length:0}");
    }

    // ---- the barrier ----

    static readonly Cache<float, (Mesh frame, Mesh boards, Mesh lamp)> barriers = new(static w => MakeBarrier(w));

    /// <summary>
    /// The end-of-time barrier across the road: posts and two red-and-white striped boards
    /// <paramref name="width"/> wide, with warning lamps ("lamps", blinking) on top. The pivot is on the
    /// road at the barrier's middle.
    /// </summary>
    public static GameObject Barrier(float width = 0f, Transform? parent = null)
    {
        if (width <= 0f) width = RoadWidth(4) + 1f;
        var (frame, boards, lamp) = barriers.Get(width);
        var root = new GameObject("barrier", parent);
        Parts.Show(root, frame, Materials.VertexLit);
        Parts.MeshChild(root.transform, "boards", boards, Materials.Textured(Textures.HazardStripes, Color.white));
        var lamps = Parts.Child(root.transform, "lamps");
        int n = Math.Max(2, (int)(width / 3f));
        for (int i = 0; i < n; i++)
        {
            float x = -width * 0.5f + 0.4f + i * (width - 0.8f) / (n - 1);
            Parts.MeshChild(lamps.transform, "lamp" + i, lamp, Materials.Unlit(Color.white), new Vector3(x, 1.72f, 0));
        }
        lamps.AddComponent(new Blinker { period = 0.8f });
        return root;
    }

    static (Mesh, Mesh, Mesh) MakeBarrier(float width)
    {
        var f = new MeshBuilder();
        float hw = width * 0.5f;
        for (int s = -1; s <= 1; s += 2)
        {
            f.Paint(Color.Hex(0xDADDE2)); f.Box(new Vector3(s * (hw - 0.1f), 0.8f, 0), new Vector3(0.14f, 1.6f, 0.14f), 0.02f);
            f.Paint(Color.Hex(0x30333A)); f.Box(new Vector3(s * (hw - 0.3f), 0.04f, 0), new Vector3(0.6f, 0.08f, 0.9f), 0.02f);
        }
        for (int i = 1; i < (int)(width / 3f); i++)
        {
            float x = -hw + i * width / (int)(width / 3f);
            f.Paint(Color.Hex(0xDADDE2)); f.Box(new Vector3(x, 0.75f, 0.02f), new Vector3(0.08f, 1.5f, 0.08f));
        }
        var bd = new MeshBuilder();
        foreach (float y in new[] { 0.6f, 1.3f })
        {
            float h = 0.36f, d = 0.05f;
            float u = width / 1.2f; // stripes about 0.6 m wide
            bd.Quad(new Vector3(-hw, y - h / 2, -d), new Vector3(hw, y - h / 2, -d), new Vector3(hw, y + h / 2, -d), new Vector3(-hw, y + h / 2, -d), -Vector3.UnitZ, new Vector2(0, 1), new Vector2(u, 0.5f));
            bd.Quad(new Vector3(hw, y - h / 2, d), new Vector3(-hw, y - h / 2, d), new Vector3(-hw, y + h / 2, d), new Vector3(hw, y + h / 2, d), Vector3.UnitZ, new Vector2(0, 1), new Vector2(u, 0.5f));
            bd.FixedUv = new Vector2(0.02f, 0.98f);
            bd.Box(new Vector3(0, y + h / 2 + 0.01f, 0), new Vector3(width, 0.02f, d * 2));
            bd.Box(new Vector3(0, y - h / 2 - 0.01f, 0), new Vector3(width, 0.02f, d * 2));
            bd.FixedUv = null;
        }
        var l = new MeshBuilder().Paint(Color.Hex(0xFFB020)).Sphere(Vector3.Zero, 0.12f, 10, 8);
        return (f.ToMesh("barrier-frame"), bd.ToMesh("barrier-boards"), l.ToMesh("barrier-lamp"));
    }
}
