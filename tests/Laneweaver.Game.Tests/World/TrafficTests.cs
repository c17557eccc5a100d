/*
 * Runs the engine frame by frame to check how traffic is laid out ahead of the rider and how
 * single vehicles drive, crash, leave the scene and come back from the pool. A test builds its
 * scene with the WorldFixture builders, moves time on with Steps, Frames or Seconds, then reads
 * positions, flags and liveness. Expected numbers follow from that fixture: the rider covers 30
 * units a second and traffic reaches 400 units each way. Some of the state read is static, such as
 * StopTyreSript.TryeAnimation, so it is shared by all objects in a scene.
 */
using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.World;

/// <summary>
/// Plain markers stand in for vehicles: they neither drive nor collide, so their positions show the
/// spawner's choices alone.
/// </summary>
public class TrafficSpawnerTests : WorldFixture
{
    /// <summary>
    /// minX and maxX bound the sideways draw although they fill objectsMinZ and objectsMaxZ; the
    /// tests read the result from position.X. Equal bounds fix the draw. The distances 20 and 40
    /// limit the gap along Z from one vehicle to the next.
    /// </summary>
    TrafficGenerator Spawner(Transform? carrier, float minX, float maxX, params Prefab[] templates)
    {
        using (engine.Lifecycle.Batch())
        {
            var go = new GameObject("Traffic", carrier);
            return go.AddComponent(new TrafficGenerator
            {
                availableObjects = templates.ToList(),
                objectsMinDistance = 20f,
                objectsMaxDistance = 40f,
                objectsMinZ = minX,
                objectsMaxZ = maxX,
            });
        }
    }

    [Fact]
    public void Vehicles_spawn_ahead_one_per_step_clear_of_the_centre_and_go_behind_the_rider()
    {
        var bike = Rider();
        MainCamera(bike.transform);
        var spawner = Spawner(bike.transform, -3f, 3f, Marker("a"), Marker("b"));
        var dropped = new List<GameObject>();
        int movedToTheSide = 0;
        // Holds the Z of the last vehicle placed, so each new one is measured against the one
        // before it and the first against 0.
        float farthest = 0f;

        for (int frame = 0; frame < 1500; frame++)
        {
            // The spawner changes its list in place, so a copy is taken before the step; comparing
            // the two afterwards gives both the added and the dropped vehicles.
            var before = spawner.objects.ToList();
            Steps(1);
            var added = spawner.objects.Where(o => !before.Contains(o)).ToList();
            Assert.True(added.Count <= 1, $"{added.Count} vehicles in one step");
            dropped.AddRange(before.Where(o => !spawner.objects.Contains(o)));
            if (added.Count == 1)
            {
                var p = added[0].transform.position;
                Assert.Equal(40f, p.Y);
                Assert.InRange(p.Z - farthest, 20f, 40f);
                // Draws run from -3 to 3. One inside the band between -1.5 and 1.5 is put at
                // exactly 1.65, so any other X must lie at least 1.5 from the centre.
                Assert.True(p.X == 1.65f || (MathF.Abs(p.X) >= 1.5f && MathF.Abs(p.X) <= 3f), $"lateral {p.X}");
                if (p.X == 1.65f) movedToTheSide++;
                farthest = p.Z;
            }
            float rider = bike.transform.position.Z;
            // Traffic is kept up to 400 behind the rider; the extra unit is tolerance.
            Assert.All(spawner.objects, o => Assert.True(Z(o) >= rider - 401f));
            // The road fills by one vehicle a step and at least 20 units each, so reaching 400
            // takes about 20 steps; the check waits for 30.
            if (frame > 30) Assert.True(farthest >= rider + 400f - 1f, "traffic ends in sight");
        }

        Assert.Equal(400f, spawner.screenWidthInPoints, 3);
        Assert.True(movedToTheSide > 10);
        // Needed because the check on dropped copies below would pass on an empty list.
        Assert.NotEmpty(dropped);
        // A dropped copy is destroyed; its pooled tree may since have come back as a new vehicle ahead.
        Assert.All(dropped, o => Assert.True(!o.IsAlive || spawner.objects.Contains(o)));
    }

