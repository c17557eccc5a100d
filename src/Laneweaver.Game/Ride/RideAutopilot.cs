using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Ride;

/// <summary>
/// A rider that keeps out of the traffic's way, steering only through the input as a player would:
/// each frame it picks the lane whose next vehicle is farthest ahead (nearer lanes first when
/// equal, and only lanes whose way across is open), tilts towards it and brakes when the lane ahead
/// closes in. Long rides and soak runs use it; it reads the live colliders and allocates nothing.
/// </summary>
public sealed class RideAutopilot
{
    /// <summary>Metres ahead a lane is read; a lane clear this far is wide open.</summary>
    public const float Horizon = 160f;
    const float BrakeAt = 22f;

    (float x, float z, float half)[] cars = new (float, float, float)[64];
    int count;
    GamePlayController? controller;

    /// <summary>Metres of clear road ahead of the bike in its own lane, as of the last <see cref="Steer"/>.</summary>
    public float ClearAhead { get; private set; }

    /// <summary>One frame of steering: sets the tilt and the brake key of <paramref name="engine"/>'s input.</summary>
    public void Steer(Engine engine)
    {
        var bike = playerBIKEControl.Instance;
        if (controller == null || !controller.IsAlive)
            controller = engine.Registry.FindActiveByName("GameController")?.GetComponent<GamePlayController>();
        if (bike == null || !bike.IsAlive || controller == null) return;
        var at = bike.transform.position;
        Survey(engine);
        var lanes = controller.trafficPositions;
        float best = float.NegativeInfinity, target = at.X;
        for (int i = 0; i < lanes.Count - 1; i++)
        {
            float lane = lanes[i];
            float clear = Clearance(lane, at.Z, Horizon);
            float lo = MathF.Min(lane, at.X), hi = MathF.Max(lane, at.X);
            for (int k = 0; k < count; k++)
            {
                var c = cars[k];
                if (c.x + c.half > lo && c.x - c.half < hi && c.z > at.Z - 8f && c.z < at.Z + 14f) clear = MathF.Min(clear, 0f);
            }
            float score = clear - MathF.Abs(lane - at.X) * 2f;
            if (score > best) { best = score; target = lane; }
        }
        float tilt = Math.Clamp((target - at.X) * 0.35f, -1f, 1f);
        engine.Input.acceleration = new Vector3(tilt, -1f, 0f);
        ClearAhead = Clearance(at.X, at.Z, Horizon);
        engine.Input.SetKey(KeyCode.DownArrow, ClearAhead < BrakeAt);
    }

    void Survey(Engine engine)
    {
        count = 0;
        var colliders = engine.Physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is not BoxCollider box || !box.IsLive || box.isTrigger) continue;
            var go = box.gameObject;
            if (!string.Equals(go.tag, "trafficCar", StringComparison.Ordinal)) continue;
            if (count == cars.Length) Array.Resize(ref cars, count * 2);
            var p = go.transform.position;
            cars[count++] = (p.X, p.Z, box.size.X * 0.5f + 0.6f);
        }
    }

    float Clearance(float x, float z, float horizon)
    {
        float clear = horizon;
        for (int k = 0; k < count; k++)
        {
            var c = cars[k];
            if (MathF.Abs(c.x - x) >= c.half + 0.4f) continue;
            float d = c.z - z;
            if (d > -7f && d < clear) clear = MathF.Max(d, 0f);
        }
        return clear;
    }
}
