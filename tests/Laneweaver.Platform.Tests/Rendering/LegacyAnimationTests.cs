/*
 * Checks LegacyAnimation by stepping the engine a set number of frames and reading the transforms
 * its clips drive. Objects are built inside a lifecycle batch, a clip is started by Play or on
 * enabling, and Frames then advances the clock at 60 frames a second. Expected poses therefore
 * follow from frame count, state speed and wrap mode.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Tests.Core;

namespace Laneweaver.Platform.Tests.Rendering;

public sealed class LegacyAnimationTests : EngineFixture
{
    /// <summary>
    /// Moves the component's own transform from x = 0 to x = 10 in one second, so x is ten times
    /// the clip time.
    /// </summary>
    static AnimationClip Slide(WrapMode mode) => new AnimationClip("slide", mode)
        .SetCurve("", AnimatedProperty.LocalPosition, new Keyframe3(0f, Vector3.Zero), new Keyframe3(1f, new Vector3(10, 0, 0)));

    LegacyAnimation Animated(AnimationClip clip, bool auto = false, string name = "figure")
    {
        // The batch delays enabling until it is disposed, so the flag and the clip are already set
        // by then.
        using (engine.Lifecycle.Batch())
        {
            var go = new GameObject(name);
            var a = go.AddComponent<LegacyAnimation>();
            a.playAutomatically = auto;
            a.AddClip(clip);
            return a;
        }
    }

    [Fact]
    public void A_once_clip_samples_its_curve_ends_and_keeps_the_last_pose()
    {
        var anim = Animated(Slide(WrapMode.Once));
        Frames(1);
        Assert.False(anim.isPlaying);
        Assert.True(anim.Play("slide"));
        // A failed Play must leave the running clip alone, as the checks after the next frames
        // confirm.
        Assert.False(anim.Play("missing"));
        Frames(30);
        Assert.Equal(5f, anim.transform.localPosition.X, 2);
        Assert.True(anim.IsPlaying("slide"));
        Frames(30);
        Assert.Equal(10f, anim.transform.localPosition.X, 3);
        Assert.False(anim.isPlaying);
        anim.transform.localPosition = Vector3.Zero;
        Frames(10);
        Assert.Equal(Vector3.Zero, anim.transform.localPosition); // no longer driven
    }

    [Theory]
    [InlineData(WrapMode.Loop, 5f, true)]
    [InlineData(WrapMode.PingPong, 5f, true)]
    [InlineData(WrapMode.ClampForever, 10f, true)]
    [InlineData(WrapMode.Once, 10f, false)]
    public void Wrap_modes_past_the_end(WrapMode mode, float xAt1_5s, bool stillPlaying)
    {
        // At 1.5 s, Loop wraps to 0.5 s and PingPong is halfway back, both giving x = 5.
        // ClampForever and Once hold x = 10, but only Once stops playing.
        var anim = Animated(Slide(mode));
        anim.Play();
        Frames(90);
        Assert.Equal(xAt1_5s, anim.transform.localPosition.X, 2);
        Assert.Equal(stillPlaying, anim.isPlaying);
    }

    [Fact]
    public void Clips_drive_children_by_path_at_the_states_speed_and_freeze_with_the_time_scale()
    {
        var spin = new AnimationClip("spin", WrapMode.Loop)
            .SetCurve("body/wheel", AnimatedProperty.LocalEulerAngles, new Keyframe3(0f, Vector3.Zero), new Keyframe3(2f, new Vector3(720, 0, 0)))
            .SetCurve("body", AnimatedProperty.LocalScale, new Keyframe3(0f, Vector3.One), new Keyframe3(2f, new Vector3(3, 3, 3)));
        Transform body, wheel;
        LegacyAnimation anim;
        using (engine.Lifecycle.Batch())
        {
            var bike = new GameObject("bike");
            body = new GameObject("body", bike.transform).transform;
            wheel = new GameObject("wheel", body).transform;
            anim = bike.AddComponent<LegacyAnimation>();
            anim.AddClip(spin);                       // default clip, played when enabled
        }
        Assert.Equal(2f, anim["spin"]!.length);
        anim["spin"]!.speed = 2f;
        Frames(15);                                   // 0.25 s at double speed = 0.5 s of clip
        // Scale is a quarter of the way from 1 to 3, hence 1.5; the wheel has likewise turned 720
        // / 4 = 180 degrees.
        Assert.Equal(1.5f, body.localScale.X, 2);
        var turned = wheel.localRotation;
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, turned)) < 1e-3f, "half a turn about x");

        engine.Time.timeScale = 0f;
        Frames(60);
        Assert.Equal(turned, wheel.localRotation);
        Assert.True(anim.isPlaying);

        // Time runs again before disabling, so only the disabled component can explain the
        // unchanged pose.
        engine.Time.timeScale = 1f;
        anim.enabled = false;
        Frames(30);
        Assert.Equal(turned, wheel.localRotation);   // a disabled animation stops driving its objects
        Assert.True(anim.IsPlaying("spin"));
    }
}
