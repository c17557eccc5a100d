/*
 * Adds a seated rider to a mesh builder, facing +Z. Build places hip, chest and head from the lean
 * angle, then handles both sides in one loop, where Joint finds each elbow and knee from the fixed
 * ends of the limb. The rig gives only right-hand points, which the loop mirrors.
 */
using System.Numerics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>Where a rider sits and holds on, in the bike's own space.</summary>
public readonly record struct RiderRig(Vector3 Hip, Vector3 GripRight, Vector3 PegRight, float LeanDegrees);

/// <summary>Colours of a rider's kit.</summary>
public readonly record struct RiderLook(Color Suit, Color SuitAccent, Color Helmet, Color HelmetAccent, Color Visor);

/// <summary>A seated rider figure made of capsules, posed by two-bone reaches to the grips and footpegs.</summary>
public static class RiderFigure
{
    static readonly Color Boots = Color.Hex(0x1C1C20), Gloves = Color.Hex(0x26262A);

    /// <summary>
    /// Appends to the caller's builder and leaves its paint on the boot colour; turning it into a
    /// mesh is up to the caller.
    /// </summary>
    public static void Build(MeshBuilder b, in RiderRig rig, in RiderLook look)
    {
        // Measured from upright towards +Z: 0 points the torso straight up, and 30 gives (0, 0.87,
        // 0.5).
        float lean = rig.LeanDegrees * MathF.PI / 180f;
        var torsoDir = Vector3.Normalize(new Vector3(0, MathF.Cos(lean), MathF.Sin(lean)));
        var hip = rig.Hip;
        var chest = hip + torsoDir * 0.5f;
        var headDir = Vector3.Normalize(torsoDir + new Vector3(0, 0.9f, 0.1f));
        var head = chest + headDir * 0.25f;

        // torso and hips
        b.Paint(look.Suit);
        b.Capsule(hip + new Vector3(0, 0.02f, 0) + torsoDir * 0.05f, chest - torsoDir * 0.04f, 0.16f, 12);
        b.Sphere(chest - torsoDir * 0.02f, new Vector3(0.21f, 0.14f, 0.14f), 12, 8);
        b.Sphere(hip, new Vector3(0.17f, 0.11f, 0.14f), 12, 8);
        // a stripe down the back
        b.Paint(look.SuitAccent);
        var back = -Vector3.Normalize(Vector3.Cross(torsoDir, Vector3.UnitX));
        // For a lean under 90 degrees the vector comes out facing forward, so it is flipped to put
        // the stripe on the rider's back.
        if (back.Z > 0) back = -back;
        b.Capsule(hip + torsoDir * 0.12f + back * 0.13f, chest - torsoDir * 0.02f + back * 0.12f, 0.035f, 6);

        // neck and helmet
        b.Paint(look.Suit.Scaled(0.7f));
        b.Capsule(chest + headDir * 0.05f, head - headDir * 0.08f, 0.06f, 8);
        b.Paint(look.Helmet);
        b.Sphere(head, new Vector3(0.14f, 0.145f, 0.16f), 16, 10);
        b.Paint(look.HelmetAccent);
        b.Sphere(head + new Vector3(0, 0.02f, -0.01f), new Vector3(0.03f, 0.15f, 0.165f), 8, 8);
        b.Paint(look.Visor);
        // The visor tips up as the rider leans: its Y is -0.15 when upright and 0 at 60 degrees.
        var fwd = Vector3.Normalize(new Vector3(0, -0.15f + (1f - MathF.Cos(lean)) * 0.3f, 1f));
        b.Sphere(head + fwd * 0.085f + new Vector3(0, 0.005f, 0), new Vector3(0.12f, 0.065f, 0.09f), 12, 8);

        for (int side = -1; side <= 1; side += 2)
        {
            // Multiplying by this flips X on the left side.
            var s = new Vector3(side, 1, 1);
            // arm: shoulder to grip, elbow out and down
            var shoulder = chest + new Vector3(side * 0.19f, 0.02f, 0);
            var grip = rig.GripRight * s;
            var elbow = Joint(shoulder, grip, 0.3f, 0.3f, new Vector3(side * 0.6f, -1f, -0.2f));
            b.Paint(look.Suit);
            b.Capsule(shoulder, elbow, 0.068f, 8);
            b.Paint(look.SuitAccent);
            // Stops 0.04 short of the grip, inside the glove's radius.
            b.Capsule(elbow, grip - Vector3.Normalize(grip - elbow) * 0.04f, 0.058f, 8);
            b.Paint(Gloves);
            b.Sphere(grip, 0.055f, 8, 6);
            // leg: hip to peg, knee forward and up
            var hipJ = hip + new Vector3(side * 0.11f, -0.02f, 0);
            var peg = rig.PegRight * s;
            var ankle = peg + new Vector3(0, 0.05f, 0.02f);
            var knee = Joint(hipJ, ankle, 0.44f, 0.44f, new Vector3(side * 0.15f, 0.6f, 1f));
            b.Paint(look.Suit);
            b.Capsule(hipJ, knee, 0.09f, 8);
            b.Capsule(knee, ankle, 0.072f, 8);
            b.Paint(look.SuitAccent);
            b.Sphere(knee + Vector3.Normalize(knee - hipJ + (knee - ankle)) * 0.05f, new Vector3(0.07f, 0.07f, 0.07f), 8, 6);
            b.Paint(Boots);
            b.Box(ankle + new Vector3(0, -0.03f, 0.05f), new Vector3(0.1f, 0.1f, 0.24f), 0.03f);
        }
    }

    /// <summary>The middle joint of a two-bone reach from <paramref name="a"/> to <paramref name="c"/>, bending towards <paramref name="hint"/>.</summary>
    public static Vector3 Joint(Vector3 a, Vector3 c, float l1, float l2, Vector3 hint)
    {
        var ac = c - a;
        float d = ac.Length();
        // No direction exists between coincident ends, so the hint alone decides; it must not be
        // zero.
        if (d < 1e-5f) return a + Vector3.Normalize(hint) * l1;
        // Only the bend is clamped, not c. With bones of 0.3 and a target 0.8 away, the joint lies
        // about 0.3 along, and the caller's second segment stretches to 0.5.
        float dc = MathF.Min(d, (l1 + l2) * 0.999f);
        var dir = ac / d;
        // The law of cosines gives the distance along the line, then the height off it: bones of
        // 0.3 and a reach of 0.5 give 0.25 and 0.166.
        float x = (l1 * l1 - l2 * l2 + dc * dc) / (2f * dc);
        float h = MathF.Sqrt(MathF.Max(l1 * l1 - x * x, 0f));
        var perp = hint - dir * Vector3.Dot(hint, dir);
        // A hint parallel to the limb leaves no sideways part to normalise.
        perp = perp.LengthSquared() > 1e-8f ? Vector3.Normalize(perp) : Vector3.UnitY;
        return a + dir * x + perp * h;
    }
}
