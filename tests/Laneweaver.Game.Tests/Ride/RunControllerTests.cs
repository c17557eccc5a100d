/*
 * Checks the run controller: the coin target, the distance count, the spawning of traffic and
 * pickups, and the goals of an endless ride. The mode and level go in through static MainMenu
 * fields and the carried values through PlayerPrefs, both before Build, because the first frame
 * already shows what was made of them. After that the tests set the static counters of
 * GamePlayController, run frames and read the texts, panels and stored keys. Some call the spawn
 * methods directly, so that nothing moves between two spawns.
 */
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Ride;

public class RunControllerTests
{
    /// <summary>
    /// Levels 3, 4 and 5 give 90, 120 and 250. A stored distance is taken off the level's target,
    /// 90 - 40 = 50, and a stored target of 70 replaces it.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, 90)]
    [InlineData(4, 0, 0, 120)]
    [InlineData(5, 0, 0, 250)]
    [InlineData(3, 0, 40, 50)]
    [InlineData(3, 70, 0, 70)]
    public void Target_comes_from_the_level_and_the_carried_keys(int level, int storedTarget, int storedDistance, int expected)
    {
        using var f = new RideFixture();
        MainMenu.timed = true;
        MainMenu.CurrentLevel = level;
        PlayerPrefs.SetInt("target", storedTarget);
        PlayerPrefs.SetInt("distance", storedDistance);
        f.Build();
        f.Frames(1);

        Assert.Equal(expected, GamePlayController.target);
        Assert.Equal(expected.ToString(), f.TargetText.text);
        // The carried target is used up: once taken over, its key goes back to 0.
        Assert.Equal(0, PlayerPrefs.GetInt("target"));
        Assert.Equal("0", f.CoinsText.text);
        Assert.Equal("100", f.BulletsText.text);
        Assert.Equal("2", f.MissilesText.text);
    }

    [Fact]
    public void Thirty_seconds_of_riding_show_sixty_metres()
    {
        using var f = new RideFixture().Build();
        f.Seconds(30f);

        Assert.Equal(60, GamePlayController.distanceTravelled);
        Assert.Equal("60 m", f.DistanceText.text);
    }

    [Fact]
    public void With_the_time_scale_at_zero_nothing_moves_counts_or_spawns()
    {
        using var f = new RideFixture();
        MainMenu.timed = true;
        MainMenu.CurrentLevel = 2;
        f.Build();
        f.Frames(1);
        f.Engine.Time.timeScale = 0f;
        // Starts the ride with time already frozen, so its spawning has to wait for scaled time.
        // The last part of the test resumes time without a second start, and the spawns must then
        // come.
        f.Run.OnGameStart();
        var bikeAt = f.Bike.transform.position;
        var wheel = f.Wheel.localRotation;
        f.Seconds(10f);

        Assert.Equal("0 m", f.DistanceText.text);
        Assert.Empty(f.Traffic);
        Assert.Empty(f.CoinGroups);
        Assert.Equal(bikeAt, f.Bike.transform.position);
        Assert.Equal(wheel, f.Wheel.localRotation);

        f.Engine.Time.timeScale = 1f;
        f.Seconds(1f);
        Assert.Equal("2 m", f.DistanceText.text);
        Assert.NotEmpty(f.Traffic);
        Assert.NotEmpty(f.CoinGroups);
        // The road position and the shown metres are separate counts: in this second the text
        // gains 2 while the bike covers more than 20 units.
        Assert.True(f.Bike.transform.position.Z > bikeAt.Z + 20f);
    }

    [Fact]
    public void Traffic_never_repeats_a_template_and_keeps_to_the_drawn_lanes()
    {
        using var f = new RideFixture();
        f.Build();
        // With 33 templates drawn evenly, two draws in a row both hit the last index about once in
        // 33 * 33 = 1089 ticks, or five to six times in 6000. That makes at least one empty tick
        // all but certain and 40 a generous limit.
        const int ticks = 6000;
        for (int i = 0; i < ticks; i++) f.Run.generateTrafficBIKEs();

        // When both draws repeat the last index the tick spawns nothing.
        Assert.InRange(f.TrafficSpawned.Count, ticks - 40, ticks - 1);
        for (int i = 1; i < f.TrafficSpawned.Count; i++) Assert.NotEqual(f.TrafficSpawned[i - 1], f.TrafficSpawned[i]);
        // Index 0 counts as the last one used before the first tick, so it cannot come first.
        Assert.NotEqual(0, f.TrafficSpawned[0]);
        Assert.Equal(f.TrafficSpawned[^1], f.Run.lastRandom);
        Assert.Equal(33, f.TrafficSpawned.Distinct().Count());

        var lanes = f.Run.trafficPositions;
        var xs = f.Traffic.Select(c => c.transform.position.X).Distinct().OrderBy(x => x).ToArray();
        // The last listed lane gets no traffic. The two sets must be equal, so every other lane
        // has to come up at least once, which this many ticks make all but certain.
        Assert.Equal(lanes.Take(lanes.Count - 1).OrderBy(x => x), xs);
        Assert.All(f.Traffic, c => Assert.Contains(c.transform.position.Z, new[] { 430f, 440f }));
        Assert.All(f.Traffic, c => Assert.Equal(0f, c.transform.position.Y));
    }

