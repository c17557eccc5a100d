/*
 * Checks that moving the world's origin during an endless ride leaves the road, camera, distance
 * and close calls as they were. One test lowers Reach and lets the ride shift itself, while the
 * others call ShiftOrigin at a chosen moment. Positions are therefore compared relative to the
 * bike or corrected by the shift, not as plain world coordinates.
 */
using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Tests.Scenes;

/// <summary>The endless ride moves the world back now and then; nothing the rider sees or scores may notice.</summary>
public sealed class RideOriginTests : RideSceneFixture
{
    const int Endless = 4;

    RideOrigin Origin => Obj("RideOrigin").GetRequired<RideOrigin>();
    GroundController Road => Obj("RoadStreamer").GetRequired<GroundController>();
    Transform Camera => (GameObject.FindWithTag("MainCamera") ?? throw new Xunit.Sdk.XunitException("no camera")).transform;

    /// <summary>The road's segments end to end, from behind the bike to ahead of it.</summary>
    void AssertRoadContinuous()
    {
        var spans = new List<(float start, float end)>();
        foreach (var room in Road.currentRooms)
        {
            if (room == null || !room.IsAlive) continue;
            // A segment is centred on its position and as long as its floor's Z scale: 96 long at
            // 100 covers 52 to 148.
            float length = room.transform.Find("floor")!.localScale.Z, z = room.transform.position.Z;
            spans.Add((z - length * 0.5f, z + length * 0.5f));
        }
        // The check below compares neighbours only, so the spans must be in order along the road;
        // tuples sort by start first.
        spans.Sort();
        for (int i = 1; i < spans.Count; i++)
            Assert.True(MathF.Abs(spans[i].start - spans[i - 1].end) < 1e-3f, $"gap or overlap at {spans[i - 1].end} / {spans[i].start}");
        Assert.InRange(BikeAt.Z, spans[0].start, spans[^1].end);
    }

    [Fact]
    public void A_ride_across_several_shifts_keeps_its_road_its_camera_and_its_distance()
    {
        StartRide(Endless);
        // A short reach brings four shifts within the two minutes the loop allows.
        Origin.Reach = 300f;
        Run("click resumeGame");
        float cameraBehind = Camera.position.Z - BikeAt.Z;
        int shifts = 0, frames = 0;
        while (Origin.Shifts < 4)
        {
            Assert.True(++frames < 60 * 120, $"only {Origin.Shifts} shifts in two minutes");
            if (Shown("endlessTargetPenal")) Run("click resumeGame");
            Autopilot();
            // Read before the frame, so the check covers exactly one frame's gain, including a
            // frame in which the world shifts.
            float ds = Controller.ds;
            engine.Frame(Dt);
            Assert.False(GamePlayController.isGameEnded);
            // The distance counts time, shift or not.
            Assert.Equal(ds + 2f * Dt, Controller.ds, 3);
            Assert.Equal(cameraBehind, Camera.position.Z - BikeAt.Z, 3);
            // The bike may overrun the reach by less than one 96 m segment before the world moves
            // back.
            Assert.True(BikeAt.Z < 300f + 96f, $"bike at {BikeAt.Z}");
            if (Origin.Shifts == shifts) continue;
            shifts = Origin.Shifts;
            AssertRoadContinuous();
        }
        Assert.Equal(RideOrigin.StepFor(new[] { 48f, 96f }), Origin.Step);
        Assert.Equal(0f, engine.OriginOffset.Z % Origin.Step);
        // Each shift is expected to take off at least 300 - 96 = 204, so four make at least 816.
        Assert.True(engine.OriginOffset.Z >= 4 * 300f - 4 * 96f, engine.OriginOffset.ToString());
    }

    [Fact]
    public void A_shift_moves_the_road_the_traffic_and_the_bike_together()
    {
        StartRide(Endless);
        Run("click resumeGame");
        for (int i = 0; i < 240; i++) { Autopilot(); engine.Frame(Dt); }
        var before = Snapshot();
        var delta = new Vector3(0f, 0f, 960f);

        engine.ShiftOrigin(delta);

        // No frame runs between the two snapshots, so the shift alone accounts for any change in
        // position.
        var after = Snapshot();
        Assert.Equal(before.Count, after.Count);
        foreach (var (go, p) in before)
        {
            // Lanes (x) exactly as they were; along the road every gap the same to the millimetre.
            Assert.Equal(p.X, after[go].X);
            Assert.Equal(p.Z - delta.Z, after[go].Z, 3);
        }
        // The static copy of the bike's position has to move with the bike, or code reading it
        // would be 960 off.
        Assert.Equal(BikeAt.Z, playerBIKEControl.thisPosition.Z, 3);
        AssertRoadContinuous();
        for (int i = 0; i < 120; i++) { Autopilot(); engine.Frame(Dt); }
        AssertRoadContinuous();
        Assert.False(GamePlayController.isGameEnded);
    }

    /// <summary>
    /// Keyed by object, so each position is compared with that of the same object, whatever order
    /// the searches return.
    /// </summary>
    Dictionary<GameObject, Vector3> Snapshot()
    {
        var at = new Dictionary<GameObject, Vector3>();
        foreach (var car in GameObject.FindGameObjectsWithTag("trafficCar")) at[car] = car.transform.position;
        foreach (var room in Road.currentRooms) at[room] = room.transform.position;
        at[Bike.gameObject] = BikeAt;
        at[Camera.gameObject] = Camera.position;
        return at;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_close_call_across_a_shift_scores_only_a_real_pass(bool pass)
    {
        StartRide(Endless);
        // An infinite reach keeps the ride from shifting by itself, leaving the staged shift as
        // the only one.
        Origin.Reach = float.PositiveInfinity;
        Run("click resumeGame");
        int calls = GamePlayController.CloseCalls;
        var car = PlaceCloseCallCar(30f);
        var volumes = car.GetComponentsInChildren<CloseCall>();
        int guard = 0;
        // A zero entrance point means the volume has not been entered; the loop stops at the first
        // one that has.
        while (volumes.All(v => v.entrancePoint == Vector3.Zero))
        {
            engine.Frame(Dt);
            Assert.True(++guard < 600, "the bike never reached the close-call volume");
        }
        // The world moves back while the bike is alongside: were the entrance left where it was, the
        // way out would look 960 m from it, and a swerve out of the volume would count as a pass.
        engine.ShiftOrigin(new Vector3(0f, 0f, 960f));
        // Full tilt towards lower x steers the bike out of the volume sideways; without it the
        // bike rides straight on and completes the pass.
        if (!pass) engine.Input.acceleration = new Vector3(-1f, -1f, 0f);
        for (int i = 0; i < 180; i++) engine.Frame(Dt);

        Assert.False(GamePlayController.isGameEnded);
        Assert.Equal(calls + (pass ? 1 : 0), GamePlayController.CloseCalls);
    }
}
