using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Ride;

/// <summary>
/// Keeps an endless ride near the world's origin: once the bike is more than <see cref="Reach"/>
/// down the road, the whole world moves back by the bike's z rounded down to a whole number of
/// <see cref="Step"/>s (<see cref="Engine.ShiftOrigin"/>), so that no position grows beyond a few
/// kilometres and floats stay finer than a millimetre. A step that every road segment length
/// divides keeps the road's pattern where it was. Runs after the frame update, when the bike, the
/// traffic and the physics have moved and before anything is drawn.
/// </summary>
public sealed class RideOrigin : Behaviour
{
    /// <summary>How far along the road the bike may go before the world is moved back.</summary>
    public float Reach = 2000f;
    /// <summary>The world moves by whole multiples of this.</summary>
    public float Step = 96f;

    /// <summary>How many times the world has been moved back in this ride.</summary>
    public int Shifts { get; private set; }

    protected override void LateUpdate()
    {
        var bike = playerBIKEControl.Instance;
        if (bike == null || !bike.IsAlive || !(Step > 0f)) return;
        float z = bike.transform.position.Z;
        if (!(z > Reach)) return;
        float shift = MathF.Floor(z / Step) * Step;
        gameObject.Engine.ShiftOrigin(new Vector3(0f, 0f, shift));
        Shifts++;
    }

    /// <summary>The smallest step that each of the road's segment lengths divides (whole metres), or their sum.</summary>
    public static float StepFor(IReadOnlyList<float> segmentLengths)
    {
        long step = 1;
        for (int i = 0; i < segmentLengths.Count; i++)
        {
            float l = segmentLengths[i];
            if (!(l > 0f) || l != MathF.Round(l)) return Sum(segmentLengths);
            step = Lcm(step, (long)l);
            if (step > 10_000) return Sum(segmentLengths);
        }
        return step;
    }

    static float Sum(IReadOnlyList<float> lengths)
    {
        float s = 0f;
        for (int i = 0; i < lengths.Count; i++) s += MathF.Max(0f, lengths[i]);
        return s > 0f ? s : 100f;
    }

    static long Lcm(long a, long b) => a / Gcd(a, b) * b;
    static long Gcd(long a, long b) => b == 0 ? a : Gcd(b, a % b);
}
