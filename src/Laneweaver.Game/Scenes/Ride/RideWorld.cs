using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// The world of a ride scene: the chase camera and the light, the sky and the sun, the weather, the
/// streamed road, the two leapfrogging roadside blocks and the end-of-time barrier.
/// </summary>
internal static class RideWorld
{
    /// <summary>How far the bike may drift from the middle of the road, either way.</summary>
    public const float BikeLimit = 12f;
    /// <summary>The chase camera's field of view: with the usual placement the whole road fits a portrait view at the bike.</summary>
    public const float FieldOfView = 74f;
    /// <summary>How far ahead the road is laid, whatever the window's shape.</summary>
    public const float RoadLookAhead = 480f;
    /// <summary>Length of a roadside block; the pair leapfrog by twice this.</summary>
    public const float BlockLength = 300f;
    /// <summary>The blocks' gates sit this far into each block, so the block left behind is out of view when it jumps.</summary>
    public const float GateInset = 40f;
    /// <summary>How far ahead of the rider the end-of-time barrier is carried.</summary>
    public const float BarrierAhead = 70f;
    /// <summary>Height of the usual chase view.</summary>
    const float CameraHeight = 17f;

    /// <summary>The middle of each lane, left to right.</summary>
    public static float[] LaneCentres(int lanes)
    {
        var x = new float[lanes];
        float left = -RoadKit.RoadWidth(lanes) * 0.5f + RoadKit.LaneWidth * 0.5f;
        for (int i = 0; i < lanes; i++) x[i] = left + i * RoadKit.LaneWidth;
        return x;
    }

    /// <summary>
    /// The main camera with the chase camera. Placement 3 (used first) sits high and far enough back to
    /// show the road's full width at the bike in a portrait window, the bike a third of the way up.
    /// </summary>
    public static BIKECamera MainCamera(RideEnvironment env, Engine engine)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent(new Camera
        {
            fieldOfView = FieldOfView, nearClipPlane = 0.5f, farClipPlane = 700f,
            cullingMask = ~(1 << Layers.Interface), backgroundColor = env.Palette.Horizon,
        });
        // The road streamer measures its reach from the orthographic size (it is only read).
        float aspect = engine.Screen.height > 0 ? engine.Screen.width / (float)engine.Screen.height : 9f / 16f;
        cam.orthographicSize = RoadLookAhead / (30f * aspect);
        EnvironmentLook.Apply(engine.Render, env.Kind, cam);
        go.transform.SetPositionAndRotation(new Vector3(0f, CameraHeight, -28f), Rotation.Euler(17.2f, 0f, 0f));

