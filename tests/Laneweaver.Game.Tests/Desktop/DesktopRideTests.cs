/*
 * Runs the desktop shell over a real ride scene and steers it through script commands such as
 * clicks and keys. Start sets the language, installs the game with a simulated host, adds the
 * shell and opens the scene, which waits behind its start panel until resumeGame is clicked. The
 * tests then compare the brake flags, the visible panels, the time scale and the last state the
 * host received. Settings go to a temporary folder that Dispose removes.
 */
using Laneweaver.Game.Desktop;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Game.Tests.Scenes;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Desktop;

/// <summary>The desktop shell over a real ride: rebinding, the keys of the ride's buttons, and the pause on focus loss.</summary>
public sealed class DesktopRideTests : RideSceneFixture
{
    readonly string configDir = Path.Combine(Path.GetTempPath(), "lw-desk-" + Guid.NewGuid().ToString("N"));
    DesktopShell shell = null!;

    public override void Dispose()
    {
        // The fixture is shut down before the folder goes. The folder may not exist, as not every
        // test gets as far as saving.
        base.Dispose();
        if (Directory.Exists(configDir)) Directory.Delete(configDir, true);
    }

    /// <summary>Installs the game with the simulated host and the shell as the program does, and starts ride 2 behind its start panel.</summary>
    void Start(DesktopSettings? settings = null)
    {
        // The language is stored before the install so that the messages compared below come out
        // in English.
        PlayerPrefs.SetString(Keys.Lang, "en");
        Install(new GameOptions { Level = 1, SimulatedHost = true });
        shell = DesktopShell.Install(engine, new DesktopShellOptions { Settings = settings ?? new DesktopSettings(), File = new SettingsFile(configDir) });
        GameSetup.StartScene("2");
        Frames(1);
    }

    /// <summary>
    /// Both flags must agree: the ride's own and the one behind its controls.
    /// </summary>
    bool Braking => GameDesign.isBrakesOn && UIControl.isBrakesOn;

    [Fact]
    public void A_brake_key_rebound_on_the_settings_screen_brakes_and_the_old_ones_no_longer_do()
    {
        Start();
        // Tab pauses the running ride to reach its settings button. The first slot then takes B
        // and Delete empties the second, so neither default key is left on the brake.
        Run("""
            click resumeGame
            frames 30
            key Tab
            click settings
            click settingsControls
            click bind_brake_0
            key B
            click bind_brake_1
            key Delete
            click settingsDone
            click resumeGame
            frames 5
            """);
        // The ride must be running again before the brake is tested, or a paused game would
        // explain a brake that stays off.
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.False(Braking);

        Run("keydown B\nframes 2");
        Assert.True(Braking);
        Run("keyup B\nframes 2");
        Assert.False(Braking);
        // Tests both former keys, and releases each before the next so that one can't hide the
        // other.
        foreach (var old in new[] { "Down", "Space" })
        {
            Run($"keydown {old}\nframes 2");
            Assert.False(Braking, $"{old} still brakes");
            Run($"keyup {old}\nframes 1");
        }

        // The binding is in the settings file once the change has rested.
        Frames((int)(DesktopShell.SaveDelay / Dt) + 2);
        // Loads through a new SettingsFile, so the values come from the disk and not from the
        // shell's memory.
        var saved = new SettingsFile(configDir).Load().Bindings;
        Assert.Equal((Platform.Input.KeyCode.B, Platform.Input.KeyCode.None), (saved.Get(DesktopAction.Brake, 0), saved.Get(DesktopAction.Brake, 1)));
    }

    [Fact]
    public void A_conflicting_key_is_refused_on_the_settings_screen_with_a_message()
    {
        Start();
        // Waits for a key on the brake's first slot and gives it the gun's. The refusal must leave
        // three things in step: the message, the stored binding and the button's label.
        Run("key Tab\nclick settings\nclick settingsControls\nclick bind_brake_0\nkey F\nframes 1");
        Assert.Equal("F is already used for Gun", TextOf("settingsMessage"));
        Assert.Equal(Platform.Input.KeyCode.DownArrow, shell.Settings.Bindings.Get(DesktopAction.Brake, 0));
        Assert.Equal("↓", TextOf("bind_brake_0Text"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_focus_pauses_a_running_ride_through_the_mission_flow_and_it_stays_paused(bool pauseOnFocusLoss)
    {
        Start(new DesktopSettings { PauseOnFocusLoss = pauseOnFocusLoss });
        Run("click resumeGame\nframes 30");
        // The host holds 6 while the ride runs and gets 7 with a pause, so the pair shows whether
        // the pause went through the mission flow or merely stopped time.
        Assert.Equal(6, GameSetup.Host!.LastState);

        engine.Input.FocusLost = true;
        Frames(1);
        // Three seconds would reveal a ride that resumes by itself, or a pause that comes late
        // with the option off.
        Seconds(3f);

        Assert.Equal(pauseOnFocusLoss, Shown("pausePanel"));
        Assert.Equal(pauseOnFocusLoss ? 0f : 1f, engine.Time.timeScale);
        Assert.Equal(pauseOnFocusLoss ? 7 : 6, GameSetup.Host.LastState);
    }

    [Fact]
    public void The_pause_key_pauses_and_resumes_and_the_camera_key_turns_the_camera()
    {
        Start();
        Run("click resumeGame\nframes 10");
        var camera = BIKECamera.Static!;
        int before = camera.camIndex;

        Run("key C\nframes 1");
        Assert.NotEqual(before, camera.camIndex);
        // While riding the arrows are the bike's: they move no focus.
        Run("key Left\nkey Down\nframes 1");
        Assert.False(Shown("focusRing0"));

        Run("key Tab\nframes 1");
        Assert.True(Shown("pausePanel"));
        Assert.Equal(7, GameSetup.Host!.LastState);
        Run("key Down\nframes 1");
        // The same arrow that did nothing during the ride brings up the focus ring now that a
        // panel is open.
        Assert.True(Shown("focusRing0"));
        // The pause panel covers the camera button: its key does nothing then.
        int paused = camera.camIndex;
        Run("key C\nframes 1");
        Assert.Equal(paused, camera.camIndex);

        Run("key Tab\nframes 1");
        Assert.False(Shown("pausePanel"));
        Assert.Equal((1f, 6), (engine.Time.timeScale, GameSetup.Host.LastState));

        // The touch panel's own pause menu: the pause key resumes through it, and the focus reaches its buttons.
        foreach (var resume in new[] { "key Tab", "key Down\nkey Enter" })
        {
            Run("click pauseIngame\nframes 1");
            Assert.True(Shown("pauseMenu"));
            Assert.Equal(0f, engine.Time.timeScale);
            Run(resume + "\nframes 1");
            Assert.False(Shown("pauseMenu"), resume);
            Assert.Equal(1f, engine.Time.timeScale);
        }
    }
}
