/*
 * Checks what reward videos grant outside the unlock chain: settling coins after a ride, retrying
 * it, the free coins panel and the in-ride props. RewardPanelTests registers a small ride scene
 * holding just the game-over panel, or opens the real menu, and moves time by hand around the
 * close and exit delays. PropRewardTests builds the prop buttons into a RideFixture and compares
 * clock, nitrous and magnet with readings taken beforehand. Results are read from PlayerPrefs, the
 * log, the active scene and the host states.
 */
using Laneweaver.Game.Host;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Ride;
using Laneweaver.Game.Scenes;
using Laneweaver.Game.Tests.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Scenes;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Menus;

public sealed class RewardPanelTests : MenuFixture
{
    /// <summary>Build index of the stand-in ride: clear of every index the game registers.</summary>
    const int RideIndex = 60;

    /// <summary>
    /// Assigned by the scene's build callback on each load, so after a reload it refers to the new
    /// panel and no longer to the old one.
    /// </summary>
    GameOverReward gameOver = null!;

    /// <summary>A ride scene with only a canvas and the game-over panel, as the ride scene builder places it.</summary>
    void OpenRide(GameOptions options)
    {
        // Registered before the game starts it by name. The callback runs again on a reload, which
        // is what lets the retry test get a fresh panel.
        engine.Scenes.Register(new SceneDefinition("rideStub", RideIndex, () =>
        {
            new GameObject("Constant").AddComponent(new Constant { isTest = false });
            var canvas = UiBuilder.Canvas("Canvas");
            gameOver = RewardPanels.BuildGameOverPanel(canvas.transform);
        }));
        Install(options);
        GameSetup.StartScene("rideStub");
        Frames(2);
    }

    /// <summary>
    /// Starting from 100 stored coins, the 37 collected count as already included: claiming keeps
    /// 100, doubling gives 137, and leaving without a video takes them back, to 63.
    /// </summary>
    [Theory]
    [InlineData("OnGetGoldBtnClick", 0, "领取关卡奖励")]
    [InlineData("OnDoubleGetBtnClick", 37, "领取关卡奖励x2")]
    [InlineData("OnMainMenuBtnClick", -37, null)]
    public void After_a_ride_with_37_coins_each_way_back_to_the_menu_settles_the_coins(string button, int change, string? line)
    {
        OpenRide(Sim(rewards: true));
        PlayerPrefs.SetInt("coins", 100);
        PlayerPrefs.SetInt("distance", 250);
        GamePlayController.collectedCoinsCounts = 37;
        // Activated only after the counter is set, because the panel shows the collected coins
        // when it opens.
        gameOver.gameObject.SetActive(true);
        Frames(1);
        Assert.Equal("37", TextOf("collectedCoinsCounts"));

        // The way out without a video waits 3 s of game time; while time stands still it stays hidden.
        engine.Time.timeScale = 0f;
        Seconds(4f);
        Assert.False(Shown("OnMainMenuBtnClick"));
        engine.Time.timeScale = 1f;
        // 2.9 s and then 3.1 s of running game time bracket the delay; the four seconds with time
        // stopped must not have counted.
        Seconds(2.9f);
        Assert.False(Shown("OnMainMenuBtnClick"));
        Seconds(0.2f);
        Assert.True(Shown("OnMainMenuBtnClick"));

        Click(button);
        Frames(2);
        Assert.Equal(100 + change, Coins);
        Assert.Equal("MainMenu", engine.Scenes.GetActiveScene().name);
        Assert.Equal(1f, engine.Time.timeScale);
        // The 250 stored above must be cleared on the way out, whichever button was used.
        Assert.Equal(0, PlayerPrefs.GetInt("distance"));
        if (line != null) Assert.Contains(line, log.Texts);
    }

    [Fact]
    public void The_retry_video_reloads_the_ride()
    {
        OpenRide(Sim(rewards: true));
        PlayerPrefs.SetInt("coins", 100);
        GamePlayController.collectedCoinsCounts = 37;
        gameOver.gameObject.SetActive(true);
        // Keeps the first panel, since the reload overwrites the field; its death below proves
        // that the scene was really rebuilt.
        var first = gameOver;
        // The button and its video have to work while game time stands still, and the reload has
        // to set the scale back to 1.
        engine.Time.timeScale = 0f;
        Click("OnRetryBtnClick");
        Frames(2);
        Assert.Contains("重新挑战", log.Texts);
        Assert.Equal(RideIndex, engine.Scenes.GetActiveScene().buildIndex);
        Assert.False(first.IsAlive);
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.Equal(100, Coins);
        Assert.Equal(6, States()[^1]);
    }

