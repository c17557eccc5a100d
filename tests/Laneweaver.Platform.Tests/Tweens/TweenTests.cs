/*
 * Checks tweens by running an engine in fixed steps of a sixtieth of a second and looking at the
 * objects they drive. Most tests create an `Engine`, start tweens through the static `Tween`
 * calls, advance with `Frames` and then compare poses, colours or callback counts. Timings are
 * therefore frame counts: half a second is 30 frames. `Receiver` and `Label` are the components
 * that the tweens call or colour. The engine is created before the objects in each test that uses
 * one.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Platform.Tests.Tweens;

public sealed class TweenTests
{
    const float Dt = 1f / 60f;

    /// <summary>Receives tween callbacks by name.</summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<float> Steps = new();
        public int Completed;
        public GameObject? ChainTarget;
        /// <summary>
        /// These methods are private and never called directly; tweens find them through the
        /// strings "Step", "Done" and "TurnBack".
        /// </summary>
        void Step(float v) => Steps.Add(v);
        void Done() => Completed++;
        /// <summary>
        /// Starts a tween of the same kind on the same object from inside the completion of the
        /// previous one, the moment when bookkeeping for the old tween could remove the new one.
        /// </summary>
        void TurnBack() => Tween.RotateTo(ChainTarget!, Vector3.Zero, new TweenArgs { Time = 0.5f, OnComplete = "Done", OnCompleteTarget = gameObject });
    }

    /// <summary>
    /// Gives colour tweens a target that is not a renderer.
    /// </summary>
    sealed class Label : Behaviour, IColored
    {
        public Color color { get; set; } = Color.white;
    }

    static Engine NewEngine() => new() { RethrowCallbackExceptions = true };

    static void Frames(Engine e, int n)
    {
        for (int i = 0; i < n; i++) e.Frame(Dt);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Eases_start_at_0_end_at_1_and_follow_the_standard_curves()
    {
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
        // At half time the curve is 1 - 2^(-10 × 0.5) = 1 - 1/32 = 0.96875.
        Assert.Equal(0.96875f, Easing.Evaluate(Ease.OutExpo, 0.5f), 5);
        // The first half of the curve is 4t³, so 4 × 0.015625 = 0.0625.
        Assert.Equal(0.0625f, Easing.Evaluate(Ease.InOutCubic, 0.25f), 5);
        // 1 - (1 - 0.5)² = 0.75; the next line uses 2t², which gives 2 × 0.0625 = 0.125.
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InOutQuad, 0.25f), 5);

        // In-out back dips below 0 early and overshoots 1 late, symmetrically (overshoot constant 1.70158 × 1.525).
        Assert.Equal(-0.0997f, Easing.Evaluate(Ease.InOutBack, 0.25f), 3);
        // Mirrors the value at 0.25 around the middle: 1 - (-0.0997) = 1.0997.
        Assert.Equal(1.0997f, Easing.Evaluate(Ease.InOutBack, 0.75f), 3);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutBack, 0.5f), 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Move_arrives_exactly_in_its_space_and_completes_once(bool local)
    {
        var engine = NewEngine();
        var parent = new GameObject("parent");
        // A shifted and turned parent makes local and world positions differ, so a tween working
        // in the wrong space would miss the target.
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Rotation.Euler(0, 90, 0);
        var go = new GameObject("mover", parent.transform);
        var rx = go.AddComponent<Receiver>();
        var target = new Vector3(1, 2, 3);

        Tween.MoveTo(go, target, new TweenArgs { Time = 0.5f, Local = local, OnComplete = "Done" });
        // 29 frames are about 0.483 s, just short of the 0.5 s duration; the next frame must
        // finish it.
        Frames(engine, 29);
        Assert.Equal(0, rx.Completed);
        Assert.True(Tween.IsTweening(go, TweenKind.Move));

        Frames(engine, 1);
        Near(target, local ? go.transform.localPosition : go.transform.position);
        Assert.Equal(1, rx.Completed);
        // Running on shows that the completion is not repeated.
        Frames(engine, 20);
        Assert.Equal(1, rx.Completed);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Completion_on_another_object_can_chain_a_tween_of_the_same_kind()
    {
        var engine = NewEngine();
        var body = new GameObject("body");
        var controller = new GameObject("controller");
        var rx = controller.AddComponent<Receiver>();
        rx.ChainTarget = body;

        Tween.RotateTo(body, new Vector3(-30, 0, 0), new TweenArgs { Time = 0.5f, OnComplete = "TurnBack", OnCompleteTarget = controller });
        Frames(engine, 30);
        // Euler angles are read back as positive values, so -30 degrees appears as 330.
        Assert.Equal(330f, body.transform.eulerAngles.X, 2);
        Assert.True(Tween.IsTweening(body, TweenKind.Rotate)); // the chained tween, not killed as a "replacement"

        // The chained tween needs 30 frames; one more leaves room for its start inside the
        // completion callback.
        Frames(engine, 31);
        Near(Vector3.Zero, body.transform.eulerAngles, 1e-3f);
        Assert.Equal(1, rx.Completed);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Same_kind_replaces_the_running_tween_and_other_kinds_run_alongside()
    {
        var engine = NewEngine();
        var go = new GameObject("bike");
        var rx = go.AddComponent<Receiver>();

        Tween.MoveTo(go, new Vector3(0, 0, 100), new TweenArgs { Time = 1f, OnComplete = "Done" });
        Tween.ScaleTo(go, new Vector3(2, 2, 2), new TweenArgs { Time = 1f });
        Frames(engine, 10);
        Tween.MoveTo(go, new Vector3(5, 0, 0), new TweenArgs { Time = 0.5f });
        // One move and one scale: the second move took the place of the first instead of being
        // added.
        Assert.Equal(2, Tween.Count);

        Frames(engine, 30);
        Near(new Vector3(5, 0, 0), go.transform.position);
        Assert.False(Tween.IsTweening(go, TweenKind.Move));
        // 40 frames have passed, and the scale tween needs 60.
        Assert.True(Tween.IsTweening(go, TweenKind.Scale));
        Frames(engine, 30);
        Near(new Vector3(2, 2, 2), go.transform.localScale);
        Near(new Vector3(5, 0, 0), go.transform.position);
        Assert.Equal(0, rx.Completed); // the replaced move never completes
    }

    [Fact]
    public void Value_tween_steps_rise_to_exactly_the_end_then_complete()
    {
        var engine = NewEngine();
        var go = new GameObject("screen");
        var rx = go.AddComponent<Receiver>();
        var direct = new List<float>();
        Action<float> onStep = direct.Add;
        // -1 means the completion never ran. Otherwise this holds the number of steps already
        // received at that moment.
        int completedWithSteps = -1;
        Action onDone = () => completedWithSteps = rx.Steps.Count;

        Tween.ValueTo(go, 0f, 137f, new TweenArgs
        {
            Time = 0.5f, Ease = Ease.InOutCubic, OnUpdate = "Step", OnComplete = "Done",
            OnUpdateAction = onStep, OnCompleteAction = onDone,
        });
        // The tween lasts 30 frames. The ten extra ones would reveal steps or completions that
        // come after the end.
        Frames(engine, 40);

        Assert.Equal(30, rx.Steps.Count);
        for (int i = 1; i < rx.Steps.Count; i++) Assert.True(rx.Steps[i] > rx.Steps[i - 1], $"step {i}: {rx.Steps[i - 1]} → {rx.Steps[i]}");
        // The first step is small but not zero: with t = 1/30, 4t³ × 137 is about 0.02.
        Assert.True(rx.Steps[0] > 0f && rx.Steps[0] < 1f);
        Assert.Equal(137f, rx.Steps[^1]);
        // The method found by name and the delegate must receive the same values in the same
        // order.
        Assert.Equal(rx.Steps, direct);
        Assert.Equal(1, rx.Completed);
        Assert.Equal(30, completedWithSteps); // completion after the final step
    }

    [Fact]
    public void Colour_tween_waits_for_its_delay_then_reaches_the_colour()
    {
        var engine = NewEngine();
        var text = new GameObject("text");
        var label = text.AddComponent<Label>();
        var cube = new GameObject("cube");
        // A renderer is coloured through its material, while the text object is coloured through
        // `IColored`; both routes have to agree below.
        var mr = cube.AddComponent(new MeshRenderer(new Mesh(), new Material(Color.white)));

        Tween.ColorTo(text, Color.red, new TweenArgs { Time = 1f, Delay = 1.2f });
        Tween.ColorTo(cube, Color.red, new TweenArgs { Time = 1f, Delay = 1.2f });
        Frames(engine, 71); // just short of 1.2 s
        Assert.Equal(Color.white, label.color);
        Assert.Equal(Color.white, mr.material.color);

        // 82 frames are about 1.367 s, so the tween is some 0.167 s into its one second after the
        // delay.
        Frames(engine, 11);
        Assert.True(label.color.g < 1f && label.color.g > 0f, $"mid-way {label.color}");
        Assert.Equal(label.color, mr.material.color);

        Frames(engine, 50); // 2.2 s
        Assert.Equal(Color.red, label.color);
        Assert.Equal(Color.red, mr.material.color);
    }

    [Fact]
    public void Time_scale_0_freezes_tweens_and_delays_unless_they_ignore_it()
    {
        var engine = NewEngine();
        var scaled = new GameObject("scaled");
        var delayed = new GameObject("delayed");
        var real = new GameObject("real");
        Tween.MoveTo(scaled, new Vector3(10, 0, 0), new TweenArgs { Time = 1f, Ease = Ease.Linear });
        Tween.MoveTo(delayed, new Vector3(10, 0, 0), new TweenArgs { Time = 0.1f, Delay = 0.1f });
        Tween.MoveTo(real, new Vector3(10, 0, 0), new TweenArgs { Time = 0.5f, IgnoreTimeScale = true });

        engine.Time.timeScale = 0f;
        // One real second passes with scaled time stopped. Only the tween that ignores the time
        // scale may move, and it needs just half of that.
        Frames(engine, 60);
        Assert.Equal(Vector3.Zero, scaled.transform.position);
        Assert.Equal(Vector3.Zero, delayed.transform.position);
        Near(new Vector3(10, 0, 0), real.transform.position);

        engine.Time.timeScale = 1f;
        Frames(engine, 30);
        // Half a second of a linear one-second move covers 5 of 10 units, so the frozen second was
        // not caught up. The delayed move needs 0.2 s in all and has finished.
        Near(new Vector3(5, 0, 0), scaled.transform.position);
        Near(new Vector3(10, 0, 0), delayed.transform.position);
    }

    [Theory]
    [InlineData(TweenKind.PunchPosition)]
    [InlineData(TweenKind.PunchRotation)]
    [InlineData(TweenKind.PunchScale)]
    public void Punch_kicks_and_ends_at_the_start_even_when_punched_again(TweenKind kind)
    {
        var engine = NewEngine();
        var go = new GameObject("button");
        var tr = go.transform;
        // A rest pose away from the defaults, so that a return to zero or identity would not pass
        // as a return to the start.
        tr.localPosition = new Vector3(1, 2, 3);
        tr.localRotation = Rotation.Euler(10, 20, 30);
        tr.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        var (pos, rot, scale) = (tr.localPosition, tr.localRotation, tr.localScale);
        // Rotation amounts are in degrees, so they have to be much larger than the position and
        // scale amounts to show.
        var amount = kind == TweenKind.PunchRotation ? new Vector3(30, 30, 30) : new Vector3(1, 1, 0);

        void Punch()
        {
            if (kind == TweenKind.PunchPosition) Tween.PunchPosition(go, amount, 0.3f);
            else if (kind == TweenKind.PunchRotation) Tween.PunchRotation(go, amount, 0.3f);
            else Tween.PunchScale(go, amount, 0.3f);
        }

        Punch();
        // Five frames are about 0.083 s of the 0.3 s punch, so the second one starts while the
        // object is displaced.
        Frames(engine, 5);
        bool moved = tr.localPosition != pos || Rotation.Angle(tr.localRotation, rot) > 1f || tr.localScale != scale;
        Assert.True(moved);
        Punch(); // from the kicked pose: must still spring back to the original rest
        // 20 frames are about 0.333 s, enough for the second punch to run its full length.
        Frames(engine, 20);

        Assert.False(Tween.IsTweening(go, kind));
        Near(pos, tr.localPosition);
        // Rotations are compared by angle because a quaternion and its negative describe the same
        // rotation.
        Assert.True(Rotation.Angle(rot, tr.localRotation) < 0.01f);
        Near(scale, tr.localScale);
    }

    [Fact]
    public void Shake_stays_within_the_amount_and_ends_at_the_start()
    {
        var engine = NewEngine();
        // Fixes the random sequence, so the lower limits on the peak below give the same result on
        // every run.
        Rng.InitState(7);
        var cam = new GameObject("camera");
        var start = new Vector3(0, 5, -10);
        cam.transform.position = start;
        var amount = new Vector3(1, 0.5f, 0);

        Tween.ShakePosition(cam, amount, 0.6f);
        var peak = Vector3.Zero;
        // 36 frames are exactly the 0.6 s of the shake, so the loop covers its last frame too.
        for (int i = 0; i < 36; i++)
        {
            engine.Frame(Dt);
            var off = Vector3.Abs(cam.transform.position - start);
            Assert.True(off.X <= amount.X && off.Y <= amount.Y && off.Z == 0f, $"frame {i}: offset {off}");
            peak = Vector3.Max(peak, off);
        }
        // Each limit is 30% of the amount on its axis, which rules out a shake that stays in
        // bounds by hardly moving.
        Assert.True(peak.X > 0.3f && peak.Y > 0.15f, $"barely shook: {peak}");
        Assert.Equal(start, cam.transform.position);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Destroyed_objects_drop_their_tweens_and_inactive_ones_keep_running()
    {
        var engine = NewEngine();
        var doomed = new GameObject("doomed");
        var hidden = new GameObject("hidden");
        var rx = doomed.AddComponent<Receiver>();
        Tween.MoveTo(doomed, Vector3.One, new TweenArgs { Time = 0.5f, OnComplete = "Done" });
        Tween.MoveTo(hidden, Vector3.One, new TweenArgs { Time = 0.5f });
        // Deactivated after its tween has started; the tween must still carry it to the target.
        hidden.SetActive(false);
        Frames(engine, 5);

        GameObject.Destroy(doomed);
        // Together with the first five this makes 35 frames, past the 30 either tween needs, so a
        // surviving tween would have completed.
        Frames(engine, 30);
        Assert.Equal(0, rx.Completed);
        Assert.Equal(Vector3.One, hidden.transform.position);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var engine = NewEngine();
        var go = new GameObject("busy");
        // Reserves room for all the steps, because a growing list would allocate and spoil the
        // measurement.
        go.AddComponent<Receiver>().Steps.Capacity = 1000;
        go.AddComponent<Label>();
        Tween.ValueTo(go, 0, 1, new TweenArgs { Time = 5f, OnUpdate = "Step" });
        Tween.MoveTo(go, Vector3.One, new TweenArgs { Time = 5f });
        Tween.RotateTo(go, new Vector3(0, 90, 0), new TweenArgs { Time = 5f });
        Tween.ColorTo(go, Color.red, new TweenArgs { Time = 5f });
        Tween.ShakePosition(new GameObject("cam"), Vector3.One, 5f);
        engine.Tweens.Run(Dt, Dt); // warm up: method lookups, start values

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the tween runner directly to keep the rest of the engine's frame out of the count.
        // 101 steps are about 1.7 s, so none of the five-second tweens ends while measured.
        for (int i = 0; i < 100; i++) engine.Tweens.Run(Dt, Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