    /// <summary>
    /// Both edges lie outside the centre band: -1.4 lands on the right at 1.65, while -1.5 and 1.5
    /// stay where they were drawn.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.65f)]
    [InlineData(-1.4f, 1.65f)]
    [InlineData(1.4f, 1.65f)]
    [InlineData(-1.5f, -1.5f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2f, 2f)]
    public void A_lateral_draw_in_the_centre_band_goes_to_the_right(float drawn, float placed)
    {
        MainCamera();
        var spawner = Spawner(null, drawn, drawn, Marker());
        Steps(1);
        var first = Assert.Single(spawner.objects);
        Assert.Equal(placed, first.transform.position.X);
        Assert.InRange(Z(first), 20f, 40f);
    }

    [Fact]
    public void A_vehicle_exactly_at_the_look_behind_stays_and_is_dropped_once_below_it()
    {
        MainCamera();
        var carrier = new GameObject("Carrier");
        // With a look-behind of 400, a carrier at 400 puts the limit at Z 0, just where the
        // vehicle stands. At 400.5 the limit becomes 0.5 and the vehicle falls below it.
        carrier.transform.position = new Vector3(0f, 0f, 400f);
        var spawner = Spawner(carrier.transform, 5f, 5f, Marker());
        var last = Marker().Instantiate(new Vector3(5f, 40f, 0f), Quaternion.Identity);
        // Added by hand before the first step, so it is at index 0 and the spawner handles it like
        // its own.
        spawner.objects.Add(last);

        Steps(1);
        Assert.Same(last, spawner.objects[0]);

        carrier.transform.position = new Vector3(0f, 0f, 400.5f);
        Steps(1);
        Assert.DoesNotContain(last, spawner.objects);
        Assert.False(last.IsAlive);
    }
}

/// <summary>
/// Vehicles come straight from templates here, without a spawner, so each start position is known
/// and the times can be worked out by hand.
/// </summary>
public class TrafficVehicleTests : WorldFixture
{
    [Fact]
    public void A_car_drives_on_a_frozen_body_and_stops_with_its_wheels_when_the_bike_hits_it()
    {
        Rider();
        var car = Car(speed: 10f).Instantiate(new Vector3(0f, 0f, 60f), Quaternion.Identity);
        var driver = car.GetComponent<trafficCar>()!;
        var wheel = driver.wheelObjs[0];

        Seconds(0.5f);
        Assert.Equal(65f, Z(car), 0);
        Assert.Equal(100f, driver.Health);
        // The Car builder adds no Rigidbody, so finding one also shows that the car gets its body
        // by other means.
        Assert.Equal(RigidbodyConstraints.FreezeAll, car.GetComponent<Rigidbody>()!.constraints);
        Assert.NotEqual(Quaternion.Identity, wheel.localRotation);

        // The gap closes at 30 - 10 = 20 units a second. The boxes reach 1 and 2.25 from their
        // centres, so they meet after (60 - 3.25) / 20, about 2.8 s, within the 4 s run by the end
        // of this call.
        Seconds(3.5f);
        Assert.True(GamePlayController.isGameEnded);
        Assert.Equal((0f, 0f), (driver.speed, driver.wheelTurnSpeed));
        float z = Z(car);
        var spin = wheel.localRotation;
        // Position and spin are compared exactly after another second, so even a slow drift would
        // fail.
        Seconds(1f);
        Assert.Equal(z, Z(car));
        Assert.Equal(spin, wheel.localRotation);
        Assert.True(car.IsAlive);
        driver.Health -= 20f;
        Assert.Equal(80f, driver.Health);
    }