        var chase = go.AddComponent(new BIKECamera { thisTransform = go.transform });
        chase.OffectTypes = new List<Vector3>
        {
            new(0f, 9f, -16f),     // close chase
            new(0f, 27f, -36f),    // high, looking down on the traffic
            new(0f, 4.5f, -10f),   // low, just behind the rider
            new(0f, CameraHeight, -28f),  // the usual view
        };
        chase.camRotations = new List<Vector3>
        {
            new(16f, 0f, 0f),
            new(30f, 0f, 0f),
            new(9f, 0f, 0f),
            new(17.2f, 0f, 0f),
        };
        if (env.Weather != RideWeather.Clear) Weather(env, go.transform);
        return chase;
    }

    /// <summary>Snow falling through the view, or sand drifting across it; world-space, so the ride runs through it.</summary>
    static void Weather(RideEnvironment env, Transform camera)
    {
        var go = new GameObject(env.Weather == RideWeather.Snowfall ? "snowfall" : "dustDrift", camera);
        go.transform.localPosition = new Vector3(0f, env.Weather == RideWeather.Snowfall ? 10f : 2f, 45f);
        bool snow = env.Weather == RideWeather.Snowfall;
        go.transform.localRotation = snow ? Rotation.Euler(80f, 0f, 0f) : Rotation.Euler(0f, -90f, 0f);
        go.AddComponent(new ParticleEmitter
        {
            shape = ParticleShape.Box, boxSize = snow ? new Vector3(70f, 60f, 2f) : new Vector3(2f, 6f, 70f),
            emissionRate = snow ? 220f : 18f, startLifetime = snow ? new MinMax(2.5f, 3.5f) : new MinMax(2f, 3f),
            startSpeed = snow ? new MinMax(4f, 6f) : new MinMax(6f, 10f),
            startSize = snow ? new MinMax(0.18f, 0.4f) : new MinMax(1.5f, 3f), endSizeFactor = snow ? 1f : 2.5f,
            startColor = snow ? new Color(1f, 1f, 1f, 0.9f) : Color.Hex(0xE8C890, 0.22f),
            endColor = snow ? new Color(1f, 1f, 1f, 0.6f) : Color.Hex(0xE8C890, 0f),
            simulationSpace = SimulationSpace.World, maxParticles = snow ? 900 : 70,
        });
    }

    /// <summary>The sky dome (it keeps itself round the camera) and the sun, which keeps its place ahead of the rider.</summary>
    public static void SkyAndSun(RideEnvironment env, Transform rider)
    {
        Sky.Backdrop(env.Kind);
        var pal = env.Palette;
        // Inside the dome, or the dome would hide it.
        float radius = Sky.DefaultRadius(env.Kind);
        float ahead = MathF.Min(env.SunOffset.Z, radius - 45f);
        float scale = ahead / env.SunOffset.Z;
        var sun = new GameObject("sun");
        float size = env.SunRadius * 2f * scale * 2.2f;
        var material = new Material(new Color(1f, 1f, 1f, 0.99f), RideArt.Sun("sun-" + env.Key, pal.Sun)) { name = "sun", Unlit = true };
        sun.AddComponent(new MeshRenderer(RideArt.Quad(size, size), material));
        sun.AddComponent(new skyFollow
        {
            targetTrans = rider,
            offset = new Vector3(env.SunOffset.X * scale, CameraHeight + (env.SunOffset.Y - CameraHeight) * scale, ahead),
        });
    }

    /// <summary>The road: segment templates streamed round an object that travels with the rider.</summary>
    public static GroundController Road(RideEnvironment env)
    {
        var streamer = new GameObject("RoadStreamer");
        streamer.AddComponent<RiderFollower>();
        var ground = streamer.AddComponent<GroundController>();
        foreach (float length in env.SegmentLengths)
        {
            float l = length;
            ground.availableRooms.Add(new Prefab($"road-{env.Key}-{l:0}", () => Segment(env, l)));
        }
        // Laid from the start: the streamer only works while time runs, and the start panel holds it still.
        int k = 0;
        for (float z = -RoadLookAhead; z < RoadLookAhead; k++)
        {
            var template = ground.availableRooms[k % ground.availableRooms.Count];
            var seg = template.Instantiate();
            float length = seg.transform.Find("floor")!.localScale.Z;
            seg.transform.position = new Vector3(0f, 3.5f, z + length * 0.5f);
            ground.currentRooms.Add(seg);
            z += length;
        }
        return ground;
    }

    /// <summary>One segment; the streamer puts segments 3.5 up, so the road surface is modelled 3.5 below the origin.</summary>
    static GameObject Segment(RideEnvironment env, float length)
    {
        var seg = RoadKit.Segment(env.Kind, length, env.Lanes);
        var t = seg.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            c.localPosition += new Vector3(0f, -3.5f, 0f);
        }
        return seg;
    }

    /// <summary>
    /// The two roadside blocks, laid end to end from behind the start; each one's gate sends the
    /// other a pair of block lengths ahead.
    /// </summary>
    public static List<GameObject> Roadside(RideEnvironment env)
    {
        var rng = new Random(1000 + env.Index);
        var a = Block(env, "roadBlockA", -100f, rng);
        var b = Block(env, "roadBlockB", -100f + BlockLength, rng);
        a.GetComponent<RoadGenerator>()!.otherRoadBlock = b;
        b.GetComponent<RoadGenerator>()!.otherRoadBlock = a;
        return new List<GameObject> { a, b };
    }

    static GameObject Block(RideEnvironment env, string name, float start, Random rng)
    {
        var block = new GameObject(name) { layer = RideLayers.RiderOnly };
        block.transform.position = new Vector3(0f, 0f, start);
        block.AddComponent(new BoxCollider
        {
            isTrigger = true, center = new Vector3(0f, 2f, GateInset), size = new Vector3(RoadKit.RoadWidth(env.Lanes) + 8f, 6f, 1f),
        });
        block.AddComponent(new RoadGenerator { BlockDistance = 2f * BlockLength });
        int variant = 0;
        foreach (var row in env.Roadside)
        {
            int side = rng.Next(2) == 0 ? -1 : 1;
            for (float z = row.Spacing * (float)rng.NextDouble(); z < BlockLength; z += row.Spacing)
            {
                for (int s = -1; s <= 1; s += 2)
                {
                    if (row.AlternateSides && s != side) continue;
                    float dz = (float)(rng.NextDouble() - 0.5) * 2f * row.Jitter * row.Spacing;
                    float at = Math.Clamp(z + dz, 0f, BlockLength - 0.01f);
                    float x = s * (row.NearX + (float)rng.NextDouble() * (row.FarX - row.NearX));
                    var kind = row.Kinds[rng.Next(row.Kinds.Length)];
                    var prop = Props.Build(kind, variant++, block.transform);
                    prop.AddComponent<sideStaticObjects>();
                    prop.transform.localPosition = new Vector3(x, 0f, at);
                    float yaw = row.FaceRoad ? Facing(kind, s) : (float)rng.NextDouble() * 360f;
                    prop.transform.localRotation = Rotation.Euler(0f, yaw, 0f);
                }
                side = -side;
            }
        }
        return block;
    }

    /// <summary>Which way a prop turns to face the road from side <paramref name="side"/> (lamps and lights reach over it).</summary>
    static float Facing(PropKind kind, int side) => kind switch
    {
        PropKind.StreetLamp or PropKind.TrafficLight => side > 0 ? 0f : 180f,
        _ => side > 0 ? -90f : 90f,
    };

    /// <summary>
    /// The end-of-time barrier across the whole road, tagged as traffic so the bike stops at it,
    /// carried ahead of the rider until the mission clock lets it go.
    /// </summary>
    public static BoxCollider Barrier(RideEnvironment env)
    {
        var carrier = new GameObject("barrierCarrier");
        carrier.transform.position = new Vector3(0f, 0f, BarrierAhead);
        carrier.AddComponent(new RiderFollower { ahead = BarrierAhead });
        float width = RoadKit.RoadWidth(env.Lanes) + 2f * RoadKit.ShoulderWidth;
        var barrier = RoadKit.Barrier(width, carrier.transform);
        barrier.name = "timeBarrier";
        barrier.tag = "trafficCar";
        return barrier.AddComponent(new BoxCollider { center = new Vector3(0f, 1.2f, 0f), size = new Vector3(width, 2.4f, 1.5f) });
    }
}