    [Fact]
    public void A_video_still_playing_when_the_free_coins_panel_is_closed_grants_when_it_ends()
    {
        // A five-second video leaves room to close the panel while it is playing; with the
        // fixture's usual options it would report at once.
        OpenMenu(new GameOptions { SimulatedHost = true, Rewards = true, VideoSeconds = 5f });
        Assert.True(Shown("freeGoldPanel"));
        Seconds(1.5f);
        Assert.False(Shown("OnCloseBtnClick"));
        Click("OnGetBtnClick");
        Assert.Equal(0, Coins);
        // Takes the panel just past its two seconds, when the close button appears, while the
        // video has run for only about 0.6 s.
        Seconds(0.6f);
        Click("OnCloseBtnClick");
        Assert.False(Shown("freeGoldPanel"));
        Assert.Equal(new[] { 1 }, States());
        Seconds(5f);
        Assert.Equal(500, Coins);
        Assert.Contains("领取 500 金币", log.Texts);
        // The grant reports the title state a second time; closing the panel did not.
        Assert.Equal(new[] { 1, 1 }, States());

        // Shown again, the panel hides its close button for another 2 s.
        Click("play");
        Click("back");
        Assert.True(Shown("freeGoldPanel"));
        Assert.False(Shown("OnCloseBtnClick"));
    }
}

/// <summary>The prop buttons in a ride: a small ride scene with the bike, the mission flow and the nitrous budget.</summary>
public sealed class PropRewardTests
{
    [Fact]
    public void Each_prop_button_grants_its_power_up_for_every_video()
    {
        // The start panel keeps game time still, so the mission clock only moves by the props.
        using var ride = new RideFixture().Build(start: false);
        PropReward[] props;
        using (ride.Engine.Lifecycle.Batch())
        {
            new GameObject("Constant").AddComponent(new Constant { isTest = false });
            props = RewardPanels.BuildPropButtons(UiBuilder.Canvas("PropCanvas", 5).transform);
        }
        ride.Frames(1);
        // Readings taken before the first tap, so the checks measure only what the props add.
        float watch = ride.Design.watch;
        float nitrous = NitrousIndicator.NitrousCount;
        for (int round = 1; round <= 2; round++)
        {
            foreach (var name in RewardPanels.PropButtonNames) Tap(ride, name);
            // Each video adds 10 to the mission clock and 30 to the nitrous and switches the
            // magnet on once, so after round 2 the totals are +20, +60 and 2.
            Assert.Equal(watch + 10f * round, ride.Design.watch);
            Assert.Equal(nitrous + 30f * round, NitrousIndicator.NitrousCount);
            Assert.Equal(round, ride.MagnetOnCount);
        }
        Assert.Equal(2, ride.Log.Texts.Count(t => t == "使用时间道具"));
        Assert.Equal(2, ride.Log.Texts.Count(t => t == "使用加速道具"));
        Assert.Equal(2, ride.Log.Texts.Count(t => t == "使用吸附道具"));

        // A value that matches no prop: the tap must log that none was found and leave the clock
        // at the +20 of the two rounds.
        props[0].propType = (PropType)7;
        Tap(ride, RewardPanels.PropButtonNames[0]);
        Assert.Contains("未找到道具", ride.Log.Texts);
        Assert.Equal(watch + 20f, ride.Design.watch);
    }

    /// <summary>
    /// Presses at the widget's centre for one frame and releases for one more. Unlike the menu
    /// fixture's Click, it does not check that the widget is topmost.
    /// </summary>
    static void Tap(RideFixture ride, string name)
    {
        var e = ride.Engine;
        var go = e.Registry.FindActiveByName(name)!;
        Assert.True(e.Interface.TryGetScreenCenter(go, out var p));
        e.Input.SetPointer(p, true);
        ride.Frames(1);
        e.Input.SetPointer(p, false);
        ride.Frames(1);
    }
}
