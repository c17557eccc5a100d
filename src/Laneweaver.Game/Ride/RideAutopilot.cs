using System.Numerics;
using System.Runtime.Intrinsics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Ride;

/// <summary>
/// A rider that keeps out of the traffic's way, steering only through the input as a player would:
/// each frame it picks, of the run controller's traffic lanes, the one with the longest gap ahead that
/// it can get to without meeting a vehicle on the way across (less a little for every metre across),
/// tilts towards it and brakes when the gap ahead in its path closes in. Held behind vehicles side by
/// side while a far more open lane is out of reach, it drops back until a way there opens. With
/// <see cref="TakeCoins"/> it rides through the nearest coin it can reach whenever the road there is
/// open well beyond it.
/// </summary>
/// <remarks>
/// Called once a frame before the engine's frame (the brake key's press must be seen by the frame).
/// It reads no scene-wide list: it keeps its own short lists of the traffic's solid boxes and the
/// coins' volumes, filled from the engine's component events as they join and leave the scene, and
/// allocates nothing once they have grown to the ride's size.
/// </remarks>
public sealed class RideAutopilot
{
    /// <summary>Metres of gap ahead a lane is read; a lane clear this far is wide open.</summary>
    public const float Horizon = 160f;
    /// <summary>The brake is held while the gap to the vehicle ahead in the bike's path is shorter.</summary>
    const float BrakeAt = 14f;
    /// <summary>Half the bike's box across and along, and what is kept clear around it besides.</summary>
    const float BikeHalfWidth = 0.4f, BikeHalfLength = 1.05f, SideMargin = 0.6f, EndMargin = 1.5f;
    /// <summary>Metres behind the bike that vehicles are still read, for the room behind it.</summary>
    const float RearLook = 20f;
    /// <summary>The bike's sideways speed at full tilt, a little under what it is, and the traffic's closing speed.</summary>
    const float SideSpeed = 10f, ClosingSpeed = 15f;
    /// <summary>A coin is gone for only when the road at its x is clear this far, and when it is at most this far ahead.</summary>
    const float CoinClear = 100f, CoinLookAhead = 70f;

    /// <summary>
    /// Boxed in: the lane it can get to is open less than the first distance while another, out of
    /// reach, is open at least the second more. After that many seconds it brakes, while nothing is
    /// closer behind it than the last distance, until a lane nearly as open is within reach.
    /// </summary>
    const float BoxedBelow = 40f, BetterBy = 30f, BoxedSeconds = 1.5f, RearRoom = 8f;

    /// <summary>Whether the rider goes through coins whenever the way to them and beyond is open.</summary>
    public bool TakeCoins { get; set; }

    /// <summary>Gap in metres between the bike and the vehicle ahead in its path, as of the last <see cref="Steer"/> (at most <see cref="Horizon"/>).</summary>
    public float ClearAhead { get; private set; }

    struct Car
    {
        /// <summary>Centre across and along the road; half the width and half the length, the bike's halves and margins added.</summary>
        public float X, Z, Half, Length;
        /// <summary>
        /// The gap from the bike to it, for a vehicle not yet passed (infinite for the rest, which
        /// close no path), worked out once for all the paths weighed.
        /// </summary>
        public float Gap;
    }

    Car[] cars = new Car[64];
    int count;
    /// <summary>
    /// The lanes weighed each frame, as many side by side as a vector holds, and the gap ahead the
    /// traffic leaves in each, at the coin steered for and in the bike's own path.
    /// </summary>
    float[] laneAt = new float[Vector<float>.Count];
    Vector<float>[] laneClear = new Vector<float>[1];
    float coinClear, clearAhead;
    readonly List<BoxCollider> traffic = new(64);
    /// <summary>
    /// A coin's volume, its transform and where the transform was when last read, with its count of
    /// changes then: a placed coin stands still, so while the count stands the place holds, and a
    /// look for the next coin reads only the count of a coin too far off to be chosen.
    /// </summary>
    struct Coin
    {
        public Collider Volume;
        public Transform Place;
        public float X, Z;
        public int Version;
        public bool Known;
    }

