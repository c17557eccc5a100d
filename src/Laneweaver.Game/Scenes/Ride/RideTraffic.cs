using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// The ride's traffic: 33 templates from the content kit's catalog (each environment leaves out
/// three), every one with a solid box, its wheels, a close-call volume around it, and the
/// one-heavy-vehicle rule on buses, trucks and tankers; and the lanes they are put in.
/// </summary>
internal static class RideTraffic
{
    /// <summary>How many templates the run controller draws from.</summary>
    public const int TemplateCount = 33;
    /// <summary>Traffic speed: half the bike's, so every car is overtaken in a quarter of a minute.</summary>
    public const float Speed = 15f;
    /// <summary>Close-call volumes: reaching this far beyond each side of the vehicle, and this long.</summary>
    public const float CloseCallWidth = 1.5f, CloseCallLength = 24f;

    /// <summary>The templates of an environment, in catalog order.</summary>
    public static List<Prefab> Templates(RideEnvironment env)
    {
        var list = new List<Prefab>(TemplateCount);
        foreach (var t in TrafficCatalog.All)
        {
            if (Array.IndexOf(env.LeftOutTraffic, t.Name) >= 0) continue;
            var template = t;
            list.Add(new Prefab(t.Name, () => Vehicle(template)));
        }
        if (list.Count != TemplateCount)
            throw new InvalidOperationException($"{env.Key}: {list.Count} traffic templates, {TemplateCount} needed");
        return list;
    }

    /// <summary>The lanes' middles and, last, a spare the spawner never draws.</summary>
    public static List<float> Lanes(RideEnvironment env)
    {
        var lanes = new List<float>(RideWorld.LaneCentres(env.Lanes)) { 0f };
        return lanes;
    }

    /// <summary>
    /// Traffic already on the road when the ride starts, between 90 and 420 m ahead; the spawner adds
    /// its vehicles beyond that, so the first quarter of a minute is not an empty road. No two share
    /// a lane within 40 m.
    /// </summary>
    public static void Seed(List<Prefab> templates, List<float> lanes, int seed)
    {
        var rng = new Random(seed);
        int count = lanes.Count - 1;
        var last = new float[count];
        Array.Fill(last, float.NegativeInfinity);
        for (float z = 90f; z < 420f; z += 20f + (float)rng.NextDouble() * 16f)
        {
            int lane = rng.Next(count);
            if (z - last[lane] < 40f) lane = (lane + 3) % count;
            if (z - last[lane] < 40f) continue;
            last[lane] = z;
            var car = templates[rng.Next(templates.Count)].Instantiate();
            car.transform.position = new Vector3(lanes[lane], 0f, z);
        }
    }

    static GameObject Vehicle(TrafficTemplate t)
    {
        var go = t.Build();
        go.tag = "trafficCar";
        go.AddComponent(new BoxCollider { center = t.Center, size = t.Size });
        // The frozen body the vehicle would add when it starts, there from the first copy on, so that a
        // copy taken from the pool already has it.
        go.AddComponent(new Rigidbody { constraints = RigidbodyConstraints.FreezeAll });
        var wheels = TrafficVehicles.WheelsOf(go);
        // The wheels are spun by the vehicle and have no tyre animation: one switch per vehicle does.
        if (wheels.Count > 0) wheels[0].gameObject.AddComponent<StopTyreSript>();
        // Wheels about a third of a metre across turn this fast at the traffic's speed.
        go.AddComponent(new trafficCar { speed = Speed, wheelObjs = wheels, wheelTurnSpeed = 1300f });
        if (t.Heavy) go.AddComponent<JustOneHeavyVechileOnScene>();
        // One volume around the whole vehicle, reaching CloseCallWidth beyond each side: a pass on
        // either side is inside it exactly as it would be inside a volume along that side, and a
        // vehicle costs the physics one trigger instead of two.
        var volume = new GameObject("closeCall", go.transform) { layer = RideLayers.RiderOnly };
        volume.AddComponent(new BoxCollider
        {
            isTrigger = true, center = new Vector3(t.Center.X, 1.2f, 0f), size = new Vector3(t.Size.X + 2f * CloseCallWidth, 2.4f, CloseCallLength),
        });
        volume.AddComponent<CloseCall>();
        return go;
    }
}
