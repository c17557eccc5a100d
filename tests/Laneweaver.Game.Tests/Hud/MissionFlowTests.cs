/*
 * Drives a loaded ride through its start panel, pause, clock, end panels and buttons, and checks
 * the HUD, the time scale, the stored counters and the lines logged for the host. Each test sets
 * the menu's static choices and the stored preferences first, because loading the ride reads them.
 * Load stops at the start panel with the ride frozen, while LoadAndStart goes on into the running
 * ride. The tests then click, press keys or call the design object directly, and step frames so
 * that the effects show.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Hud;

public sealed class MissionFlowTests : HudFixture
{
    /// <summary>
    /// Must be called before the ride is loaded, since the load takes the coin target and the
    /// mission time from these statics.
    /// </summary>
    static void Timed(int level) { MainMenu.timed = true; MainMenu.CurrentLevel = level; }

    /// <summary>
    /// The timed rows use level 3, whose target is 90 coins, and leave env unused. The endless rows
    /// have no stored goals and show 100 coins and 5 close calls. No mission text is written for
    /// fr, so the label keeps what it had.
    /// </summary>
    [Theory]
    [InlineData("en", false, 0, "Collect 90 coins to complete this level")]
    [InlineData("zh", false, 0, "收集 90 金币")]
    [InlineData("zh", true, 2, "收集 100 金币 和 5 次近距离超车")]
    [InlineData("en", true, 3, "Collect 100 coins and 5 close calls")]
    [InlineData("fr", false, 0, "scene text")]
    [InlineData("", true, 1, "scene text")]
    public void Start_panel_shows_the_target_in_the_stored_language_with_the_ride_frozen(string lang, bool endless, int env, string expected)
    {
        PlayerPrefs.SetString("lang", lang);
        if (endless) { MainMenu.endless = true; MainMenu.Environment = env; }
        else Timed(3);
        Load();

        Assert.Equal(expected, design.TargetDetail!.text);
        Assert.True(design.Startmessagepanel!.activeSelf);
        Assert.False(design.hudPanel!.activeSelf);
        Assert.False(design.DistancePanel!.activeSelf);
        Assert.Equal(0f, engine.Time.timeScale);
        Assert.True(GameDesign.isBrakesOn);
        Assert.False(engine.Audio.pause); // the start set-up lets sound run under the start panel

        var at = rider.transform.position;
        // Half a second of frames at time scale 0 must not move the bike at all, so the positions
        // are compared exactly.
        Frames(30);
        Assert.Equal(at, rider.transform.position);
    }

    [Fact]
    public void Endless_start_text_reads_the_stored_goals_of_its_environment()
    {
        PlayerPrefs.SetString("lang", "en");
        // Goals stored as 100 and 5 come out as 200 and 10, so the text does not show the stored
        // numbers as they are; with nothing stored it shows 100 and 5.
        PlayerPrefs.SetInt("Highwayendlesstarget", 100);
        PlayerPrefs.SetInt("Highwayclosecall", 5);
        // A goal for another environment, which must not reach the text.
        PlayerPrefs.SetInt("Snowendlesstarget", 900);
        MainMenu.endless = true;
        Load();
        Assert.Equal("Collect 200 coins and 10 close calls", design.TargetDetail!.text);
    }

    [Fact]
    public void Start_button_resumes_the_ride_with_the_short_physics_step_and_tells_the_host()
    {
        Timed(3);
        LoadAndStart();

        Assert.Equal(1f, engine.Time.timeScale);
        // A step of 0.002 s means about eight physics steps in each 1/60 s frame.
        Assert.Equal(0.002f, engine.Time.fixedDeltaTime);
        Assert.False(GameDesign.isBrakesOn);
        Assert.False(design.Startmessagepanel!.activeSelf);
        Assert.True(design.hudPanel!.activeSelf);
        Assert.True(design.DistancePanel!.activeSelf);
        Assert.Equal(1, CountLines("changeState6"));

        float z = rider.transform.position.Z;
        Seconds(1f);
        // The bike starts at about 10 units a second, a speed that other tests here rely on for
        // their distances and frame limits.
        Assert.InRange(rider.transform.position.Z - z, 9f, 11f);
    }

    [Fact]
    public void Pause_and_escape_freeze_and_resume_the_ride_and_count_the_pause_adverts()
    {
        Timed(3);
        LoadAndStart();

        Click("PauseGame");
        Assert.True(design.pausePanel!.activeSelf);
        Assert.False(design.hudPanel!.activeSelf);
        Assert.Equal(0f, engine.Time.timeScale);
        Assert.Equal(0.002f, engine.Time.fixedDeltaTime);
        Assert.True(engine.Audio.pause);
        Assert.True(GameDesign.isBrakesOn);
        Assert.Equal(1, CountLines("changeState7"));
        // The counter alternates and does not add up: the three pauses in this test leave it at 1,
        // 0 and 1.
        Assert.Equal(1, PlayerPrefs.GetInt("PauseAdsShow"));

        float clock = design.watch;
        Seconds(1f);
        // The clock runs on scaled time, so sixty frames under pause take nothing off it.
        Assert.Equal(clock, design.watch);

        KeyDown(KeyCode.Escape); KeyUp(KeyCode.Escape);
        Assert.False(design.pausePanel.activeSelf);
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.False(engine.Audio.pause);
        Assert.False(GameDesign.isBrakesOn);
        // One message came from the start button and one from this resume.
        Assert.Equal(2, CountLines("changeState6"));

        KeyDown(KeyCode.Escape); KeyUp(KeyCode.Escape);
        Assert.True(design.pausePanel.activeSelf);
        Assert.Equal(0, PlayerPrefs.GetInt("PauseAdsShow"));
        KeyDown(KeyCode.Escape); KeyUp(KeyCode.Escape);
        KeyDown(KeyCode.Escape); KeyUp(KeyCode.Escape);
        Assert.Equal(1, PlayerPrefs.GetInt("PauseAdsShow"));
        Assert.Equal(3, CountLines("changeState7"));
    }

    [Fact]
    public void Adverts_removed_leave_the_advert_counters_alone()
    {
        // With this set, the same three events that elsewhere raise these counters to 1 leave them
        // at 0.
        PlayerPrefs.SetInt("RemoveAllAds", 1);
        Timed(3);
        LoadAndStart();
        Click("PauseGame");
        design.MissionFail();
        design.MissionComplete();
        Assert.Equal(0, PlayerPrefs.GetInt("PauseAdsShow"));
        Assert.Equal(0, PlayerPrefs.GetInt("FailAds"));
        Assert.Equal(0, PlayerPrefs.GetInt("completeAds"));
    }

    [Fact]
    public void Escape_does_nothing_while_an_end_panel_is_up()
    {
        Timed(3);
        LoadAndStart();
        design.MissionFail();
        KeyDown(KeyCode.Escape); KeyUp(KeyCode.Escape);
        Assert.False(design.pausePanel!.activeSelf);
        // Time still running shows that Escape neither paused the ride nor changed its speed
        // behind the end panel.
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.Equal(0, CountLines("changeState7"));
    }

    /// <summary>
    /// The rows sit on both sides of each change in mission time: level 4 is the last with 30 s, 5
    /// to 7 have 60 s and 8 has 120 s.
    /// </summary>
    [Theory]
    [InlineData(4, 30f, "0 : 30")]
    [InlineData(5, 60f, "1 : 00")]
    [InlineData(7, 60f, "1 : 00")]
    [InlineData(8, 120f, "2 : 00")]
    public void The_level_sets_the_mission_time(int level, float seconds, string shown)
    {
        Timed(level);
        Load();
        Assert.Equal(seconds, design.watch);
        Assert.Equal(seconds, design.hel);
        Assert.Equal(shown, design._clock!.text);
        Assert.True(design.clock_user_can_see!.activeSelf);
        Assert.False(design.HealthBox!.activeSelf);
    }

    [Fact]
    public void Clock_and_fuel_bar_run_down_with_scaled_time()
    {
        MainMenu.fuel = true;
        MainMenu.CurrentLevel = 3;
        LoadAndStart();
        Assert.True(design.HealthBox!.activeSelf);
        Assert.False(design.clock_user_can_see!.activeSelf);

        // 612 frames take 10.2 s from the 30 s of level 3 and leave about 19.8 s. The clock shows
        // that as 20, so it does not cut the fraction off.
        Seconds(10.2f);
        Assert.InRange(design.watch, 19.7f, 19.9f);
        Assert.Equal("0 : 20", design._clock!.text);
        Assert.InRange(design.Health_remaing!.fillAmount, 19.7f / 30f, 19.9f / 30f);

        // A time pick-up may push the clock past its start: the bar just stays full.
        design.watch += 20f;
        // About 39.8 s left out of 30 would give a fill of 1.33, which has to be held at 1.
        Frames(1);
        Assert.Equal(1f, design.Health_remaing.fillAmount);
    }

    /// <summary>
    /// Guards any saving of work on a clock whose time stands still: the label must be written
    /// again when its text, the time left or the label object itself has changed. Adding 20 s to
    /// 19.8 s gives 39.8 s, shown as 0 : 40.
    /// </summary>
    [Theory]
    [InlineData("its text overwritten", "0 : 20")]
    [InlineData("time added", "0 : 40")]
    [InlineData("another text", "0 : 20")]
    public void A_clock_standing_still_is_written_again_when_its_time_or_its_text_changes(string change, string shown)
    {
        Timed(3);
        LoadAndStart();
        Seconds(10.2f);
        design.PauseGame(); // time stands: the clock's time left stays as it is
        Frames(2);
        Assert.Equal("0 : 20", design._clock!.text);

        switch (change)
        {
            case "its text overwritten": design._clock.text = "scene text"; break;
            case "time added": design.watch += 20f; break;
            // The new label has never been written to, while the time left is the same as before,
            // so comparing the time alone would leave it showing its old text.
            default:
                design._clock = new Laneweaver.Platform.Core.GameObject("clock2").AddComponent<Laneweaver.Platform.Interface.Text>();
                design._clock.text = "scene text";
                break;
        }
        Frames(1);
        Assert.Equal(shown, design._clock.text);
    }

    [Fact]
    public void Endless_clock_never_runs_out_and_stays_hidden()
    {
        MainMenu.endless = true;
        LoadAndStart();
        // Floats near one billion are 64 apart, so taking 1/60 s away rounds back to the same
        // value and the clock never moves, however long the ride.
        Assert.Equal(1000000000f, design.watch);
        Assert.False(design.clock_user_can_see!.activeSelf);
        Assert.False(design.HealthBox!.activeSelf);
        Seconds(2f);
        Assert.False(GameDesign.timeend);
    }

    [Fact]
    public void Time_up_releases_the_barrier_where_it_is_and_the_ride_ends_on_it()
    {
        Timed(1);
        LoadAndStart();
        Assert.False(barrier.gameObject.activeSelf);

        // Level 1 has 30 s, so half a second is left here and the 60 frames allowed below are
        // enough to reach the end.
        Seconds(29.5f);
        Assert.False(GameDesign.timeend);
        Assert.False(GamePlayController.isGameEnded);

        FramesUntil(() => GameDesign.timeend, 60);
        Assert.False(StopTyreSript.TryeAnimation);
        Assert.True(barrier.gameObject.activeSelf);
        // Time up detaches the barrier from its carrier; still attached, it would travel on with
        // it and the bike could not catch it.
        Assert.Null(barrier.transform.Parent);
        Assert.Equal("0 : 00", design._clock!.text);

        // Released, the barrier stays put while its carrier rides on, and the bike runs into it.
        float at = barrier.transform.position.Z;
        FramesUntil(() => GamePlayController.isGameEnded, 600);
        Assert.Equal(at, barrier.transform.position.Z);
        Assert.True(barrierCarrier.transform.position.Z > at);
        Assert.Equal(playerstates.playerLive, rider.currentState); // no crash effects once time is up

        // The fail panel comes two seconds after the ride ends, so 2.1 s leaves a small margin.
        Seconds(2.1f);
        Assert.True(design.FailPanel!.activeSelf);
    }

    [Fact]
    public void A_crash_shows_the_fail_panel_two_seconds_later_and_tells_the_host()
    {
        Timed(3);
        LoadAndStart();
        // At about 10 units a second the bike covers the 15 units in roughly 1.5 s, inside the 120
        // frames allowed.
        Car(rider.transform.position.Z + 15f);

        FramesUntil(() => GamePlayController.isGameEnded, 120);
        // The touch panel puts its HUD away at once.
        Assert.False(panel.pauseButton!.activeSelf);
        Assert.False(panel.coinIngameCointainer!.activeSelf);
        Assert.False(panel.NitrousUiParent!.activeSelf);

        // 1.9 s and then 0.2 s more put one check on each side of the two-second delay.
        Seconds(1.9f);
        Assert.False(design.FailPanel!.activeSelf);
        Assert.Equal(0, CountLines("changeState8"));

        Seconds(0.2f);
        Assert.True(design.FailPanel.activeSelf);
        Assert.True(design.Score!.activeSelf);
        Assert.True(design.gameOverRewardPanel!.activeSelf);
        Assert.False(design.hudPanel!.activeSelf);
        Assert.False(design.nitrousobject!.activeSelf);
        Assert.Equal(1, CountLines("游戏结束"));
        Assert.Equal(1, CountLines("changeState8"));
        Assert.Equal(1, PlayerPrefs.GetInt("FailAds"));
    }

    /// <summary>
    /// Puts a box with the traffic car tag in the middle of the road at z. It is 4 long, so its
    /// near face is 2 units before z, and a centre height of 0.75 rests its 1.5 height on the
    /// ground.
    /// </summary>
    void Car(float z)
    {
        var car = new Platform.Core.GameObject("car") { tag = "trafficCar" };
        car.transform.position = new Vector3(0f, 0f, z);
        car.AddComponent(new Platform.Physics.BoxCollider { size = new Vector3(2f, 1.5f, 4f), center = new Vector3(0f, 0.75f, 0f) });
    }

    [Fact]
    public void Reaching_the_target_completes_the_mission_and_stops_the_bike()
    {
        Timed(1);
        LoadAndStart();
        // Sets the count directly in place of riding through coins; 30 is enough for level 1, and
        // the ride notices it within two frames.
        GamePlayController.collectedCoinsCounts = 30;
        Frames(2);

        Assert.True(design.CompletePanel!.activeSelf);
        Assert.True(design.Score!.activeSelf);
        Assert.False(design.hudPanel!.activeSelf);
        Assert.Equal(0f, rider.carSpeed);
        Assert.False(rider.GetComponent<Platform.Physics.BoxCollider>()!.enabled);
        Assert.Equal(1, CountLines("changeState8"));
        Assert.Equal(1, PlayerPrefs.GetInt("completeAds"));
    }

    [Fact]
    public void The_chosen_bike_model_is_shown()
    {
        // Used as an index into both the bike models and their back boxes, and read during the
        // load.
        MainMenu.Quads = 2;
        Timed(1);
        Load();
        Assert.False(design.bike[0]!.activeSelf);
        Assert.True(design.bike[2]!.activeSelf);
        Assert.True(design.QuadBackBox[2]!.activeSelf);
    }

    [Theory]
    [InlineData("home", 1, false)]
    [InlineData("next", 1, true)]
    [InlineData("retry", RideIndex, false)]
    public void End_buttons_leave_the_ride_with_clean_carry_keys(string button, int scene, bool levelComplete)
    {
        Timed(3);
        LoadAndStart();
        // Values other than zero, so that the zeros read after the click show that the button
        // cleared them.
        PlayerPrefs.SetInt("target", 7);
        PlayerPrefs.SetInt("distance", 9);
        if (button == "next") design.MissionComplete();
        else design.MissionFail();
        // Stopping time first makes the later check for 1 in the menu show that leaving the ride
        // set it running again.
        engine.Time.timeScale = 0f;
        // Counted before the click because starting the ride has already logged this message;
        // retry alone adds one more.
        int states6 = CountLines("changeState6");

        Click(button);
        Assert.Equal(scene, engine.Scenes.GetActiveScene().buildIndex);
        // The menu runs on; a reloaded ride freezes again on its own start panel.
        Assert.Equal(scene == 1 ? 1f : 0f, engine.Time.timeScale);
        Assert.Equal(0, PlayerPrefs.GetInt("target"));
        Assert.Equal(0, PlayerPrefs.GetInt("distance"));
        Assert.Equal(levelComplete, GameDesign.isLevelcomplete);
        Assert.Equal(button == "retry" ? states6 + 1 : states6, CountLines("changeState6"));
        if (scene == 1) Assert.True(engine.Audio.pause); // the main menu unpauses it itself
    }

    [Fact]
    public void Award_keeps_the_ride_distance_and_stays_in_the_scene()
    {
        Timed(3);
        LoadAndStart();
        Seconds(3f);
        design.MissionFail();
        Click("award");
        Assert.Equal(RideIndex, engine.Scenes.GetActiveScene().buildIndex);
        Assert.Equal(GamePlayController.distanceTravelled, PlayerPrefs.GetInt("distance"));
        // Three seconds cover about 30 world units yet give 5 to 7 here, so the distance is
        // counted in larger steps than world units.
        Assert.InRange(PlayerPrefs.GetInt("distance"), 5, 7);
    }

    [Fact]
    public void Camera_button_steps_through_the_placements_and_wraps()
    {
        Timed(3);
        LoadAndStart();
        // The ride begins on the last of four placements, so the first click already tests the
        // wrap from 3 to 0.
        Assert.Equal(3, chase.camIndex);
        Click("camera");
        Assert.Equal(0, chase.camIndex);
        Click("camera");
        Assert.Equal(1, chase.camIndex);
    }

    [Fact]
    public void Retry_starts_a_fresh_ride_with_the_flags_reset()
    {
        Timed(1);
        LoadAndStart();
        // One second more than level 1 allows, so the time-up flag is set and the retry has
        // something to reset.
        Seconds(31f);
        Assert.True(GameDesign.timeend);
        Click("PauseGame"); // from here on the physics step stays short
        design.MissionFail();
        Click("retry");
        Frames(1);
        Assert.False(GameDesign.timeend);
        // Compared to one decimal place, so a tiny difference from the full 30 s does not matter.
        Assert.Equal(30f, design.watch, 1);
        Assert.True(design.Startmessagepanel!.activeSelf);
        Assert.Equal(0.002f, engine.Time.fixedDeltaTime);
    }

    [Fact]
    public void Rate_request_stores_the_rating_and_closing_it_shows_the_complete_panel()
    {
        Timed(3);
        LoadAndStart();
        design.RatePopUp!.SetActive(true);
        design.RateUs();
        design.ClosePopUpMenu();
        Assert.Equal(1, PlayerPrefs.GetInt("RatedApp"));
        Assert.False(design.RatePopUp.activeSelf);
        Assert.True(design.CompletePanel!.activeSelf);
        Assert.Equal(0f, rider.carSpeed);
        // Closing the rating panel completes the mission without the message to the host that
        // reaching the target sends.
        Assert.Equal(0, CountLines("changeState8"));
    }

    /// <summary>
    /// Steps at least one frame before it first checks, even if the condition already holds, and
    /// returns the number of frames taken. Running out of frames throws, so a wait that never ends
    /// well fails the test there and not at some later check.
    /// </summary>
    int FramesUntil(Func<bool> done, int max)
    {
        for (int i = 1; i <= max; i++)
        {
            Frames(1);
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {max} frames");
    }
}