    readonly List<Coin> coins = new(128);
    readonly Action<Component> onAdded, onRemoved;
    Engine? tracked;
    GamePlayController? controller;
    float boxedFor;
    bool droppingBack;
    /// <summary>The coin steered for, and the frames before the next one is looked for.</summary>
    Collider? coin;
    int coinFrames;
    const int CoinFrames = 4;

    public RideAutopilot()
    {
        onAdded = Added;
        onRemoved = Removed;
    }

    /// <summary>One frame of steering: sets the tilt and the brake key of <paramref name="engine"/>'s input.</summary>
    public void Steer(Engine engine)
    {
        Track(engine);
        var bike = playerBIKEControl.Instance;
        if (controller == null || !controller.IsAlive)
        {
            // A new ride: nothing carries over from the last.
            controller = engine.Registry.FindActiveByName("GameController")?.GetComponent<GamePlayController>();
            boxedFor = 0f;
            droppingBack = false;
            coin = null;
        }
        if (bike == null || !bike.IsAlive || controller == null) return;
        var at = bike.transform.position;
        var lanes = controller.trafficPositions;
        // The last lane is the spare the spawner never draws.
        int laneCount = Math.Max(lanes.Count - 1, 0);
        float coinX = at.X, coinAhead = float.PositiveInfinity;
        bool toCoin = TakeCoins && NextCoin(at, out coinX, out coinAhead);
        Survey(at.Z);
        Clearances(at, lanes, laneCount, coinX);

        float best = float.NegativeInfinity, target = at.X, chosenClear = 0f, widest = 0f;
        for (int i = 0; i < laneCount; i++)
        {
            float lane = lanes[i];
            float clear = LaneClear(i);
            widest = MathF.Max(widest, clear);
            float away = MathF.Abs(lane - at.X) * 2f;
            // A lane that would not beat the best so far even open is not chosen whatever its crossing.
            if (!(clear - away > best)) continue;
            if (!CrossingOpen(at, lane)) clear = 0f;
            float score = clear - away;
            if (score > best) { best = score; target = lane; chosenClear = clear; }
        }
        if (toCoin && coinClear >= MathF.Max(CoinClear, coinAhead) && CrossingOpen(at, coinX))
        {
            target = coinX;
            chosenClear = Horizon;
        }

        float tilt = Math.Clamp((target - at.X) * 0.35f, -1f, 1f);
        engine.Input.acceleration = new Vector3(tilt, -1f, 0f);
        ClearAhead = clearAhead;

        // Traffic keeps one speed, so a bike held behind vehicles side by side stays there for good:
        // once the open road has been out of reach for a while, it drops back until a way to it opens.
        bool boxed = widest - chosenClear >= BetterBy;
        boxedFor = boxed && (chosenClear < BoxedBelow || droppingBack) ? boxedFor + engine.Time.deltaTime : 0f;
        droppingBack = boxedFor > BoxedSeconds && RearGap(at) > RearRoom;
        engine.Input.SetKey(KeyCode.DownArrow, ClearAhead < BrakeAt || droppingBack);
    }

    // ---- what is on the road ----

    void Track(Engine engine)
    {
        if (tracked == engine) return;
        if (tracked != null)
        {
            tracked.Registry.ComponentAddedEvent -= onAdded;
            tracked.Registry.ComponentRemovedEvent -= onRemoved;
        }
        tracked = engine;
        controller = null;
        traffic.Clear();
        coins.Clear();
        engine.Registry.ComponentAddedEvent += onAdded;
        engine.Registry.ComponentRemovedEvent += onRemoved;
        // What is already there, once; from now on the events keep the lists.
        var colliders = engine.Physics.Colliders;
        for (int i = 0; i < colliders.Count; i++) Added(colliders[i]);
    }

    // The ride's templates tag their objects before they add the colliders.
    void Added(Component c)
    {
        if (c is not Collider collider) return;
        if (collider is BoxCollider box && IsTraffic(box)) traffic.Add(box);
        else if (IsCoin(collider)) coins.Add(new Coin { Volume = collider, Place = collider.transform });
    }

