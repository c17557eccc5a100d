using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Scenes;
using Laneweaver.Platform.Storage;
using Laneweaver.Platform.Tweens;
using Color = Laneweaver.Platform.Rendering.Color;

namespace Laneweaver.Bench;

/// <summary>
/// A ride-like scene of the bench's own, measured while the game has no ride scene: a bike body
/// riding forward on a streamed road, a pool of traffic and coin colliders (triggers) streamed
/// ahead of it, behaviours with frame and physics-step callbacks, repeating and delayed calls and
/// tweens. It uses the ride's tags ("Player", "trafficCar", "coin") and its speeds (30 m/s forward,
/// 12 m/s sideways at full tilt). Everything spawned is pooled.
/// </summary>
internal static class SyntheticRide
{
    public const string SceneName = "bench-synthetic";
    public const int BuildIndex = 9001;
    public const float Limit = 12f;
    public const int CarCount = 20, CoinGroups = 5, CoinsPerGroup = 4, RoadSegments = 8;
    public const float SegmentLength = 50f;

    public static readonly float[] Lanes = [-10f, -5f, 0f, 5f, 10f];
    /// <summary>Every lane drives at one speed, so cars of a lane never run into each other.</summary>
    static readonly float[] LaneSpeeds = [13f, 14f, 15f, 14f, 13f];

    public static void Register(Engine engine) =>
        engine.Scenes.Register(new SceneDefinition(SceneName, BuildIndex, Build));

    static void Build()
    {
        var cube = Cube();
        var road = new Material(new Color(0.22f, 0.23f, 0.25f)) { name = "road" };
        var carPaint = new[]
        {
            new Material(new Color(0.8f, 0.1f, 0.1f)), new Material(new Color(0.1f, 0.3f, 0.8f)),
            new Material(new Color(0.9f, 0.9f, 0.9f)), new Material(new Color(0.2f, 0.6f, 0.2f)),
        };
        var gold = new Material(new Color(1f, 0.8f, 0.1f)) { Emission = new Color(0.3f, 0.25f, 0f) };
        var bikePaint = new Material(new Color(0.1f, 0.1f, 0.12f));

        // The bike: a body with the ride's rigid body set-up, a visual child and two spinning wheels.
        var bikeGo = new GameObject("bike") { tag = "Player" };
        var rb = bikeGo.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        var box = bikeGo.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 1.4f, 2f);
        box.center = new Vector3(0f, 0.7f, 0f);
        var body = Show(new GameObject("body", bikeGo.transform), cube, bikePaint, new Vector3(0f, 0.7f, 0f), new Vector3(0.5f, 0.9f, 1.9f));
        for (int i = 0; i < 2; i++)
        {
            var wheel = Show(new GameObject(i == 0 ? "wheelFront" : "wheelBack", bikeGo.transform), cube, bikePaint,
                new Vector3(0f, 0.35f, i == 0 ? 0.7f : -0.7f), new Vector3(0.15f, 0.7f, 0.7f));
            wheel.AddComponent<WheelSpin>();
        }
        var bike = bikeGo.AddComponent(new SyntheticBike { Body = body.transform });

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 400f;
        camGo.AddComponent(new ChaseCamera { Target = bikeGo.transform });

        var cars = new TrafficCar[CarCount];
        for (int i = 0; i < CarCount; i++)
        {
            var go = Show(new GameObject("car" + i) { tag = "trafficCar" }, cube, carPaint[i % carPaint.Length],
                new Vector3(0f, 0f, -1000f - 10f * i), new Vector3(2f, 1.6f, 4.5f));
            var c = go.AddComponent<BoxCollider>();
            c.center = new Vector3(0f, 0.5f, 0f);
            var crb = go.AddComponent<Rigidbody>();
            crb.isKinematic = true;
            crb.useGravity = false;
            cars[i] = go.AddComponent<TrafficCar>();
        }

        var coins = new GameObject[CoinGroups * CoinsPerGroup];
        for (int i = 0; i < coins.Length; i++)
        {
            var go = Show(new GameObject("coin" + i) { tag = "coin" }, cube, gold,
                new Vector3(0f, 1f, -1000f - 2f * i), new Vector3(0.9f, 0.9f, 0.2f));
            var t = go.AddComponent<BoxCollider>();
            t.isTrigger = true;
            t.center = new Vector3(0f, 0.5f, 0f);
            t.size = new Vector3(1.6f, 1.6f, 8f);
            go.AddComponent<CoinSpin>();
            coins[i] = go;
        }

        var segments = new Transform[RoadSegments];
        for (int i = 0; i < RoadSegments; i++)
            segments[i] = Show(new GameObject("road" + i), cube, road,
                new Vector3(0f, -0.1f, i * SegmentLength), new Vector3(2f * Limit + 2f, 0.2f, SegmentLength)).transform;

