/*
 * Fixes the conventions the maths code must keep: rotation order and handedness, parent and child
 * placement, rounding of halves, and the ranges and repeatability of random draws. Rotations are
 * compared by what they do to a vector, since a quaternion and its negative turn things alike. The
 * random generator's state is static, so the tests that draw from it seed it first.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Platform.Tests.Core;

public class MathsTests : EngineFixture
{
    /// <summary>
    /// Compares by distance, because rotations leave small float errors that exact equality would
    /// reject.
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
        // The angles may differ from those put in, as several triples describe one rotation. Only
        // their range and their effect are checked.
        var e = Rotation.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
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
        // The parent scales (0, 0, 1) to (0, 0, 2), its yaw turns that to (2, 0, 0), and its
        // position adds 10.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);

        child.transform.SetParent(null);
        // Detaching must rewrite the local values: left as they were, the child would jump to (0,
        // 0, 1).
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
        // Seen from (1, 1, 1) this target lies 10 units along -x at equal height, so up must stay
        // vertical.
        go.transform.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, go.transform.forward);
        Near(Vector3.UnitY, go.transform.up);
    }

    /// <summary>
    /// Ties go to the even neighbour: 2.5 down to 2, but 3.5 up to 4.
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
        // All of -1, 0 and 1 must have turned up, which shows the lower bound is included; the
        // range check above shows 2 is not.
        Assert.Equal(3, seen.Count);
        Assert.Equal(5, Rng.Range(5, 5));
        // An empty or reversed range gives back its first argument.
        Assert.Equal(5, Rng.Range(5, 1));
        Rng.InitState(42); int a = Rng.Range(0, 1000);
        Rng.InitState(42); Assert.Equal(a, Rng.Range(0, 1000));
    }
    [Fact]
    public void A_saved_random_state_set_back_repeats_the_draws_made_since()
    {
        Rng.InitState(3);
        // One draw before saving, so the state saved is one from mid-sequence and not simply that
        // of the seed.
        Rng.Range(0, 10);
        var saved = Rng.state;
        var first = new[] { Rng.NextUInt(), Rng.NextUInt(), Rng.NextUInt() };
        for (int i = 0; i < 50; i++) Rng.NextUInt(); // work that must not shift the draws after it
        Rng.state = saved;
        Assert.Equal(first, new[] { Rng.NextUInt(), Rng.NextUInt(), Rng.NextUInt() });

        // An all-zero state would draw zeros for ever: it is kept out like an all-zero seed.
        Rng.state = default;
        // Joined with OR, the result is zero only if both draws are, so a single zero draw does
        // not fail the test.
        Assert.NotEqual(0u, Rng.NextUInt() | Rng.NextUInt());
    }
}
