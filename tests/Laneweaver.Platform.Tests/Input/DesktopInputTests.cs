/*
 * Checks how raw desktop readings become the input state that game code reads. The fields keys,
 * mouse, mouseDown, pad and focused stand for the devices, and Frame carries them through:
 * DesktopInput.Apply writes them into the engine's input, an optional script acts on top, and
 * engine.Frame runs with Check as its callback. Down and up edges last for one frame, so the tests
 * note them as text from inside check; once Frame has returned they are gone.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;

namespace Laneweaver.Platform.Tests.Input;

public sealed class DesktopInputTests
{
    const float Dt = 1f / 60f;
    readonly Engine engine = new() { RethrowCallbackExceptions = true };
    readonly DesktopInput desktop = new();
    /// <summary>
    /// Indexed by the number of the KeyCode, with Count as the length.
    /// </summary>
    readonly bool[] keys = new bool[(int)KeyCode.Count];
    Vector2 mouse = new(100, 200);
    bool mouseDown, focused = true;
    GamepadReading pad;

    InputState Input => engine.Input;

    // One window frame: the device state goes in, then the engine runs (which ends the input's edges).
    void Frame(Action? script = null)
    {
        desktop.Apply(Input, keys, mouse, mouseDown, pad, focused);
        // Runs after Apply and before the engine, so what a script sets is seen in this very
        // frame.
        script?.Invoke();
        engine.Frame(Dt, Check);
    }

    Action<Engine>? check;
    /// <summary>
    /// Looks the field up at each call, so a test can swap check between frames or leave it null.
    /// </summary>
    void Check(Engine e) => check?.Invoke(e);

    [Fact]
    public void A_held_key_gives_one_down_edge_and_one_up_edge()
    {
        var seen = new List<string>();
        check = e => seen.Add($"{e.Input.GetKeyDown(KeyCode.Space)}/{e.Input.GetKey(KeyCode.Space)}/{e.Input.GetKeyUp(KeyCode.Space)}");
        keys[(int)KeyCode.Space] = true;
        Frame(); Frame(); Frame();
        keys[(int)KeyCode.Space] = false;
        Frame(); Frame();
        // The up edge comes in the fourth frame, when GetKey is already false, and is gone by the
        // fifth.
        Assert.Equal(new[] { "True/True/False", "False/True/False", "False/True/False", "False/False/True", "False/False/False" }, seen);
    }

    [Fact]
    public void The_mouse_is_the_touch()
    {
        var seen = new List<string>();
        check = e => seen.Add($"{e.Input.GetMouseButtonDown(0)}/{e.Input.GetMouseButton(0)}/{e.Input.GetMouseButtonUp(0)}@{e.Input.mousePosition.X}");
        Frame();
        mouseDown = true; mouse = new Vector2(300, 400);
        Frame(); Frame();
        mouseDown = false;
        Frame();
        // The press is already at 300, not 100: position and button of one reading arrive
        // together.
        Assert.Equal(new[] { "False/False/False@100", "True/True/False@300", "False/True/False@300", "False/False/True@300" }, seen);
        Assert.Equal(new Vector2(300, 400), Input.mousePosition);
    }

    [Fact]
    public void Idle_devices_leave_scripted_input_alone()
    {
        // This frame takes in the idle readings once; the later ones repeat them, so the devices
        // report no change that could override the script.
        Frame();
        // A script presses at a widget, holds a key and tilts; the real devices do nothing meanwhile.
        Frame(() =>
        {
            Input.SetPointer(new Vector2(360, 640), true);
            Input.SetKey(KeyCode.UpArrow, true);
            Input.acceleration = new Vector3(0.5f, -1f, 0f);
        });
        Frame(); Frame();
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(360, 640), Input.mousePosition);
        Assert.True(Input.GetKey(KeyCode.UpArrow));
        Assert.Equal(0.5f, Input.acceleration.X);
    }

    [Fact]
    public void The_pad_arrives_with_edges_and_a_pad_that_goes_away_lets_go()
    {
        pad = new GamepadReading { Connected = true, LeftX = 0.7f, RightTrigger = 2f };
        pad.Set(PadButton.A, true);
        var seen = new List<string>();
        check = e => seen.Add($"{e.Input.Pad.GetButtonDown(PadButton.A)}/{e.Input.Pad.GetButton(PadButton.A)}/{e.Input.Pad.GetButtonUp(PadButton.A)} x {e.Input.Pad.LeftX} rt {e.Input.Pad.RightTrigger}");
        Frame(); Frame();
        // A default reading is not connected, with no button down and its axes at zero.
        pad = default;
        Frame();
        // The trigger was set to 2 and reads 1, so it is limited on the way in.
        Assert.Equal(new[] { "True/True/False x 0.7 rt 1", "False/True/False x 0.7 rt 1", "False/False/True x 0 rt 0" }, seen);
        Assert.False(Input.Pad.Connected);
    }

    [Fact]
    public void A_layer_maps_physical_keys_to_the_keys_the_game_reads()
    {
        keys[(int)KeyCode.B] = true;
        Frame();
        Assert.True(Input.GetKey(KeyCode.B));
        Input.Layer = new Remap(KeyCode.B, KeyCode.DownArrow);
        Assert.False(Input.GetKey(KeyCode.B)); // the old mapping lets go at once
        var seen = new List<string>();
        check = e => seen.Add($"{e.Input.GetKeyDown(KeyCode.DownArrow)}/{e.Input.GetKey(KeyCode.DownArrow)} B {e.Input.GetKey(KeyCode.B)} physical {e.Input.GetPhysicalKey(KeyCode.B)}");
        Frame();
        keys[(int)KeyCode.B] = false;
        Frame();
        Assert.Equal(new[] { "True/True B False physical True", "False/False B False physical False" }, seen);
    }

    sealed class Remap(KeyCode from, KeyCode to) : IInputLayer
    {
        /// <summary>
        /// Passes the state on whether held or not, so letting go of the physical key also releases
        /// the mapped one. Nothing is written for the source key, which therefore reads as up to
        /// the game.
        /// </summary>
        public void Apply(InputState input, float unscaledDelta) => input.SetGameKey(to, input.GetPhysicalKey(from));
    }

    [Fact]
    public void Losing_focus_tells_the_game_once_and_lets_everything_go()
    {
        keys[(int)KeyCode.RightArrow] = true;
        mouseDown = true;
        // Ten frames put the first down edges well behind, so the edges noted below stem from the
        // loss of focus.
        for (int i = 0; i < 10; i++) Frame();

        var seen = new List<string>();
        check = e => seen.Add($"lost {e.Input.FocusLost}, key {e.Input.GetKey(KeyCode.RightArrow)} up {e.Input.GetKeyUp(KeyCode.RightArrow)}, "
            + $"touch {e.Input.GetMouseButton(0)} up {e.Input.GetMouseButtonUp(0)}");
        focused = false;
        // The key and the mouse button are still held in the device state; focus alone makes the
        // game see them released.
        Frame(); Frame();
        Assert.Equal(new[]
        {
            "lost True, key False up True, touch False up True",
            "lost False, key False up False, touch False up False",
        }, seen);

        // Back in focus with the key still held: pressed again.
        seen.Clear();
        check = e => seen.Add($"down {e.Input.GetKeyDown(KeyCode.RightArrow)}");
        focused = true;
        Frame();
        Assert.Equal(new[] { "down True" }, seen);
    }
}
