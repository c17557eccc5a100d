/*
 * Tests MeshBuilder by measuring the geometry it produces: signed volumes, areas, bounds, normals,
 * ray hits and triangle counts. Make builds one sample of each closed primitive for the theory
 * over Closed, while the other tests assemble their own shapes. A builder collects parts, ToMesh
 * turns them into a mesh, and most meshes go through MeshChecks.WellFormed before anything
 * specific is measured. No engine is needed, and the random directions come from a fixed seed, so
 * a failure repeats.
 */
using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Content;

public class MeshBuilderTests
{
    /// <summary>
    /// Nine points running counter-clockwise, closed by the edge from the last to the first. The
    /// area is 4 × 0.8 less 0.44 for the arch, which is 2.76.
    /// </summary>
    static readonly Vector2[] Arch =
    {
        // a body outline with a wheel arch cut into its underside (concave)
        new(2f, 0.2f), new(2f, 1f), new(-2f, 1f), new(-2f, 0.2f), new(-1f, 0.2f), new(-0.8f, 0.6f), new(-0.4f, 0.7f), new(0f, 0.6f), new(0.2f, 0.2f),
    };

    /// <summary>
    /// Each name selects a case in Make. A name without its own case falls to the default there and
    /// is tested as a blob.
    /// </summary>
    public static TheoryData<string> Closed => new()
    {
        "box", "bevelled box", "cylinder", "flat cylinder", "cone", "sphere", "capsule", "torus", "lathe", "extruded side", "extruded front", "blob",
    };