    // Whatever it is now: a collider leaves both lists however its object has changed since.
    void Removed(Component c)
    {
        if (c is not Collider collider || (collider is BoxCollider box && traffic.Remove(box))) return;
        for (int i = 0; i < coins.Count; i++)
            if (coins[i].Volume == collider)
            {
                coins.RemoveAt(i);
                return;
            }
    }

    /// <summary>What ends the ride when the bike meets it: a solid box of an object tagged as traffic.</summary>
    static bool IsTraffic(BoxCollider c) => !c.isTrigger && c.gameObject.tag.Contains("trafficCar", StringComparison.Ordinal);

    static bool IsCoin(Collider c) => c.isTrigger && c.gameObject.tag.Contains("coin", StringComparison.Ordinal);

    /// <summary>The live traffic from a little behind the bike to the horizon, with the room each needs.</summary>
    void Survey(float z)
    {
        count = 0;
        foreach (var box in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(traffic))
        {
            if (!box.IsLive) continue;
            var p = box.transform.position;
            float length = box.size.Z * 0.5f + BikeHalfLength;
            float along = p.Z + box.center.Z;
            if (along - z < -length - RearLook || along - z > Horizon + length) continue;
            if (count == cars.Length) Array.Resize(ref cars, count * 2);
            float d = along - z;
            cars[count++] = new Car
            {
                X = p.X + box.center.X, Z = along,
                Half = box.size.X * 0.5f + BikeHalfWidth + SideMargin, Length = length,
                Gap = d > -length - EndMargin ? MathF.Max(d - length, 0f) : float.PositiveInfinity,
            };
        }
    }

    /// <summary>
    /// The gap from the bike to the first vehicle whose box reaches the bike's path at each of the
    /// first <paramref name="laneCount"/> lanes, at <paramref name="coinX"/> and at its own place: 0
    /// when one is alongside, <see cref="Horizon"/> at most. Every vehicle is weighed against as many
    /// lanes at once as a vector holds (the ride's eight lanes fill one) and against the other two
    /// paths together, without a branch on whether it is in one: that changes from vehicle to
    /// vehicle, and a guess at it cost more than the sums.
    /// </summary>
    void Clearances(Vector3 at, List<float> lanes, int laneCount, float coinX)
    {
        int width = Vector<float>.Count, blocks = (laneCount + width - 1) / width;
        if (laneClear.Length < blocks)
        {
            Array.Resize(ref laneAt, blocks * width);
            Array.Resize(ref laneClear, blocks);
        }
        // Past the last lane, the bike's own place: nothing reads what is found there.
        for (int i = 0; i < blocks * width; i++) laneAt[i] = i < laneCount ? lanes[i] : at.X;
        var cars = this.cars.AsSpan(0, count);
        for (int b = 0; b < blocks; b++)
        {
            var x = new Vector<float>(laneAt, b * width);
            // Kept in a register from vehicle to vehicle.
            var clear = new Vector<float>(Horizon);
            foreach (ref readonly var c in cars)
            {
                var aside = Vector.GreaterThanOrEqual(Vector.Abs(new Vector<float>(c.X) - x), new Vector<float>(c.Half));
                clear = Vector.Min(clear, Vector.ConditionalSelect(aside, new Vector<float>(float.PositiveInfinity), new Vector<float>(c.Gap)));
            }
            laneClear[b] = clear;
        }
        // The coin's path and the bike's own.
        var others = Vector128.Create(coinX, at.X, at.X, at.X);
        var otherClear = Vector128.Create(Horizon);
        foreach (ref readonly var c in cars)
        {
            var aside = Vector128.GreaterThanOrEqual(Vector128.Abs(Vector128.Create(c.X) - others), Vector128.Create(c.Half));
            otherClear = Vector128.Min(otherClear, Vector128.ConditionalSelect(aside, Vector128.Create(float.PositiveInfinity), Vector128.Create(c.Gap)));
        }
        coinClear = otherClear.GetElement(0);
        clearAhead = otherClear.GetElement(1);
    }

