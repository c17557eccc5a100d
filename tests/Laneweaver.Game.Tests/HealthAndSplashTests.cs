/*
 * Drives the startup scenes frame by frame on a simulated clock: the health notice, the splash,
 * the pause dialog and the loading spinner. Each test installs the game, asks for a first scene,
 * then steps frames of 1/60 s and checks the active scene, stored language, log or time scale.
 * Install has to come before StartScene or LoadNow, because it sets up what they load. Anything a
 * scene change destroys must be fetched beforehand and checked through the kept reference.
 */
using System.Numerics;
using Laneweaver.Game.Menus;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests;

public sealed class HealthAndSplashTests : GameFixture
{
    /// <summary>
    /// Asks the engine again at each use, so it follows scene changes between assertions.
    /// </summary>
    string ActiveScene => engine.Scenes.GetActiveScene().name;

    [Fact]
    public void Default_channel_shows_the_notice_for_three_seconds_then_asks_for_the_main_menu()
    {
        PlayerPrefs.SetString("lang", "en"); // the player chose English last time
        Install();
        GameSetup.StartScene(null);
        Frames(1);

        Assert.Equal("health", engine.Scenes.GetActiveScene().name);
        // The colon is the full-width character, and Contains on a list compares whole strings, so
        // an ASCII colon would not match.
        Assert.Contains("getChannel：xiaomi", log.Texts);
        // The stored "en" has been overwritten: the channel decides the language, not the last
        // choice.
        Assert.Equal("zh", PlayerPrefs.GetString("lang"));
        var notice = Obj("HealthNotice");
        Assert.True(notice.activeInHierarchy);
        Assert.Equal("健康游戏忠告", Obj("health_title").GetRequired<Text>().text);
        Assert.Equal("抵制不良游戏，拒绝盗版游戏。", Obj("health_line1").GetRequired<Text>().text);

        // 2.9 s is 174 frames, 175 with the one above, or about 2.92 s: just short of three
        // seconds. The next 30 frames carry it to about 3.42 s.
        Seconds(2.9f);
        Assert.Equal("health", ActiveScene);
        Seconds(0.5f);
        Assert.Equal("MainMenu", ActiveScene);
        Assert.False(notice.IsAlive);
    }

    [Theory]
    [InlineData("overseas", "en")]
    [InlineData("hwedu", "zh")]
    [InlineData("none", "zh")]
    public void Channels_without_the_notice_skip_it(string channel, string lang)
    {
        Install(new GameOptions { SimulatedHost = true, Channel = channel });
        GameSetup.StartScene(null);
        // Fetched before the frame runs, since that frame already opens MainMenu; the reference is
        // still readable afterwards.
        var notice = Obj("HealthNotice");
        Frames(1);
        Assert.False(notice.activeSelf);
        Assert.Equal(lang, PlayerPrefs.GetString("lang"));
        Assert.Equal("MainMenu", ActiveScene); // opened at once
        // Two lines are expected in total: the default channel is logged first, then the one the
        // simulated host reports.
        Assert.Equal(2, log.Texts.Count(t => t == "getChannel：xiaomi" || t == "getChannel：" + channel));
    }

    [Fact]
    public void Startup_hook_sends_a_first_scene_other_than_health_to_health_once()
    {
        Install();
        int healthLoads = 0;
        // Counts loads instead of checking only the final scene, so a second redirect during the
        // two extra frames would show up as 2.
        engine.Scenes.sceneLoaded += s => { if (s.name == "health") healthLoads++; };
        engine.Scenes.LoadNow("Splash");
        Frames(1);
        Assert.Equal("health", engine.Scenes.GetActiveScene().name);
        Frames(2);
        Assert.Equal(1, healthLoads);
    }

