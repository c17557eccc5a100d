/*
 * Drives DesktopControls as the input layer of an engine with no game installed. The constructor
 * attaches the layer; a test then sets keys or the pad reading and calls Frame, which applies the
 * pad and advances the engine by a sixtieth of a second. Presses last a single frame, so they are
 * read by a callback inside the frame and collected in the seen list, which the test compares at
 * the end. Steering is read after the frame from the acceleration the layer writes.
 */
using System.Numerics;
using Laneweaver.Game.Desktop;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;

namespace Laneweaver.Game.Tests.Desktop;

/// <summary>The desktop input layer on a bare engine: keys and pad to the game's keys, the shell's presses, steering.</summary>
public sealed class ControlsLayerTests
{
    const float Dt = 1f / 60f;
    readonly Engine engine = new() { RethrowCallbackExceptions = true };
    readonly DesktopControls controls = new(KeyBindings.Defaults());
    readonly List<string> seen = new();
    /// <summary>
    /// Not readonly, because a test lets go of all buttons by putting a new reading here.
    /// </summary>
    GamepadReading pad = new() { Connected = true };

    public ControlsLayerTests() => engine.Input.Layer = controls;

    InputState Input => engine.Input;

    /// <summary>
    /// The pad is applied before the engine steps so that its buttons count in this frame. The look
    /// callback is optional; frames that only move time on pass none.
    /// </summary>
    void Frame(Func<string>? look = null)
    {
        Input.Pad.Apply(pad);
        engine.Frame(Dt, look == null ? null : _ => seen.Add(look()));
    }

    void Key(KeyCode k, bool down) => Input.SetKey(k, down);

    [Fact]
    public void The_pad_holds_the_ride_keys_and_presses_the_shell_actions()
    {
        // The buttons stay down for two frames: the brake is held in both, while the gun's
        // key-down and the pause press appear in the first alone.
        pad.Set(PadButton.LeftTrigger, true);
        pad.Set(PadButton.RightShoulder, true);
        pad.Set(PadButton.Start, true);
        Frame(() => $"brake {Input.GetKey(KeyCode.DownArrow)} gun {Input.GetKeyDown(KeyCode.F)} pause {controls.Pressed(DesktopAction.Pause)}");
        Frame(() => $"brake {Input.GetKey(KeyCode.DownArrow)} gun {Input.GetKeyDown(KeyCode.F)} pause {controls.Pressed(DesktopAction.Pause)}");
        // A fresh reading drops the trigger, shoulder and Start, so the brake must end while B
        // arrives both as Escape and as Back.
        pad = new GamepadReading { Connected = true };
        pad.Set(PadButton.B, true);
        Frame(() => $"brake {Input.GetKey(KeyCode.DownArrow)} back {Input.GetKeyDown(KeyCode.Escape)}/{controls.Back}");
        Assert.Equal(new[] { "brake True gun True pause True", "brake True gun False pause False", "brake False back True/True" }, seen);
    }

    [Fact]
    public void Alt_Enter_toggles_fullscreen_and_its_Enter_reaches_nothing()
    {
        // Alt gets a frame of its own so that it is already held when Enter goes down.
        Key(KeyCode.LeftAlt, true);
        Frame();
        Key(KeyCode.Return, true);
        Frame(() => $"fs {controls.Pressed(DesktopAction.Fullscreen)} confirm {controls.Confirm} enter {Input.GetKey(KeyCode.Return)}");
        // Alt goes up first with Enter still held. That Enter was spent on the toggle and must not
        // turn into a confirm; it counts again after a release and a new press.
        Key(KeyCode.LeftAlt, false);
        Frame(() => $"fs {controls.Pressed(DesktopAction.Fullscreen)} confirm {controls.Confirm} enter {Input.GetKey(KeyCode.Return)}");
        Key(KeyCode.Return, false);
        Frame();
        Key(KeyCode.Return, true);
        Frame(() => $"fs {controls.Pressed(DesktopAction.Fullscreen)} confirm {controls.Confirm} enter {Input.GetKey(KeyCode.Return)}");
        Assert.Equal(new[] { "fs True confirm False enter False", "fs False confirm False enter False", "fs False confirm True enter True" }, seen);
    }

