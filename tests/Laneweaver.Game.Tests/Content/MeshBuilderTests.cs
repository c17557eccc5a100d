using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Content;

public class MeshBuilderTests
{
    static readonly Vector2[] Arch =
    {
        // a body outline with a wheel arch cut into its underside (concave)
        new(2f, 0.2f), new(2f, 1f), new(-2f, 1f), new(-2f, 0.2f), new(-1f, 0.2f), new(-0.8f, 0.6f), new(-0.4f, 0.7f), new(0f, 0.6f), new(0.2f, 0.2f),
    };

    public static TheoryData<string> Closed => new()
    {
        "box", "bevelled box", "cylinder", "flat cylinder", "cone", "sphere", "capsule", "torus", "lathe", "extruded side", "extruded front", "blob",
    };

    static MeshBuilder Make(string kind)
    {
        var b = new MeshBuilder();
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
        Assert.Equal(6.0, volume, 3);
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), mesh.bounds.extents);
    }

    [Fact]
    public void A_mirroring_transform_and_inward_parts_keep_faces_towards_their_normals()
    {
        var b = new MeshBuilder();
        b.SetTransform(Matrix4x4.CreateScale(-1f, 1f, 1f));
        b.Box(new Vector3(2, 0, 0), Vector3.One, 0.1f);
        var mirrored = b.ToMesh("mirrored");
        MeshChecks.WellFormed(mirrored);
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
        for (int i = 0; i < Arch.Length; i++) { var a = Arch[i]; var c = Arch[(i + 1) % Arch.Length]; polygon += a.X * c.Y - c.X * a.Y; }
        var ccw = (Vector2[])Arch.Clone();
        if (polygon < 0f) Array.Reverse(ccw);
        polygon = MathF.Abs(polygon) * 0.5f;
        var tris = MeshBuilder.Triangulate(ccw);
        Assert.Equal((Arch.Length - 2) * 3, tris.Count);
        float sum = 0f;
        for (int k = 0; k < tris.Count; k += 3)
        {
            var a = ccw[tris[k]]; var b = ccw[tris[k + 1]]; var c = ccw[tris[k + 2]];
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
        b.FixedUv = new Vector2(0.25f, 0.75f);
        b.Paint(Color.blue).Box(new Vector3(3, 0, 0), Vector3.One);
        var m = b.ToMesh("two");
        for (int i = 0; i < m.vertices.Length; i++)
        {
            bool second = m.vertices[i].X > 1.5f;
            Assert.Equal(second ? Color.blue : Color.red, m.colors[i]);
            if (second) Assert.Equal(new Vector2(0.25f, 0.75f), m.uv[i]);
        }
    }
}