    float LaneClear(int lane) => laneClear[lane / Vector<float>.Count][lane % Vector<float>.Count];

    /// <summary>The gap from the bike back to the nearest vehicle behind it in its path (<see cref="Horizon"/> at most).</summary>
    float RearGap(Vector3 at)
    {
        float gap = Horizon;
        for (int k = 0; k < count; k++)
        {
            ref readonly var c = ref cars[k];
            if (MathF.Abs(c.X - at.X) >= c.Half) continue;
            float d = at.Z - c.Z;
            if (d > 0f) gap = MathF.Min(gap, MathF.Max(d - c.Length, 0f));
        }
        return gap;
    }

    /// <summary>
    /// Whether the bike can move across to <paramref name="x"/> without meeting a vehicle: none lies
    /// between, from alongside to as far ahead as the bike closes in on the traffic while it crosses.
    /// </summary>
    bool CrossingOpen(Vector3 at, float x)
    {
        float lo = MathF.Min(x, at.X), hi = MathF.Max(x, at.X);
        // No vehicle further ahead than the reach of the whole way across is in the way: the part of
        // the way to a vehicle's far side is never longer, and the reach never shrinks as it grows.
        // A vehicle already passed is infinitely far.
        float farthest = Reach(x > at.X ? x - at.X : at.X - x);
        for (int k = 0; k < count; k++)
        {
            ref readonly var c = ref cars[k];
            if (!(c.Gap < farthest) || c.X + c.Half <= lo || c.X - c.Half >= hi) continue;
            // The bike is clear of this vehicle sideways once past its far side (or at x, if x is within it).
            float across = x > at.X ? MathF.Min(c.X + c.Half, x) - at.X : at.X - MathF.Max(c.X - c.Half, x);
            // The reach is never under 7.75 m, so a vehicle reaching back past the bike is no nearer than one alongside.
            if (c.Gap < Reach(across)) return false;
        }
        return true;
    }

    /// <summary>How far ahead of the bike a vehicle is in the way of a move <paramref name="across"/> metres sideways.</summary>
    static float Reach(float across) => 4f + ClosingSpeed * (0.25f + across / SideSpeed);

    /// <summary>
    /// The nearest coin ahead that the bike can still reach sideways before it gets there. Coins stay
    /// where they are put, so the choice holds for a few frames while that coin is there and ahead.
    /// </summary>
    bool NextCoin(Vector3 at, out float x, out float ahead)
    {
        x = at.X;
        ahead = float.PositiveInfinity;
        if (coin != null && coin.IsLive && --coinFrames > 0)
        {
            var q = coin.transform.position;
            if (q.Z - at.Z >= 2f)
            {
                x = q.X;
                ahead = q.Z - at.Z;
                return true;
            }
        }
        coin = null;
        coinFrames = CoinFrames;
        foreach (ref var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(coins))
        {
            // A coin's transform is told of every change at once (it has a collider), so its count
            // moves whenever its world place may have, and reading the count changes nothing.
            if (!c.Known || c.Place.Version != c.Version)
            {
                if (!c.Volume.IsLive) continue;
                var p = c.Place.position;
                c.X = p.X;
                c.Z = p.Z;
                c.Version = c.Place.Version;
                c.Known = true;
                if (!InReach(at, c.X, c.Z - at.Z, ahead)) continue;
            }
            else if (!InReach(at, c.X, c.Z - at.Z, ahead) || !c.Volume.IsLive) continue;
            x = c.X;
            ahead = c.Z - at.Z;
            coin = c.Volume;
        }
        return coin != null;
    }

    /// <summary>Whether a coin at <paramref name="x"/>, <paramref name="d"/> ahead, is nearer than <paramref name="nearest"/> and within reach.</summary>
    static bool InReach(Vector3 at, float x, float d, float nearest) =>
        // The bike rides at 30 m/s and moves across at up to 12.
        !(d < 2f || d > CoinLookAhead || d >= nearest) && !(MathF.Abs(x - at.X) > d * 0.3f + 0.5f);
}