        new GameObject("GameController").AddComponent(new TrafficStreamer
        {
            Bike = bike, Cars = cars, Coins = coins, Road = segments, CameraShake = camGo,
        });
    }

    static GameObject Show(GameObject go, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale)
    {
        go.transform.localPosition = localPosition;
        go.transform.localScale = scale;
        go.AddComponent(new MeshRenderer(mesh, material));
        return go;
    }

    /// <summary>A unit cube centred on its base (y from 0 to 1), faces wound outward.</summary>
    static Mesh Cube()
    {
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var tri = new List<int>(36);
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // Corners c0..c3 run so that cross(c1 - c0, c2 - c0) points along the normal.
            Vector3 centre = new Vector3(0f, 0.5f, 0f) + normal * 0.5f;
            int b = v.Count;
            v.Add(centre - u * 0.5f - w * 0.5f);
            v.Add(centre - u * 0.5f + w * 0.5f);
            v.Add(centre + u * 0.5f + w * 0.5f);
            v.Add(centre + u * 0.5f - w * 0.5f);
            for (int k = 0; k < 4; k++) n.Add(normal);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0));
            if (Vector3.Dot(Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]), normal) > 0f)
                tri.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            else
                tri.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { name = "bench-cube", vertices = [.. v], normals = [.. n], uv = [.. uv], triangles = [.. tri] };
        mesh.Apply();
        return mesh;
    }

    /// <summary>Puts a car at <paramref name="z"/> in a lane whose speed it takes.</summary>
    internal static void Place(TrafficCar car, int lane, float z)
    {
        car.Speed = LaneSpeeds[lane];
        car.transform.localPosition = new Vector3(Lanes[lane], 0f, z);
    }
}

/// <summary>The synthetic ride's bike: tilt steering, forward speed with bursts of nitrous, coins and the crash.</summary>
internal sealed class SyntheticBike : Behaviour
{
    public const float ForwardSpeed = 30f, LateralSpeed = 12f;
    public const string CoinsKey = "bench.coins";
    /// <summary>Milder than the ride's 2.5: nothing here brakes or times its nitrous.</summary>
    public const float NitrousBoost = 1.5f;

    public Transform? Body;
    public bool Crashed { get; private set; }
    public int Coins { get; private set; }
    public int Crashes { get; private set; }
    public float ShownCoins { get; private set; }
    public TrafficStreamer? Streamer;

    Rigidbody? rb;
    float boost = 1f;
    Action<float>? showCoins;

    /// <summary>The bike of the scene being stepped (one synthetic ride at a time).</summary>
    public static SyntheticBike? Current { get; private set; }

    protected override void Awake()
    {
        Current = this;
        rb = GetComponent<Rigidbody>();
        showCoins = v => ShownCoins = v;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        if (rb == null) return;
        if (Crashed)
        {
            rb.velocity = Vector3.Zero;
            return;
        }
        float x = Math.Clamp(gameObject.Engine.Input.acceleration.X, -1f, 1f);
        rb.velocity = new Vector3(LateralSpeed * x, 0f, ForwardSpeed * boost);
        var p = transform.position;
        if (MathF.Abs(p.X) > SyntheticRide.Limit)
            transform.position = new Vector3(Math.Clamp(p.X, -SyntheticRide.Limit, SyntheticRide.Limit), p.Y, p.Z);
    }

    protected override void FixedUpdate()
    {
        // The lean of the ride's bike: its nose turns the way it drifts.
        if (rb != null && !Crashed) transform.rotation = Rotation.Euler(0f, rb.velocity.X * 1.5f, 0f);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (Crashed || !other.tag.Contains("coin", StringComparison.Ordinal)) return;
        other.gameObject.SetActive(false);
        Coins++;
        // As the ride's bike does, every coin is saved at once.
        PlayerPrefs.SetInt(CoinsKey, Coins);
        if (Body != null) Tween.PunchScale(Body.gameObject, new Vector3(0.15f), 0.3f);
        Tween.ValueTo(gameObject, ShownCoins, Coins, new TweenArgs { Time = 0.5f, OnUpdateAction = showCoins });
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (Crashed || !collision.collider.tag.Contains("trafficCar", StringComparison.Ordinal)) return;
        Crashed = true;
        Crashes++;
        boost = 1f;
        CancelInvoke(nameof(EndBoost));
        if (rb != null) rb.velocity = Vector3.Zero;
        if (Body != null) Tween.ShakePosition(Body.gameObject, new Vector3(0.2f, 0.1f, 0.2f), 0.5f);
    }

    public void StartBoost()
    {
        if (Crashed) return;
        boost = NitrousBoost;
        Invoke(nameof(EndBoost), 2f);
    }

    void EndBoost() => boost = 1f;

    /// <summary>The bench driver's retry: the ride goes on from where it stopped, with the road ahead cleared.</summary>
    public void Revive()
    {
        if (!Crashed) return;
        Streamer?.ClearAhead(transform.position.Z);
        Crashed = false;
    }
}

/// <summary>Traffic that drives along its lane at its lane's speed.</summary>
internal sealed class TrafficCar : Behaviour
{
    public float Speed;

    protected override void Update()
    {
        var t = transform;
        t.localPosition += new Vector3(0f, 0f, Speed * gameObject.Engine.Time.deltaTime);
    }
}