    [Fact]
    public void A_first_scene_asked_for_by_name_is_kept()
    {
        Install();
        GameSetup.StartScene("Splash");
        Frames(2);
        Assert.Equal("Splash", engine.Scenes.GetActiveScene().name);
        // An unknown name is refused with an exception; it does not fall back to a default scene.
        Assert.Throws<ArgumentException>(() => GameSetup.StartScene("nowhere"));
    }

    [Fact]
    public void Splash_fades_the_logo_in_over_a_second_and_opens_the_menu_after_two()
    {
        Install();
        GameSetup.StartScene("Splash");
        var logo = Obj("logo").GetRequired<Image>();
        Assert.Equal(0f, logo.color.a);
        // Thirty frames put a one-second fade near 0.5; the wide band allows for easing and for a
        // frame's difference in the start.
        Seconds(0.5f);
        Assert.InRange(logo.color.a, 0.3f, 0.7f);
        Seconds(0.6f);
        // At about 1.1 s the fade is over, and alpha must rest at exactly 1 without overshooting.
        Assert.Equal(1f, logo.color.a);
        Assert.Equal("Splash", ActiveScene);
        Seconds(1f);
        Assert.Equal("MainMenu", ActiveScene);
        Assert.Equal(-1, engine.Screen.sleepTimeout);
    }

    [Fact]
    public void Holding_a_touch_on_the_splash_opens_the_menu_at_once()
    {
        Install();
        GameSetup.StartScene("Splash");
        Frames(1);
        // The pointer stays down and is not released, so the hold alone has to open the menu.
        engine.Input.SetPointer(new Vector2(360, 640), true);
        Frames(1);
        Assert.Equal("MainMenu", ActiveScene);
        Assert.False(engine.Application.QuitRequested);
    }

    [Fact]
    public void The_back_key_on_the_splash_quits()
    {
        Install();
        GameSetup.StartScene("Splash");
        Frames(1);
        engine.Input.SetKey(Platform.Input.KeyCode.Escape, true);
        Frames(1);
        Assert.True(engine.Application.QuitRequested);
    }

    [Fact]
    public void Dialog_freezes_the_game_while_shown_and_restart_reloads_the_scene()
    {
        Install();
        GameSetup.StartScene("Splash");
        Frames(1);
        // Waking is enough to freeze time: no frame runs between this line and the check.
        var dialog = Add("Dialog", new DialogMgr());
        Assert.Equal(0f, engine.Time.timeScale);
        Assert.Contains("changeState4", log.Texts);
        dialog.close();
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.False(dialog.gameObject.activeSelf);

        // Opened again so that restart is called from a shown dialog. It restores the time scale
        // at once, while the reload itself needs the next frame.
        dialog.gameObject.SetActive(true);
        dialog.restart();
        Assert.Equal(1f, engine.Time.timeScale);
        Frames(1);
        Assert.False(dialog.IsAlive); // the scene was built again
        Assert.Equal("Splash", engine.Scenes.GetActiveScene().name);
    }

    [Fact]
    public void Loading_spinner_turns_and_loads_the_chosen_scene_after_a_second()
    {
        Install();
        GameSetup.StartScene("Splash");
        // The spinner takes its target from this static field, so it is set before the spinner
        // exists.
        levelSelection.levelName = "health";
        var spin = Add("LadingSpin", new LoadingSpin { rotationDirection = new Vector3(0, 0, 90) });
        Seconds(0.5f);
        // 90 degrees a second for 0.5 s gives 45, with one degree of tolerance for frame steps.
        Assert.InRange(spin.transform.localEulerAngles.Z, 44f, 46f);
        Assert.False(engine.Scenes.HasPendingLoad);
        Seconds(0.6f);
        Assert.True(engine.Scenes.HasPendingLoad);
        // The load is asynchronous and needs AsyncLoadFrames frames to finish; two more give it
        // room to activate.
        Frames(engine.Scenes.AsyncLoadFrames + 2);
        Assert.Equal("health", engine.Scenes.GetActiveScene().name);
    }
}
