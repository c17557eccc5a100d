/*
 * Walks the main menu from title to bikes, environments, modes, levels and the ride load, and
 * checks each panel, lock, price and stored value on the way. Clicks go through the fixture, and
 * the results are read from active widgets, MainMenu's static fields, PlayerPrefs and the host
 * log. The rewards option splits the behaviour: with it off, environments and modes are open and
 * bikes cost coins; with it on, simulated videos unlock them. Progress, coins and the
 * completed-level flag have to be set before the menu or panel that reads them opens.
 */
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Scenes;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Menus;

public sealed class MainMenuTests : MenuFixture
{
    /// <summary>
    /// Indexed by environment number, as Letters is by mode number. Together they form the progress
    /// keys, such as "highwayt" for environment 0 in timed mode.
    /// </summary>
    static readonly string[] EnvNames = { "highway", "snow", "desert", "city" };
    static readonly string[] Letters = { "t", "f", "e" };

    /// <summary>
    /// All twelve pairs of environment 0 to 3 and mode 0 to 2, each run as its own case.
    /// </summary>
    public static TheoryData<int, int> EveryRide()
    {
        var data = new TheoryData<int, int>();
        for (int e = 0; e < 4; e++)
            for (int m = 0; m < 3; m++) data.Add(e, m);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryRide))]
    public void With_rewards_off_every_environment_and_mode_opens_and_loads_its_ride_scene(int e, int m)
    {
        OpenMenu(Sim(rewards: false));
        Assert.False(Shown("freeGoldPanel"));
        GoToEnvironments();
        Assert.False(Shown("unlovkEnvPanel"));
        // Each press of the right arrow moves on by one environment, so e presses bring "en" + e
        // into view, where Click can reach it.
        for (int i = 0; i < e; i++) Click("ER");
        // Obj is used here since Active would throw for a lock that is switched off, which is the
        // expected state.
        foreach (var l in new[] { "envLock_2", "envLock_3", "envLock_4" }) Assert.False(Obj(l).activeSelf, l);
        Click("en" + e);
        Assert.True(Shown("mode_selection"));
        Assert.False(Shown("unlockModePanel"));
        Assert.False(Shown("modeLock_1") || Shown("modeLock_2"));

        Click("mode" + m);
        // The progress key gets the mode's letter unless the name already ends with it ("desert").
        string key = EnvNames[e].EndsWith(Letters[m], StringComparison.Ordinal) ? EnvNames[e] : EnvNames[e] + Letters[m];
        // With e = 2 and m = 0, "desert" already ends in "t" and stays as it is; m = 1 gives
        // "desertf". No other environment name ends in one of the three letters.
        Assert.Equal(key, MainMenu.Prefernces);
        Assert.Equal((m == 0, m == 1, m == 2), (MainMenu.timed, MainMenu.fuel, MainMenu.endless));
        // Timed and fuel rides go through the level panel and a delayed load; endless skips the
        // levels and asks for its scene at once.
        if (m < 2)
        {
            Assert.True(Shown("LevelSelectionpanel"));
            Click("level1");
            Assert.True(Shown("LoadingPanel"));
            Assert.Equal(1, MainMenu.CurrentLevel);
            // Stops 0.2 s short of the delay, when the index must still be -1, and then goes 0.1 s
            // past it.
            Seconds(MainMenu.LevelLoadDelay - 0.2f);
            Assert.Equal(-1, menu.RequestedSceneIndex);
            Seconds(0.3f);
        }
        else Assert.True(Shown("LoadingPanel"));
        // Three scenes per environment, one per mode: highway timed is 1 + 0 + 0 + 1 = 2 and city
        // endless is 1 + 9 + 2 + 1 = 13.
        Assert.Equal(1 + 3 * e + m + 1, menu.RequestedSceneIndex);
        AssertRideRequested(1 + 3 * e + m + 1);
    }

    [Fact]
    public void With_rewards_on_the_locks_show_snow_keeps_the_panel_and_videos_unlock_in_order()
    {
        OpenMenu(Sim(rewards: true));
        Assert.True(Shown("freeGoldPanel"));
        ClosePopup("freeGoldPanel");
        Click("play");
        // Choosing a bike with videos on lays the unlock offer over the environments; it has to be
        // closed before the arrow can be clicked.
        Click("ST");
        Assert.True(Shown("Enviro_panel") && Shown("unlovkEnvPanel"));
        ClosePopup("unlovkEnvPanel");
        Click("ER");
        foreach (var l in new[] { "envLock_2", "envLock_3", "envLock_4" }) Assert.True(Obj(l).activeSelf, l);

        // Tapping locked snow moves the choice but keeps the key and the panel.
        Click("en1");
        Assert.Equal(1, MainMenu.Environment);
        Assert.Null(MainMenu.Prefernces);
        Assert.True(Shown("Enviro_panel"));
        Assert.False(Shown("mode_selection"));

        // Back to the bikes and on again: the offer comes back; its video opens snow first.
        Click("back");
        Click("ST");
        Click("OnUnlickBtnClick");
        // Gives the simulated video time to report, since the unlock is written on its success and
        // not on the click.
        Frames(2);
        Assert.Equal((1, 0, 0), (PlayerPrefs.GetInt("Env_2"), PlayerPrefs.GetInt("Env_3"), PlayerPrefs.GetInt("Env_4")));
        Assert.False(Shown("unlovkEnvPanel"));
        Assert.False(Obj("envLock_2").activeSelf);

        Click("en1");
        Assert.Equal("snow", MainMenu.Prefernces);
        Assert.True(Shown("mode_selection") && Shown("unlockModePanel"));
        Click("OnUnlickBtnClick");
        Frames(2);
        // Endless opens before fuel.
        Assert.Equal((0, 1), (PlayerPrefs.GetInt("Mode_1"), PlayerPrefs.GetInt("Mode_2")));
        Assert.True(Shown("modeLock_1"));
        Assert.False(Shown("modeLock_2"));
        // Fuel is still locked, so the click must leave the mode panel up and open no levels.
        Click("mode1");
        Assert.True(Shown("mode_selection"));
        Assert.False(Shown("LevelSelectionpanel"));
        Click("mode2");
        Assert.True(MainMenu.endless);
        Assert.True(Shown("LoadingPanel"));
        // Snow is environment 1 and endless is mode 2, which gives index 7.
        AssertRideRequested(1 + 3 * 1 + 2 + 1);
    }

    [Fact]
    public void Every_further_success_report_unlocks_the_next_environment_until_none_is_left()
    {
        OpenMenu(Sim(rewards: true));
        ClosePopup("freeGoldPanel");
        Click("play");
        Click("ST");
        Click("OnUnlickBtnClick");
        Frames(2);
        // The video has opened environment 2. The requested reward stays in force, so two more
        // reports open 3 and 4, and the third finds nothing left.
        for (int i = 0; i < 3; i++)
        {
            GameSetup.SendHostMessage("RewardSuccess");
            Frames(1);
        }
        Assert.Equal((1, 1, 1), (PlayerPrefs.GetInt("Env_2"), PlayerPrefs.GetInt("Env_3"), PlayerPrefs.GetInt("Env_4")));
        // The all-unlocked line comes once, from the last report, while the new-scene line is
        // logged for all four, including the one that had nothing to open.
        Assert.Equal(1, CountLines("已解锁全部场景！"));
        Assert.Equal(4, CountLines("解锁新场景"));
        Assert.False(Obj("envLock_4").activeSelf);
        // With everything open the offer is not made again.
        Click("back");
        Click("ST");
        Assert.False(Shown("unlovkEnvPanel"));
        // 3 is the state reported for the environment panel, so the click got there without an
        // offer.
        Assert.Equal(3, States()[^1]);
    }

    /// <summary>
    /// Each price is tried one coin short and at the exact amount, which fixes the comparison as
    /// "at least": 6688 buys bike 1 and 6687 does not.
    /// </summary>
    [Theory]
    [InlineData(1, 6687, false)]
    [InlineData(1, 6688, true)]
    [InlineData(2, 9997, false)]
    [InlineData(2, 9998, true)]
    public void A_menu_bike_can_be_bought_exactly_when_the_coins_reach_its_price(int bike, int coins, bool canBuy)
    {
        PlayerPrefs.SetInt("coins", coins);
        OpenMenu(Sim(rewards: false));
        Click("play");
        for (int i = 0; i < bike; i++) Click("QR");
        Assert.Equal(bike, MainMenu.Quads);
        // A bike not yet owned shows the ribbon with its price and hides the button that leads on
        // to the environments.
        Assert.True(Shown("BlackRibben"));
        Assert.Equal(bike == 1 ? "6688" : "9998", TextOf("amount"));
        Assert.False(Shown("ST"));
        Assert.False(Shown("OnFreeBtnClick"));
        Assert.Equal(canBuy, Shown("Buy_button"));
        Assert.Equal(!canBuy, Shown("NotEnoughCoins"));
        if (!canBuy) return;

        Click("Buy_button");
        // The coins equalled the price, so paying it leaves exactly zero.
        Assert.Equal(0, Coins);
        Assert.Equal("0", TextOf("coins"));
        // Ownership is stored under the bike's bare number, "1" or "2", as the key.
        Assert.Equal(1, PlayerPrefs.GetInt(bike.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.False(Shown("BlackRibben") || Shown("Buy_button"));
        Click("ST");
        Assert.True(Shown("Enviro_panel"));
        Assert.Equal(bike, MainMenu.Quads);
    }

    [Fact]
    public void With_rewards_on_bike_one_is_offered_for_a_video_and_coins_for_another()
    {
        PlayerPrefs.SetInt("coins", 7000);
        OpenMenu(Sim(rewards: true));
        ClosePopup("freeGoldPanel");
        // The title's video button grants 500: 7000 becomes 7500 in the store and on the label.
        Click("JiLi");
        Frames(1);
        Assert.Equal(7500, Coins);
        Assert.Contains("获得 500 金币", log.Texts);
        Assert.Equal("7500", TextOf("coins"));

        Click("play");
        Click("QR");
        // Enough coins, but with videos on the bike is offered for one instead.
        Assert.True(Shown("OnFreeBtnClick"));
        Assert.False(Shown("Buy_button"));
        Click("OnFreeBtnClick");
        Frames(1);
        Assert.Equal(1, PlayerPrefs.GetInt("1"));
        Assert.Contains("获得新的车辆", log.Texts);
        Assert.True(Shown("ST"));
        // The bike came from the video, so the coins are untouched even though they would have
        // covered the price.
        Assert.Equal(7500, Coins);
    }

    [Fact]
    public void Level_buttons_follow_the_stored_progress_and_back_locks_them_again()
    {
        // The stored number is the highest level passed and opens one more: 3 makes levels 1 to 4
        // playable, and 0 leaves only level 1.
        PlayerPrefs.SetInt("highwayt", 3);
        PlayerPrefs.SetInt("highwayf", 0);
        OpenMenu(Sim(rewards: false));
        GoToEnvironments();
        Click("en0");
        Click("mode0");
        for (int level = 1; level <= MainMenuScene.LevelCount; level++)
        {
            var b = Active("level" + level).GetRequired<Button>();
            Assert.Equal(level <= 4, b.interactable);
            Assert.Equal(level > 4, b.transform.Find("level" + level + "Lock")!.gameObject.activeSelf);
        }
        // The click still has to hit the locked button, as the fixture checks that, but a button
        // that is not interactable must not start a load.
        Click("level5"); // locked: nothing happens
        Assert.True(Shown("LevelSelectionpanel"));

        Click("back");
        // Going back strips the mode letter, "highwayt" to "highway", so the next mode can add its
        // own.
        Assert.Equal("highway", MainMenu.Prefernces);
        Assert.True(Shown("mode_selection"));
        Click("mode1");
        Assert.Equal("highwayf", MainMenu.Prefernces);
        Assert.True(Active("level1").GetRequired<Button>().interactable);
        // Level 2 was open in timed mode. It must be locked now, or the buttons would be carrying
        // over the other mode's progress.
        Assert.False(Active("level2").GetRequired<Button>().interactable);
        Assert.Equal("第2关", TextOf("level2Text"));
    }

    /// <summary>
    /// Title, bikes, environments, modes and levels report 1 to 5, and the ride load reports 6.
    /// Closing offers adds no number, so both rows expect the same list.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(true, new[] { 1, 2, 3, 4, 5, 6 })]
    public void The_menu_chain_reports_its_screens_to_the_host_in_order(bool rewards, int[] expected)
    {
        OpenMenu(Sim(rewards));
        GoToEnvironments();
        Click("en0");
        if (rewards) ClosePopup("unlockModePanel");
        Click("mode0");
        Click("level1");
        Seconds(MainMenu.LevelLoadDelay + 0.1f);
        Assert.Equal(expected, States());
    }

    [Fact]
    public void Back_walks_the_chain_backwards_and_opens_the_quit_panel_from_the_title()
    {
        OpenMenu(Sim(rewards: false));
        Click("play");
        Click("ST");
        Click("ER");
        Click("ER");
        Click("en2");
        Click("mode0");
        Assert.Equal("desert", MainMenu.Prefernces);
        Click("back");
        // Back removes the last character whatever it is. Timed mode added none to "desert", so
        // this leaves "deser", and fuel then makes "deserf".
        Assert.Equal("deser", MainMenu.Prefernces);
        Click("mode1");
        Assert.Equal("deserf", MainMenu.Prefernces);
        Click("back");
        Click("back");
        Assert.True(Shown("Enviro_panel"));
        Click("back");
        Assert.True(Shown("Quad_panel") && Active("QuadCamera").activeSelf);
        Assert.False(Shown("MenuCamera"));
        Click("back");
        Assert.True(Shown("mainMenuPanel") && Shown("MenuCamera"));
        Assert.False(Shown("QuadCamera"));
        // Forward to the levels is 1 to 5. Back to the modes is 4, fuel's levels 5 again, and four
        // steps back give 4, 3, 2, 1; the arrow presses report nothing.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 4, 5, 4, 3, 2, 1 }, States());

        Key(KeyCode.Escape); // the back key on the title asks the host to leave
        Assert.Contains("exit", log.Texts);
        Assert.True(engine.Application.QuitRequested);
    }

    [Fact]
    public void On_the_desktop_exit_asks_first_and_the_back_key_closes_the_question()
    {
        // Without options there is no simulated host, so "exit" is logged but the game asks in its
        // own panel instead of quitting.
        OpenMenu();
        ClosePopup("freeGoldPanel");
        Click("exit");
        Assert.Contains("exit", log.Texts);
        Assert.True(Shown("QuitPanel"));
        Assert.False(Shown("mainMenuPanel"));
        Key(KeyCode.Escape);
        Assert.False(Shown("QuitPanel"));
        Assert.True(Shown("mainMenuPanel"));
        Assert.False(engine.Application.QuitRequested);
        Click("exit");
        Click("quityes");
        Assert.True(engine.Application.QuitRequested);
    }

    [Fact]
    public void The_sound_button_pauses_the_listener_and_pulses_the_off_icon()
    {
        OpenMenu(Sim(rewards: false));
        Assert.True(Shown("Musicon"));
        Click("sound");
        Assert.False(MainMenu.isMusic);
        Assert.True(engine.Audio.pause);
        // The pulsing off badge covers the on icon.
        Assert.True(Active("Musicoff").GetRequired<LegacyAnimation>().isPlaying);
        Seconds(0.2f);
        // Samples the pulse partway through, when the scale must have left its resting value of 1.
        Assert.NotEqual(1f, Active("Musicoff").transform.localScale.X);
        Click("sound");
        Assert.True(MainMenu.isMusic);
        Assert.False(engine.Audio.pause);
        Assert.True(Shown("Musicon"));
        Assert.False(Shown("Musicoff"));
    }

    [Fact]
    public void The_language_button_switches_every_label_and_back()
    {
        OpenMenu(Sim(rewards: false));
        Assert.Equal("开始游戏", TextOf("playText"));
        Click("onChangeLangClick");
        Assert.Equal("en", PlayerPrefs.GetString("lang"));
        Assert.Equal("Play", TextOf("playText"));
        // The button names the language it would switch to, so it reads Chinese while the game is
        // in English.
        Assert.Equal("中文", TextOf("onChangeLangClickText"));
        Click("play");
        // Pages opened after the switch must use the new language too, not just the labels that
        // were visible at the time.
        Assert.Equal("Choose Your Bike", TextOf("select_bike"));
        Assert.Equal("Scrambler", TextOf("BikeName"));
        Click("back");
        Click("onChangeLangClick");
        Assert.Equal("开始游戏", TextOf("playText"));
    }

    [Fact]
    public void After_a_completed_level_the_menu_opens_on_the_environment_panel()
    {
        // Both statics are read as the menu starts, so they have to be set before OpenMenu.
        GameDesign.isLevelcomplete = true;
        MainMenu.Environment = 2;
        OpenMenu(Sim(rewards: false));
        Assert.True(Shown("Enviro_panel"));
        Assert.False(Shown("mainMenuPanel"));
        Assert.True(Shown("en2"));
        // Environment 2 lies between the ends of 0 to 3, so both arrows are available.
        Assert.True(Shown("EL") && Shown("ER"));
        // Opening directly on this panel sends no state to the host.
        Assert.Empty(States());
    }

    [Fact]
    public void The_turntable_turns_and_the_arrows_stop_at_the_ends()
    {
        OpenMenu(Sim(rewards: false));
        Click("play");
        var table = Active("Turntable");
        var before = table.transform.localEulerAngles.Y;
        Seconds(0.5f);
        // About 100 degrees a second, with some slack for frame steps. DeltaAngle takes the
        // shortest signed turn, so passing 360 does not upset the result.
        Assert.InRange(Platform.Maths.Mathf.DeltaAngle(before, table.transform.localEulerAngles.Y), 45f, 55f);
        Assert.False(Shown("QL"));
        Click("QR");
        // Two presses reach bike 2, the last one, where the right arrow disappears; two back reach
        // bike 0 and hide the left one.
        Click("QR");
        Assert.False(Shown("QR"));
        Assert.True(Shown("bike2"));
        Assert.False(Shown("bike0") || Shown("bike1"));
        Click("QL");
        Click("QL");
        Assert.Equal(0, MainMenu.Quads);
        Assert.False(Shown("QL"));
        Assert.True(Shown("bike0"));
    }
}
