/*
 * Drives whole rides through the real scenes and checks what the player sees, what is stored and
 * how the bike moves. Each test loads a scene with StartRide, leaves the start panel by clicking
 * resumeGame, stages vehicles or coins ahead of the bike and then advances frames. RideClear
 * removes unstaged traffic before each frame, and RideUntil repeats it one frame at a time until a
 * condition holds. Saved values that a ride depends on have to be written before StartRide, and a
 * reference to Controller goes stale once a retry loads the scene again.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Scenes;

/// <summary>A ride in the real scenes from the start panel to the end screen, driven by clicks, presses, keys and tilt.</summary>
public sealed class RideFlowTests : RideSceneFixture
{
    const int HighwayTimed = 2, HighwayEndless = 4, SnowFuel = 6;

    /// <summary>Rides on with the road kept clear of every vehicle but <paramref name="keep"/>, so only the staged traffic meets the bike.</summary>
    void RideClear(float seconds, params GameObject[] keep)
    {
        // Rounded rather than cut off, so float error in the division cannot lose a frame: 1.9 s
        // is 114 frames, and a call with Dt is exactly one.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            // Clearing comes before the frame, so a vehicle spawned during a frame lasts until the
            // next pass. Tagged objects without the trafficCar component are left alone.
            foreach (var car in GameObject.FindGameObjectsWithTag("trafficCar"))
                if (Array.IndexOf(keep, car) < 0 && car.GetComponent<trafficCar>() != null) GameObject.Destroy(car);
            engine.Frame(Dt);
        }
    }

    /// <summary>Rides until <paramref name="done"/> holds, at most <paramref name="seconds"/>; the time it took.</summary>
    float RideUntil(Func<bool> done, float seconds, params GameObject[] keep)
    {
        // The condition is tested before each frame, so one that already holds returns 0. One that
        // first holds after the last frame still ends in the exception.
        for (float t = 0f; t < seconds; t += Dt)
        {
            if (done()) return t;
            RideClear(Dt, keep);
        }
        throw new Xunit.Sdk.XunitException($"not within {seconds} s");
    }

    [Fact]
    public void A_timed_ride_at_level_3_asks_for_90_coins_in_30_seconds()
    {
        StartRide(HighwayTimed, level: 3);
        Assert.Equal("Collect 90 coins to complete this level", TextOf("TargetDetail"));

        Run("click resumeGame\nframes 2");

        Assert.False(Shown("Startmessagepanel"));
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.Equal("90", TextOf("TargetText"));
        Assert.Equal("0 : 30", TextOf("_clock"));
        Assert.Equal("0", TextOf("coinsText"));
        Assert.True(Shown("clock_user_can_see"));
        Assert.False(Shown("HealthBox"));
    }

    [Fact]
    public void A_fuel_ride_shows_the_fuel_bar_running_down_instead_of_the_clock()
    {
        StartRide(SnowFuel, level: 5);
        Run("click resumeGame\nwait 15");

        Assert.False(Shown("clock_user_can_see"));
        var fill = Obj("Health_remaing").GetRequired<Platform.Interface.Image>();
        // 45 of 60 s left is 0.75; the margin of 0.03 either way allows 1.8 s of difference.
        Assert.InRange(fill.fillAmount, 0.72f, 0.78f); // 15 of 60 s gone
    }

    [Fact]
    public void Thirty_seconds_of_riding_without_a_crash_show_60_m()
    {
        StartRide(HighwayEndless);
        Run("click resumeGame");
        for (int i = 0; i < 30 * 60; i++)
        {
            Autopilot();
            engine.Frame(Dt);
        }

        Assert.False(GamePlayController.isGameEnded);
        // The shown distance grows by 2 m for each second ridden, not by the bike's road speed of
        // about 30 a second.
        Assert.Equal("60 m", TextOf("distanceText"));
    }

    [Fact]
    public void While_time_stands_still_nothing_moves_and_nothing_spawns()
    {
        StartRide(HighwayTimed, level: 5);
        // Time already stands still behind the start panel, before any pause has been asked for.
        AssertFrozen(5f);

        // The ride runs, then the back key pauses it, then the touch panel's pause.
        Run("click resumeGame\nwait 3\nkey Escape\nframes 1");
        Assert.True(Shown("pausePanel"));
        AssertFrozen(4f);
        // The two pauses open different panels with different ways out: resumeGame leaves the back
        // key's panel, resume leaves the touch panel's menu.
        Run("click resumeGame\nwait 1\nclick pauseIngame");
        Assert.True(Shown("pauseMenu"));
        AssertFrozen(4f);
        Run("click resume\nwait 1");
        Assert.Equal(1f, engine.Time.timeScale);
        // About five seconds of unpaused riding at 30 a second come to some 150, so 100 leaves
        // room for slack.
        Assert.True(BikeAt.Z > 100f);
    }

    /// <summary>
    /// Time must already be stopped when this is called. It compares the state before and after the
    /// wait exactly, without tolerance.
    /// </summary>
    void AssertFrozen(float seconds)
    {
        Assert.Equal(0f, engine.Time.timeScale);
        var at = BikeAt;
        // The registry's total is compared as well, so a spawned object with none of these tags
        // would also show.
        var shown = (Distance(), Tagged("trafficCar"), Tagged("coin"), Tagged("Ammo"), engine.Registry.Count);
        Seconds(seconds);
        Assert.Equal(at, BikeAt);
        Assert.Equal(shown, (Distance(), Tagged("trafficCar"), Tagged("coin"), Tagged("Ammo"), engine.Registry.Count));
    }

    int Tagged(string tag) => engine.Registry.CountActiveWithTag(tag);

    // Read even while a pause hides the distance panel.
    string Distance() => Obj("distanceText").GetRequired<Platform.Interface.Text>().text;

    [Fact]
    public void A_crash_ends_the_ride_and_the_fail_panel_comes_two_seconds_later()
    {
        StartRide(HighwayTimed, level: 5);
        Run("click resumeGame");
        var car = PlaceCar(0f, 25f);
        // Closing at 15 a second, 25 m take 25 / 15 = 1.67 s, which lies inside the range checked
        // next.
        float crashAt = RideUntil(() => GamePlayController.isGameEnded, 5f, car);
        Assert.InRange(crashAt, 1f, 2.2f); // 25 m at 30 against 15

        Assert.False(Shown("FailPanel"));
        Assert.Equal(0, LinesWith("changeState8"));
        Assert.Equal(0f, Bike.carSpeed);
        // 1.9 s and then 0.2 s bracket the two-second delay: the panel must be missing at 1.9 s
        // and present at 2.1 s.
        RideClear(1.9f, car);
        Assert.False(Shown("FailPanel"));
        RideClear(0.2f, car);

        Assert.True(Shown("FailPanel"));
        Assert.True(Shown("Score"));
        Assert.False(Shown("hudPanel"));
        Assert.False(Shown("PlayerBike"));
        Assert.Equal("CRASHED!", TextOf("failTitle"));
        Assert.Equal(1, LinesWith("changeState8"));
        Assert.Equal(1, LinesWith("游戏结束"));

        // The game-over reward panel comes with it, over the end menu; off Android its videos are
        // granted at once, so its retry starts the same ride again.
        Assert.True(Shown("gameOverRewardPanel"));
        Seconds(2f);
        // Taken before the click, because a different controller afterwards is the proof that the
        // scene was loaded again and not merely reset.
        var before = Controller;
        Run("click OnRetryBtnClick\nframes 2");
        Assert.NotSame(before, Controller);
        Assert.Equal("Ride_highway_timed", engine.Scenes.GetActiveScene().name);
        Assert.True(Shown("Startmessagepanel"));
    }

    [Fact]
    public void Reaching_the_target_completes_the_level_and_the_end_menu_rides_again()
    {
        // A ride continued 29 m into level 1: one coin short of its target of 30.
        PlayerPrefs.SetInt(Keys.Distance, 29);
        // The saved distance has to be stored before the scene starts, since the target text
        // already has it taken off: 30 - 29 = 1.
        StartRide(HighwayTimed, level: 1);
        Run("click resumeGame\nframes 1");
        Assert.Equal("1", TextOf("TargetText"));
        PlaceCoins(20f);
        RideUntil(() => Shown("CompletePanel"), 3f);

        Assert.Equal(1, PlayerPrefs.GetInt("highwayt"));
        Assert.True(Shown("GameEndMenu"));
        Assert.False(Shown("gameOverRewardPanel"));
        // The ride's own controls are put away under the end menu.
        Assert.False(Shown("BrakeButton") || Shown("pauseIngame"));
        Assert.Equal(0f, Bike.carSpeed);

        Seconds(2f);
        var before = Controller;
        Run("click PlayAgain\nwait 0.6");
        Assert.NotSame(before, Controller);
        Assert.True(Shown("Startmessagepanel"));
    }

    [Fact]
    public void The_clock_running_out_releases_the_barrier_and_the_ride_stops_at_it()
    {
        StartRide(HighwayTimed, level: 5);
        Run("click resumeGame");
        RideUntil(() => GameDesign.timeend, 61f);
        var barrier = Design.objt!.gameObject;
        Assert.True(barrier.activeInHierarchy);
        // Having no parent shows the barrier was let go, so it no longer moves along with another
        // object.
        Assert.Null(barrier.transform.Parent);

        RideUntil(() => GamePlayController.isGameEnded, 5f);
        // The ride has ended at the barrier, yet the state is still playerLive, which sets this
        // ending apart from a crash.
        Assert.Equal(playerstates.playerLive, Bike.currentState); // no crash effects after time up
        RideClear(2.1f);
        Assert.True(Shown("FailPanel"));
        Assert.Equal("TIME'S UP!", TextOf("failTitle"));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(20, false)]
    public void The_end_screen_banks_the_coins_and_keeps_the_best(int bestBefore, bool newBest)
    {
        // The best value is compared with coins here, despite its key's name. With 8 collected, a
        // best of 3 becomes 8 and shows the sticker, while 20 stays; the total goes from 50 to 58
        // in both cases.
        PlayerPrefs.SetInt(Keys.TotalCoins, 50);
        PlayerPrefs.SetInt(Keys.BestDistance, bestBefore);
        StartRide(HighwayEndless);
        Run("click resumeGame");
        PlaceCoins(30f);
        RideClear(2.5f);
        int coins = GamePlayController.collectedCoinsCounts;
        Assert.Equal(8, coins);

        var car = PlaceCar(0f, 20f);
        RideUntil(() => GamePlayController.isGameEnded, 4f, car);
        // 2.1 s gets past the two-second wait for the end screen, and another 2 s go by before its
        // texts are read.
        RideClear(2.1f + 2f, car);

        Assert.Equal(50 + coins, PlayerPrefs.GetInt(Keys.TotalCoins));
        Assert.Equal(Math.Max(bestBefore, coins), PlayerPrefs.GetInt(Keys.BestDistance));
        Assert.Equal(coins.ToString(), TextOf("endCoinsText"));
        Assert.Equal(Math.Max(bestBefore, coins).ToString(), TextOf("bestDistanceText"));
        Assert.Equal(newBest, Shown("NewSticker"));
        Assert.True(Shown("playAgainCaption"));
    }

    [Fact]
    public void An_endless_ride_on_a_fresh_store_asks_for_100_coins_and_5_close_calls_then_raises_the_goal()
    {
        StartRide(HighwayEndless);
        Assert.Equal("Collect 100 coins and 5 close calls", TextOf("TargetDetail"));
        Run("click resumeGame\nframes 1");
        Assert.Equal("5", TextOf("TargetText"));
        Assert.Equal("/100", TextOf("coinTargetText"));

        // Five close passes (ten coins each) and coin lines for the rest.
        for (int pass = 0; pass < 5; pass++)
        {
            // Remembered for each pass, so the wait below ends on a new close call and not on an
            // earlier one.
            int calls = GamePlayController.CloseCalls;
            var car = PlaceCloseCallCar(45f);
            // Five passes pay 50 coins and five lines of eight add at most 40. That makes 90, so
            // the loop after this one has to lay more lines to reach 100.
            PlaceCoins(60f);
            // The last pass may meet the goal at once when the coins are there already.
            RideUntil(() => GamePlayController.CloseCalls > calls || Shown("endlessTargetPenal"), 8f, car);
            if (Shown("endlessTargetPenal")) break;
            Assert.Equal((4 - pass).ToString(), TextOf("TargetText"));
            // A close call made while the message still shows does not count, so the next vehicle
            // must wait until it is gone.
            RideUntil(() => !Shown("coinMessage"), 3f);
        }
        // Negative infinity makes the first distance check true, so a line is laid at once.
        float lastLine = float.NegativeInfinity;
        RideUntil(() =>
        {
            // A coin line ahead whenever the last one is behind.
            if (BikeAt.Z - lastLine > 40f)
            {
                PlaceCoins(20f);
                // The line's start is kept, 20 ahead of the bike. The next is laid once the bike
                // is more than 40 past it, so roughly every 60 of road.
                lastLine = BikeAt.Z + 20f;
            }
            return Shown("endlessTargetPenal");
        }, 30f);

        Assert.Equal(0f, engine.Time.timeScale);
        // The goal just met is what gets stored, while the panel announces the next one. Both
        // running counts return to zero, so coins beyond the goal are not carried over.
        Assert.Equal(100, PlayerPrefs.GetInt(Keys.EndlessTarget(0)));
        Assert.Equal(5, PlayerPrefs.GetInt(Keys.CloseCall(0)));
        Assert.Equal("Target complete \n Next taget collect \n 200 coins \n10 close calls", TextOf("endlesstargettext"));
        Assert.Equal((0, 0), (GamePlayController.collectedCoinsCounts, GamePlayController.CloseCalls));

        Run("click resumeGame\nframes 2");
        Assert.False(Shown("endlessTargetPenal"));
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.Equal("10", TextOf("TargetText"));
        Assert.Equal("/200", TextOf("coinTargetText"));
    }

    [Fact]
    public void Nitrous_speeds_the_bike_up_burns_down_and_switches_itself_off()
    {
        StartRide(HighwayEndless);
        Run("click resumeGame\nkeydown Up\nframes 2");

        Assert.True(NitrousIndicator.Static!.isNitrousOn);
        Assert.Equal(2.5f, playerBIKEControl.isDoubleSpeed);
        float z = BikeAt.Z;
        RideClear(1f);
        // The multiplier of 2.5 on a road speed of 30 gives 75 in one second.
        Assert.InRange(BikeAt.Z - z, 72f, 78f);

        RideUntil(() => !NitrousIndicator.Static!.isNitrousOn, 6f);
        Assert.True(NitrousIndicator.NitrousCount <= 1f);
        Assert.True(engine.Input.GetKey(Platform.Input.KeyCode.UpArrow)); // still held
        // Half a second lets the boost fade before the speed is measured; the key is still held,
        // so the return to 30 a second cannot come from releasing it.
        RideClear(0.5f);
        Assert.Equal(1f, playerBIKEControl.isDoubleSpeed);
        Assert.True(LinesWith("Nitro OFFFF") >= 1);
        z = BikeAt.Z;
        RideClear(1f);
        Assert.InRange(BikeAt.Z - z, 29f, 31f);
        Assert.InRange(Obj("countDown").GetRequired<Platform.Interface.Slider>().value, 0f, 1f);
    }

    [Fact]
    public void The_touch_panel_brakes_burns_nitrous_pauses_and_changes_the_view()
    {
        StartRide(HighwayEndless);
        Run("click resumeGame\ndown NitrousButton\nframes 2");
        Assert.Equal(2.5f, playerBIKEControl.isDoubleSpeed);
        Run("up NitrousButton\nframes 1");
        Assert.Equal(1f, playerBIKEControl.isDoubleSpeed);

        Run("down BrakeButton");
        RideClear(1.5f);
        Assert.True(GameDesign.isBrakesOn);
        // Still rolling after 1.5 s of braking, but well below 30; the release below restores full
        // speed within two frames.
        Assert.InRange(Bike.GetComponent<Rigidbody>()!.velocity.Z, 1f, 20f);
        Run("up BrakeButton\nframes 2");
        Assert.False(GameDesign.isBrakesOn);
        Assert.Equal(30f, Bike.GetComponent<Rigidbody>()!.velocity.Z, 3);

        Assert.Equal(3, BIKECamera.Static!.camIndex);
        Run("click CameraChangeAngleBtn\nframes 1");
        // The view index wraps from 3 to 0.
        Assert.Equal(0, BIKECamera.Static.camIndex);

        Run("tilt 0.8\nwait 1\ntilt 0");
        Assert.True(BikeAt.X > 8f);
        Run("tilt 1\nwait 3");
        // Three seconds at full tilt would carry the bike past the edge, so it must rest exactly
        // on the upper limit.
        Assert.Equal(Bike.limits[1], BikeAt.X);
    }

    /// <summary>
    /// Both kinds of ride pay the ten coins, but only the endless one counts close calls, hence 0
    /// and 1.
    /// </summary>
    [Theory]
    [InlineData(HighwayTimed, 0)]
    [InlineData(HighwayEndless, 1)]
    public void A_close_call_adds_ten_coins_once_while_its_message_shows(int scene, int callsPerAward)
    {
        StartRide(scene, level: 5);
        Run("click resumeGame");
        var first = PlaceCloseCallCar(30f);
        // Six metres behind the first at a closing speed of 15 means a pass about 0.4 s later,
        // within the 0.6 s ridden below while the message shows.
        var second = PlaceCloseCallCar(36f);
        RideUntil(() => GamePlayController.collectedCoinsCounts > 0, 6f, first, second);
        Assert.True(Shown("coinMessage"));
        Assert.Equal("+ 10", Obj("coinMessage").GetRequired<Platform.Rendering.TextLabel>().text);
        RideClear(0.6f, first, second); // the second pass ends while the message still shows

        Assert.Equal(10, GamePlayController.collectedCoinsCounts);
        Assert.Equal(callsPerAward, GamePlayController.CloseCalls);
        // The coins are already in the store during the ride, before any end screen.
        Assert.Equal(10, PlayerPrefs.GetInt(Keys.Coins));

        // The message hides itself, and the next close call counts again.
        RideUntil(() => !Shown("coinMessage"), 3f);
        var third = PlaceCloseCallCar(30f);
        RideUntil(() => GamePlayController.collectedCoinsCounts > 10, 6f, third);
        Assert.Equal(20, GamePlayController.collectedCoinsCounts);
        Assert.Equal(2 * callsPerAward, GamePlayController.CloseCalls);
    }
}
