using System.Numerics;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Platform.Tests.Physics;

public sealed class GeometryTests
{
    static Shape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Shape s = default;
        s.SetBox(center, rotation, half);
        return s;
    }

    static Shape Sphere(Vector3 center, float radius)
    {
        Shape s = default;
        s.SetSphere(center, radius);
        return s;
    }

    /// <summary>
    /// Overlap runs in one order and serves as the reference; Touches must match it in both orders,
    /// so its answer can't depend on which shape comes first.
    /// </summary>
    static void AssertAgree(in Shape a, in Shape b, string what)
    {
        bool full = Geometry.Overlap(a, b, 0f, out _);
        Assert.True(full == Geometry.Touches(a, b), $"{what}: the full test says {full}");
        Assert.True(full == Geometry.Touches(b, a), $"{what} (swapped): the full test says {full}");
    }

    /// <summary>
    /// The number is the distance between centres. With half sizes of 0.5 the faces meet at exactly
    /// 1, which counts as touching.
    /// </summary>
    public static TheoryData<string, float, bool> FaceToFace => new()
    {
        // Unit boxes side by side along x: overlapping, touching exactly, a hair apart.
        { "aligned overlapping", 0.9f, true },
        { "aligned touching", 1f, true },
        { "aligned apart", 1.0001f, false },
    };

    [Theory]
    [MemberData(nameof(FaceToFace))]
    public void Trigger_tests_agree_with_the_full_test_at_the_edge_of_contact(string what, float gap, bool meet)
    {
        var a = Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f));
        var b = Box(new Vector3(gap, 0, 0), Quaternion.Identity, new Vector3(0.5f));
        // Only the box pair is held to a stated answer; the sphere pairs below must merely agree.
        Assert.Equal(meet, Geometry.Touches(a, b));
        AssertAgree(a, b, what);
        var s = Sphere(new Vector3(gap, 0, 0), 0.5f);
        AssertAgree(a, s, what + ", box and sphere");
        AssertAgree(Sphere(Vector3.Zero, 0.5f), s, what + ", spheres");
    }

    [Fact]
    public void Trigger_tests_agree_with_the_full_test_for_turned_and_tilted_shapes_near_contact()
    {
        // Pairs placed about where their surfaces meet, so that both answers occur and rounding matters:
        // upright boxes turned about y (face axes only), tilted ones (edge axes too) and spheres.
        var random = new Random(12345);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Quaternion Turn(bool tilt) => tilt
            ? Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)))
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(-MathF.PI, MathF.PI));
        int met = 0, apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            int kind = i % 4;
            var ha = new Vector3(R(0.2f, 2f), R(0.2f, 2f), R(0.2f, 4f));
            var hb = new Vector3(R(0.2f, 2f), R(0.2f, 2f), R(0.2f, 4f));
            var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
            var centre = new Vector3(R(-500, 500), 0, R(0, 5000)); // far down the road too
            var a = kind == 3 ? Sphere(centre, ha.X) : Box(centre, Turn(kind == 1), ha);
            var reach = ha.Length() + hb.Length();
            var bCentre = centre + dir * R(0.3f, 1.05f) * reach;
            var b = kind == 2 ? Sphere(bCentre, hb.Y) : Box(bCentre, Turn(kind != 0), hb);
            AssertAgree(a, b, $"pair {i}");
            if (Geometry.Touches(a, b)) met++; else apart++;
        }
        Assert.True(met > 500 && apart > 500, $"{met} met, {apart} apart");

        // A tilted or turned box against unturned ones (a leaning rider in a gate), which take a
        // shorter way: near contact, slightly tilted (the edge axes decide few pairs) and far tilted.
        met = apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            var lean = i % 3 == 0
                ? Quaternion.CreateFromYawPitchRoll(R(-0.3f, 0.3f), R(-0.05f, 0.05f), R(-0.5f, 0.5f))
                : Turn(i % 3 == 1);
            var ha = new Vector3(R(0.2f, 2f), R(0.2f, 2f), R(0.2f, 4f));
            var hb = new Vector3(R(0.2f, 4f), R(0.2f, 2f), R(0.2f, 8f));
            var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
            var a = Box(new Vector3(R(-500, 500), R(-2, 2), R(0, 5000)), lean, ha);
            var b = Box(a.Center + dir * R(0.3f, 1.05f) * (ha.Length() + hb.Length()), Quaternion.Identity, hb);
            AssertAgree(a, b, $"unturned pair {i}");
            if (Geometry.Touches(a, b)) met++; else apart++;
        }
        Assert.True(met > 500 && apart > 500, $"{met} met, {apart} apart against unturned boxes");

        // Turned or tilted boxes face to face, as near to touching as floats put them.
        for (int i = 0; i < 400; i++)
        {
            var turn = Turn(i % 2 == 1);
            var ha = new Vector3(R(0.2f, 2f), R(0.2f, 2f), R(0.2f, 4f));
            var hb = new Vector3(R(0.2f, 2f), R(0.2f, 2f), R(0.2f, 4f));
            var a = Box(new Vector3(R(-50, 50), 0, R(0, 500)), turn, ha);
            var b = Box(a.Center + a.AxisX * (ha.X + hb.X) + a.AxisZ * R(-0.5f, 0.5f), turn, hb);
            AssertAgree(a, b, $"face pair {i}");
        }
    }
}
