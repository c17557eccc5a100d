/*
 * Checks the in-game touch panel, UIControl, whose buttons are colliders in the 3D scene, along
 * with the brake and nitrous keys and the separate screen buttons. Most tests start a ride, press
 * at the screen position of a button, look at its texture and then release, because many actions
 * wait for the release. The brake and nitrous act at once on the press. Brake state lives in two
 * static flags, one on UIControl and one on GameDesign, and the tests check where the two must
 * agree and where they may differ.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Hud;

public sealed class TouchPanelTests : HudFixture
{
    /// <summary>
    /// A screen point away from the brake button, for lifting the finger somewhere else.
    /// </summary>
    static readonly Vector2 Nowhere = new(360f, 950f);

    void Ride()
    {
        MainMenu.timed = true;
        MainMenu.CurrentLevel = 3;
        LoadAndStart();
    }

    /// <summary>
    /// Rides into a car placed 10 units ahead and waits for the end menu, which PlayAgain and
    /// fShare need. The final assert makes a missed crash fail here and not later in the calling
    /// test.
    /// </summary>
    void Crash()
    {
        var car = new Platform.Core.GameObject("car") { tag = "trafficCar" };
        car.transform.position = new Vector3(0f, 0f, rider.transform.position.Z + 10f);
        car.AddComponent(new Platform.Physics.BoxCollider { size = new Vector3(2f, 1.5f, 4f), center = new Vector3(0f, 0.75f, 0f) });
        for (int i = 0; i < 600 && !panel.GameEndMenu!.activeSelf; i++) Frames(1);
        Assert.True(panel.GameEndMenu!.activeSelf);
    }

    [Fact]
    public void Brake_button_brakes_the_bike_until_the_finger_lifts_anywhere()
    {
        Ride();
        PointerDown(ScreenOf3D("BrakeButton"));
        Assert.True(UIControl.isBrakesOn);
        Assert.True(GameDesign.isBrakesOn);
        Assert.Same(pressed, LookOf("BrakeButton"));
        Assert.Equal(1, Played("click"));

        Seconds(1f);
        // Braking builds up while the button is held; 1 is the value at rest, to which it returns
        // one frame after the release.
        Assert.True(rider.brakeSpeed > 2f);
        Assert.Equal(1, panel.neddleIndex);

        // The finger leaves the button before lifting, so the release cannot depend on what lies
        // under the pointer.
        engine.Input.MovePointer(Nowhere);
        PointerUp(Nowhere);
        Assert.False(UIControl.isBrakesOn);
        Assert.False(GameDesign.isBrakesOn);
        Assert.Same(idle, LookOf("BrakeButton"));
        Frames(1);
        Assert.Equal(1f, rider.brakeSpeed);
    }

    [Theory]
    [InlineData(KeyCode.DownArrow)]
    [InlineData(KeyCode.Space)]
    public void Brake_keys_hold_the_brake(KeyCode key)
    {
        Ride();
        KeyDown(key);
        Assert.True(UIControl.isBrakesOn);
        Assert.True(GameDesign.isBrakesOn);
        Assert.Same(pressed, LookOf("BrakeButton"));
        KeyUp(key);
        Assert.False(UIControl.isBrakesOn);
        Assert.False(GameDesign.isBrakesOn);
        Assert.Same(idle, LookOf("BrakeButton"));

        // Pressed and released within one frame: the brake ends up off.
        engine.Input.SetKey(key, true);
        engine.Input.SetKey(key, false);
        Frames(1);
        Assert.False(UIControl.isBrakesOn);
        Assert.False(GameDesign.isBrakesOn);
    }

    /// <summary>
    /// The pause holds the brake through GameDesign's flag. Letting go of the key clears the
    /// panel's flag only; clearing both would release the brake in the middle of the pause.
    /// </summary>
    [Fact]
    public void A_brake_key_let_go_during_a_pause_leaves_the_pause_holding_the_brake()
    {
        Ride();
        KeyDown(KeyCode.Space);
        Click("PauseGame");
        KeyUp(KeyCode.Space);
        Assert.False(UIControl.isBrakesOn);
        Assert.True(GameDesign.isBrakesOn);
        Click("resumeGame");
        Assert.False(GameDesign.isBrakesOn);
    }

    [Theory]
    [InlineData(KeyCode.UpArrow)]
    [InlineData(KeyCode.RightControl)]
    public void Nitrous_keys_burn_while_held(KeyCode key)
    {
        Ride();
        KeyDown(key);
        Assert.True(nitrous.isNitrousOn);
        Assert.Same(pressed, LookOf("NitrousButton"));
        Seconds(1f);
        Assert.Equal(2.5f, playerBIKEControl.isDoubleSpeed);
        // A full budget of 100 loses about 20 in one second of burning.
        Assert.InRange(NitrousIndicator.NitrousCount, 79f, 81f);
        KeyUp(key);
        Assert.False(nitrous.isNitrousOn);
        Assert.Equal(1f, playerBIKEControl.isDoubleSpeed);
        Assert.Same(idle, LookOf("NitrousButton"));
    }

    [Fact]
    public void Nitrous_button_starts_only_with_budget_and_its_release_always_ends_the_boost()
    {
        Ride();
        PointerDown(ScreenOf3D("NitrousButton"));
        Assert.True(nitrous.isNitrousOn);
        Assert.Same(pressed, LookOf("NitrousButton"));
        Frames(10);
        Assert.Equal(2.5f, playerBIKEControl.isDoubleSpeed);
        PointerUp(ScreenOf3D("NitrousButton"));
        Assert.False(nitrous.isNitrousOn);
        Assert.Equal(1f, playerBIKEControl.isDoubleSpeed);
        Assert.Same(idle, LookOf("NitrousButton"));

        // A budget of 1 counts as empty, the same limit at which a burn switches itself off.
        NitrousIndicator.NitrousCount = 1f;
        PointerDown(ScreenOf3D("NitrousButton"));
        Assert.False(nitrous.isNitrousOn);
        Assert.Same(idle, LookOf("NitrousButton"));
        // Set by hand because the press was refused. The release must bring the speed back to 1
        // even when no burn was started.
        playerBIKEControl.isDoubleSpeed = 2.5f;
        PointerUp(ScreenOf3D("NitrousButton"));
        Assert.Equal(1f, playerBIKEControl.isDoubleSpeed);
    }

    [Fact]
    public void Screen_brake_and_nitrous_buttons_act_on_press_and_release_and_call_the_host()
    {
        Ride();
        PointerDown(ScreenOf("brakePress"));
        Assert.True(GameDesign.isBrakesOn);
        // The host line comes with the press and not with the release, so two presses give a total
        // of two.
        Assert.Equal(1, CountLines("wuchu"));
        PointerUp(ScreenOf("brakePress"));
        Assert.False(GameDesign.isBrakesOn);
        Assert.False(UIControl.isBrakesOn); // the screen buttons do not touch the panel's flag

        PointerDown(ScreenOf("NOSPress"));
        Assert.True(nitrous.isNitrousOn);
        Assert.Equal(2, CountLines("wuchu"));
        Frames(5);
        Assert.Equal(2.5f, playerBIKEControl.isDoubleSpeed);
        PointerUp(ScreenOf("NOSPress"));
        Assert.False(nitrous.isNitrousOn);
        Assert.Equal(1f, playerBIKEControl.isDoubleSpeed);
    }

    /// <summary>
    /// The click belongs to any collider that is hit, before it is known whether it is a button.
    /// </summary>
    [Fact]
    public void A_touch_on_a_collider_that_is_no_button_only_clicks()
    {
        Ride();
        PointerDown(ScreenOf3D("panelFrame"));
        Assert.Equal(1, Played("click"));
        Assert.False(UIControl.isBrakesOn);
        foreach (var b in new[] { "BrakeButton", "NitrousButton", "pauseIngame", "CameraChangeAngleBtn" })
            Assert.Same(idle, LookOf(b));
        PointerUp(ScreenOf3D("panelFrame"));
        Assert.Equal(1f, engine.Time.timeScale);
    }

    /// <summary>
    /// This pause differs from the PauseGame button on the screen: it stops time and swaps the
    /// panel's parts, but sound goes on and the host is not told.
    /// </summary>
    [Fact]
    public void Touch_pause_stops_scaled_time_only_and_resume_brings_the_hud_back()
    {
        Ride();
        PointerDown(ScreenOf3D("pauseIngame"));
        Assert.Same(pressed, LookOf("pauseIngame"));
        PointerUp(ScreenOf3D("pauseIngame"));
        Assert.Equal(0f, engine.Time.timeScale);
        Assert.True(panel.pauseMenu!.activeSelf);
        Assert.False(panel.pauseButton!.activeSelf);
        Assert.False(panel.coinIngameCointainer!.activeSelf);
        Assert.False(panel.distanceInGameContainer!.activeSelf);
        Assert.False(panel.NitrousUiParent!.activeSelf);
        Assert.False(engine.Audio.pause);
        Assert.Equal(0, CountLines("changeState7"));

        PointerDown(ScreenOf3D("resume"));
        // Entry 3 of buttonRenders belongs to resume, entry 0 to PlayAgain, and entries 1 and 4
        // both light up for mainmenu. Reordering the list would break these links.
        Assert.Same(pressed, panel.buttonRenders[3]!.material.mainTexture);
        PointerUp(ScreenOf3D("resume"));
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.False(panel.pauseMenu.activeSelf);
        Assert.True(panel.pauseButton.activeSelf);
        Assert.True(panel.NitrousUiParent.activeSelf);
        Assert.Same(idle, panel.buttonRenders[3]!.material.mainTexture);
    }

    [Fact]
    public void A_touch_that_starts_on_a_screen_panel_does_not_reach_the_buttons_under_it()
    {
        Ride();
        Click("PauseGame"); // the pause panel covers the screen
        // Counted after the pause click, so the comparison at the end covers only the covered
        // touches, which must not even make a sound.
        int clicks = Played("click");
        PointerDown(ScreenOf3D("BrakeButton"));
        Assert.False(UIControl.isBrakesOn);
        Assert.Same(idle, LookOf("BrakeButton"));
        PointerUp(ScreenOf3D("BrakeButton"));
        PointerDown(ScreenOf3D("pauseIngame"));
        PointerUp(ScreenOf3D("pauseIngame"));
        Assert.False(panel.pauseMenu!.activeSelf);
        Assert.Equal(clicks, Played("click"));
    }

    [Fact]
    public void Mainmenu_from_the_pause_menu_goes_to_the_main_menu_with_time_running()
    {
        Ride();
        // The touch pause leaves time at 0, so the button has to set it back to 1 before the menu
        // can run.
        Tap3D("pauseIngame");
        PointerDown(ScreenOf3D("mainmenu"));
        Assert.Same(pressed, panel.buttonRenders[1]!.material.mainTexture);
        Assert.Same(pressed, panel.buttonRenders[4]!.material.mainTexture);
        PointerUp(ScreenOf3D("mainmenu"));
        Assert.Equal("MainMenu", engine.Scenes.GetActiveScene().name);
        Assert.Equal(1f, engine.Time.timeScale);
    }

    [Fact]
    public void Play_again_clicks_twice_and_reloads_the_ride_half_a_second_of_game_time_later()
    {
        Ride();
        Crash();
        // Keeps hold of this panel, since the reload replaces it and a change of UIControl.Static
        // is how the test recognises the new ride.
        var old = panel;
        int clicks = Played("click");
        PointerDown(ScreenOf3D("PlayAgain"));
        Assert.Equal(clicks + 2, Played("click"));
        Assert.Same(pressed, old.buttonRenders[0]!.material.mainTexture);

        // Freezes time before the release to show that the delay counts game time: a full second
        // passes without a reload, then 0.6 seconds at normal speed are enough for the half-second
        // wait.
        engine.Time.timeScale = 0f;
        PointerUp(ScreenOf3D("PlayAgain"));
        Assert.False(GamePlayController.isGameEnded);
        Assert.False(old.GameEndMenu!.activeSelf);
        Assert.True(old.Loading!.activeSelf);
        Assert.Same(idle, old.buttonRenders[0]!.material.mainTexture);
        Seconds(1f);
        Assert.Same(old, UIControl.Static); // frozen time holds the reload back

        engine.Time.timeScale = 1f;
        Seconds(0.6f);
        Assert.NotSame(old, UIControl.Static);
        Assert.Equal(RideIndex, engine.Scenes.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Share_logs_and_opens_the_page()
    {
        Ride();
        Crash();
        Tap3D("fShare");
        Assert.Equal(1, CountLines("fb share post"));
        Assert.Equal(new[] { panel.shareUrl }, openedUrls);
    }

    /// <summary>
    /// The press only changes the button's look. The placement moves on the release, here wrapping
    /// from 3 to 0.
    /// </summary>
    [Fact]
    public void Camera_button_changes_the_placement_on_release()
    {
        Ride();
        PointerDown(ScreenOf3D("CameraChangeAngleBtn"));
        Assert.Same(pressed, LookOf("CameraChangeAngleBtn"));
        Assert.Equal(3, chase.camIndex);
        PointerUp(ScreenOf3D("CameraChangeAngleBtn"));
        Assert.Equal(0, chase.camIndex);
        Assert.Same(idle, LookOf("CameraChangeAngleBtn"));
    }

    [Fact]
    public void Needle_creeps_to_the_angle_of_the_riding_state_offset_by_the_bike()
    {
        // The bike index is added to the needle's angle: 90 + 2 = 92 while braking and 0 + 2 = 2
        // while riding. The needle reaches the first one although the start panel has stopped
        // scaled time.
        BIKESelection.BIKEIndex = 2;
        MainMenu.timed = true;
        MainMenu.CurrentLevel = 3;
        Load();
        Frames(600); // the start panel holds the brake: needle angle 90
        var needle = panel.speedoMeterNeedle!;
        // The needle approaches its angle gradually, so the checks allow 4 degrees after 600
        // frames.
        Assert.InRange(Rotation.Angle(needle.rotation, Rotation.Euler(0f, 0f, 92f)), 0f, 4f);

        Click("resumeGame");
        Frames(600);
        Assert.InRange(Rotation.Angle(needle.rotation, Rotation.Euler(0f, 0f, 2f)), 0f, 4f);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Close_call_award_books_ten_coins_once_while_its_message_shows(bool endless, int closeCalls)
    {
        if (endless) MainMenu.endless = true;
        else { MainMenu.timed = true; MainMenu.CurrentLevel = 3; }
        PlayerPrefs.SetInt("coins", 5);
        LoadAndStart();

        // Three calls fall within one showing of the message and only the first counts, so the
        // stored coins go from 5 to 15 and not to 35. The ride's own count gets the same 10, while
        // CloseCalls rises only in endless mode.
        panel.showCoinAwardMessage();
        panel.showCoinAwardMessage();
        Frames(10);
        panel.showCoinAwardMessage();
        Assert.Equal("+ 10", panel.coinMessageText!.text);
        Assert.True(panel.messageParent!.activeSelf);
        Assert.Equal(10, GamePlayController.collectedCoinsCounts);
        Assert.Equal(closeCalls, GamePlayController.CloseCalls);
        Assert.Equal(15, PlayerPrefs.GetInt("coins"));

        // The message hides itself after its short show; the next close call counts again.
        Seconds(1.5f);
        Assert.False(panel.messageParent.activeSelf);
        panel.showCoinAwardMessage();
        Assert.Equal(20, GamePlayController.collectedCoinsCounts);
        Assert.Equal(2 * closeCalls, GamePlayController.CloseCalls);
        Assert.Equal(25, PlayerPrefs.GetInt("coins"));
    }
}