    [Fact]
    public void A_cars_wheels_hold_the_turn_of_every_frame_as_the_frame_time_changes_and_stands()
    {
        Rider();
        var car = Car(speed: 10f, extra: go =>
        {
            var back = new GameObject("wheelBack", go.transform).transform;
            // Half a turn about Y makes the order of multiplication matter: the spin must be
            // applied in the wheel's own frame, as expected * turn.
            back.localRotation = Rotation.Euler(0f, 180f, 0f);
            go.GetComponent<trafficCar>()!.wheelObjs.Add(back);
        }).Instantiate(new Vector3(0f, 0f, 300f), Quaternion.Identity);
        var driver = car.GetComponent<trafficCar>()!;
        Frames(1); // started: the wheels turn from the next frame on
        var expected = driver.wheelObjs.Select(w => w.localRotation).ToArray();
        float[] scales = { 1f, 1f, 1f, 0.5f, 0.5f, 1f, 0.25f, 1f, 1f, 0f, 1f, 1f };
        foreach (var scale in scales)
        {
            engine.Time.timeScale = scale;
            Frames(1);
            // Wheels turn at twice wheelTurnSpeed: 2 × 90 = 180 degrees a second, 90 at half scale
            // and none at scale 0. The product is normalised every frame because the final
            // comparison is exact and one combined turn could round differently.
            var turn = Rotation.Euler(2f * driver.wheelTurnSpeed * engine.Time.deltaTime, 0f, 0f);
            for (int i = 0; i < expected.Length; i++) expected[i] = Quaternion.Normalize(expected[i] * turn);
            // Wheel 0 stays unread until the end while this one is read on the way, so a read must
            // neither lose nor repeat a turn.
            if (scale == 0.5f) _ = driver.wheelObjs[1].localRotation; // one drawn now and then
        }
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], driver.wheelObjs[i].localRotation);
    }

    [Fact]
    public void A_car_taken_back_from_the_pool_starts_again_whole_and_at_its_speed()
    {
        Rider();
        var template = Car(speed: 10f);
        var car = template.Instantiate(new Vector3(0f, 0f, 300f), Quaternion.Identity);
        var driver = car.GetComponent<trafficCar>()!;
        Seconds(0.2f);
        // Stopped by a crash, shot down to its last hit points, its box switched off and its body loosened.
        driver.StopCar();
        driver.Health = 20f;
        car.GetComponent<BoxCollider>()!.enabled = false;
        car.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.None;
        // The frame after Destroy lets the car return to the pool, so the next Instantiate hands
        // out the same object and driver still points at its component.
        GameObject.Destroy(car);
        Frames(1);

        var again = template.Instantiate(new Vector3(0f, 0f, 300f), Quaternion.Identity);
        Assert.Same(car, again);
        Seconds(0.5f);
        Assert.Equal(100f, driver.Health);
        Assert.Equal((10f, 90f), (driver.speed, driver.wheelTurnSpeed));
        // A car left stopped would still be at 300; half a second at the restored speed of 10
        // brings it to 305.
        Assert.Equal(305f, Z(again), 0);
        Assert.True(again.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(RigidbodyConstraints.FreezeAll, again.GetComponent<Rigidbody>()!.constraints);
        Assert.NotEqual(Quaternion.Identity, driver.wheelObjs[0].localRotation);
    }

    [Theory]
    [InlineData("trafficCar", true, true)]
    [InlineData("WoodBox", true, false)]
    [InlineData("Untagged", false, false)]
    public void Contact_with_other_traffic_or_a_box_removes_a_car_at_once(string otherTag, bool carGoes, bool otherGoes)
    {
        // Speed 0 keeps the vehicles in place, so contact comes from the start positions: boxes 2
        // wide and 4.5 long overlap when set 1 apart in X and 2 in Z.
        var car = Car(speed: 0f).Instantiate(new Vector3(0f, 0f, 50f), Quaternion.Identity);
        var other = otherTag == "trafficCar"
            ? Car(speed: 0f).Instantiate(new Vector3(1f, 0f, 52f), Quaternion.Identity)
            : new GameObject(otherTag) { tag = otherTag };
        if (otherTag != "trafficCar")
        {
            other.transform.position = new Vector3(1f, 0.5f, 52f);
            other.AddComponent(new BoxCollider());
        }

        Steps(3);
        Assert.Equal(!carGoes, car.IsAlive);
        Assert.Equal(!otherGoes, other.IsAlive);
    }

    [Fact]
    public void A_passed_car_goes_a_second_after_it_leaves_the_view()
    {
        var bike = Rider();
        MainCamera(bike.transform);
        // At X 3 the car clears the bike, as their half widths add up to 1.4. The rider makes up
        // the 40 units at 20 a second and draws level after 2 s.
        var car = Car(speed: 10f).Instantiate(new Vector3(3f, 0f, 40f), Quaternion.Identity);
        var look = car.GetComponent<MeshRenderer>()!;
        float? leftView = null, gone = null;
        bool seen = false;

        for (int frame = 0; frame < 360 && gone == null; frame++)
        {
            Steps(1);
            float t = (frame + 1) * Dt;
            if (!car.IsAlive) { gone = t; break; }
            // Frames before the first sighting must not count as leaving the view, so the car has
            // to be seen once first.
            seen |= look.isVisible;
            if (seen && !look.isVisible && leftView == null)
            {
                leftView = t;
                Assert.True(playerBIKEControl.thisPosition.Z > Z(car), "it left the view ahead of the rider");
            }
        }

        Assert.NotNull(leftView);
        Assert.NotNull(gone);
        // Both times are read at whole frames, hence the tolerance of two frames either way.
        Assert.InRange(gone!.Value - leftView!.Value, 1f - 2 * Dt, 1f + 2 * Dt);
    }

    [Fact]
    public void A_car_out_of_view_ahead_stays_and_goes_once_the_rider_has_passed_it_unseen()
    {
        var bike = Rider();
        var cam = MainCamera(bike.transform);
        var car = Car(speed: 10f).Instantiate(new Vector3(4f, 0f, 100f), Quaternion.Identity);

        Seconds(0.5f);
        Assert.True(car.GetComponent<MeshRenderer>()!.isVisible);
        cam.enabled = false;
        Seconds(4f); // still ahead: the rider draws level at 5 s
        Assert.True(car.IsAlive);
        Assert.True(Z(car) > playerBIKEControl.thisPosition.Z);

        // At 4.5 s the car is at 145 and the rider at 135. These 2 s take them to 165 and 195,
        // well over a second after the pass.
        Seconds(2f);
        Assert.False(car.IsAlive);
    }

    /// <summary>
    /// Only a positive X turns the mover round; 0 counts as the rider's own direction. The plain
    /// pace is 5 units a second, and the AutoBus tag makes it 25.
    /// </summary>
    [Theory]
    [InlineData(-3f, "Untagged", 0f, 5f)]
    [InlineData(3f, "Untagged", 180f, -5f)]
    [InlineData(0f, "Untagged", 0f, 5f)]
    [InlineData(-3f, "AutoBus", 0f, 25f)]
    [InlineData(3f, "AutoBus", 180f, -25f)]
    public void Oncoming_traffic_turns_about_and_buses_go_five_times_as_fast(float x, string tag, float yaw, float forward)
    {
        GameObject go;
        using (engine.Lifecycle.Batch())
        {
            go = new GameObject("mover") { tag = tag };
            go.transform.position = new Vector3(x, 0f, 100f);
            go.AddComponent(new traffic());
        }
        Seconds(1f);
        Assert.Equal(yaw, go.transform.localEulerAngles.Y, 2);
        Assert.Equal(100f + forward, Z(go), 1);
        Assert.Equal(x, go.transform.position.X, 2);
    }

    [Fact]
    public void The_tyre_animation_stops_for_good_once_the_clock_runs_out()
    {
        LegacyAnimation tyres;
        using (engine.Lifecycle.Batch())
        {
            var go = new GameObject("tyres");
            tyres = go.AddComponent(new LegacyAnimation());
            go.AddComponent(new StopTyreSript());
        }
        Steps(2);
        Assert.True(StopTyreSript.TryeAnimation);
        Assert.True(tyres.enabled);

        StopTyreSript.TryeAnimation = false;
        Steps(1);
        Assert.False(tyres.enabled);
        // Raising the flag again must not start the tyres: switching them off is one-way.
        StopTyreSript.TryeAnimation = true;
        Steps(2);
        Assert.False(tyres.enabled);
    }

    /// <summary>
    /// Lowers the flag from inside the frame update, where its turn among the other scripts decides
    /// who sees the change in that frame.
    /// </summary>
    sealed class ClockRunsOut : Behaviour
    {
        public bool now;
        protected override void Update() { if (now) StopTyreSript.TryeAnimation = false; }
    }

    [Theory]
    [InlineData(true, 0)]   // the clock's script runs first in the frame update: the tyres stop in the same frame
    [InlineData(false, 1)]  // it runs after them: they see it in the next frame
    public void Tyres_stop_on_the_frame_their_script_first_sees_the_flag_down(bool clockFirst, int framesLate)
    {
        ClockRunsOut clock = null!;
        var tyres = new List<LegacyAnimation>();
        using (engine.Lifecycle.Batch())
        {
            // Creation order sets the update order here, so the clock is made either before or
            // after all the tyre scripts.
            if (clockFirst) clock = new GameObject("clock").AddComponent(new ClockRunsOut());
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("tyres" + i);
                tyres.Add(go.AddComponent(new LegacyAnimation()));
                go.AddComponent(new StopTyreSript());
            }
            if (!clockFirst) clock = new GameObject("clock").AddComponent(new ClockRunsOut());
        }
        Steps(3);
        Assert.All(tyres, t => Assert.True(t.enabled));

        clock.now = true;
        Steps(1);
        Assert.All(tyres, t => Assert.Equal(framesLate > 0, t.enabled));
        Steps(1);
        Assert.All(tyres, t => Assert.False(t.enabled));
    }

    [Fact]
    public void Tyres_whose_script_was_switched_off_and_on_or_destroyed_while_the_flag_was_up_still_stop_or_stay_gone()
    {
        var tyres = new List<LegacyAnimation>();
        var scripts = new List<StopTyreSript>();
        using (engine.Lifecycle.Batch())
        {
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject("tyres" + i);
                tyres.Add(go.AddComponent(new LegacyAnimation()));
                scripts.Add(go.AddComponent(new StopTyreSript()));
            }
        }
        Steps(2);
        scripts[0].enabled = false; // the first and the last leave while the others wait for the flag
        GameObject.Destroy(scripts[3].gameObject);
        Steps(2);
        // Once back on, the script must watch the flag again, or tyres[0] would keep running after
        // it falls.
        scripts[0].enabled = true;
        Steps(2);
        Assert.All(tyres.Take(3), t => Assert.True(t.enabled));

        StopTyreSript.TryeAnimation = false;
        Steps(1);
        Assert.All(tyres.Take(3), t => Assert.False(t.enabled));
        Assert.False(tyres[3].IsAlive);
    }

    [Fact]
    public void Only_one_heavy_vehicle_holds_the_road_until_the_rider_has_passed_it()
    {
        Rider();
        var heavy = Car(speed: 0f, extra: go => go.AddComponent(new JustOneHeavyVechileOnScene()));
        var first = heavy.Instantiate(new Vector3(4f, 0f, 50f), Quaternion.Identity);
        var second = heavy.Instantiate(new Vector3(-4f, 0f, 150f), Quaternion.Identity);
        var car = Car(speed: 0f).Instantiate(new Vector3(-4f, 0f, 160f), Quaternion.Identity);

        // The second heavy vehicle is already inactive when Instantiate returns and is destroyed
        // in the next step. The plain car lacks the component, so the limit does not touch it.
        Assert.False(second.activeSelf);
        Steps(1);
        Assert.False(second.IsAlive);
        Assert.True(car.IsAlive);
        Assert.True(JustOneHeavyVechileOnScene.isHeavyVechileOnScene);

        Seconds(3f); // passed at about 1.7 s
        Assert.NotNull(first.GetComponent<JustOneHeavyVechileOnScene>());
        // The component goes between about 3 and 4 s, over a second after the pass. Only the
        // component is removed and the flag lowered; the car itself stays.
        Seconds(1f);
        Assert.Null(first.GetComponent<JustOneHeavyVechileOnScene>());
        Assert.True(first.IsAlive);
        Assert.False(JustOneHeavyVechileOnScene.isHeavyVechileOnScene);

        var next = heavy.Instantiate(new Vector3(4f, 0f, 400f), Quaternion.Identity);
        Steps(1);
        Assert.True(next.IsAlive && next.activeSelf);
    }
}
