/*
 * Checks how tilt, nitrous and the brake become the bike's velocity, heading, position and wheel
 * spin. Each test builds a RideFixture, sets the input or the static switches
 * playerBIKEControl.isDoubleSpeed and GameDesign.isBrakesOn, advances frames of a sixtieth of a
 * second, and reads the body and transforms afterwards. A change therefore shows up only once a
 * further frame has run. The second class holds a steady ride to zero allocated bytes on frames
 * that leave the distance text alone.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Game.Tests.Ride;

public class BikeMotionTests
{
    /// <summary>
    /// Fixes the three tuning values inside the build step, so that the expected speeds can be
    /// worked out by hand from the arguments.
    /// </summary>
    static RideFixture Ride(float carSpeed = 20f, float turnSpeed = 1f, float tilt = 2f)
    {
        var f = new RideFixture();
        f.Build(b =>
        {
            b.Rider.carSpeed = carSpeed;
            b.Rider.turnSpeed = turnSpeed;
            b.Rider.tilt = tilt;
        });
        return f;
    }

    /// <summary>
    /// Tilts of 0.3, 0.5 and 1 steer as they are, while 0.8 expects an extra 0.2/360. Multiplied by
    /// 6 that is about 0.0033 of sideways speed, which the comparison to four decimals can still
    /// see.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, -0.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.8f + 0.2f / 360f)]
    [InlineData(-0.8f, -0.8f - 0.2f / 360f)]
    [InlineData(1f, 1f)]
    public void Tilt_steers_sideways_and_turns_the_nose(float tiltX, float steered)
    {
        using var f = Ride(turnSpeed: 1.5f);
        f.Engine.Input.acceleration = new Vector3(tiltX, -1f, 0f);
        f.Frames(2);

        // A tilt of 0.3 gives 4 * 0.3 * 1.5 = 1.8 sideways, and the nose turns by twice that
        // number in degrees, 3.6.
        float vx = 4f * steered * 1.5f;
        Assert.Equal(vx, f.Body.velocity.X, 4);
        Assert.Equal(Rotation.Euler(0f, vx * 2f, 0f), f.Bike.transform.rotation, RotationComparer.Instance);
    }

    [Fact]
    public void The_nose_follows_the_tilt_as_it_changes_stands_and_comes_back()
    {
        using var f = Ride(turnSpeed: 1.5f);
        // The repeated values check that a standing tilt keeps its heading; the returns to 0.3
        // would show a heading left over from the tilt before.
        foreach (float tiltX in new[] { 0.3f, 0.3f, -0.5f, 0.3f, 0f, 0f, 0.3f })
        {
            f.Engine.Input.acceleration = new Vector3(tiltX, -1f, 0f);
            f.Frames(1);
            Assert.Equal(Rotation.Euler(0f, 4f * tiltX * 1.5f * 2f, 0f), f.Bike.transform.rotation, RotationComparer.Instance);
        }
    }

    [Fact]
    public void Forward_speed_follows_nitrous_and_the_brake()
    {
        using var f = Ride();
        f.Frames(2);
        Assert.Equal(20f, f.Body.velocity.Z, 4);

        // The factor multiplies the car speed: 20 * 2.5 = 50.
        playerBIKEControl.isDoubleSpeed = 2.5f;
        f.Frames(1);
        Assert.Equal(50f, f.Body.velocity.Z, 4);
        playerBIKEControl.isDoubleSpeed = 1f;

        GameDesign.isBrakesOn = true;
        f.Seconds(1f);
        // The brake value divides the forward speed. After one second of braking it is near 3, so
        // 20 falls to about 6.7; the speed range is the brake range turned into quotients.
        Assert.InRange(f.Rider.brakeSpeed, 2.95f, 3.05f);
        Assert.InRange(f.Body.velocity.Z, 20f / 3.05f, 20f / 2.95f);

        // Release has no ramp: a single frame brings the divisor back to 1 and the speed to 20.
        GameDesign.isBrakesOn = false;
        f.Frames(1);
        Assert.Equal(1f, f.Rider.brakeSpeed);
        Assert.Equal(20f, f.Body.velocity.Z, 4);
    }

    [Fact]
    public void Brake_held_from_before_the_first_frame_never_gives_an_unbounded_speed()
    {
        // The start panel holds the brake with time frozen before the first frame.
        using var f = new RideFixture();
        f.Build(b =>
        {
            b.Rider.carSpeed = 20f;
            b.Rider.turnSpeed = 1f;
        }, start: false);
        Assert.True(GameDesign.isBrakesOn);
        Assert.Equal(0f, f.Engine.Time.timeScale);
        // With time frozen the divisor cannot grow from 0, and 20 / 0 would be infinite. The
        // expected speed is the unbraked 20.
        f.Frames(3);
        Assert.Equal(0f, f.Rider.brakeSpeed);
        Assert.True(float.IsFinite(f.Body.velocity.Z));
        Assert.Equal(new Vector3(0f, 0f, 20f), f.Body.velocity);

        // Braking on from there: the divisor rises from 0 and must not blow the speed up.
        f.Engine.Time.timeScale = 1f;
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            // A divisor between 0 and 1 would raise the speed, 20 / 0.5 being 40, so the upper
            // bound of 20 covers the first part of the ramp.
            Assert.InRange(f.Body.velocity.Z, 0f, 20f);
        }
        Assert.True(f.Body.velocity.Z < 20f);
        Assert.False(f.Log.ContainsPart("not finite"));
    }

    [Theory]
    [InlineData(20f, -20f, 13f)]
    [InlineData(-20f, 20f, -13f)]
    public void The_bike_is_put_back_on_the_road_at_height_zero(float startX, float startY, float expectedX)
    {
        using var f = Ride();
        f.Frames(1);
        f.Bike.transform.position = new Vector3(startX, startY, 50f);
        f.Frames(1);
        var p = f.Bike.transform.position;
        Assert.Equal(expectedX, p.X);
        Assert.Equal(0f, p.Y);
        // One frame at speed 20 moves the bike about a third of a unit, so Z is checked as a range
        // while X and Y must match exactly.
        Assert.InRange(p.Z, 50f, 51f);
    }

    [Fact]
    public void Full_tilt_for_a_long_time_stays_within_the_limits()
    {
        using var f = new RideFixture().Build();
        f.Engine.Input.acceleration = new Vector3(1f, -1f, 0f);
        f.Seconds(5f);
        Assert.Equal(13f, f.Bike.transform.position.X);
        f.Engine.Input.acceleration = new Vector3(-1f, -1f, 0f);
        f.Seconds(5f);
        Assert.Equal(-13f, f.Bike.transform.position.X);
    }

    [Fact]
    public void Nitrous_switches_flame_boost_sound_and_needle_together()
    {
        using var f = new RideFixture();
        UIControl? panel = null;
        f.Build(b =>
        {
            panel = new Laneweaver.Platform.Core.GameObject("TouchPanel").AddComponent<UIControl>();
            panel.NitrousParticle = new Laneweaver.Platform.Core.GameObject("NitrousParticle");
        });
        // Fills the static only when it is still empty, so a panel already registered there stays.
        UIControl.Static ??= panel;
        f.Frames(1);
        Assert.Same(f.Flame, f.Rider.particleParent);
        Assert.False(f.Flame.activeSelf);
        Assert.False(f.Boost.enabled);
        Assert.Equal(0, panel!.neddleIndex);

        playerBIKEControl.isDoubleSpeed = 2.5f;
        f.Frames(1);
        Assert.True(f.Flame.activeSelf);
        Assert.True(f.Boost.enabled);
        Assert.True(panel.NitrousParticle!.activeSelf);
        Assert.Equal(2, panel.neddleIndex);
        Assert.True(f.Rider.isUsingNitrous);

        // Nitrous is still on here, so needle index 1 shows that the brake takes precedence over
        // the 2 that nitrous gives.
        GameDesign.isBrakesOn = true;
        f.Frames(1);
        Assert.Equal(1, panel.neddleIndex);
        GameDesign.isBrakesOn = false;

        playerBIKEControl.isDoubleSpeed = 1f;
        f.Frames(1);
        Assert.False(f.Flame.activeSelf);
        Assert.False(f.Boost.enabled);
        Assert.False(panel.NitrousParticle.activeSelf);
        Assert.Equal(0, panel.neddleIndex);
        Assert.False(f.Rider.isUsingNitrous);
    }

    [Fact]
    public void Wheels_spin_with_the_scaled_frame_time()
    {
        using var f = new RideFixture().Build(b => b.Rider.wheelSpeed = 600f);
        f.Frames(1);
        var before = f.Wheel.localRotation;
        f.Frames(1);
        float turned = Rotation.Angle(before, f.Wheel.localRotation);
        // 600 degrees a second over a sixtieth of a second is 10 degrees.
        Assert.Equal(10f, turned, 2);
    }

    [Fact]
    public void Every_wheel_turns_each_frame_as_its_own_turn_would_the_hidden_models_too()
    {
        // The bike carries a model per design and only one is shown; the wheels of all of them turn,
        // bit for bit as turning each one every frame makes them, across a change of the frame time.
        Transform hidden = null!;
        using var f = new RideFixture().Build(b =>
        {
            b.Rider.wheelSpeed = 600f;
            var model = new GameObject("otherModel", b.BackAnchor.transform);
            hidden = new GameObject("otherWheel", model.transform).transform;
            hidden.localRotation = Rotation.Euler(0f, 180f, 0f);
            b.Rider.wheelObjs.Add(hidden);
            // Hidden after its wheel has joined the rider's list, so the wheel is turned through
            // the list although its model is inactive.
            model.SetActive(false);
        });
        f.Frames(1);
        var shown = f.Wheel;
        Quaternion expectShown = shown.localRotation, expectHidden = hidden.localRotation;
        for (int i = 0; i < 40; i++)
        {
            // Halving the time scale takes the turn per frame from 10 degrees to 5, so a turn
            // worked out for the earlier frame time would no longer match.
            if (i == 25) f.Engine.Time.timeScale = 0.5f;
            f.Frames(1);
            var turn = Rotation.Euler(-600f * f.Engine.Time.deltaTime, 0f, 0f);
            // Multiplied and normalized frame by frame because the comparison is exact; one turn
            // by the summed angle would round differently.
            expectShown = Quaternion.Normalize(expectShown * turn);
            expectHidden = Quaternion.Normalize(expectHidden * turn);
            if (i == 10) Assert.Equal(expectShown, shown.localRotation); // read midway, then left alone
        }
        Assert.Equal(expectShown, shown.localRotation);
        Assert.Equal(expectHidden, hidden.localRotation);
    }

    [Fact]
    public void The_tilt_is_logged_every_frame_at_debug_level_only()
    {
        using var f = new RideFixture().Build();
        f.Engine.Input.acceleration = new Vector3(0.25f, -1f, 0f);
        f.Frames(3);
        Assert.False(f.Log.ContainsPart("重力角度"));

        Log.MinimumLevel = LogLevel.Debug;
        f.Frames(3);
        // Three frames ran before the level was lowered and three after. Exactly 3 entries means
        // one per frame and none from the earlier frames.
        Assert.Equal(3, f.Log.Texts.Count(t => t == "重力角度0.25"));
    }

    /// <summary>
    /// Compares rotations by the angle between them, since exact equality of the components would
    /// fail on rounding.
    /// </summary>
    sealed class RotationComparer : IEqualityComparer<Quaternion>
    {
        public static readonly RotationComparer Instance = new();
        public bool Equals(Quaternion a, Quaternion b) => Rotation.Angle(a, b) < 0.01f;
        /// <summary>
        /// Rotations that count as equal may differ in their bits, so a hash made from the
        /// components could break the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }
}

public class RideAllocationTests
{
    [Fact]
    public void A_steady_ride_allocates_only_when_a_shown_number_changes()
    {
        using var f = new RideFixture().Build();
        f.Engine.Input.acceleration = new System.Numerics.Vector3(0.7f, -1f, 0f);
        // Two seconds of warm-up let first-use allocations happen before anything is measured.
        f.Frames(120);
        int changes = 0;
        for (int i = 0; i < 120; i++)
        {
            string shown = f.DistanceText.text;
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frames(1);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A new string object marks a frame that rebuilt the text. Such a frame may allocate;
            // the others must not allocate a byte on this thread.
            bool changed = !ReferenceEquals(shown, f.DistanceText.text);
            if (changed) changes++;
            else Assert.Equal(0, allocated);
        }
        // 120 frames are two seconds, and at two metres a second the text changes 4 times. The
        // exact count also keeps the test from passing because the text was rebuilt on every
        // frame.
        Assert.Equal(4, changes);
    }
}
