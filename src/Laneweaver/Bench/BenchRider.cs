using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Bench;

/// <summary>
/// Rides for the bench: each frame it looks down the road from the object tagged "Player", scores
/// every lane by how far its way is clear of colliders tagged "trafficCar" and how many colliders
/// tagged "coin" lie in it, and tilts toward the best (the accelerometer's x, as a player's phone
/// would). When the ride says it crashed (<see cref="Crashed"/>), or the bike makes no headway for a
/// while (an end screen, a paused ride, no bike), it retries the ride through <see cref="Retry"/>.
/// It lives on its own object, kept across scene loads, and reads only what every ride scene has
/// (tags, colliders, the bike's transform) besides that one flag.
/// </summary>
internal sealed class BenchRider : Behaviour
{
    const int MaxLanes = 8;
    const float CarReach = 2.6f, CoinReach = 1.6f, CoinLookAhead = 50f, SwitchMargin = 4f;
    /// <summary>A car this far behind or ahead (centre to centre) is beside the bike: changing into its lane hits it.</summary>
    const float BesideBehind = -4.5f, BesideAhead = 7f;
    /// <summary>Seconds of road ahead the rider reads, at its speed (nitrous more than doubles it).</summary>
    const float LookAheadSeconds = 3.5f;

    /// <summary>The x of each lane the rider may pick, left to right.</summary>
    public float[] Lanes = [-10f, -5f, 0f, 5f, 10f];
    /// <summary>Metres ahead the rider reads at least, whatever its speed.</summary>
    public float LookAhead = 70f;
    /// <summary>Unscaled seconds without half a metre of headway that count as a stopped ride.</summary>
    public float StallSeconds = 1.5f;
    /// <summary>Frames after a start or a retry that are not the ride's steady state (the scene settles).</summary>
    public int SettleFrames = 120;
    /// <summary>Starts the ride again after a crash (reloads the scene, or revives the bike).</summary>
    public Action<Engine>? Retry;
    /// <summary>Whether the ride has ended in a crash (a crashed bike may still be shoved along by traffic).</summary>
    public Func<bool>? Crashed;
    /// <summary>Unscaled seconds from the crash to the retry (the crash and the end of the ride play out first).</summary>
    public float RetryAfterCrashSeconds = 1f;
    /// <summary>
    /// Answers what the ride asks of the player before it goes on (a start panel, a goal-met panel);
    /// true when it did something this frame, which counts as headway.
    /// </summary>
    public Func<Engine, bool>? Prompt;

    public int Retries { get; private set; }
    public long SteadyFromFrame { get; private set; }

    readonly float[] clearance = new float[MaxLanes];
    readonly int[] coins = new int[MaxLanes];
    readonly bool[] beside = new bool[MaxLanes];
    Transform? bike;
    float lastZ = float.NaN, speed = 30f, reach = 70f;
    float progressZ = float.NegativeInfinity;
    double lastProgress, crashedSince = -1;
    int target = -1;

    protected override void Start()
    {
        lastProgress = gameObject.Engine.Time.UnscaledTime;
        SteadyFromFrame = gameObject.Engine.Time.frameCount + SettleFrames;
    }