    static MeshBuilder Make(string kind)
    {
        var b = new MeshBuilder();
        // Off the origin, so that the volume check also covers solids that do not surround the
        // origin.
        var c = new Vector3(1, 2, 3);
        switch (kind)
        {
            case "box": b.Box(c, new Vector3(1, 2, 3)); break;
            case "bevelled box": b.Box(c, new Vector3(1, 2, 3), 0.2f); break;
            case "cylinder": b.Cylinder(c, c + new Vector3(0.3f, 1.5f, 0.2f), 0.5f, 0.3f); break;
            case "flat cylinder": b.Cylinder(c, c + new Vector3(0, 0, 1), 0.5f, 0.5f, 7, smooth: false); break;
            case "cone": b.Cone(c, c + Vector3.UnitY * 2f, 0.7f); break;
            case "sphere": b.Sphere(c, new Vector3(1f, 0.5f, 2f)); break;
            case "capsule": b.Capsule(c, c + new Vector3(1, 1, 0), 0.3f); break;
            case "torus": b.Torus(c, Vector3.UnitZ, 1f, 0.25f); break;
            case "lathe": b.Lathe(c, Vector3.UnitY, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0.4f, 1.5f), new Vector2(0, 1.6f) }); break;
            case "extruded side": b.At(c).ExtrudeSide(Arch, 0.9f, 0.7f); break;
            case "extruded front": b.At(c).ExtrudeFront(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0.3f), new Vector2(1, 1), new Vector2(0, 1) }, -0.1f, 0.1f); break;
            default: b.Blob(c, new Vector3(1, 0.8f, 1.2f), 3, 0.2f, 2); break;
        }
        return b;
    }

    [Theory, MemberData(nameof(Closed))]
    public void Primitives_are_well_formed_and_face_outwards(string kind)
    {
        var mesh = Make(kind).ToMesh(kind);
        MeshChecks.WellFormed(mesh);
        // a closed solid: its triangles enclose a positive volume when wound outwards
        double volume = 0;
        // Each triangle and the origin span a tetrahedron of signed volume a · (b × c) / 6. Over a
        // closed surface the parts outside the solid cancel, so the sum is the enclosed volume
        // wherever the solid lies, and inward winding makes it negative.
        var v = mesh.vertices; var t = mesh.triangles;
        for (int k = 0; k < t.Length; k += 3)
            volume += Vector3.Dot(v[t[k]], Vector3.Cross(v[t[k + 1]], v[t[k + 2]])) / 6.0;
        Assert.True(volume > 1e-3, $"{kind}: enclosed volume {volume}");
    }

    [Fact]
    public void Box_volume_and_bounds_match_its_size()
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 2, 3)).ToMesh("box");
        double volume = 0;
        var v = mesh.vertices; var t = mesh.triangles;
        for (int k = 0; k < t.Length; k += 3) volume += Vector3.Dot(v[t[k]], Vector3.Cross(v[t[k + 1]], v[t[k + 2]])) / 6.0;
        // The size given is full edge lengths, so the volume is 1 × 2 × 3 = 6, while the extents
        // below are half of each edge.
        Assert.Equal(6.0, volume, 3);
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), mesh.bounds.extents);
    }

    [Fact]
    public void A_mirroring_transform_and_inward_parts_keep_faces_towards_their_normals()
    {
        var b = new MeshBuilder();
        // Negating X mirrors the shape and so reverses the winding of its triangles; the builder
        // must turn them back for faces to agree with their normals.
        b.SetTransform(Matrix4x4.CreateScale(-1f, 1f, 1f));
        b.Box(new Vector3(2, 0, 0), Vector3.One, 0.1f);
        var mirrored = b.ToMesh("mirrored");
        MeshChecks.WellFormed(mirrored);
        // The box was placed at x = 2, so a negative centre shows that the transform was applied.
        Assert.True(mirrored.bounds.center.X < 0f);

        var dome = new MeshBuilder { Inward = true }.Sphere(Vector3.Zero, 10f).ToMesh("dome");
        MeshChecks.WellFormed(dome);
        // seen from inside: every normal points at the centre
        for (int i = 0; i < dome.vertices.Length; i++)
            Assert.True(Vector3.Dot(dome.normals[i], dome.vertices[i]) < 0f);
    }

    [Fact]
    public void Concave_outlines_triangulate_to_their_own_area()
    {
        float polygon = 0f;
        // The shoelace sum gives twice the signed area, positive for a counter-clockwise outline;
        // the modulo brings in the closing edge.
        for (int i = 0; i < Arch.Length; i++) { var a = Arch[i]; var c = Arch[(i + 1) % Arch.Length]; polygon += a.X * c.Y - c.X * a.Y; }
        var ccw = (Vector2[])Arch.Clone();
        if (polygon < 0f) Array.Reverse(ccw);
        polygon = MathF.Abs(polygon) * 0.5f;
        var tris = MeshBuilder.Triangulate(ccw);
        // A simple polygon of n points splits into n - 2 triangles: nine points give 7, or 21
        // indices.
        Assert.Equal((Arch.Length - 2) * 3, tris.Count);
        float sum = 0f;
        for (int k = 0; k < tris.Count; k += 3)
        {
            var a = ccw[tris[k]]; var b = ccw[tris[k + 1]]; var c = ccw[tris[k + 2]];
            // Positive only when the triangle keeps the outline's counter-clockwise order, so a
            // flipped one cannot cancel out in the sum.
            float area = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
            Assert.True(area > 0f, "a clipped ear is flipped or empty");
            sum += area;
        }
        Assert.Equal(polygon, sum, 4);
    }

    [Fact]
    public void Parts_carry_their_own_colour_and_fixed_uvs()
    {
        var b = new MeshBuilder();
        b.Paint(Color.red).Box(Vector3.Zero, Vector3.One);
        // Colour and fixed UV are builder state that applies to parts added afterwards, so the
        // first box must be built before this is set.
        b.FixedUv = new Vector2(0.25f, 0.75f);
        b.Paint(Color.blue).Box(new Vector3(3, 0, 0), Vector3.One);
        var m = b.ToMesh("two");
        for (int i = 0; i < m.vertices.Length; i++)
        {
            // The boxes span x from -0.5 to 0.5 and from 2.5 to 3.5, so 1.5 separates their
            // vertices.
            bool second = m.vertices[i].X > 1.5f;
            Assert.Equal(second ? Color.blue : Color.red, m.colors[i]);
            if (second) Assert.Equal(new Vector2(0.25f, 0.75f), m.uv[i]);
        }
    }

    [Fact]
    public void A_lathe_shares_its_rings_where_the_profile_bends_smoothly_and_splits_them_at_creases()
    {
        // a gentle curve: one ring a profile point
        var smooth = new MeshBuilder().Lathe(Vector3.Zero, Vector3.UnitY, new[] { new Vector2(1, 0), new Vector2(1.1f, 0.5f), new Vector2(1.15f, 1f), new Vector2(1.1f, 1.5f) }, 12).ToMesh("vase");
        MeshChecks.WellFormed(smooth);
        // Twelve segments take 13 vertices a ring, as the seam is stored twice; four rings make
        // 52.
        Assert.Equal(4 * 13, smooth.vertices.Length);
        // Three bands between the four rings, each of 12 quads of two triangles, make 72.
        Assert.Equal(3 * 12 * 2, smooth.triangles.Length / 3);
        // a cup's rim: the sharp turn keeps a ring on each side of it, each with its own normals
        var cup = new MeshBuilder().Lathe(Vector3.Zero, Vector3.UnitY, new[] { new Vector2(1, 0), new Vector2(1, 1), new Vector2(0.8f, 1f), new Vector2(0.8f, 0.2f) }, 12).ToMesh("cup");
        MeshChecks.WellFormed(cup);
        // The two right-angled corners at y = 1 each get a second ring, so four profile points
        // give six rings.
        Assert.Equal(6 * 13, cup.vertices.Length);
        // Picks the outer rim vertices near the +X direction, where the wall's normal points along
        // X and the lip's along Y.
        var normalsAtRim = cup.vertices.Select((v, i) => (v, n: cup.normals[i])).Where(x => MathF.Abs(x.v.Y - 1f) < 1e-4f && x.v.X > 0.99f).Select(x => x.n).ToList();
        Assert.Contains(normalsAtRim, n => n.Y > 0.9f);
        Assert.Contains(normalsAtRim, n => n.X > 0.9f);
    }

    [Fact]
    public void Faces_buried_in_a_solid_are_left_out_with_the_vertices_only_they_used()
    {
        var b = new MeshBuilder();
        var big = new Vector3(2f, 1.5f, 2f);
        b.Blob(Vector3.Zero, big, 1, 0.2f, 1);
        // Triangle counts serve as bookmarks: they mark where each lump's triangles begin and end,
        // for HideInside and for the limits below.
        int afterBig = b.TriangleCount;
        b.Blob(new Vector3(0.3f, 0.2f, 0f), new Vector3(0.6f), 2, 0.2f, 1); // wholly inside the big one
        int afterSmall = b.TriangleCount;
        b.Blob(new Vector3(2.2f, 0f, 0f), new Vector3(0.8f), 3, 0.2f, 1);   // half out
        int end = b.TriangleCount;
        var core = MeshBuilder.BlobCore(big, 0.2f, 1);
        // The range starts after the big blob, so only the two later lumps are tested against its
        // core.
        b.HideInside(afterBig, end, Vector3.Zero, core);
        var m = b.ToMesh("crown");

        MeshChecks.WellFormed(m);
        int kept = m.triangles.Length / 3;
        // At least as many triangles must go as the buried lump had; the next check keeps more
        // than a third of the lump that sticks out.
        Assert.True(kept <= end - (afterSmall - afterBig), "the buried lump is still there");
        Assert.True(kept > afterBig + (end - afterSmall) / 3, "the lump that sticks out lost its outside");
        Assert.All(m.vertices, v => Assert.True(Vector3.Distance(v, new Vector3(0.3f, 0.2f, 0f)) > 0.75f, "a vertex of the buried lump is left"));
        var used = new HashSet<int>(m.triangles);
        // Every vertex is used by some triangle, so none was left behind when its faces went.
        Assert.Equal(m.vertices.Length, used.Count);
    }

    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(1, 0.3f)]
    [InlineData(0, 0.2f)]
    public void A_blobs_core_lies_within_its_faces_in_every_direction(int subdivisions, float jitter)
    {
        // Three different radii, so that a mix-up of axes would show.
        var radii = new Vector3(1.7f, 1.1f, 1.3f);
        var core = MeshBuilder.BlobCore(radii, jitter, subdivisions);
        var rng = new Random(subdivisions * 10 + (int)(jitter * 100));
        for (int seed = 0; seed < 8; seed++)
        {
            var m = new MeshBuilder().Blob(Vector3.Zero, radii, seed, jitter, subdivisions).ToMesh("lump");
            for (int i = 0; i < 300; i++)
            {
                var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
                // where the ray from the centre leaves the lump, and where it leaves the core
                float surface = float.MaxValue;
                var v = m.vertices; var t = m.triangles;
                for (int k = 0; k < t.Length; k += 3)
                    if (Hit(dir, v[t[k]], v[t[k + 1]], v[t[k + 2]]) is { } d) surface = MathF.Min(surface, d);
                // The core is an ellipsoid with these half-axes, and a unit ray leaves it at t
                // where |t · dir / core| = 1. With half-axes (2, 1, 1) and a ray along X, that is
                // 1 / 0.5 = 2.
                float inCore = 1f / (dir / core).Length();
                Assert.True(inCore < surface, $"core {inCore} reaches past the face at {surface} towards {dir}");
            }
        }
    }

    /// <summary>
    /// Distance along a unit ray from the origin to a triangle, or null when the ray is parallel to
    /// it, misses it or would meet it behind the origin. It solves for the barycentric weights u
    /// and w, and faces count from either side.
    /// </summary>
    static float? Hit(Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return null;
        var s = -a;
        float u = Vector3.Dot(s, p) / det;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(dir, q) / det;
        // The small tolerance keeps a ray that runs through a shared edge from slipping between
        // both triangles.
        if (u < -1e-5f || w < -1e-5f || u + w > 1f + 1e-5f) return null;
        float d = Vector3.Dot(e2, q) / det;
        return d > 0f ? d : null;
    }

    [Fact]
    public void A_box_can_leave_out_faces_and_a_far_blob_the_side_turned_away()
    {
        var top = new MeshBuilder().Box(Vector3.Zero, Vector3.One, BoxFaces.All & ~BoxFaces.Bottom & ~BoxFaces.Left).ToMesh("post");
        MeshChecks.WellFormed(top);
        // Four of the six faces remain, at two triangles each.
        Assert.Equal(8, top.triangles.Length / 3);
        Assert.DoesNotContain(top.normals, n => n.Y < -0.5f || n.X < -0.5f);

        var eye = new Vector3(0f, 0f, -100f);
        var far = new MeshBuilder().Blob(Vector3.Zero, new Vector3(5f), 4, 0.2f, 1, seenFrom: eye).ToMesh("cloud");
        int whole = new MeshBuilder().Blob(Vector3.Zero, new Vector3(5f), 4, 0.2f, 1).TriangleCount;
        int n = far.triangles.Length / 3;
        // From 100 units away about half of a radius-5 lump faces the eye; the wide range leaves
        // room for its uneven faces.
        Assert.InRange(n, whole / 3, whole * 2 / 3);
        var t = far.triangles; var v = far.vertices;
        for (int k = 0; k < t.Length; k += 3)
        {
            var mid = (v[t[k]] + v[t[k + 1]] + v[t[k + 2]]) / 3f;
            // The slightly negative limit admits faces seen almost edge-on.
            Assert.True(Vector3.Dot(far.normals[t[k]], Vector3.Normalize(eye - mid)) >= -0.05f);
        }
    }
}