    [Fact]
    public void Pickups_spawn_ahead_on_their_sides_and_go_once_the_rider_is_past()
    {
        using var f = new RideFixture().Build();
        f.Run.generatePowerups();
        f.Run.generateCoins();

        Assert.Equal(2, f.PowerUps.Count);
        // The order matters: the left power-up is spawned first and the right one second.
        var left = f.PowerUps[0].transform.position;
        var right = f.PowerUps[1].transform.position;
        Assert.InRange(left.X, -13f, -8f);
        Assert.InRange(left.Z, 510f, 590f);
        Assert.Equal(5f, left.Y);
        Assert.InRange(right.X, 7f, 12f);
        Assert.Equal(1300f, right.Z);
        var coins = Assert.Single(f.CoinGroups);
        Assert.Equal(180f, coins.transform.position.Z);
        Assert.InRange(coins.transform.position.X, -13f, 7f);

        // Ride past the coin group without taking it: it does not stay behind for ever.
        coins.transform.position = new System.Numerics.Vector3(12f, 3f, 20f);
        // Three seconds take the bike well past the coins at Z 20 but leave the power-up, spawned
        // at 510 or more, still ahead. The coins stand at X 12, to the side of the bike, so they
        // go by being passed and not by being taken.
        f.Seconds(3f);
        Assert.False(coins.IsAlive);
        Assert.True(f.PowerUps[0].IsAlive);
    }

    /// <summary>
    /// English and Chinese have their own panel text; for another language the text set in the
    /// scene stays.
    /// </summary>
    [Theory]
    [InlineData("en", "Target complete \n Next taget collect \n 200 coins \n10 close calls")]
    [InlineData("zh", "完成任务 \n 下一任务 收集 \n 200 金币 \n10 近距离超车")]
    [InlineData("fr", "scene text")]
    public void Endless_goal_on_a_fresh_store_is_met_raised_and_pauses_the_ride(string lang, string panelText)
    {
        using var f = new RideFixture();
        MainMenu.timed = false;
        MainMenu.endless = true;
        MainMenu.Environment = 0;
        PlayerPrefs.SetString("lang", lang);
        f.Build(b => b.EndlessText.text = "scene text");
        f.Frames(1);

        // The coin target is out of reach in endless mode, so the ride is governed by the goals
        // shown in the two texts, which start at 5 close calls and 100 coins.
        Assert.Equal(99999, GamePlayController.target);
        Assert.Equal("5", f.TargetText.text);
        Assert.Equal("/100", f.CoinTargetText.text);

        GamePlayController.CloseCalls = 3;
        f.Frames(1);
        // The text counts down what is left of the goal: 5 - 3 = 2.
        Assert.Equal("2", f.TargetText.text);
        // More close calls than the goal: the remaining count is not shown.
        GamePlayController.CloseCalls = 6;
        f.Frames(1);
        Assert.Equal("2", f.TargetText.text);

        // The close calls already stand at 6 of 5, so the hundredth coin completes the goal.
        GamePlayController.collectedCoinsCounts = 100;
        f.Frames(1);
        // The store keeps the goal just met, not the next one; the texts show it one step higher,
        // 200 and 10, on the following frame.
        Assert.Equal(100, PlayerPrefs.GetInt("Highwayendlesstarget"));
        Assert.Equal(5, PlayerPrefs.GetInt("Highwayclosecall"));
        Assert.Equal(100, PlayerPrefs.GetInt("BestDistance"));
        Assert.Equal(panelText, f.EndlessText.text);
        Assert.Equal(0, GamePlayController.collectedCoinsCounts);
        Assert.Equal(0, GamePlayController.CloseCalls);
        Assert.Equal(0f, f.Engine.Time.timeScale);
        Assert.True(f.Engine.Audio.pause);
        Assert.True(f.EndlessPanel.activeSelf);
        Assert.False(f.Hud.activeSelf);
        Assert.False(f.DistancePanel.activeSelf);

        f.Frames(1);
        Assert.Equal("10", f.TargetText.text);
        Assert.Equal("/200", f.CoinTargetText.text);
        // The counters went back to 0 when the goal was met, so a further frame does not meet and
        // raise it again.
        Assert.Equal(100, PlayerPrefs.GetInt("Highwayendlesstarget"));
    }

