/*
 * Checks that a transform's world placement, world matrix and turning follow exactly from its
 * local values. The tests work the result out again with plain System.Numerics arithmetic, through
 * Expected for a chain of parents, and compare without any tolerance, so a change in the order of
 * operations that rounds differently shows up as a failure. The random values come from fixed
 * seeds, so a failing pass can be repeated.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Platform.Tests.Core;

public sealed class TransformTests : EngineFixture
{
    /// <summary>
    /// Comparing bits tells 0 from -0, which == calls equal, and lets a NaN match the same NaN.
    /// </summary>
    static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);
    static bool SameBits(Quaternion a, Quaternion b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);

    // The world placement of a child worked out from its parent's, step by step, as the engine defines it.
    static (Vector3 pos, Quaternion rot, Vector3 scale) Expected(Transform t)
    {
        if (t.Parent == null) return (t.localPosition, t.localRotation, t.localScale);
        var (pp, pr, ps) = Expected(t.Parent);
        // The offset is stretched by the parent's scale, then turned, then moved. With a parent at
        // (10, 0, 0), scale 2 and no turn, a child at (1, 0, 0) lands at (12, 0, 0).
        return (pp + Vector3.Transform(t.localPosition * ps, pr), Quaternion.Normalize(pr * t.localRotation), ps * t.localScale);
    }

    [Fact]
    public void World_placement_under_a_changing_chain_is_worked_out_afresh_bit_for_bit()
    {
        var rng = new Random(5);
        float R(float a) => (float)(rng.NextDouble() * 2 - 1) * a;
        // Adding 1.5 keeps W at 0.5 or more, so the length is never near zero when it is
        // normalised.
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(1), R(1), R(1), R(1) + 1.5f));
        var root = new GameObject("root").transform;
        var other = new GameObject("other").transform;
        var mid = new GameObject("mid", root).transform;
        var leaf = new GameObject("leaf", mid).transform;
        mid.localPosition = new Vector3(1, 2, 3);
        leaf.localPosition = new Vector3(0.5f, 0, -2);
        // Some actions draw from rng themselves, so adding or reordering entries changes the whole
        // sequence that follows.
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
            // Scales run from -3 to 3, so mirrored axes are covered too.
            parent.localScale = new Vector3(R(3), R(3), R(3));
            t.localPosition = new Vector3(R(100), R(100), R(100));
            t.localRotation = Quaternion.Normalize(new Quaternion(R(1), R(1), R(1), R(1) + 1.5f));
            // System.Numerics treats vectors as rows, so the leftmost factor acts first.
            var product = Matrix4x4.CreateScale(t.lossyScaleValue) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Assert.Equal(product, t.localToWorldMatrix);
        }
    }

    [Fact]
    public void Rotating_turns_by_the_angles_asked_each_time()
    {
        var t = new GameObject("wheel").transform;
        var expected = Quaternion.Identity;
        // The same turn comes twice running and again after a different one, so a result wrongly
        // carried over between calls would show.
        foreach (var turn in new[] { new Vector3(30, 0, 0), new Vector3(30, 0, 0), new Vector3(0, 45, 0), new Vector3(30, 0, 0), new Vector3(-0f, 0, 10) })
        {
            t.Rotate(turn);
            // Multiplying on the right turns about the object's own axes.
            expected = Quaternion.Normalize(expected * Rotation.Euler(turn));
            Assert.True(SameBits(expected, t.localRotation), $"after turning by {turn}");
        }
    }
}
