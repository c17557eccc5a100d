/*
 * Checks the things that follow the bike or mirror the device's tilt: the chase camera, the sky,
 * the steering indicator and an object tilted by a key. Each test gets its objects from
 * RideFixture or adds them in the build step, then changes the bike, the input or the camera's
 * settings, runs frames and compares transforms. GamePlayController.isGameEnded switches the
 * camera from following to a short drift and makes the sky stand still.
 */
using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Game.Tests.Ride;

public class CameraAndViewTests
{
    [Fact]
    public void The_camera_follows_the_bike_along_the_road_only_and_cycles_its_placements()
    {
        using var f = new RideFixture().Build(b =>
        {
            // The ride starts on placement 3, so these values are the ones in use before the first
            // ChangeCamera, which then wraps round to 0.
            b.Chase.OffectTypes[3] = new Vector3(0f, 3f, -8f);
            b.Chase.camRotations[3] = new Vector3(10f, 0f, 0f);
        });
        f.Frames(1);
        Assert.Same(f.Chase, BIKECamera.Static);
        Assert.Same(f.Bike.transform, f.Chase.targetTrans);

        f.Bike.transform.position = new Vector3(5f, 0f, 100f);
        f.Rider.carSpeed = 0f;
        f.Frames(1);
        var z = f.Bike.transform.position.Z;
        // The bike stands at X 5 but the camera stays at X 0: it takes only Z from the bike, here
        // 8 behind it.
        Assert.Equal(new Vector3(0f, 3f, z - 8f), f.CameraObject.transform.position);
        Assert.Equal(10f, f.CameraObject.transform.eulerAngles.X, 3);

        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            f.Chase.ChangeCamera();
            seen.Add(f.Chase.camIndex);
            f.Frames(1);
            Assert.Equal(f.Chase.OffectTypes[f.Chase.camIndex].Y, f.CameraObject.transform.position.Y, 4);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen);
    }

    /// <summary>
    /// Each case leaves the camera with a turn that no longer fits its placement, and one frame
    /// must put it right. A camera that skips work while nothing seems to change has to notice all
    /// three.
    /// </summary>
    [Theory]
    [InlineData("turned by another")]
    [InlineData("its placement's angles changed")]
    [InlineData("put under a turned parent")]
    public void The_camera_takes_its_placements_turn_again_after_anything_changed_it(string change)
    {
        using var f = new RideFixture().Build();
        f.Frames(3);
        var cam = f.CameraObject.transform;
        switch (change)
        {
            case "turned by another": cam.rotation = Rotation.Euler(0f, 30f, 0f); break;
            case "its placement's angles changed": f.Chase.camRotations[f.Chase.camIndex] = new Vector3(25f, 5f, 0f); break;
            default:
                var holder = new GameObject("holder");
                holder.transform.rotation = Rotation.Euler(0f, 40f, 0f);
                // Keeps the camera's local turn, so its world rotation swings by the holder's 40
                // degrees.
                cam.SetParent(holder.transform, false);
                break;
        }
        f.Frames(1);
        var expected = Rotation.Euler(f.Chase.camRotations[f.Chase.camIndex]);
        // A quaternion and its negative are the same rotation, so the dot product is compared by
        // its absolute value.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, cam.rotation)), 4);
    }

    [Fact]
    public void When_the_ride_is_over_the_camera_drifts_forward_for_0_4_seconds_and_stops()
    {
        using var f = new RideFixture().Build();
        f.Frames(10);
        GamePlayController.isGameEnded = true;
        var start = f.CameraObject.transform.position;
        var forward = f.CameraObject.transform.forward;
        f.Seconds(1f);
        var moved = f.CameraObject.transform.position - start;
        // About 4.8 units in 0.4 seconds is 12 a second. The test runs a full second, so a drift
        // that did not stop would go well past this range.
        Assert.InRange(moved.Length(), 4.6f, 5.01f);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(moved), forward), 3);
        Assert.Equal(0f, f.Chase.speed);
        Assert.True(f.Chase.justOnce);
    }

    [Fact]
    public void The_sky_keeps_its_offset_from_the_bike_until_the_ride_ends()
    {
        using var f = new RideFixture();
        skyFollow sky = null!;
        f.Build(b =>
        {
            sky = new GameObject("sky").AddComponent<skyFollow>();
            sky.targetTrans = b.Bike.transform;
            sky.offset = new Vector3(1f, 50f, 300f);
        });
        f.Engine.Input.acceleration = new Vector3(0.4f, -1f, 0f);
        f.Seconds(1f);
        var bike = f.Bike.transform.position;
        // The bike rides at height 0, so the sky's Y is the offset's own 50.
        Assert.Equal(new Vector3(bike.X + 1f, 50f, bike.Z + 300f), sky.transform.position);

        GamePlayController.isGameEnded = true;
        var kept = sky.transform.position;
        f.Seconds(1f);
        Assert.Equal(kept, sky.transform.position);
    }

    [Fact]
    public void Up_arrow_tilts_the_object_back_and_returns_it()
    {
        using var f = new RideFixture();
        GameObject tilted = null!;
        f.Build(_ =>
        {
            tilted = new GameObject("tilted");
            new GameObject("tester").AddComponent<test>().gb = tilted;
        });
        f.Frames(1);
        f.Engine.Input.SetKey(KeyCode.UpArrow, true);
        f.Frames(1);
        // The key is down for a single frame; the tilt and the return must run on without it.
        f.Engine.Input.SetKey(KeyCode.UpArrow, false);
        f.Seconds(0.45f);
        // Euler angles are read here in the range 0 to 360, so a tilt back of 30 degrees appears
        // as 330.
        Assert.InRange(tilted.transform.eulerAngles.X, 329.5f, 330.5f);
        f.Seconds(0.6f);
        Assert.True(Rotation.Angle(Quaternion.Identity, tilted.transform.rotation) < 0.01f);
    }

    /// <summary>
    /// Portrait rolls by -40 times X, 0.5 giving -20; face down rolls by -40 times Z, -0.25 giving
    /// 10. Both rows carry an X of 0.5, so reading the wrong axis gives a different roll.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait, 0.5f, 0.9f, -20f)]
    [InlineData(DeviceOrientation.FaceDown, 0.5f, -0.25f, 10f)]
    public void The_steering_indicator_rolls_with_the_tilt(DeviceOrientation orientation, float x, float z, float roll)
    {
        using var f = new RideFixture();
        editSteer steer = null!;
        f.Build(_ => steer = new GameObject("steer").AddComponent<editSteer>());
        f.Engine.Input.deviceOrientation = orientation;
        f.Engine.Input.acceleration = new Vector3(x, -1f, z);
        f.Frames(1);
        Assert.Equal(roll, steer.currentAngle, 4);
        Assert.True(Rotation.Angle(Rotation.Euler(0f, 0f, roll), steer.transform.rotation) < 0.01f);
    }

    [Fact]
    public void The_steering_indicator_follows_the_tilt_as_it_changes_stands_and_comes_back()
    {
        using var f = new RideFixture();
        editSteer steer = null!;
        f.Build(_ => steer = new GameObject("steer").AddComponent<editSteer>());
        // Repeated values check a standing indicator, and the return to 0.5 and then 0 checks that
        // no earlier roll is kept.
        foreach (float x in new[] { 0.5f, 0.5f, -0.25f, 0.5f, 0f, 0f })
        {
            f.Engine.Input.acceleration = new Vector3(x, -1f, 0f);
            f.Frames(1);
            Assert.True(Rotation.Angle(Rotation.Euler(0f, 0f, -40f * x), steer.transform.rotation) < 0.01f);
        }
    }
}