    [Theory]
    [InlineData("written")]
    [InlineData("written and saved")]
    [InlineData("another store")]
    [InlineData("erased")]
    public void The_endless_goals_and_the_target_follow_every_change_of_the_store_on_the_next_frame(string change)
    {
        using var f = new RideFixture();
        MainMenu.timed = false;
        MainMenu.endless = true;
        MainMenu.Environment = 0;
        // The stored values are the last goals met, so the ride shows one step more: 300 coins and
        // 15 close calls.
        PlayerPrefs.SetInt(Keys.EndlessTarget(0), 200);
        PlayerPrefs.SetInt(Keys.CloseCall(0), 10);
        f.Build();
        f.Frames(3);
        Assert.Equal("15", f.TargetText.text);
        Assert.Equal("/300", f.CoinTargetText.text);

        var old = PlayerPrefs.Store;
        switch (change)
        {
            case "written":
                PlayerPrefs.SetInt(Keys.EndlessTarget(0), 400);
                PlayerPrefs.SetInt(Keys.Target, 7);
                break;
            case "written and saved":
                PlayerPrefs.SetInt(Keys.EndlessTarget(0), 400);
                PlayerPrefs.SetInt(Keys.Target, 7);
                PlayerPrefs.Save();
                break;
            case "another store":
                // As many changes as the store it replaces.
                var store = PrefsStore.CreateInMemory();
                store.SetInt(Keys.EndlessTarget(0), 400);
                store.SetInt(Keys.CloseCall(0), 10);
                store.SetInt(Keys.Target, 7);
                // With equal change counts, comparing the counts alone cannot reveal the swap; the
                // new store has to be recognised as a different object.
                for (int i = 0; store.ChangeCount < old.ChangeCount; i++) store.SetInt("filler", i);
                Assert.Equal(old.ChangeCount, store.ChangeCount);
                PlayerPrefs.Store = store;
                break;
            default:
                PlayerPrefs.DeleteAll();
                break;
        }
        f.Frames(1);

        // An erased store reads as no goal met, which gives the first goals of 100 and 5 again.
        // Otherwise 400 leads to 500, and the close calls stay at 10 + 5.
        Assert.Equal(change == "erased" ? "/100" : "/500", f.CoinTargetText.text);
        Assert.Equal(change == "erased" ? "5" : "15", f.TargetText.text);
        // The default of -1 tells a key that holds 0 from a missing one, so after an erase the
        // controller must have written the 0 again.
        Assert.Equal(0, PlayerPrefs.GetInt(Keys.Target, -1));
        // The store is static and outlives this ride, so the replaced one is put back.
        PlayerPrefs.Store = old;
    }

    /// <summary>
    /// Writes the target key at the moment its object becomes active, which puts a store change in
    /// the middle of the frame that shows the end menu.
    /// </summary>
    sealed class WritesTargetWhenShown : Laneweaver.Platform.Core.Behaviour
    {
        protected override void OnEnable() => PlayerPrefs.SetInt(Keys.Target, 7);
    }

    [Fact]
    public void A_target_written_by_what_the_met_target_shows_is_still_put_back_to_0_in_that_frame()
    {
        using var f = new RideFixture();
        f.Build(b => b.EndMenu.AddComponent<WritesTargetWhenShown>());
        f.Frames(3);
        GamePlayController.collectedCoinsCounts = GamePlayController.target;
        f.Frames(1);
        Assert.True(f.EndMenu.activeSelf);
        // The write happens while the menu is being shown, so a reset done only before that point
        // would leave 7 in the store.
        Assert.Equal(0, PlayerPrefs.GetInt(Keys.Target, -1));
    }

    [Fact]
    public void Later_endless_goals_of_one_ride_show_their_own_next_goal()
    {
        using var f = new RideFixture();
        MainMenu.timed = false;
        MainMenu.endless = true;
        MainMenu.Environment = 0;
        PlayerPrefs.SetString("lang", "en");
        f.Build();
        f.Frames(1);
        // Past the goals made ready at the start, the text is made when the goal is met.
        for (int goal = 1; goal <= 10; goal++)
        {
            // The goal met in the previous round froze time, so each round has to start it again.
            f.Engine.Time.timeScale = 1f;
            // Meeting a goal clears both counters, so each round sets the full amount: goal 3
            // needs 15 close calls and 300 coins, and its text announces 400 and 20.
            GamePlayController.CloseCalls = 5 * goal;
            GamePlayController.collectedCoinsCounts = 100 * goal;
            f.Frames(1);
            Assert.Equal($"Target complete \n Next taget collect \n {100 * goal + 100} coins \n{5 * goal + 5} close calls", f.EndlessText.text);
            Assert.Equal(0f, f.Engine.Time.timeScale);
        }
    }

    [Fact]
    public void Meeting_the_coin_target_completes_the_level_once_and_stops_the_distance()
    {
        using var f = new RideFixture();
        MainMenu.timed = true;
        MainMenu.CurrentLevel = 2;
        MainMenu.Prefernces = "highwayt";
        f.Build();
        f.Seconds(2f);
        GamePlayController.collectedCoinsCounts = 60;
        f.Frames(1);

        Assert.True(f.Run.ok);
        Assert.True(f.EndMenu.activeSelf);
        // MainMenu.Prefernces supplies the name of the key, and the completed level's number is
        // stored under it.
        Assert.Equal(2, PlayerPrefs.GetInt("highwayt"));
        string distance = f.DistanceText.text;
        f.Seconds(3f);
        // The text is compared after three more seconds, in which a running count would have added
        // 6 metres.
        Assert.Equal(distance, f.DistanceText.text);
        Assert.Equal("60", f.CoinsText.text);
    }
}
