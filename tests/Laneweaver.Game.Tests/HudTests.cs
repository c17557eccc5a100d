/*
 * Checks how `tweens` elements move and how `ButtonScaleEff` pulses by stepping the engine's time
 * and reading the transform. Element and Pulse build the object under test inside a lifecycle
 * batch; the tests then advance it with Seconds or Frames and hide or show it with SetActive. Some
 * checks run before any stepping, because the start offset and the first pulse step are expected
 * as soon as the object exists.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;

namespace Laneweaver.Game.Tests;

public sealed class HudTests : GameFixture
{
    /// <summary>
    /// Only X and Y of the position reach the panel, so callers pass Z = 0 to be able to compare
    /// the whole vector later.
    /// </summary>
    tweens Element(tweens.Tweenbuttons kind, bool disableOnComplete, Vector3 at)
    {
        using (engine.Lifecycle.Batch())
        {
            var canvas = UiBuilder.Canvas("Canvas");
            var panel = UiBuilder.Panel(canvas.transform, "panel", Anchor.Center, new Vector2(at.X, at.Y), new(100, 100), Platform.Rendering.Color.white);
            return panel.gameObject.AddComponent(new tweens { buttonTween = kind, canDisableOnComplete = disableOnComplete });
        }
    }

    [Fact]
    public void End_scroller_arrives_at_the_origin_and_goes_back_when_hidden()
    {
        var at = new Vector3(50, 60, 0);
        var t = Element(tweens.Tweenbuttons.inGameEndScroller, false, at);
        Seconds(0.5f);
        Assert.NotEqual(at, t.transform.localPosition);
        Seconds(0.6f);
        Assert.Equal(Vector3.Zero, t.transform.localPosition);
        Seconds(1f);
        Assert.True(t.gameObject.activeSelf); // stays when it may not hide itself
        t.gameObject.SetActive(false);
        Assert.Equal(at, t.transform.localPosition);
    }

    /// <summary>
    /// Each row gives the start offset and the travel time. With -20 the panel placed at (10, 10)
    /// must begin at (-10, 10); with a time of 0.25 s it is checked at 0.125 s, still under way,
    /// and at 0.3 s, arrived.
    /// </summary>
    [Theory]
    [InlineData(tweens.Tweenbuttons.slideToLeftSide, -20f, 0f, 1f)]
    [InlineData(tweens.Tweenbuttons.slideToRightSide, 20f, 0f, 0.25f)]
    [InlineData(tweens.Tweenbuttons.bringToTop, 0f, 40f, 1f)]
    [InlineData(tweens.Tweenbuttons.bringToDown, 0f, -40f, 1f)]
    public void Slides_start_shifted_and_arrive_back_in_place(tweens.Tweenbuttons kind, float dx, float dy, float time)
    {
        var at = new Vector3(10, 10, 0);
        var t = Element(kind, false, at);
        Assert.Equal(at + new Vector3(dx, dy, 0), t.transform.localPosition);
        Seconds(time * 0.5f);
        Assert.NotEqual(at, t.transform.localPosition);
        Seconds(time * 0.5f + 0.05f);
        Assert.Equal(at, t.transform.localPosition);
    }

    [Fact]
    public void Element_hidden_mid_move_is_put_back_and_stays_put()
    {
        var at = new Vector3(50, 60, 0);
        var t = Element(tweens.Tweenbuttons.inGameEndScroller, true, at);
        Seconds(0.4f);
        t.gameObject.SetActive(false);
        Assert.Equal(at, t.transform.localPosition);
        Seconds(0.3f); // where the cut movement would still be under way
        Assert.Equal(at, t.transform.localPosition);
        Seconds(1.2f);
        Assert.Equal(at, t.transform.localPosition);
        Assert.False(t.gameObject.activeSelf);

        // Shown again, it plays the movement again and, allowed to, hides 0.35 s after arriving.
        t.gameObject.SetActive(true);
        // The element must still be up at 1.2 s and gone at 1.5 s. The first test has it arrived
        // by 1.1 s, so a hide 0.35 s later falls due by 1.45 s.
        Seconds(1.2f);
        Assert.True(t.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, t.transform.localPosition);
        Seconds(0.3f);
        Assert.False(t.gameObject.activeSelf);
        Assert.Equal(at, t.transform.localPosition);
    }

    ButtonScaleEff Pulse(float startScale)
    {
        using (engine.Lifecycle.Batch())
        {
            var go = new GameObject("pulse");
            go.transform.localScale = new Vector3(startScale);
            return go.AddComponent(new ButtonScaleEff { scaleValue = 1.4f });
        }
    }

    [Fact]
    public void Pulse_swings_between_one_and_the_peak()
    {
        var b = Pulse(1f);
        float min = float.MaxValue, max = float.MinValue;
        // At about 0.01 a frame, the climb from 1 to 1.4 takes some 40 frames, so 200 frames cover
        // more than two full swings and both turning points.
        for (int i = 0; i < 200; i++)
        {
            Frames(1);
            float x = b.transform.localScale.X;
            min = MathF.Min(min, x); max = MathF.Max(max, x);
        }
        Assert.InRange(max, 1.4f, 1.43f);
        Assert.InRange(min, 0.97f, 1.0f);
        Assert.Equal(b.transform.localScale.X, b.transform.localScale.Z);
    }

    [Fact]
    public void Pulse_from_above_the_peak_grows_one_step_then_comes_down_to_one()
    {
        var b = Pulse(1.6f);
        Assert.Equal(1.61f, b.transform.localScale.X, 3);
        float last = 1.61f;
        int frames = 0;
        // The tolerance absorbs rounding from repeated small steps. The cap of 100 frames ends the
        // loop if the scale never gets down to 1, and the range check below then fails.
        while (b.transform.localScale.X > 1.0f + 1e-4f && frames < 100)
        {
            Frames(1);
            Assert.True(b.transform.localScale.X < last);
            last = b.transform.localScale.X;
            frames++;
        }
        // From 1.61 down to 1 is 0.61, or about 61 steps of 0.01.
        Assert.InRange(frames, 55, 65);
        Frames(3);
        Assert.True(b.transform.localScale.X > last); // growing again

        // Hidden, the pulse stops; shown again, it carries on from where it was.
        b.gameObject.SetActive(false);
        var held = b.transform.localScale;
        Frames(5);
        Assert.Equal(held, b.transform.localScale);
        b.gameObject.SetActive(true);
        Frames(2);
        Assert.True(b.transform.localScale.X > held.X);
    }
}