internal sealed class CoinSpin : Behaviour
{
    protected override void Update() => transform.Rotate(0f, 180f * gameObject.Engine.Time.deltaTime, 0f);
}

internal sealed class WheelSpin : Behaviour
{
    protected override void Update() => transform.Rotate(-1800f * gameObject.Engine.Time.deltaTime, 0f, 0f);
}

internal sealed class ChaseCamera : Behaviour
{
    public Transform? Target;

    protected override void LateUpdate()
    {
        if (Target == null || !Target.IsAlive) return;
        var p = Target.position;
        var t = transform;
        t.position = new Vector3(p.X * 0.6f, 4f, p.Z - 9f);
        t.LookAt(new Vector3(p.X * 0.8f, 1f, p.Z + 12f));
    }
}

/// <summary>
/// The synthetic ride's spawner: on a repeating call it moves what fell behind the bike to the road
/// ahead (cars into a lane, coins in lines of four, road segments), and every few seconds it
/// lights the nitrous. Nothing is created after the scene is built.
/// </summary>
internal sealed class TrafficStreamer : Behaviour
{
    public SyntheticBike Bike = null!;
    public TrafficCar[] Cars = [];
    public GameObject[] Coins = [];
    public Transform[] Road = [];
    public GameObject? CameraShake;
    public float Distance { get; private set; }

    const float Behind = 15f, AheadNear = 110f, AheadFar = 300f;

    protected override void Start()
    {
        Bike.Streamer = this;
        float z = Bike.transform.position.Z;
        for (int i = 0; i < Cars.Length; i++) PlaceCar(Cars[i], z + 60f + (AheadFar - 60f) * i / Cars.Length);
        for (int g = 0; g < SyntheticRide.CoinGroups; g++) PlaceCoins(g, z + 40f + 60f * g);
        InvokeRepeating(nameof(Stream), 0.1f, 0.1f);
        InvokeRepeating(nameof(Nitrous), 12f, 12f);
    }

    protected override void FixedUpdate() => Distance = MathF.Max(Distance, Bike.transform.position.Z);

    void Stream()
    {
        float z = Bike.transform.position.Z;
        for (int i = 0; i < Cars.Length; i++)
            if (Cars[i].transform.localPosition.Z < z - Behind) PlaceCar(Cars[i], z + Rng.Range(AheadNear, AheadFar));
        for (int g = 0; g < SyntheticRide.CoinGroups; g++)
        {
            bool done = true;
            for (int k = 0; k < SyntheticRide.CoinsPerGroup && done; k++)
            {
                var c = Coins[g * SyntheticRide.CoinsPerGroup + k];
                done = !c.activeSelf || c.transform.localPosition.Z < z - Behind;
            }
            if (done) PlaceCoins(g, z + Rng.Range(60f, 200f));
        }
        for (int i = 0; i < Road.Length; i++)
        {
            var p = Road[i].localPosition;
            if (p.Z + SyntheticRide.SegmentLength < z - Behind)
                Road[i].localPosition = new Vector3(p.X, p.Y, p.Z + Road.Length * SyntheticRide.SegmentLength);
        }
    }

    void Nitrous() => Bike.StartBoost();

    /// <summary>Clears the stretch in front of a crashed bike, so the retried ride can go on.</summary>
    public void ClearAhead(float z)
    {
        for (int i = 0; i < Cars.Length; i++)
        {
            float cz = Cars[i].transform.localPosition.Z;
            if (cz > z - 6f && cz < z + 50f) PlaceCar(Cars[i], z + Rng.Range(AheadNear, AheadFar));
        }
        if (CameraShake != null) Tween.ShakePosition(CameraShake, new Vector3(0.3f), 0.3f);
    }

    void PlaceCar(TrafficCar car, float z)
    {
        // A lane with no car within 14 m, at a place where at most two cars ride within 12 m of it, so a way through stays open.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            int lane = Rng.Range(0, SyntheticRide.Lanes.Length);
            float x = SyntheticRide.Lanes[lane];
            int abreast = 0;
            bool free = true;
            for (int i = 0; i < Cars.Length && free; i++)
            {
                if (Cars[i] == car) continue;
                var q = Cars[i].transform.localPosition;
                float dz = MathF.Abs(q.Z - z);
                if (dz < 14f && MathF.Abs(q.X - x) < 0.5f) free = false;
                else if (dz < 12f) abreast++;
            }
            if (free && abreast < 2)
            {
                SyntheticRide.Place(car, lane, z);
                return;
            }
            z += 9f;
        }
        SyntheticRide.Place(car, 0, z + AheadFar); // crowded: park it far ahead until the next pass
    }

    void PlaceCoins(int group, float z)
    {
        int lane = Rng.Range(0, SyntheticRide.Lanes.Length);
        for (int k = 0; k < SyntheticRide.CoinsPerGroup; k++)
        {
            var c = Coins[group * SyntheticRide.CoinsPerGroup + k];
            c.transform.localPosition = new Vector3(SyntheticRide.Lanes[lane], 1f, z + 4f * k);
            c.SetActive(true);
        }
    }
}
