/*
 * Checks rotations, transforms, rounding and random draws against hand-worked results or a second
 * way of reaching them. Rotations are mostly compared by turning a probe vector and measuring the
 * distance with Near, since different angles or quaternions can stand for the same rotation.
 * LookRotation is held to a stricter rule: ThroughMatrix rebuilds its result by way of a matrix,
 * and SameBits demands the identical bit pattern. The random tests set the shared Rng state
 * themselves before drawing, so their results repeat.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Platform.Tests.Core;

public class MathsTests : EngineFixture
{
    /// <summary>
    /// Measures the straight-line distance between the points, so the tolerance covers the three
    /// components together.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_in_a_left_handed_world()
    {
        // yaw 90 turns forward to the right
        Near(Vector3.UnitX, Rotation.Rotate(Rotation.Euler(0, 90, 0), Vector3.UnitZ));
        // pitch 90 turns forward down
        Near(-Vector3.UnitY, Rotation.Rotate(Rotation.Euler(90, 0, 0), Vector3.UnitZ));
        // roll 90 turns right to up
        Near(Vector3.UnitY, Rotation.Rotate(Rotation.Euler(0, 0, 90), Vector3.UnitX));
        // order: Z first, then X, then Y — right axis rolled up, then pitched (unchanged up→?), then yawed
        var q = Rotation.Euler(90, 90, 0);
        // In a quaternion product the right-hand factor acts first, so this pitches and then yaws.
        var stepwise = Rotation.Euler(0, 90, 0) * Rotation.Euler(90, 0, 0);
        // The probe has three different non-zero components, so a swapped axis or a flipped sign
        // moves the result.
        Near(Rotation.Rotate(stepwise, new Vector3(1, 2, 3)), Rotation.Rotate(q, new Vector3(1, 2, 3)));
        var full = Rotation.Euler(30, 40, 50);
        var composed = Rotation.Euler(0, 40, 0) * Rotation.Euler(30, 0, 0) * Rotation.Euler(0, 0, 50);
        Near(Rotation.Rotate(composed, new Vector3(1, 2, 3)), Rotation.Rotate(full, new Vector3(1, 2, 3)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 5f, 270f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(45f, 300f, 120f)]
    public void Euler_round_trip_gives_the_same_rotation_in_0_to_360(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        // Compares the effect and not the angles, because another triple can describe the same
        // rotation: (0, 180, 0) equals (180, 0, 180).
        Near(Rotation.Rotate(q, new Vector3(1, 2, 3)), Rotation.Rotate(Rotation.Euler(e), new Vector3(1, 2, 3)));
    }

    [Fact]
    public void Transforms_compose_parent_and_child_and_keep_world_placement_on_reparent()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Rotation.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is doubled by the scale to (0, 0, 2), turned by the yaw to (2, 0,
        // 0), then shifted by 10 along x.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);

        // Detaching must rewrite the local placement, or the child would jump to its old local (0,
        // 0, 1).
        child.transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);

        parent.transform.position = Vector3.Zero; // the child no longer follows
        Near(new Vector3(12, 0, 0), child.transform.position);
        child.transform.Translate(new Vector3(0, 0, 1)); // along its own forward (+x)
        Near(new Vector3(13, 0, 0), child.transform.position);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var go = new GameObject("l");
        go.transform.position = new Vector3(1, 1, 1);
        go.transform.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, go.transform.forward);
        // The target lies at (-10, 0, 0) from the object, so forward is -x; the level look leaves
        // up at +y.
        go.transform.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, go.transform.forward);
        Near(Vector3.UnitY, go.transform.up);
    }

    /// <summary>
    /// Compares the raw bits of the four floats, so 0 and -0 count as different, which == on floats
    /// would let through.
    /// </summary>
    static bool SameBits(Quaternion a, Quaternion b) =>
        a.AsVector128().AsInt32().Equals(b.AsVector128().AsInt32());

    // The rotation of the basis a look is made of, as the library turns a rotation matrix into one.
    static Quaternion ThroughMatrix(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        // When up runs along forward the cross product vanishes, and another axis has to stand in
        // for up. For forward (0, -3, 0), f is (0, -1, 0), too steep for UnitY, so UnitZ is
        // crossed with f and gives right as (1, 0, 0).
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        // Needs no normalizing of its own, since f and r are unit vectors at right angles.
        Vector3 u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the rows are the images of x, y and z: right,
        // up and forward.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    [Theory]
    [InlineData(0.1f, 0.2f, 1f, 0f, 1f, 0f)]      // nearly ahead: the diagonal's sum is positive
    [InlineData(0.1f, 0.2f, -1f, 0f, -1f, 0f)]    // behind and upside down: x leads the diagonal
    [InlineData(0.05f, 1f, -0.3f, 0f, 1f, 0f)]    // almost up and back: y leads
    [InlineData(0.1f, -1f, 0.2f, 0f, 0f, -1f)]    // down with up along -z: z leads
    [InlineData(0f, 0f, -1f, 0f, 1f, 0f)]         // straight behind: the sum is exactly -1
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]          // along up: any right axis will do
    [InlineData(0f, -3f, 0f, 0f, 1f, 0f)]
    public void A_look_is_the_rotation_of_its_basis_bit_for_bit(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new Vector3(fx, fy, fz);
        var up = new Vector3(ux, uy, uz);
        Assert.True(SameBits(ThroughMatrix(forward, up), Rotation.LookRotation(forward, up)));
        // A check that does not lean on ThroughMatrix: agreement between the two would prove
        // little if both pointed the wrong way.
        Near(Vector3.Normalize(forward), Rotation.Rotate(Rotation.LookRotation(forward, up), Vector3.UnitZ));
    }

    [Fact]
    public void Looks_in_every_direction_are_the_rotations_of_their_bases_bit_for_bit()
    {
        // The fixed seed makes a failing direction come up again on the next run.
        var rng = new Random(11);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        var ups = new[] { Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX };
        for (int i = 0; i < 20000; i++)
        {
            // Every seventh direction is a thousand times longer, to show that length has no
            // bearing on the result.
            var forward = new Vector3(R(), R(), R()) * (i % 7 == 0 ? 1000f : 1f);
            // A vector this short has no dependable direction to normalize.
            if (forward.LengthSquared() < 1e-12f) continue;
            var up = ups[i % ups.Length];
            Assert.True(SameBits(ThroughMatrix(forward, up), Rotation.LookRotation(forward, up)), $"look {forward} up {up}");
        }
    }

    [Theory]
    [InlineData(-0.70710677f, -0f, 0f, -0.70710677f)] // locked, and the yaw twice a half turn below zero
    [InlineData(0.70710677f, 1e-7f, 0f, -0.70710677f)]
    [InlineData(0.5f, 0.5f, -0.5f, 0.5f)]              // locked the other way
    [InlineData(-0.1f, -0.7f, 0.3f, -0.5f)]            // every angle from below zero
    [InlineData(0.2f, 0.1f, 0.05f, 0.97f)]
    public void Euler_angles_of_any_rotation_lie_in_0_to_360_and_give_it_back(float x, float y, float z, float w)
    {
        var q = Quaternion.Normalize(new Quaternion(x, y, z, w));
        var e = Rotation.ToEuler(q);
        // The upper end is open here, unlike in the round trip above. Adding 360 to a tiny
        // negative angle such as -1e-7 rounds to exactly 360 in a float, and that must come out as
        // 0.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.True(a >= 0f && a < 360f, $"{e}"));
        // Twice the usual tolerance, as the first three rows sit at or beside a pitch of 90
        // degrees up or down, where small angle errors weigh more.
        Near(Rotation.Rotate(q, new Vector3(1, 2, 3)), Rotation.Rotate(Rotation.Euler(e), new Vector3(1, 2, 3)), 2e-3f);
    }

    /// <summary>
    /// The ties tell the rules apart: rounding away from zero would turn 2.5 into 3, and rounding
    /// up would do the same, while half to even gives 2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.5f, 0)]
    [InlineData(1.4f, 1)]
    public void Rounding_is_half_to_even(float v, int expected) => Assert.Equal(expected, Mathf.RoundToInt(v));

    [Fact]
    public void Random_ranges_are_half_open_for_ints_and_closed_for_floats_and_seeded()
    {
        Rng.InitState(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Rng.Range(-1, 2);
            Assert.InRange(v, -1, 1);
            seen.Add(v);
            float f = Rng.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
        }
        // All of -1, 0 and 1 have turned up; with the seed fixed, this cannot fail by chance.
        Assert.Equal(3, seen.Count);
        // An empty range and a reversed one both give back the lower argument.
        Assert.Equal(5, Rng.Range(5, 5));
        Assert.Equal(5, Rng.Range(5, 1));
        Rng.InitState(42); int a = Rng.Range(0, 1000);
        Rng.InitState(42); Assert.Equal(a, Rng.Range(0, 1000));
    }
    [Fact]
    public void A_saved_random_state_set_back_repeats_the_draws_made_since()
    {
        Rng.InitState(3);
        // Moves the generator off its seed, so that the saved state is one from the middle of a
        // sequence.
        Rng.Range(0, 10);
        var saved = Rng.state;
        var first = new[] { Rng.NextUInt(), Rng.NextUInt(), Rng.NextUInt() };
        for (int i = 0; i < 50; i++) Rng.NextUInt(); // work that must not shift the draws after it
        Rng.state = saved;
        Assert.Equal(first, new[] { Rng.NextUInt(), Rng.NextUInt(), Rng.NextUInt() });

        // An all-zero state would draw zeros for ever: it is kept out like an all-zero seed.
        Rng.state = default;
        // Two draws are combined because a single zero could be a proper draw.
        Assert.NotEqual(0u, Rng.NextUInt() | Rng.NextUInt());
    }
}
