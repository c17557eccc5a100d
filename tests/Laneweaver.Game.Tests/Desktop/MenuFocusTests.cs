/*
 * Tests keyboard and pad focus over a small set of buttons laid out by hand. Build installs the
 * shell, places four buttons and lays a pop-up panel on a second canvas over the lowest one. Each
 * button adds its name to the pressed list, so the order of names shows where the focus stood at
 * each press. The ring's visibility is read by looking up its object by name.
 */
using System.Numerics;
using Laneweaver.Game.Desktop;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Desktop;

/// <summary>The keyboard and pad focus over screen-space buttons: where it goes, what it skips, what presses.</summary>
public sealed class MenuFocusTests : GameFixture
{
    readonly List<string> pressed = new();
    GameObject popup = null!;

    void Build()
    {
        // The shell goes in before the buttons; the frame after the batch lets it and the
        // interface run once before any key.
        DesktopShell.Install(engine, new DesktopShellOptions());
        using (engine.Lifecycle.Batch())
        {
            var canvas = UiBuilder.Canvas("Canvas").transform;
            Button(canvas, "top", new Vector2(0f, 300f), new Vector2(300f, 90f));
            // The largest by area, 460 × 120 = 55200 against 300 × 90 = 27000 for "top", and
            // therefore where the focus starts.
            Button(canvas, "big", new Vector2(0f, 0f), new Vector2(460f, 120f));
            Button(canvas, "bottom", new Vector2(0f, -300f), new Vector2(300f, 90f));
            Button(canvas, "right", new Vector2(250f, 0f), new Vector2(120f, 90f));
            var cover = UiBuilder.Canvas("Popup", 10).transform;
            popup = UiBuilder.Panel(cover, "shade", Anchor.Bottom, Vector2.Zero, new Vector2(720f, 500f), new Color(0f, 0f, 0f, 0.5f)).gameObject;
        }
        Frames(1);
    }

    void Button(Transform canvas, string name, Vector2 pos, Vector2 size) =>
        UiBuilder.Button(canvas, name, name, pos, size, Color.white, () => pressed.Add(name));

    /// <summary>
    /// Runs two frames, one down and one up, so the same key can be tapped again as a new press.
    /// </summary>
    void Tap(KeyCode k)
    {
        engine.Input.SetKey(k, true);
        Frames(1);
        engine.Input.SetKey(k, false);
        Frames(1);
    }

    /// <summary>
    /// Finds active objects only, so a hidden ring and a missing one both read as not shown.
    /// </summary>
    bool RingShown => engine.Registry.FindActiveByName("focusRing0") != null;

    [Fact]
    public void Steps_start_on_the_largest_button_move_by_direction_skip_covered_buttons_and_Enter_presses()
    {
        Build();
        Assert.False(RingShown);
        Tap(KeyCode.DownArrow);   // the first step only shows the focus, on the main button
        Tap(KeyCode.Return);
        Tap(KeyCode.UpArrow);
        Tap(KeyCode.Return);
        Tap(KeyCode.RightArrow);  // nothing to the right of "top": it stays
        Tap(KeyCode.Return);
        // Returns from "top" to "big". The next Down finds its target covered and stays, so Right
        // then leads to "right".
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);   // "bottom" lies under the pop-up's shade
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.Return);
        Assert.True(RingShown);
        Assert.Equal(new[] { "big", "top", "top", "right" }, pressed);

        // With the shade gone "bottom" can be reached: Left goes back to "big", and Down now moves
        // on.
        popup.SetActive(false);
        Tap(KeyCode.LeftArrow);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.Return);
        Assert.Equal("bottom", pressed[^1]);

        // The mouse takes over: the focus hides.
        engine.Input.MovePointer(new Vector2(5f, 5f));
        Frames(2);
        Assert.False(RingShown);
    }

    [Fact]
    public void The_pad_moves_and_presses_too()
    {
        Build();
        var pad = new GamepadReading { Connected = true };
        // Applies the pad after the press and again after the release, as a changed reading has no
        // effect until it is applied.
        void Press(PadButton b)
        {
            pad.Set(b, true);
            engine.Input.Pad.Apply(pad);
            Frames(1);
            pad.Set(b, false);
            engine.Input.Pad.Apply(pad);
            Frames(1);
        }
        // The first Up just shows the focus on "big"; the second moves it to "top", which A
        // presses.
        Press(PadButton.DpadUp);
        Press(PadButton.DpadUp);
        Press(PadButton.A);
        Assert.Equal(new[] { "top" }, pressed);
    }
}
