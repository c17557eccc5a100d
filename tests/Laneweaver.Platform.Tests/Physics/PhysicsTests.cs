using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Tests.Core;

namespace Laneweaver.Platform.Tests.Physics;

public sealed class PhysicsTests : EngineFixture
{
    const float Step = 0.02f;

    public PhysicsTests() => engine.Time.fixedDeltaTime = Step;

    /// <summary>One physics step per frame.</summary>
    void Steps(int n) { for (int i = 0; i < n; i++) engine.Frame(Step); }

    sealed class Contacts : Behaviour
    {
        public readonly List<string> Seen = new();
        public float EnterZ = float.NaN;
        public Action<Collider>? OnEnter;
        protected internal override void OnTriggerEnter(Collider other)
        {
            Seen.Add("enter " + other.name);
            EnterZ = transform.position.Z;
            OnEnter?.Invoke(other);
        }
        protected internal override void OnTriggerExit(Collider other) => Seen.Add("exit " + other.name);
        protected internal override void OnCollisionEnter(Collision c) => Seen.Add("hit " + c.collider.name);
    }

    static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        if (parent == null) go.transform.position = position; else go.transform.localPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    static Rigidbody Body(GameObject go, Vector3 velocity, RigidbodyConstraints constraints = RigidbodyConstraints.None)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.constraints = constraints;
        rb.velocity = velocity;
        return rb;
    }

    [Theory]
    [InlineData(10f, 60, -1.01f, -0.79f)] // overlaps the trigger for several steps
    [InlineData(300f, 3, 1.9f, 2.1f)]     // crosses it within one step (-4 → 2): swept, enter then exit in that step
    public void A_body_passing_through_a_trigger_enters_and_exits_once_each(float speed, int steps, float enterMin, float enterMax)
    {
        var trigger = Box("gate", Vector3.Zero, new Vector3(4, 4, 1), trigger: true);
        var gateLog = trigger.gameObject.AddComponent<Contacts>();
        var mover = Box("bike", new Vector3(0, 0, -4), Vector3.One);
        Body(mover.gameObject, new Vector3(0, 0, speed));
        var bikeLog = mover.gameObject.AddComponent<Contacts>();

        Steps(steps);

        Assert.Equal(new[] { "enter gate", "exit gate" }, bikeLog.Seen);
        Assert.Equal(new[] { "enter bike", "exit bike" }, gateLog.Seen);
        Assert.InRange(bikeLog.EnterZ, enterMin, enterMax);
        Assert.True(mover.transform.position.Z > 1f);
        Assert.Equal(0, engine.Physics.ActivePairCount);
    }

    [Fact]
    public void Collision_enter_once_while_touching_again_after_separating_told_to_both_sides_and_the_body_parent()
    {
        var bike = new GameObject("bike");
        var rb = Body(bike, new Vector3(0, 0, 5));
        var parentLog = bike.AddComponent<Contacts>();
        var hull = Box("hull", Vector3.Zero, new Vector3(1, 1, 2), parent: bike.transform);
        var hullLog = hull.gameObject.AddComponent<Contacts>();
        var car = Box("car", new Vector3(0, 0, 4), new Vector3(2, 2, 1));
        Body(car.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var carLog = car.gameObject.AddComponent<Contacts>();

        Steps(40); // reaches the car after about 0.5 s and stays against it
        Assert.Equal(new[] { "hit car" }, hullLog.Seen);
        Assert.Equal(new[] { "hit car" }, parentLog.Seen);
        Assert.Equal(new[] { "hit hull" }, carLog.Seen);
        Assert.InRange(bike.transform.position.Z + 1f, 3.5f - 0.02f, 3.5f + 1e-3f); // nose at the car's back, not inside
        Assert.True(rb.velocity.Z <= 0f);
        Assert.Equal(new Vector3(0, 0, 4), car.transform.position);

        rb.velocity = new Vector3(0, 0, 5); // keeps pushing: still the same contact
        Steps(10);
        Assert.Single(carLog.Seen);

        rb.velocity = new Vector3(0, 0, -5);
        Steps(10);
        rb.velocity = new Vector3(0, 0, 5);
        Steps(20);
        Assert.Equal(new[] { "hit car", "hit car" }, hullLog.Seen);
        Assert.Equal(2, parentLog.Seen.Count);
        Assert.Equal(new[] { "hit hull", "hit hull" }, carLog.Seen);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 30000f)]  // far down the road, where positions are coarse
    [InlineData(false, 0f)]     // without sweeping the same motion passes through: the fixture really would tunnel
    public void A_fast_body_that_would_tunnel_is_stopped_at_the_car_and_reported(bool continuous, float startZ)
    {
        var bike = Box("bike", new Vector3(0, 0, startZ), new Vector3(1, 1, 2));
        var rb = Body(bike.gameObject, new Vector3(0, 0, 300)); // 6 units a step against a car 1 unit deep
        rb.continuous = continuous;
        var bikeLog = bike.gameObject.AddComponent<Contacts>();
        var car = Box("car", new Vector3(0, 0, startZ + 50), new Vector3(2, 1.5f, 1));
        Body(car.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var carLog = car.gameObject.AddComponent<Contacts>();

        Steps(15);

        float nose = bike.transform.position.Z + 1f, carBack = startZ + 49.5f;
        if (!continuous)
        {
            Assert.Empty(bikeLog.Seen);
            Assert.True(nose > carBack + 10f);
            return;
        }
        Assert.Equal(new[] { "hit car" }, bikeLog.Seen);
        Assert.Equal(new[] { "hit bike" }, carLog.Seen);
        Assert.InRange(nose, carBack - 0.05f, carBack + 0.01f);
        Assert.Equal(0f, rb.velocity.Z);
    }

    [Fact]
    public void Whether_a_motion_is_swept_is_its_length_against_the_bound_bit_for_bit()
    {
        // Motions a few units in the last place either side of the bound, along the axes and slanted,
        // where a comparison of squares alone goes the other way for some; then random ones near it.
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 2, 3)), Vector3.Normalize(new Vector3(-0.3f, 0.01f, 5f)) };
        foreach (float bound in new[] { 0.25f, 0.3f, 0.5f, 0.7f, 1f, 7.77f, 1e-3f, 3e-19f, 12345.6f })
            foreach (var dir in dirs)
                for (int k = -40; k <= 40; k++)
                {
                    var d = dir * (bound * (1f + k * 6e-8f));
                    Assert.True((d.Length() > bound) == PhysicsWorld.LongerThan(d, bound), $"{d} against {bound}");
                }
        var rng = new Random(15);
        for (int i = 0; i < 200000; i++)
        {
            float bound = (float)Math.Pow(10, rng.NextDouble() * 8 - 5);
            var d = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            if (d == Vector3.Zero) continue;
            d = Vector3.Normalize(d) * (bound * (1f + (float)(rng.NextDouble() - 0.5) * (i % 2 == 0 ? 1e-6f : 0.1f)));
            Assert.True((d.Length() > bound) == PhysicsWorld.LongerThan(d, bound), $"{d} against {bound}");
        }
        // No bound, no motion, a bound that is not a number, a motion too long to square.
        foreach (var (d, bound) in new[] { (Vector3.Zero, 0f), (new Vector3(1e-30f, 0, 0), 0f), (Vector3.UnitY, -1f), (Vector3.UnitY, float.NaN),
            (Vector3.Zero, 1e-40f), (new Vector3(0, 1e-40f, 0), 1e-41f), (new Vector3(3e38f, 0, 0), 1f), (new Vector3(1e19f, 0, 0), 1e19f) })
            Assert.True((d.Length() > bound) == PhysicsWorld.LongerThan(d, bound), $"{d} against {bound}");
    }

    [Theory]
    [InlineData(0f, 0.005f, true)]
    [InlineData(0f, 0.03f, false)]
    [InlineData(100000f, 0.03f, true)]   // far down the road the touching distance has grown past twice the contact offset
    [InlineData(100000f, 0.045f, false)]
    public void Boxes_a_hair_apart_touch_within_the_distance_that_grows_with_their_place(float z, float gap, bool touch)
    {
        var car = Box("car", new Vector3(0, 0, z), new Vector3(2, 1, 1));
        Body(car.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var bike = Box("bike", new Vector3(1.5f + gap, 0, z), Vector3.One);
        Body(bike.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var bikeLog = bike.gameObject.AddComponent<Contacts>();

        Steps(2);

        Assert.Equal(touch ? new[] { "hit car" } : Array.Empty<string>(), bikeLog.Seen);
    }

    [Fact]
    public void A_fast_body_landing_on_the_road_keeps_its_speed_and_rides_on_it()
    {
        Box("road", new Vector3(0, -0.5f, 1000), new Vector3(10, 1, 2000));
        var bike = Box("bike", new Vector3(0, 2, 0), new Vector3(1, 1, 2));
        var rb = Body(bike.gameObject, new Vector3(0, -20, 300));
        rb.useGravity = true;
        var bikeLog = bike.gameObject.AddComponent<Contacts>();

        Steps(20);

        Assert.Equal(new[] { "hit road" }, bikeLog.Seen);
        Assert.Equal(0.5f, bike.transform.position.Y, 0.02f);
        Assert.Equal(300f * 20 * Step, bike.transform.position.Z, 0.1f); // landing did not eat into the ride
        Assert.Equal(300f, rb.velocity.Z);
    }

    [Theory]
    [InlineData(499f, true, true)]
    [InlineData(500f, true, true)]  // the maximum is inclusive
    [InlineData(501f, true, false)]
    [InlineData(499f, false, false)] // the camera does not see the button's layer
    public void Camera_pick_through_a_screen_point_honours_the_maximum_distance_and_the_culling_mask(float distance, bool layerSeen, bool expectHit)
    {
        var camGo = new GameObject("UICamera");
        camGo.transform.position = new Vector3(0, 0, -0.3f); // the pick ray starts on the near plane, at z = 0
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.3f;
        cam.cullingMask = layerSeen ? ~0 : ~(1 << 5);
        var button = Box("btnFire", new Vector3(0, 0, distance + 0.5f), new Vector3(4, 4, 1));
        button.gameObject.layer = 5;
        var centre = new Vector2(engine.Screen.width / 2f, engine.Screen.height / 2f);

        bool hit = engine.Physics.RaycastFromCamera(cam, centre, out var info, 500f);

        Assert.Equal(expectHit, hit);
        Assert.Equal(hit, PhysicsQuery.RaycastFromCamera(cam, centre, out _, 500f));
        if (!hit) return;
        Assert.Equal("btnFire", info.collider.gameObject.name);
        Assert.Equal(distance, info.distance, 0.01f);
        Assert.Equal(new Vector3(0, 0, -1), info.normal);
    }

    [Fact]
    public void Ray_segment_and_sphere_queries_see_live_shapes_exactly()
    {
        var gate = Box("gate", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        Box("wall", new Vector3(0, 0, 10), Vector3.One);
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 0, 15);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var turned = Box("turned", new Vector3(5, 0, 0), Vector3.One);
        turned.transform.rotation = Rotation.Euler(0, 45, 0);
        var forward = new Ray(Vector3.Zero, Vector3.UnitZ);
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();

        Assert.Equal(3, engine.Physics.RaycastAll(forward, hits, 100f));
        Assert.Equal(new[] { "gate", "wall", "ball" }, hits.Select(h => h.collider.name));
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, hits.Select(h => MathF.Round(h.distance, 3)));
        Assert.True(engine.Physics.Raycast(forward, out var solid, 100f, hitTriggers: false));
        Assert.Equal("wall", solid.collider.name);
        Assert.True(engine.Physics.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ), out var fromInside, 100f));
        Assert.Equal("ball", fromInside.collider.name); // a ray starting inside a collider ignores it
        Assert.True(engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 9), out var first));
        Assert.Equal("gate", first.collider.name);
        Assert.False(engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 9.4f), out _, hitTriggers: false));

        // The turned box's world bounds reach (5.6, 0, 0.6), its shape does not.
        Assert.Equal(0, engine.Physics.OverlapSphere(new Vector3(5.6f, 0, 0.6f), 0.05f, found));
        Assert.Equal(1, engine.Physics.OverlapSphere(new Vector3(5.3f, 0, 0), 0.05f, found));
        Assert.Same(turned, found[0]);

        gate.enabled = false;
        ball.SetActive(false);
        Assert.Equal(1, engine.Physics.RaycastAll(forward, hits, 100f));
        Assert.Equal("wall", hits[0].collider.name);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeAll)]
    [InlineData(RigidbodyConstraints.FreezePositionY)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation)]
    [InlineData(RigidbodyConstraints.None)]
    public void Frozen_axes_neither_move_nor_turn(RigidbodyConstraints constraints)
    {
        var go = new GameObject("body");
        var rb = Body(go, new Vector3(1, 1, 1), constraints);
        rb.useGravity = true;
        rb.angularVelocity = new Vector3(0, 90, 0);

        Steps(10);

        Vector3 p = go.transform.position;
        Assert.Equal((constraints & RigidbodyConstraints.FreezePositionX) != 0, p.X == 0f);
        Assert.Equal((constraints & RigidbodyConstraints.FreezePositionY) != 0, p.Y == 0f);
        Assert.Equal((constraints & RigidbodyConstraints.FreezePositionZ) != 0, p.Z == 0f);
        bool turned = MathF.Abs(Mathf.DeltaAngle(0f, go.transform.eulerAngles.Y)) > 1f;
        Assert.Equal((constraints & RigidbodyConstraints.FreezeRotationY) == 0, turned);
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) Assert.Equal(0f, rb.velocity.Y); // gravity piles up nowhere
    }

    [Theory]
    // gravity, velocity x, turn about y, frozen axes
    [InlineData(false, 0f, 0f, RigidbodyConstraints.None)]             // hovers: stays where it is
    [InlineData(true, 0f, 0f, RigidbodyConstraints.None)]              // at rest, it still falls
    [InlineData(false, 0f, 90f, RigidbodyConstraints.None)]            // at rest, it still turns (and the turn is damped)
    [InlineData(false, -0f, 0f, RigidbodyConstraints.FreezePositionX)] // a frozen axis keeps no velocity, not even a negative zero
    public void A_body_at_rest_moves_only_as_its_gravity_and_turn_make_it(bool gravity, float vx, float turn, RigidbodyConstraints constraints)
    {
        var go = new GameObject("body");
        go.transform.position = new Vector3(0, 10, 0);
        var rb = Body(go, new Vector3(vx, 0, 0), constraints);
        rb.useGravity = gravity;
        rb.angularVelocity = new Vector3(0, turn, 0);

        Steps(5);

        Vector3 p = go.transform.position;
        Assert.Equal(0f, p.X);
        Assert.Equal(0f, p.Z);
        if (gravity)
        {
            Assert.True(p.Y < 10f);
            Assert.Equal(-9.81f * 5 * Step, rb.velocity.Y, 4);
        }
        else Assert.Equal(10f, p.Y);
        Assert.Equal(turn != 0f, MathF.Abs(Mathf.DeltaAngle(0f, go.transform.eulerAngles.Y)) > 1f);
        if (turn != 0f) Assert.InRange(rb.angularVelocity.Y, 89f, 89.999f);
        Assert.Equal(0, BitConverter.SingleToInt32Bits(rb.velocity.X));
    }

    [Fact]
    public void Frozen_bodies_that_overlap_report_the_contact_and_stay_put()
    {
        var a = Box("trafficCar", Vector3.Zero, new Vector3(2, 2, 4));
        Body(a.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var aLog = a.gameObject.AddComponent<Contacts>();
        var b = Box("trafficCar2", new Vector3(0.5f, 0, 3), new Vector3(2, 2, 4));
        Body(b.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll).isKinematic = true;
        var bLog = b.gameObject.AddComponent<Contacts>();

        Steps(5);

        Assert.Equal(new[] { "hit trafficCar2" }, aLog.Seen);
        Assert.Equal(new[] { "hit trafficCar" }, bLog.Seen);
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.Equal(new Vector3(0.5f, 0, 3), b.transform.position);
    }

    [Fact]
    public void Bodies_left_out_of_the_steps_come_back_whenever_they_have_something_to_do()
    {
        var go = new GameObject("parked");
        var rb = Body(go, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        Steps(3);

        // Frozen on every axis: a velocity given to it is taken away at the next step, and it stays put.
        rb.velocity = new Vector3(0, 0, 5);
        rb.angularVelocity = new Vector3(0, 90, 0);
        Steps(1);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Assert.Equal(Vector3.Zero, go.transform.position);

        // Freed, it moves by the velocity it is given; kinematic, it keeps the velocity and does not move.
        rb.constraints = RigidbodyConstraints.None;
        rb.velocity = new Vector3(0, 0, 5);
        Steps(10);
        Assert.Equal(1f, go.transform.position.Z, 4);
        rb.isKinematic = true;
        Steps(10);
        Assert.Equal(1f, go.transform.position.Z, 4);
        Assert.Equal(new Vector3(0, 0, 5), rb.velocity);
        rb.isKinematic = false;
        Steps(10);
        Assert.Equal(2f, go.transform.position.Z, 4);

        // Inactive, it waits; active again, it goes on.
        go.SetActive(false);
        Steps(10);
        go.SetActive(true);
        Steps(10);
        Assert.Equal(3f, go.transform.position.Z, 4);
    }

    [Fact]
    public void A_hovering_body_moves_again_as_soon_as_it_is_given_gravity_a_velocity_or_a_turn()
    {
        var go = new GameObject("helicopter");
        var rb = Body(go, Vector3.Zero);
        Steps(3);
        Assert.Equal(Vector3.Zero, go.transform.position);

        rb.useGravity = true;
        Steps(1);
        Assert.True(go.transform.position.Y < 0f);
        Assert.True(rb.velocity.Y < 0f);

        rb.useGravity = false;
        rb.velocity = Vector3.Zero;
        Vector3 held = go.transform.position;
        Steps(3);
        Assert.Equal(held, go.transform.position);

        rb.angularVelocity = new Vector3(0, 90, 0);
        Steps(5);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, go.transform.eulerAngles.Y)) > 1f);
        Assert.Equal(held, go.transform.position);

        rb.angularVelocity = Vector3.Zero;
        rb.velocity = new Vector3(0, 0, 5);
        Steps(10);
        Assert.Equal(held.Z + 1f, go.transform.position.Z, 4);
    }

    [Fact]
    public void A_collider_in_many_pairs_begins_and_ends_each_of_them_once()
    {
        // A floor under ten parked cars, each resting on it: the floor is in ten pairs.
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var floorLog = floor.gameObject.AddComponent<Contacts>();
        var cars = new List<BoxCollider>();
        for (int i = 0; i < 10; i++)
        {
            var car = Box("car" + i, new Vector3(i * 5 - 25, 0.5f, 0), Vector3.One);
            Body(car.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
            cars.Add(car);
        }
        Steps(2);
        Assert.Equal(10, floorLog.Seen.Count);
        Assert.Equal(10, engine.Physics.ActivePairCount);

        // Half of them lift off and come back down: each pair ends, then begins again, once.
        for (int i = 0; i < 10; i += 2) cars[i].transform.position += new Vector3(0, 10, 0);
        Steps(2);
        Assert.Equal(5, engine.Physics.ActivePairCount);
        for (int i = 0; i < 10; i += 2) cars[i].transform.position -= new Vector3(0, 10, 0);
        Steps(2);
        Assert.Equal(10, engine.Physics.ActivePairCount);
        Assert.Equal(15, floorLog.Seen.Count);

        // Removing the floor ends every pair.
        GameObject.Destroy(floor.gameObject);
        Steps(2);
        Assert.Equal(0, engine.Physics.ActivePairCount);
    }

    [Fact]
    public void Colliders_removed_by_the_dozen_leave_the_others_contacts_exact()
    {
        // A row of gates along the road; most are taken away while a body rides along it.
        var gates = new List<BoxCollider>();
        for (int i = 0; i < 120; i++) gates.Add(Box("gate" + i, new Vector3(0, 0, 2 + i * 2f), new Vector3(4, 4, 0.5f), trigger: true));
        var rider = Box("rider", Vector3.Zero, Vector3.One);
        Body(rider.gameObject, new Vector3(0, 0, 20));
        var log = rider.gameObject.AddComponent<Contacts>();
        for (int i = 0; i < 120; i++)
            if (i % 3 != 0) GameObject.Destroy(gates[i].gameObject);
        Steps(1);
        // More come and go ahead of the rider while it rides.
        for (int round = 0; round < 6; round++)
        {
            var extra = new List<GameObject>();
            for (int i = 0; i < 20; i++) extra.Add(Box("extra", new Vector3(40, 0, i), Vector3.One).gameObject);
            Steps(10);
            foreach (var e in extra) GameObject.Destroy(e);
        }
        Steps(700); // to the end of the row and past it

        var expected = new List<string>();
        for (int i = 0; i < 120; i += 3) { expected.Add("enter gate" + i); expected.Add("exit gate" + i); }
        Assert.Equal(expected, log.Seen);
        Assert.Equal(0, engine.Physics.ActivePairCount);
    }

    // A body riding along z at half a metre a step, logging what it meets, and the trigger gates it rides through.
    Contacts RiderAlongRow()
    {
        engine.Time.fixedDeltaTime = 0.01f;
        var rider = Box("rider", Vector3.Zero, new Vector3(1, 1, 0.5f));
        Body(rider.gameObject, new Vector3(0, 0, 50));
        return rider.gameObject.AddComponent<Contacts>();
    }

    GameObject Gate(string name, float z) => Box(name, new Vector3(0, 0, z), new Vector3(2, 2, 0.2f), trigger: true).gameObject;

    [Fact]
    public void Colliders_made_when_the_world_is_full_of_removed_ones_take_their_room_and_are_met_in_order()
    {
        // A thousand gates, one in five removed (too few at once to be squeezed out), then new gates
        // beyond them until the world's room is used up: the new ones take the removed ones' room, and
        // a body riding along the whole row meets exactly the gates that are there, in order.
        var log = RiderAlongRow();
        var gates = new List<GameObject>();
        for (int i = 0; i < 1000; i++) gates.Add(Gate("gate" + i, 5 + 3 * i));
        engine.Frame(0.01f);
        for (int i = 0; i < 1000; i += 5) GameObject.Destroy(gates[i]);
        engine.Frame(0.01f);
        for (int i = 1000; i < 1100; i++) gates.Add(Gate("gate" + i, 5 + 3 * i));
        for (int i = 0; i < 6700; i++) engine.Frame(0.01f); // half a metre a step, past the end of the row

        var expected = new List<string>();
        for (int i = 0; i < 1100; i++)
            if (i >= 1000 || i % 5 != 0) { expected.Add("enter gate" + i); expected.Add("exit gate" + i); }
        Assert.Equal(expected, log.Seen);
    }

    [Fact]
    public void Gates_passed_by_new_ones_placed_before_them_are_still_taken_out_and_met_where_they_are()
    {
        // New gates placed before a row pass most of it on their way to their place; then gates they
        // passed (the last of the row among them) are taken out: exactly the others are met, in order.
        var log = RiderAlongRow();
        var gates = new Dictionary<string, (GameObject go, float z)>();
        void Add(string name, float z) => gates[name] = (Gate(name, z), z);
        for (int i = 0; i < 20; i++) Add("row" + i, 5 + 3 * i);
        engine.Frame(0.01f);
        foreach (int i in new[] { 2, 9, 15 }) Add("new" + i, 6.5f + 3 * i);
        engine.Frame(0.01f);
        foreach (var name in new[] { "row19", "row18", "row10", "new9" })
        {
            GameObject.Destroy(gates[name].go);
            gates.Remove(name);
        }
        engine.Frame(0.01f);
        for (int i = 0; i < 160; i++) engine.Frame(0.01f); // half a metre a step, past the end of the row

        var expected = new List<string>();
        foreach (var name in gates.OrderBy(g => g.Value.z).Select(g => g.Key)) { expected.Add("enter " + name); expected.Add("exit " + name); }
        Assert.Equal(expected, log.Seen);
    }

    [Fact]
    public void Colliders_moved_and_destroyed_in_one_frame_leave_their_places_to_fewer_new_ones_made_before_the_step()
    {
        var gate = Box("gate", new Vector3(0, 0, 10), new Vector3(4, 4, 1), trigger: true);
        var log = gate.gameObject.AddComponent<Contacts>();
        var old = new List<BoxCollider>();
        for (int i = 0; i < 6; i++)
        {
            var b = Box("old" + i, new Vector3(20, 0, i * 3f), Vector3.One);
            Body(b.gameObject, Vector3.Zero);
            old.Add(b);
        }
        Steps(2);
        // Each is moved (queued for the next step) and destroyed in the same frame; fewer are made next,
        // before any step, and take their places in the world.
        foreach (var b in old)
        {
            b.transform.position += new Vector3(0, 0, 1);
            GameObject.Destroy(b.gameObject);
        }
        engine.Frame(0f);
        var made = new List<BoxCollider>();
        for (int i = 0; i < 3; i++)
        {
            var b = Box("new" + i, new Vector3(i == 2 ? 0 : 20 + i * 3f, 0, 10), Vector3.One);
            Body(b.gameObject, Vector3.Zero);
            made.Add(b);
        }
        Steps(2);
        Assert.Equal(new[] { "enter new2" }, log.Seen);
        Assert.Equal(1, engine.Physics.ActivePairCount);

        made[2].transform.position = new Vector3(-20, 0, 10);
        Steps(1);
        Assert.Equal(new[] { "enter new2", "exit new2" }, log.Seen);
        Assert.Equal(0, engine.Physics.ActivePairCount);
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("force")]
    [InlineData("drag")]
    [InlineData("gravity")]
    public void A_velocity_that_is_not_finite_never_reaches_the_body(string how)
    {
        var go = new GameObject("bike");
        var rb = Body(go, new Vector3(0, 0, 5));
        float zero = 0f;
        switch (how)
        {
            case "velocity": rb.velocity = new Vector3(0, 0, 5f / zero); break; // the brake divides by zero before the start
            case "force": rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.VelocityChange); break;
            case "drag": rb.drag = float.NaN; break;
            case "gravity": rb.useGravity = true; engine.Physics.gravity = new Vector3(0, float.NegativeInfinity, 0); break;
        }

        Steps(10);

        Assert.Equal(new Vector3(0, 0, 5), rb.velocity);
        Assert.Equal(1f, go.transform.position.Z, 1e-4f);
        Assert.True(Mathf.IsFinite(go.transform.position));
    }

    [Fact]
    public void Destroying_or_disabling_in_a_contact_callback_is_safe_and_only_the_survivor_hears_the_exit()
    {
        var gate = Box("gate", Vector3.Zero, new Vector3(10, 4, 2), trigger: true);
        var gateLog = gate.gameObject.AddComponent<Contacts>();
        var coin = Box("coin", new Vector3(-2, 0, -1.5f), Vector3.One);
        Body(coin.gameObject, new Vector3(0, 0, 5));
        var coinLog = coin.gameObject.AddComponent<Contacts>();
        var bike = Box("bike", new Vector3(2, 0, -1.5f), Vector3.One);
        Body(bike.gameObject, new Vector3(0, 0, 5));
        var bikeLog = bike.gameObject.AddComponent<Contacts>();
        bool switchedOff = false;
        // The gate hears first (it was made first): it removes the coin and switches the bike's collider off.
        gateLog.OnEnter = other =>
        {
            if (other == coin) GameObject.Destroy(other.gameObject);
            if (other == bike && !switchedOff) { switchedOff = true; bike.enabled = false; }
        };

        Steps(1); // both enter the gate in the same step
        Assert.Equal(new[] { "enter bike", "enter coin" }, gateLog.Seen.Order());
        Assert.Equal(new[] { "enter gate" }, coinLog.Seen); // a destroyed object lives to the end of the frame
        Assert.Empty(bikeLog.Seen);                         // switched off before its side was told

        Steps(2);
        Assert.False(coin.IsAlive);
        Assert.Equal(new[] { "enter bike", "enter coin", "exit bike", "exit coin" }, gateLog.Seen.Order());
        Assert.Equal(new[] { "enter gate" }, coinLog.Seen);
        Assert.Empty(bikeLog.Seen); // a switched-off collider hears no exit
        Assert.Equal(0, engine.Physics.ActivePairCount);

        bike.enabled = true;
        Steps(1);
        Assert.Equal(new[] { "enter gate" }, bikeLog.Seen);
        Assert.Equal(2, gateLog.Seen.Count(s => s == "enter bike"));
        Assert.Equal(0, engine.ExceptionCount);
    }

    sealed class Counter : Behaviour
    {
        public int Enters, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void A_step_allocates_nothing_once_the_road_is_running()
    {
        for (int i = 0; i < 300; i++) Box("coin" + i, new Vector3(i % 3 - 1, 0, 3f * i), Vector3.One, trigger: true);
        for (int i = 0; i < 100; i++) Box("block" + i, new Vector3(8, 0, 10f * i), new Vector3(1, 1, 4));
        var fast = Box("bike", new Vector3(0, 0, -5), Vector3.One);
        Body(fast.gameObject, new Vector3(0, 0, 300));
        var counter = fast.gameObject.AddComponent<Counter>();
        var slow = Box("slow", new Vector3(-1, 0, -5), Vector3.One);
        Body(slow.gameObject, new Vector3(0, 0, 20));
        var resting = Box("car", new Vector3(8, 0, 2.5f), Vector3.One);
        Body(resting.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll); // touches block0 for good

        for (int i = 0; i < 20; i++) engine.Physics.Step(Step);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) engine.Physics.Step(Step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(counter.Enters > 100 && counter.Exits > 100, $"{counter.Enters} enters, {counter.Exits} exits");
    }

    [Theory]
    [InlineData(0.9f, 0f, 0f, true)]
    [InlineData(0f, 0.9f, 0f, true)]
    [InlineData(0f, 0f, 0.9f, true)]
    [InlineData(1.1f, 0f, 0f, false)]  // apart along x only
    [InlineData(0f, -1.1f, 0f, false)] // apart along y only
    [InlineData(0f, 0f, 1.1f, false)]  // apart along z only
    [InlineData(0.9f, 0.9f, -0.9f, true)]
    public void The_broadphase_pairs_boxes_only_when_they_meet_on_every_axis(float x, float y, float z, bool meet)
    {
        var gate = Box("gate", Vector3.Zero, Vector3.One, trigger: true);
        var log = gate.gameObject.AddComponent<Contacts>();
        // Neighbours along z on every side, so that the scan passes boxes that meet on some axes only.
        for (int i = -3; i <= 3; i++) Box("side" + i, new Vector3(3, 0, 0.5f * i), Vector3.One);
        var bike = Box("bike", new Vector3(x, y, z), Vector3.One);
        Body(bike.gameObject, Vector3.Zero);
        Steps(2);
        Assert.Equal(meet ? new[] { "enter bike" } : Array.Empty<string>(), log.Seen);
    }

    [Fact]
    public void A_collider_that_keeps_its_place_follows_a_change_of_its_body()
    {
        // Two colliders that meet but have no body between them do not pair; the crate gaining a body
        // (parked traffic) re-tests it where it stands, and the pair begins.
        var gate = Box("gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = gate.gameObject.AddComponent<Contacts>();
        var crate = Box("crate", new Vector3(0, 0, 0.5f), Vector3.One);
        Steps(2);
        Assert.Empty(log.Seen);
        Body(crate.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        Steps(1);
        Assert.Equal(new[] { "enter crate" }, log.Seen);

        // Two parts of one car never pair; moved under another car, one part pairs with the other.
        var carA = new GameObject("carA");
        Body(carA, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var carB = new GameObject("carB");
        Body(carB, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var hull = Box("hull", new Vector3(10, 0, 0), Vector3.One, parent: carA.transform);
        var volume = Box("volume", new Vector3(10, 0, 0.5f), Vector3.One, trigger: true, parent: carA.transform);
        var volumeLog = volume.gameObject.AddComponent<Contacts>();
        Steps(2);
        Assert.Empty(volumeLog.Seen);
        volume.transform.SetParent(carB.transform);
        Steps(1);
        Assert.Equal(new[] { "enter hull" }, volumeLog.Seen);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Theory]
    [InlineData("body added on the top", new[] { "enter part" })]
    [InlineData("body taken off the top", new[] { "enter part", "exit part" })]
    [InlineData("middle moved under a body", new[] { "enter part" })]
    [InlineData("middle moved out of the body", new[] { "enter part", "exit part" })]
    [InlineData("middle moved from one body to the other's", new[] { "enter part", "exit part" })]
    public void A_collider_deep_in_a_tree_follows_a_body_coming_or_going_above_it(string change, string[] expected)
    {
        // top / middle / lower / part: the part's box sits in a gate without a body, and pairs with
        // it only while some object above the part has one (the nearest is its body). A change two
        // levels up has to reach it; a gate that is itself on a body stops pairing with a part moved
        // under that same body.
        bool topBody = change is "body taken off the top" or "middle moved out of the body" or "middle moved from one body to the other's";
        var gate = Box("gate", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = gate.gameObject.AddComponent<Contacts>();
        var other = new GameObject("other");
        var otherBody = Body(other, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        if (change == "middle moved from one body to the other's") gate.transform.SetParent(other.transform);
        var top = new GameObject("top");
        if (topBody) Body(top, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var middle = new GameObject("middle", top.transform);
        var lower = new GameObject("lower", middle.transform);
        Box("part", Vector3.Zero, Vector3.One, parent: lower.transform);
        Steps(2);
        Assert.Equal(topBody ? new[] { "enter part" } : Array.Empty<string>(), log.Seen);

        switch (change)
        {
            case "body added on the top": Body(top, Vector3.Zero, RigidbodyConstraints.FreezeAll); break;
            case "body taken off the top": GameObject.Destroy(top.GetComponent<Rigidbody>()); break;
            case "middle moved under a body": middle.transform.SetParent(other.transform); break;
            case "middle moved out of the body": middle.transform.SetParent(null); break;
            default: middle.transform.SetParent(other.transform); break;
        }
        Steps(2);
        Assert.Equal(expected, log.Seen);
        Assert.True(otherBody.IsAlive);
    }

    [Fact]
    public void A_pooled_copy_comes_back_with_the_body_its_holder_has_now()
    {
        // A copy made under a holder without a body leaves a gate alone; while it is put aside the
        // holder gains a body, and the copy taken back under it pairs with the gate (and leaves it as
        // it is put aside again); the holder then loses the body, and the next copy leaves the gate alone.
        var gate = Box("gate", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = gate.gameObject.AddComponent<Contacts>();
        var holder = new GameObject("holder");
        var template = new Prefab("coin", () =>
        {
            var root = new GameObject("coin", holder.transform);
            Box("part", Vector3.Zero, Vector3.One, parent: root.transform);
            return root;
        });
        var copy = template.Instantiate();
        Steps(2);
        Assert.Empty(log.Seen);

        GameObject.Destroy(copy);
        Steps(1);
        var body = Body(holder, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        Steps(1);
        Assert.Same(copy, template.Instantiate());
        Steps(2);
        Assert.Equal(new[] { "enter part" }, log.Seen);

        GameObject.Destroy(copy);
        Steps(1);
        GameObject.Destroy(body);
        Steps(1);
        Assert.Same(copy, template.Instantiate());
        Steps(2);
        Assert.Equal(new[] { "enter part", "exit part" }, log.Seen);
        Assert.Equal(2, template.Reused);
    }

    [Fact]
    public void A_scene_unload_forgets_contacts_with_the_objects_it_destroyed()
    {
        RegisterScene("ride", 1, () => Box("gate", Vector3.Zero, new Vector3(4, 4, 4), trigger: true));
        RegisterScene("menu", 2, () => { });
        engine.Scenes.LoadNow("ride");
        var kept = Box("kept", Vector3.Zero, Vector3.One);
        Body(kept.gameObject, Vector3.Zero);
        GameObject.DontDestroyOnLoad(kept.gameObject);
        var keptLog = kept.gameObject.AddComponent<Contacts>();
        Steps(1);
        Assert.Equal(new[] { "enter gate" }, keptLog.Seen);

        engine.Scenes.LoadNow("menu");
        Steps(2);

        Assert.Equal(new[] { "enter gate" }, keptLog.Seen);
        Assert.Equal(0, engine.Physics.ActivePairCount);
        Assert.DoesNotContain(engine.Physics.Colliders, c => !c.IsAlive);
    }

    sealed class Mover : Behaviour
    {
        public Vector3 PerFrame;
        protected override void Update() => transform.position += PerFrame;
    }

    [Fact]
    public void Unmoved_overlapping_pairs_keep_their_state_untested_and_only_what_moved_is_queried()
    {
        // A parked car's close-call volume over a coin: both stay put once they have met.
        var volume = Box("volume", Vector3.Zero, new Vector3(2, 2, 8), trigger: true);
        Body(volume.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var volumeLog = volume.gameObject.AddComponent<Contacts>();
        Box("coin", new Vector3(0, 0, 1), Vector3.One, trigger: true);
        for (int i = 0; i < 20; i++) Box("prop" + i, new Vector3(20, 0, 5f * i), Vector3.One);
        // A bike riding along elsewhere, every step.
        var bike = Box("bike", new Vector3(-20, 0, 0), Vector3.One);
        Body(bike.gameObject, new Vector3(0, 0, 5));

        Steps(1);
        Assert.Equal(new[] { "enter coin" }, volumeLog.Seen);
        long tests = engine.Physics.NarrowphaseTests, proxies = engine.Physics.ProxyUpdates;

        Steps(30);
        Assert.Equal(tests, engine.Physics.NarrowphaseTests); // the bike meets nothing, the pair is not re-tested
        Assert.Equal(30, engine.Physics.ProxyUpdates - proxies); // one collider re-tested a step: the bike's
        Assert.Equal(new[] { "enter coin" }, volumeLog.Seen);
        Assert.Equal(1, engine.Physics.ActivePairCount);

        // Moving one side re-tests the pair; once it has left, the pair ends with one exit.
        volume.transform.position = new Vector3(0, 0, 20);
        Steps(2);
        Assert.Equal(new[] { "enter coin", "exit coin" }, volumeLog.Seen);
        Assert.Equal(0, engine.Physics.ActivePairCount);
    }

    [Fact]
    public void Two_colliders_re_tested_in_every_step_test_their_pair_once_a_step()
    {
        // Traffic side by side, both moved every frame: the pair is taken by whichever is re-tested first.
        var left = Box("left", new Vector3(-0.4f, 0, 0), Vector3.One, trigger: true);
        var right = Box("right", new Vector3(0.4f, 0, 0), Vector3.One);
        Body(right.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var log = left.gameObject.AddComponent<Contacts>();
        Steps(1);
        for (int i = 0; i < 6; i++)
        {
            long tests = engine.Physics.NarrowphaseTests;
            // Queued in either order from one step to the next.
            var (first, second) = i % 2 == 0 ? (left, right) : (right, left);
            first.transform.position += new Vector3(0, 0, 0.1f);
            second.transform.position += new Vector3(0, 0, 0.1f);
            Steps(1);
            Assert.Equal(1, engine.Physics.NarrowphaseTests - tests);
        }
        Assert.Equal(new[] { "enter right" }, log.Seen);
    }

    [Fact]
    public void A_body_pushed_out_of_a_wall_meets_the_next_pair_of_the_step_where_the_push_left_it()
    {
        // The body starts 0.2 deep in the wall along x and 0.1 deep in the trigger beside the wall's
        // face; the wall's pair is met first (its box starts lower along z) and pushes the body 0.2
        // clear, out of the trigger too: contacts count at the final positions, so the trigger never
        // hears of it.
        Box("wall", new Vector3(-0.8f, 0, 0), new Vector3(1, 1, 1.2f));
        var trigger = Box("strip", new Vector3(-0.9f, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var stripLog = trigger.gameObject.AddComponent<Contacts>();
        var body = Box("crate", Vector3.Zero, Vector3.One);
        Body(body.gameObject, Vector3.Zero);

        Steps(3);

        Assert.Empty(stripLog.Seen);
        Assert.InRange(body.transform.position.X, 0.19f, 0.21f);
    }

    [Fact]
    public void A_collider_creeping_a_hair_a_frame_meets_and_leaves_a_trigger_at_the_exact_frame()
    {
        // Creeping traffic re-tests its box every frame without its neighbours being searched for anew:
        // the contact must still begin on the first frame the boxes meet and end on the first they part.
        var gate = Box("gate", new Vector3(0, 0, 10), new Vector3(4, 4, 1), trigger: true);
        var gateLog = gate.gameObject.AddComponent<Contacts>();
        var car = Box("car", new Vector3(0, 0, 8.7f), Vector3.One);
        Body(car.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var mover = car.gameObject.AddComponent(new Mover { PerFrame = new Vector3(0, 0, 0.02f) });
        float enteredAt = float.NaN, leftAt = float.NaN;
        for (int i = 0; i < 150; i++)
        {
            int before = gateLog.Seen.Count;
            engine.Frame(Step);
            if (gateLog.Seen.Count == before) continue;
            if (float.IsNaN(enteredAt)) enteredAt = car.transform.position.Z;
            else leftAt = car.transform.position.Z;
        }
        mover.enabled = false;
        Assert.Equal(new[] { "enter car", "exit car" }, gateLog.Seen);
        // Front face 0.5 ahead of the centre meets the gate's back face at 9.5; the back face leaves its front at 10.5.
        Assert.InRange(enteredAt, 9f - 1e-3f, 9f + 0.02f + 1e-3f);
        Assert.InRange(leftAt, 11f - 1e-3f, 11f + 0.02f + 1e-3f);
    }

    [Theory]
    [InlineData(0.25f)]  // traffic's pace, a frame at a time
    [InlineData(-0.25f)] // the other way along the road
    [InlineData(1.5f)]   // out of its proxy every few frames
    public void A_collider_driven_along_the_road_and_back_meets_and_leaves_a_trigger_at_the_exact_frame_each_way(float perFrame)
    {
        // A proxy made again leans the way its box left the old one: turned back, the box leaves it
        // through its short end. No crossing may be seen late, in either direction.
        var gate = Box("gate", Vector3.Zero, new Vector3(4, 4, 1), trigger: true);
        var gateLog = gate.gameObject.AddComponent<Contacts>();
        var car = Box("car", new Vector3(0, 0, -MathF.Sign(perFrame) * 20f), Vector3.One);
        Body(car.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var mover = car.gameObject.AddComponent(new Mover { PerFrame = new Vector3(0, 0, perFrame) });
        float d = MathF.Abs(perFrame);
        int frames = (int)MathF.Ceiling(40f / d);
        for (int leg = 0; leg < 2; leg++)
        {
            float way = MathF.Sign(mover.PerFrame.Z);
            var seenAt = new List<float>();
            int before = gateLog.Seen.Count;
            for (int i = 0; i < frames; i++)
            {
                // The step of a frame sees the car where the last frame's update left it.
                float z = car.transform.position.Z;
                int count = gateLog.Seen.Count;
                engine.Frame(Step);
                if (gateLog.Seen.Count > count) seenAt.Add(way * z);
            }
            Assert.Equal(new[] { "enter car", "exit car" }, gateLog.Seen.Skip(before));
            // The faces meet 1 before the gate's centre and part 1 past it.
            Assert.InRange(seenAt[0], -1f - 1e-3f, -1f + d + 1e-3f);
            Assert.InRange(seenAt[1], 1f - 1e-3f, 1f + d + 1e-3f);
            mover.PerFrame = -mover.PerFrame;
        }
        mover.enabled = false;
    }

    [Fact]
    public void A_collider_moved_between_frames_into_a_trigger_raises_enter_once_and_exit_once_when_it_leaves()
    {
        // Traffic moves in the frame update, not through its body; the steps of the next frame see it.
        engine.Time.fixedDeltaTime = 0.002f;
        var gate = Box("gate", new Vector3(0, 0, 10), new Vector3(4, 4, 1), trigger: true);
        var gateLog = gate.gameObject.AddComponent<Contacts>();
        var car = Box("car", Vector3.Zero, Vector3.One);
        Body(car.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var carLog = car.gameObject.AddComponent<Contacts>();
        var mover = car.gameObject.AddComponent(new Mover { PerFrame = new Vector3(0, 0, 0.25f) });

        for (int i = 0; i < 40 && carLog.Seen.Count == 0; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "enter gate" }, carLog.Seen);
        Assert.Equal(new[] { "enter car" }, gateLog.Seen);
        float enteredAt = car.transform.position.Z;
        Assert.InRange(enteredAt, 9f - 0.26f, 9f + 0.26f);

        for (int i = 0; i < 40; i++) engine.Frame(1f / 60f);
        Assert.True(car.transform.position.Z > 12f);
        Assert.Equal(new[] { "enter gate", "exit gate" }, carLog.Seen);
        Assert.Equal(new[] { "enter car", "exit car" }, gateLog.Seen);
        Assert.Equal(0, engine.Physics.ActivePairCount);
        mover.enabled = false;
    }

    [Fact]
    public void A_moved_object_re_tests_every_collider_on_it_and_on_its_children_as_they_come_and_go()
    {
        // One collider and one child with a collider (a vehicle and its volume), then two of each, then
        // one again: every move of the root reaches exactly the colliders there are at the time.
        engine.Time.fixedDeltaTime = 0.002f;
        var gates = new List<Contacts>();
        foreach (float z in new[] { 10f, 20f, 30f })
            gates.Add(Box("gate", new Vector3(0, 0, z), new Vector3(4, 4, 1), trigger: true).gameObject.AddComponent<Contacts>());
        var car = Box("car", Vector3.Zero, Vector3.One);
        Body(car.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var a = Box("a", new Vector3(0, 0, 1), new Vector3(0.5f, 0.5f, 0.5f), parent: car.transform);
        var mover = car.gameObject.AddComponent(new Mover { PerFrame = new Vector3(0, 0, 0.25f) });
        string[] Passed(int gate) => gates[gate].Seen.Order(StringComparer.Ordinal).ToArray();

        for (int i = 0; i < 48; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "enter a", "enter car", "exit a", "exit car" }, Passed(0));

        var second = car.gameObject.AddComponent(new BoxCollider { size = Vector3.One });
        Box("b", new Vector3(0, 0, -1), new Vector3(0.5f, 0.5f, 0.5f), parent: car.transform);
        GameObject.Destroy(car);
        for (int i = 0; i < 44; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "enter a", "enter b", "enter car", "exit a", "exit b", "exit car" }, Passed(1));

        GameObject.Destroy(a.gameObject);
        for (int i = 0; i < 40; i++) engine.Frame(1f / 60f);
        Assert.Equal(new[] { "enter b", "enter car", "exit b", "exit car" }, Passed(2));
        Assert.True(second.IsAlive);
        mover.enabled = false;
    }

    [Fact]
    public void Layers_that_ignore_each_other_never_meet_and_a_change_of_layer_or_table_ends_or_begins_their_pairs()
    {
        const int Rider = 8, Sensor = 9;
        var physics = engine.Physics;
        physics.IgnoreLayerCollision(Sensor, Layers.Default);
        var gate = Box("gate", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        gate.gameObject.layer = Sensor;
        var gateLog = gate.gameObject.AddComponent<Contacts>();
        var bike = Box("bike", Vector3.Zero, Vector3.One);
        bike.gameObject.layer = Rider;
        Body(bike.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);
        var car = Box("car", new Vector3(1.5f, 0, 0), Vector3.One);
        Body(car.gameObject, Vector3.Zero, RigidbodyConstraints.FreezeAll);

        Steps(2);
        Assert.Equal(new[] { "enter bike" }, gateLog.Seen);
        Assert.True(physics.GetIgnoreLayerCollision(Layers.Default, Sensor));
        Assert.False(physics.GetIgnoreLayerCollision(Rider, Sensor));

        // The car's object moves to a layer that meets the gate and back; nothing else about it changes.
        car.gameObject.layer = Rider;
        Steps(1);
        car.gameObject.layer = Layers.Default;
        Steps(1);
        // The table changes under a touching pair: it ends, and begins again when the table is put back.
        physics.IgnoreLayerCollision(Rider, Sensor);
        Steps(1);
        physics.IgnoreLayerCollision(Rider, Sensor, ignore: false);
        Steps(1);
        Assert.Equal(new[] { "enter bike", "enter car", "exit car", "exit bike", "enter bike" }, gateLog.Seen);
        Assert.Equal(1, physics.ActivePairCount);

        // Solids on layers that ignore each other pass through: no stop, no contact.
        physics.IgnoreLayerCollision(Rider, Layers.Default);
        var wall = Box("wall", new Vector3(0, 0, 20), new Vector3(10, 10, 1));
        var rider = Box("rider", new Vector3(0, 0, 10), Vector3.One);
        rider.gameObject.layer = Rider;
        Body(rider.gameObject, new Vector3(0, 0, 300));
        var riderLog = rider.gameObject.AddComponent<Contacts>();
        Steps(5);
        Assert.Empty(riderLog.Seen);
        Assert.True(rider.transform.position.Z > 30f);

        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.GetIgnoreLayerCollision(0, -1));
    }
    sealed class Steer : Behaviour
    {
        public float X;
        protected override void FixedUpdate()
        {
            var p = transform.position;
            transform.position = new Vector3(X, 0f, p.Z);
        }
    }

    [Fact]
    public void A_body_placed_by_its_fixed_update_then_moves_by_its_velocity_and_carries_its_child_collider()
    {
        // As the rider: each fixed update puts the body across the road, the step then moves it along;
        // the gate only a volume under it can reach lies across the road where the fixed update put it.
        var gate = Box("gate", new Vector3(6, 0, 3), new Vector3(1, 1, 1), trigger: true);
        var gateLog = gate.gameObject.AddComponent<Contacts>();
        var bike = new GameObject("bike");
        Body(bike, new Vector3(0, 0, 10));
        var steer = bike.AddComponent(new Steer { X = 6f });
        Box("volume", new Vector3(0, 0, 1), new Vector3(0.5f, 0.5f, 0.5f), trigger: true, parent: bike.transform);

        Steps(10);
        Assert.True(Vector3.Distance(new Vector3(6, 0, 2), bike.transform.position) < 1e-4f, $"at {bike.transform.position}");
        Assert.Equal(new[] { "enter volume" }, gateLog.Seen);

        steer.X = 0f;
        Steps(1);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2.2f), bike.transform.position) < 1e-4f, $"at {bike.transform.position}");
        Assert.Equal(new[] { "enter volume", "exit volume" }, gateLog.Seen);
    }

    [Fact]
    public void A_child_volume_is_found_where_its_placement_and_every_ancestor_put_it_as_they_change()
    {
        // A vehicle and its close-call volume, later put under a road; the volume alone is on layer 5.
        var road = new GameObject("road");
        var car = new GameObject("car");
        car.AddComponent(new BoxCollider { size = new Vector3(2, 1, 4) });
        car.AddComponent(new Rigidbody { constraints = RigidbodyConstraints.FreezeAll });
        var volume = new GameObject("volume", car.transform) { layer = 5 };
        var box = volume.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0.5f, 0, 1), size = new Vector3(3, 1, 6) });
        var other = new GameObject("other");
        other.transform.position = new Vector3(40, 0, 0);
        var quarter = Rotation.Euler(0, 90, 0);
        var changes = new (string what, Action change)[]
        {
            ("the car moves", () => car.transform.position += new Vector3(0, 0, 5)),
            ("and again", () => car.transform.position += new Vector3(0, 0, 5)),
            ("the volume moves on the car", () => volume.transform.localPosition = new Vector3(1, 0, 2)),
            ("the car moves", () => car.transform.position += new Vector3(0, 0, 5)),
            ("the car turns", () => car.transform.rotation = quarter),
            ("the turned car moves", () => car.transform.position += new Vector3(3, 0, 0)),
            ("the car grows", () => car.transform.localScale = new Vector3(2, 1, 1)),
            ("the grown car moves", () => car.transform.position += new Vector3(0, 0, 5)),
            ("the car goes onto a road", () => car.transform.SetParent(road.transform)),
            ("the road moves", () => road.transform.position = new Vector3(-7, 0, 0)),
            ("the road turns", () => road.transform.rotation = quarter),
            ("the volume turns on the car", () => volume.transform.localRotation = quarter),
            ("the car moves", () => car.transform.position += new Vector3(0, 0, -4)),
            ("the volume goes to another object", () => volume.transform.SetParent(other.transform, false)),
            ("that object moves", () => other.transform.position += new Vector3(0, 0, 9)),
            ("the volume grows", () => box.size = new Vector3(5, 1, 2)),
            ("that object moves", () => other.transform.position += new Vector3(0, 0, 9)),
        };
        Steps(1);
        foreach (var (what, change) in changes)
        {
            change();
            Steps(1);
            // Just inside and just outside each corner of where it should be (the turns are quarter
            // turns, so its bounds are the box itself).
            var b = box.WorldBounds;
            foreach (var (x, z, inside) in new[]
            {
                (b.min.X + 0.05f, b.min.Z + 0.05f, true), (b.max.X - 0.05f, b.max.Z - 0.05f, true),
                (b.min.X - 0.05f, b.min.Z + 0.05f, false), (b.max.X - 0.05f, b.max.Z + 0.05f, false),
            })
            {
                bool hit = engine.Physics.Raycast(new Ray(new Vector3(x, 50, z), -Vector3.UnitY), out _, 100f, 1 << 5);
                Assert.True(hit == inside, $"{what}: ({x}, {z}) {(inside ? "missed" : "met")}");
            }
        }
    }

    [Fact]
    public void A_collider_put_under_a_child_volume_follows_the_moves_of_the_volume_s_parent()
    {
        var car = new GameObject("car");
        var volume = new GameObject("volume", car.transform);
        volume.AddComponent(new BoxCollider { isTrigger = true });
        for (int i = 0; i < 2; i++)
        {
            car.transform.position += new Vector3(0, 0, 5);
            Steps(1);
        }
        var lamp = new GameObject("lamp", volume.transform) { layer = 5 };
        lamp.transform.localPosition = new Vector3(3, 0, 0);
        lamp.AddComponent(new BoxCollider { isTrigger = true });
        for (int i = 0; i < 3; i++)
        {
            car.transform.position += new Vector3(0, 0, 5);
            Steps(1);
            var at = lamp.transform.position;
            Assert.True(engine.Physics.Raycast(new Ray(at + new Vector3(0, 50, 0), -Vector3.UnitY), out _, 100f, 1 << 5), $"move {i}: not where it is");
            Assert.False(engine.Physics.Raycast(new Ray(at + new Vector3(0, 50, -1), -Vector3.UnitY), out _, 100f, 1 << 5), $"move {i}: still where it was");
        }
    }

    [Fact]
    public void A_long_collider_among_many_is_still_met_from_its_far_end_after_the_longest_reach_is_worked_out_again()
    {
        // The search for neighbours starts as far back as the longest proxy reaches; that length is
        // worked out again now and then, over every proxy: a road-long trigger among a row of small
        // boxes must still be found by a body that meets only its far end, long after it was made.
        engine.Time.fixedDeltaTime = 0.002f;
        var road = Box("road", new Vector3(0, 0, 50), new Vector3(2, 2, 100), trigger: true);
        var roadLog = road.gameObject.AddComponent<Contacts>();
        for (int i = 0; i < 20; i++) Box("post" + i, new Vector3(20, 0, 5 * i), Vector3.One);
        var bike = Box("bike", new Vector3(0, 10, 99), Vector3.One);
        Body(bike.gameObject, Vector3.Zero);

        for (int i = 0; i < 20; i++) engine.Frame(1f / 60f); // some 160 steps
        Assert.Empty(roadLog.Seen);
        bike.transform.position = new Vector3(0, 0, 99);
        engine.Frame(1f / 60f);
        Assert.Equal(new[] { "enter bike" }, roadLog.Seen);
    }

    [Fact]
    public void A_moving_body_taken_out_of_the_world_is_not_held_by_it()
    {
        // The world remembers the bodies each step moved; one destroyed (or whose component goes)
        // must not be kept alive by that memory, while the bodies that go on moving still move.
        var stays = Box("stays", new Vector3(10, 0, 0), Vector3.One);
        Body(stays.gameObject, new Vector3(0, 0, 1));
        var (whole, part) = MovingBodiesThatGo();
        Steps(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(whole.IsAlive, "a destroyed object's body is still held");
        Assert.False(part.IsAlive, "a removed body is still held");
        float z = stays.transform.position.Z;
        Steps(1);
        Assert.Equal(z + Step, stays.transform.position.Z, 5);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    (WeakReference whole, WeakReference part) MovingBodiesThatGo()
    {
        var a = Box("a", new Vector3(-10, 0, 0), Vector3.One);
        var ra = Body(a.gameObject, new Vector3(0, 0, 2));
        var b = Box("b", new Vector3(-20, 0, 0), Vector3.One);
        var rb = Body(b.gameObject, new Vector3(0, 0, 3));
        Steps(3);
        GameObject.Destroy(a.gameObject);
        GameObject.Destroy(rb);
        return (new WeakReference(ra), new WeakReference(rb));
    }
}
