using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Tests.Scenes;

/// <summary>
/// The ride's rider on the endless highway with its starting traffic taken away, against vehicles
/// placed around the bike: it sees them through the engine's component events, pooled copies and the
/// next ride's traffic included.
/// </summary>
public sealed class RideAutopilotTests : RideSceneFixture
{
    const int HighwayEndless = 4;

    /// <summary>The ride under way with no traffic near, the bike settled on a lane by the rider.</summary>
    void StartOnEmptyRoad()
    {
        StartRide(HighwayEndless);
        Run("click resumeGame");
        EmptyRoad();
    }

    void EmptyRoad()
    {
        foreach (var car in GameObject.FindGameObjectsWithTag("trafficCar")) GameObject.Destroy(car);
        Frames(1);
        // New traffic comes in some 430 m ahead, a quarter of a minute away at the closing speed.
        Ride(1.5f);
        Assert.Contains(Controller.trafficPositions, x => MathF.Abs(x - BikeAt.X) < 0.05f);
    }

    /// <summary>Rides with the rider for <paramref name="seconds"/>, the bike never crashing.</summary>
    void Ride(float seconds, Action? eachFrame = null)
    {
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            Autopilot();
            engine.Frame(Dt);
            Assert.False(GamePlayController.isGameEnded, $"crashed at {BikeAt}");
            eachFrame?.Invoke();
        }
    }

    /// <summary>Eight coins 4 m apart in a line, <paramref name="dx"/> beside the bike and from <paramref name="dz"/> ahead of it.</summary>
    GameObject CoinLine(float dx, float dz)
    {
        var line = Controller.coinsParent[0].Instantiate();
        line.transform.position = new Vector3(BikeAt.X + dx, 3f, BikeAt.Z + dz);
        return line;
    }

    [Fact]
    public void Held_behind_vehicles_side_by_side_it_drops_back_and_rides_round_them()
    {
        StartOnEmptyRoad();
        // Its lane closes 25 m ahead and the lanes beside it are taken just ahead, so the open road
        // beyond them is out of reach; all of them keep the traffic's one speed.
        var row = new[] { PlaceCar(0f, 25f), PlaceCar(-3.3f, 12f), PlaceCar(3.3f, 12f) };
        var passed = new bool[row.Length];

        Ride(20f, () =>
        {
            for (int i = 0; i < row.Length; i++) passed[i] |= row[i].transform.position.Z < BikeAt.Z - 10f;
        });

        Assert.True(passed.All(p => p), $"not past all of the row in 20 s (bike at {BikeAt})");
    }

    [Fact]
    public void A_long_vehicle_whose_front_is_beside_the_bike_keeps_it_out_of_that_lane()
    {
        StartOnEmptyRoad();
        int tanker = Controller.trafficCars.FindIndex(t => t.name.StartsWith("Tanker", StringComparison.Ordinal));
        Assert.True(tanker >= 0);
        // Its lane closes ahead and one lane beside it is taken alongside; in the other, a tanker 14 m
        // long has its centre well behind the bike and its front beside it.
        PlaceCar(0f, 18f);
        PlaceCar(-3.3f, 2f);
        PlaceCar(3.3f, -5f, tanker);

        Ride(4f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Taking_coins_it_rides_through_a_line_of_them_beside_its_lane_and_otherwise_keeps_to_its_lane(bool takeCoins)
    {
        autopilot.TakeCoins = takeCoins;
        StartOnEmptyRoad();
        float lane = BikeAt.X;
        int before = GamePlayController.collectedCoinsCounts;
        // Down the middle of the next lane, from 60 m ahead.
        CoinLine(3.3f, 60f);

        Ride(3.5f);

        Assert.Equal(takeCoins ? 8 : 0, GamePlayController.collectedCoinsCounts - before);
        if (!takeCoins) Assert.Equal(lane, BikeAt.X, 2);
    }

    [Fact]
    public void In_the_next_ride_it_sees_that_ride_s_traffic()
    {
        StartOnEmptyRoad();
        engine.Scenes.LoadScene(HighwayEndless);
        Frames(1);
        Run("click resumeGame");
        EmptyRoad();
        float lane = BikeAt.X;
        // Most likely a copy the last ride put aside, taken back from the pool.
        var car = PlaceCar(0f, 40f);
        bool passed = false;

        Ride(4f, () => passed |= car.transform.position.Z < BikeAt.Z - 5f);

        Assert.True(passed);
        Assert.True(MathF.Abs(BikeAt.X - lane) > 1f, $"still in its lane at {BikeAt}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lanes_listed_past_the_first_few_are_weighed_as_the_first_are(bool ownLaneCloses)
    {
        StartOnEmptyRoad();
        float lane = BikeAt.X, other = lane > 0f ? lane - 6.5f : lane + 6.5f;
        // Its own lane listed eight times over, then the lane beside it, then the spare: more ways
        // than the rider weighs side by side at once.
        var lanes = Enumerable.Repeat(lane, 8).ToList();
        lanes.Add(other);
        lanes.Add(Controller.trafficPositions[^1]);
        Controller.trafficPositions = lanes;
        // The lane that closes does so 30 m ahead, far enough not to stand in the way across; the other is open.
        PlaceCar(ownLaneCloses ? 0f : other - lane, 30f);

        Ride(2f);

        Assert.Equal(ownLaneCloses ? other : lane, BikeAt.X, 0);
    }

    [Fact]
    public void A_line_of_coins_moved_after_it_was_seen_is_gone_for_where_it_is_now()
    {
        autopilot.TakeCoins = true;
        StartOnEmptyRoad();
        int before = GamePlayController.collectedCoinsCounts;
        // Seen beside its lane, then moved to the far side of it before the bike gets there.
        var line = CoinLine(3.3f, 60f);
        Ride(0.25f);
        line.transform.position -= new Vector3(6.6f, 0f, 0f);

        Ride(3.5f);

        Assert.Equal(8, GamePlayController.collectedCoinsCounts - before);
    }
}
