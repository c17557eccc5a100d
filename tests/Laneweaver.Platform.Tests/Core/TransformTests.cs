/*
 * Checks where a Transform ends up, and how it is turned, against the same sums written out in the
 * test, nearly always to the last bit. Expected rebuilds a world placement from local values
 * alone, so it can judge what the transform gives without first bringing it up to date. The other
 * tests make the change through the engine and then compare with a formula, or with a second like
 * tree changed one call at a time. Random values come from fixed seeds, so each run sees the same
 * cases.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Platform.Tests.Core;

public sealed class TransformTests : EngineFixture
{
    /// <summary>
    /// Works on raw bits because the tests below feed in NaN and negative zero: == never finds NaN
    /// equal to itself and can't tell -0 from 0.
    /// </summary>
    static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);
    static bool SameBits(Quaternion a, Quaternion b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);

    // The world placement of a child worked out from its parent's, step by step, as the engine defines it.
    static (Vector3 pos, Quaternion rot, Vector3 scale) Expected(Transform t)
    {
        // A root has no parent to add, so its local values are its world values; this also ends
        // the recursion.
        if (t.Parent == null) return (t.localPosition, t.localRotation, t.localScale);
        var (pp, pr, ps) = Expected(t.Parent);
        // The local position is scaled by the parent, then turned, then added. With a parent at x
        // = 1 of scale 2, unturned, a child at local x = 3 stands at 1 + 3 * 2 = 7. Another order
        // of the steps could round differently and fail the bit comparison.
        return (pp + Vector3.Transform(t.localPosition * ps, pr), Quaternion.Normalize(pr * t.localRotation), ps * t.localScale);
    }

    [Fact]
    public void A_translate_moves_by_the_step_turned_by_the_world_turn_bit_for_bit()
    {
        // Values where a shortcut could part from the full sum: both zeros, numbers too small for
        // full precision, numbers near the top of the range, infinities and NaN.
        float[] parts = { 0f, -0f, 1f, -2.5f, 1e-40f, -1e-40f, 3e38f, float.PositiveInfinity, float.NegativeInfinity, float.NaN };
        Vector3[] places = { Vector3.Zero, new(-0f, -0f, -0f), new(-3.3f, 0f, 250f), new(1e-40f, -0f, -3e38f) };
        // The second turn equals the identity by == but has a negative zero in X, so it tests any
        // special handling of an unturned object.
        Quaternion[] turns = { Quaternion.Identity, new(-0f, 0f, 0f, 1f), Quaternion.Normalize(new Quaternion(0.1f, -0.2f, 0.05f, 1f)) };
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(2, 0, -1);
        var rootLevel = new GameObject("root").transform;
        var child = new GameObject("child", parent).transform;
        foreach (var parentTurn in new[] { Quaternion.Identity, turns[2] })
        {
            parent.localRotation = parentTurn;
            foreach (var t in new[] { rootLevel, child })
                foreach (var place in places)
                    foreach (var turn in turns)
                        foreach (var x in parts)
                            foreach (var z in parts)
                            {
                                var step = new Vector3(x, -0f, z);
                                t.position = place;
                                t.rotation = turn;
                                // Position and rotation are read back rather than taken from place
                                // and turn, because under a parent they pass through local values
                                // and may come back slightly changed.
                                var expected = t.position + Vector3.Transform(step, t.rotation);
                                // Translate is judged by the local position it leaves, so for a
                                // child the expected world point is taken back into the parent's
                                // space.
                                if (t.Parent != null) expected = t.Parent.InverseTransformPoint(expected);
                                t.Translate(step);
                                Assert.True(SameBits(expected, t.localPosition), $"{t.gameObject.name} at {place} turned {turn} by {step}: {t.localPosition}, not {expected}");
                            }
        }
    }

    [Fact]
    public void World_placement_under_a_changing_chain_is_worked_out_afresh_bit_for_bit()
    {
        var rng = new Random(5);
        // Gives a number from -a to a.
        float R(float a) => (float)(rng.NextDouble() * 2 - 1) * a;
        // W ends up between 0.5 and 2.5, so the length is never near zero and normalizing is well
        // defined.
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(1), R(1), R(1), R(1) + 1.5f));
        var root = new GameObject("root").transform;
        var other = new GameObject("other").transform;
        var mid = new GameObject("mid", root).transform;
        var leaf = new GameObject("leaf", mid).transform;
        mid.localPosition = new Vector3(1, 2, 3);
        leaf.localPosition = new Vector3(0.5f, 0, -2);
        // Between them these change each level above the leaf, the leaf itself and the chain. The
        // last makes both possible parents alike in turn and scale, so that a later switch between
        // them may differ in position alone.
        var changes = new Action[]
        {
            () => root.position += new Vector3(R(50), R(5), R(50)),                 // the common case: a parent only moves
            () => root.rotation = Turn(),
            () => root.localScale = new Vector3(1 + R(0.5f), 1 + R(0.5f), 1 + R(0.5f)),
            () => mid.localPosition = new Vector3(R(3), R(3), R(3)),
            () => mid.localRotation = Turn(),
            () => leaf.localScale = new Vector3(2, 1, 0.5f),
            () => mid.SetParent(other, worldPositionStays: rng.Next(2) == 0),
            () => mid.SetParent(root, worldPositionStays: false),
            () => other.position += new Vector3(R(9), 0, R(9)),
            () => { other.rotation = root.rotation; other.localScale = root.localScale; }, // parents turned alike
        };
        for (int i = 0; i < 400; i++)
        {
            changes[rng.Next(changes.Length)]();
            if (rng.Next(3) == 0) _ = mid.position; // refresh part of the chain now and then
            // Worked out before the leaf's world values are read, and from local values only, so
            // it doesn't refresh the leaf ahead of the check.
            var (p, r, s) = Expected(leaf);
            Assert.True(SameBits(p, leaf.position) && SameBits(r, leaf.rotation) && SameBits(s, leaf.lossyScaleValue), $"after change {i}");
        }
    }

    [Fact]
    public void The_world_matrix_is_scale_then_rotation_then_translation()
    {
        var rng = new Random(9);
        float R(float a) => (float)(rng.NextDouble() * 2 - 1) * a;
        var parent = new GameObject("parent").transform;
        var t = new GameObject("t", parent).transform;
        for (int i = 0; i < 200; i++)
        {
            parent.rotation = Quaternion.Normalize(new Quaternion(R(1), R(1), R(1), R(1) + 1.5f));
            // The scale may be negative on any axis, so mirrored parents are covered as well.
            parent.localScale = new Vector3(R(3), R(3), R(3));
            t.localPosition = new Vector3(R(100), R(100), R(100));
            t.localRotation = Quaternion.Normalize(new Quaternion(R(1), R(1), R(1), R(1) + 1.5f));
            // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
            // then rotation, then translation. Built from the same world values that the transform
            // reports.
            var product = Matrix4x4.CreateScale(t.lossyScaleValue) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Assert.Equal(product, t.localToWorldMatrix);
        }
    }

    // A root turned and scaled, two children and a grandchild under one of them, and an object apart.
    static Transform[] LookFixture(string prefix)
    {
        var root = new GameObject(prefix + "root").transform;
        root.position = new Vector3(3, 20, 900);
        root.rotation = Rotation.Euler(10, 170, 5);
        root.localScale = new Vector3(2f);
        var left = new GameObject(prefix + "left", root).transform;
        left.localPosition = new Vector3(-1.55f, 0.85f, 0.9f);
        var right = new GameObject(prefix + "right", root).transform;
        right.localPosition = new Vector3(1.55f, 0.85f, 0.9f);
        var tip = new GameObject(prefix + "tip", left).transform;
        tip.localPosition = new Vector3(0, 0, 2);
        var apart = new GameObject(prefix + "apart").transform;
        apart.position = new Vector3(-4, 1, 300);
        // This order gives the indices used in the test's data: 0 root, 1 left, 2 right, 3 tip, 4
        // apart.
        return new[] { root, left, right, tip, apart };
    }

    [Theory]
    [InlineData(1, 2, 0, -1)] // two children, then their parent (a helicopter's guns, then itself)
    [InlineData(0, 1, 2, -1)] // the parent first: its children move with its turn
    [InlineData(1, 3, 4, -1)] // a child, then one under it
    [InlineData(4, 1, 3, -1)] // the last under the one before it
    [InlineData(1, 1, 2, -1)] // the same one twice
    [InlineData(1, 2, 0, 1)]  // the point is where one of them stands: that one keeps its turn
    [InlineData(2, 4, 0, 4)]
    [InlineData(1, 2, 4, 4)]
    public void Three_looks_at_once_turn_each_as_looks_one_after_another_do_bit_for_bit(int first, int second, int third, int targetAt)
    {
        // Two trees alike but for their names: one is turned by the call for three, the other by
        // three single calls in the same order.
        var together = LookFixture("a");
        var inTurn = LookFixture("b");
        var rng = new Random(first * 100 + second * 10 + third);
        var target = Vector3.Zero;
        for (int step = 0; step < 20; step++)
        {
            // An index of -1 means a fresh point each step, 40 further along Z every time.
            // Otherwise the object's position is copied before anything turns, so both trees look
            // at the same point even if that object is then carried round.
            target = targetAt >= 0 ? together[targetAt].position
                : new Vector3((float)rng.NextDouble() * 10 - 5, 0.5f, step * 40f + (float)rng.NextDouble());
            Transform.LookAt(together[first], together[second], together[third], target);
            inTurn[first].LookAt(target);
            inTurn[second].LookAt(target);
            inTurn[third].LookAt(target);
            // Objects that weren't asked to look are compared too, since turning the root carries
            // everything under it.
            for (int i = 0; i < together.Length; i++)
                Assert.True(SameBits(inTurn[i].localRotation, together[i].localRotation) && SameBits(inTurn[i].rotation, together[i].rotation)
                    && SameBits(inTurn[i].position, together[i].position), $"object {i} at step {step}");
        }
        // The last one turned faces the last point unless it stands on it (the others may have been
        // carried round since).
        var lastTurned = together[third];
        // An object standing on the point has no direction to it: the difference is zero and can't
        // be normalized, so that case is left out.
        if (third != targetAt)
            Assert.True(Vector3.Distance(Vector3.Normalize(target - lastTurned.position), lastTurned.forward) < 1e-3f, "the last one looks away");
    }

    [Fact]
    public void Rotating_turns_by_the_angles_asked_each_time()
    {
        var t = new GameObject("wheel").transform;
        var expected = Quaternion.Identity;
        // The same angles come twice running and again after others, so a turn remembered from an
        // earlier call would show if it were used for the wrong angles.
        foreach (var turn in new[] { new Vector3(30, 0, 0), new Vector3(30, 0, 0), new Vector3(0, 45, 0), new Vector3(30, 0, 0), new Vector3(-0f, 0, 10) })
        {
            t.Rotate(turn);
            // The new turn goes on the right, which applies it in the object's own axes, and the
            // product is normalized after each turn just as the result is compared after each.
            expected = Quaternion.Normalize(expected * Rotation.Euler(turn));
            Assert.True(SameBits(expected, t.localRotation), $"after turning by {turn}");
        }
    }
}