    [Fact]
    public void An_open_screen_takes_the_keys_and_a_key_held_across_it_must_be_pressed_again()
    {
        Key(KeyCode.Escape, true);
        Key(KeyCode.DownArrow, true);
        Frame();
        Assert.True(Input.GetKey(KeyCode.DownArrow));
        // Blocking must look like a release to the game: the held key reads as up and gives one
        // key-up, so a brake doesn't stick behind the screen.
        controls.Blocked = true;
        Frame(() => $"brake {Input.GetKey(KeyCode.DownArrow)} up {Input.GetKeyUp(KeyCode.DownArrow)} esc {Input.GetKey(KeyCode.Escape)}");
        // Both keys are still physically down here, yet neither may come back by itself, or
        // closing a screen with Escape would act on the game too.
        controls.Blocked = false;
        Frame(() => $"brake {Input.GetKey(KeyCode.DownArrow)} esc {Input.GetKey(KeyCode.Escape)}");
        Key(KeyCode.DownArrow, false);
        Frame();
        // DownArrow was released and pressed again, so it works; Escape was never released and
        // stays hidden.
        Key(KeyCode.DownArrow, true);
        Frame(() => $"brake {Input.GetKeyDown(KeyCode.DownArrow)} esc {Input.GetKey(KeyCode.Escape)}");
        Assert.Equal(new[] { "brake False up True esc False", "brake False esc False", "brake True esc False" }, seen);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, 1f, 1f)]
    [InlineData(KeyCode.D, 1f, 1f)]
    [InlineData(KeyCode.A, 1f, -1f)]
    [InlineData(KeyCode.LeftArrow, 0.5f, -0.5f)]
    public void Steering_keys_lean_to_full_scaled_by_the_sensitivity_then_recentre_and_let_go(KeyCode key, float sensitivity, float full)
    {
        controls.Sensitivity = sensitivity;
        Key(key, true);
        // Thirty frames are half a second, enough to reach the full lean: LeftArrow at sensitivity
        // 0.5 ends at −0.5. Fifteen frames after release must bring it back to exactly 0.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(full, Input.acceleration.X, 4);
        Key(key, false);
        for (int i = 0; i < 15; i++) Frame();
        Assert.Equal(0f, Input.acceleration.X);
        // Once centred the keys no longer drive the tilt, so a script's tilt holds.
        Input.acceleration = new Vector3(-0.3f, -1f, 0f);
        Frame();
        Frame();
        Assert.Equal(-0.3f, Input.acceleration.X);
    }

    [Fact]
    public void The_stick_steers_past_its_dead_zone_and_steps_through_menus_with_repeat()
    {
        // A tenth of full deflection falls inside the dead zone, so X stays 0 while Y keeps the
        // upright −1.
        pad.LeftX = 0.1f;
        Frame();
        Assert.Equal(-1f, Input.acceleration.Y);
        Assert.Equal(0f, Input.acceleration.X);
        pad.LeftX = 1f;
        int steps = 0;
        // Sixty frames hold the stick for one second. Nav names a direction in the frames where a
        // step falls, so counting those frames counts the steps.
        for (int i = 0; i < 60; i++)
        {
            Frame();
            if (controls.Nav == NavDirection.Right) steps++;
        }
        Assert.Equal(1f, Input.acceleration.X, 4);
        // One step at once, then repeats after the delay: 1 + floor((1 s − 0.4 s) / 0.12 s).
        Assert.Equal(1 + (int)((1f - DesktopControls.RepeatDelay) / DesktopControls.RepeatInterval), steps);
    }
}
