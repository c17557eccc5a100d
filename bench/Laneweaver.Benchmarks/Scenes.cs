using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Benchmarks;

/// <summary>A behaviour with the two per-frame callbacks a ride component usually has.</summary>
public class Mover : Behaviour
{
    public float Speed = 10f;
    public int Steps;

    protected override void Update()
    {
        var t = transform;
        t.localPosition += new Vector3(0f, 0f, Speed * gameObject.Engine.Time.deltaTime);
    }

    protected override void FixedUpdate() => Steps++;
}

/// <summary>A behaviour called by name on a repeating timer.</summary>
public class Ticker : Behaviour
{
    public int Ticks;

    public void Tick() => Ticks++;
}

/// <summary>Builds the small scenes the benchmarks step.</summary>
public static class Scenes
{
    /// <summary>
    /// <paramref name="count"/> moving boxes in five lanes along the road, every other one a trigger,
    /// and a dynamic body that rides through them (a bike among traffic and coins). With
    /// <paramref name="longTriggers"/> the triggers reach 24 m along the road, as the ride's close-call
    /// volumes beside each car do, so that most of them overlap their neighbours all the time.
    /// </summary>
    public static List<Rigidbody> Traffic(int count, bool longTriggers = false)
    {
        var bodies = new List<Rigidbody>();
        var bike = new GameObject("bike") { tag = "Player" };
        var rb = bike.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(0f, 0f, 30f);
        bike.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.4f, 2f);
        bodies.Add(rb);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("car" + i);
            go.transform.position = new Vector3(-10f + 5f * (i % 5), 0f, 8f * i);
            var c = go.AddComponent<BoxCollider>();
            c.isTrigger = i % 2 == 1;
            c.size = c.isTrigger && longTriggers ? new Vector3(7f, 1.6f, 24f) : new Vector3(2f, 1.6f, 4.5f);
            var body = go.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.velocity = new Vector3(0f, 0f, 12f + i % 3);
            bodies.Add(body);
        }
        return bodies;
    }
}