    protected override void Update()
    {
        var engine = gameObject.Engine;
        double now = engine.Time.UnscaledTime;
        if (bike == null || !bike.IsAlive || !bike.gameObject.activeInHierarchy)
        {
            bike = GameObject.FindWithTag("Player")?.transform;
            progressZ = float.NegativeInfinity;
            lastZ = float.NaN;
        }
        if (Crashed != null && Crashed())
        {
            if (crashedSince < 0) crashedSince = now;
            else if (now - crashedSince > RetryAfterCrashSeconds) Restart(engine, now);
            return;
        }
        crashedSince = -1;
        if (Prompt != null && Prompt(engine))
        {
            lastProgress = now;
            return;
        }
        if (bike == null)
        {
            if (now - lastProgress > StallSeconds) Restart(engine, now);
            return;
        }

        Vector3 p = bike.position;
        float dt = engine.Time.deltaTime;
        if (dt > 0f && !float.IsNaN(lastZ)) speed += (Math.Clamp((p.Z - lastZ) / dt, 5f, 200f) - speed) * 0.2f;
        lastZ = p.Z;
        reach = MathF.Max(LookAhead, speed * LookAheadSeconds);
        if (p.Z > progressZ + 0.5f)
        {
            progressZ = p.Z;
            lastProgress = now;
        }
        else if (now - lastProgress > StallSeconds)
        {
            Restart(engine, now);
            return;
        }

        int lanes = Math.Min(Lanes.Length, MaxLanes);
        if (lanes == 0) return;
        Survey(engine, p, lanes);
        int current = NearestLane(p.X, lanes);
        if (target < 0 || target >= lanes) target = current;
        int best = target;
        float bestScore = Score(target, current, lanes) + SwitchMargin;
        for (int i = 0; i < lanes; i++)
        {
            float s = Score(i, current, lanes);
            if (s > bestScore) { best = i; bestScore = s; }
        }
        target = best;
        float tilt = Math.Clamp((Lanes[target] - p.X) * 0.6f, -1f, 1f);
        if (MathF.Abs(Lanes[target] - p.X) < 0.15f) tilt = 0f;
        engine.Input.acceleration = new Vector3(tilt, -1f, 0f);
    }

    void Survey(Engine engine, Vector3 p, int lanes)
    {
        for (int i = 0; i < lanes; i++)
        {
            clearance[i] = reach;
            coins[i] = 0;
            beside[i] = false;
        }
        var colliders = engine.Physics.Colliders;
        for (int k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if (!c.IsLive) continue;
            string tag = c.gameObject.tag;
            bool car = tag.Contains("trafficCar", StringComparison.Ordinal);
            if (!car && !tag.Contains("coin", StringComparison.Ordinal)) continue;
            Vector3 q = c.transform.position;
            float dz = q.Z - p.Z;
            if (car)
            {
                if (dz < BesideBehind || dz > reach) continue;
                for (int i = 0; i < lanes; i++)
                {
                    if (MathF.Abs(q.X - Lanes[i]) >= CarReach) continue;
                    clearance[i] = MathF.Min(clearance[i], MathF.Max(dz, 0f));
                    if (dz < BesideAhead) beside[i] = true;
                }
            }
            else if (dz > 0.5f && dz < CoinLookAhead)
            {
                for (int i = 0; i < lanes; i++)
                    if (MathF.Abs(q.X - Lanes[i]) < CoinReach) coins[i]++;
            }
        }
    }

    /// <summary>
    /// A lane is worth the seconds of clear road it has and its coins, less the lanes crossed to get
    /// there; a way there past a car beside the bike is shut, and one across a car about to be
    /// reached nearly so.
    /// </summary>
    float Score(int lane, int current, int lanes)
    {
        float clear = clearance[lane] / speed;
        float s = 25f * clear + 6f * coins[lane] - 2f * MathF.Abs(lane - current);
        if (clear < 0.8f) s -= 50f;
        // A lane with open lanes beside it leaves a way out when the road ahead closes.
        if (lane > 0 && clearance[lane - 1] / speed > 1.5f) s += 8f;
        if (lane < lanes - 1 && clearance[lane + 1] / speed > 1.5f) s += 8f;
        int step = lane > current ? 1 : -1;
        for (int i = current + step; lane != current && i >= 0 && i < lanes; i += step)
        {
            if (beside[i]) s -= 1000f;
            else if (i != lane && clearance[i] / speed < 0.6f) s -= 100f;
            if (i == lane) break;
        }
        return s;
    }

    int NearestLane(float x, int lanes)
    {
        int best = 0;
        for (int i = 1; i < lanes; i++)
            if (MathF.Abs(Lanes[i] - x) < MathF.Abs(Lanes[best] - x)) best = i;
        return best;
    }

    void Restart(Engine engine, double now)
    {
        Retries++;
        lastProgress = now;
        crashedSince = -1;
        progressZ = float.NegativeInfinity;
        target = -1;
        SteadyFromFrame = engine.Time.frameCount + SettleFrames;
        engine.Input.acceleration = new Vector3(0f, -1f, 0f);
        Retry?.Invoke(engine);
    }
}
