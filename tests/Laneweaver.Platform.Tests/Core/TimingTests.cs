/*
 * Checks game time through Timed, a behaviour whose counters rise when the engine calls it back. A
 * test puts a Timed on a new object with Make, sets the time scale or step length on engine.Time,
 * lets frames pass with the fixture's Seconds or Frames, and compares the counters with the calls
 * that had come due by then. Delayed calls, repeating calls, coroutines and fixed steps are
 * covered in this way. Settings must go in before the frames run, as the counters show only what
 * happened under them.
 */
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Timing;

namespace Laneweaver.Platform.Tests.Core;

public class TimingTests : EngineFixture
{
    sealed class Timed : Behaviour
    {
        public int Fired, Repeats, Steps, SequenceSteps;
        /// <summary>
        /// Scheduled by name, as a string, and so is Tick: renaming either one without its string
        /// would leave an unknown name, which logs and schedules nothing.
        /// </summary>
        public void Fire() => Fired++;
        public void Tick() => Repeats++;
        protected override void FixedUpdate() => Steps++;
        /// <summary>
        /// SequenceSteps tells where the coroutine stands: 1 during the half-second wait, 2 during
        /// the bare yield, 3 at the end.
        /// </summary>
        public System.Collections.IEnumerator Sequence()
        {
            SequenceSteps++;
            yield return new WaitForSeconds(0.5f);
            SequenceSteps++;
            yield return null;
            SequenceSteps++;
        }
    }

    Timed Make() => new GameObject("t").AddComponent(new Timed());

    [Theory]
    [InlineData(1f, 1.0f, true)]
    [InlineData(1f, 0.9f, false)]
    [InlineData(0.25f, 3.9f, false)] // 3.9 real s × 0.25 = 0.975 game s
    [InlineData(0.25f, 4.1f, true)]
    [InlineData(0f, 10f, false)]
    public void Delayed_call_follows_scaled_time(float scale, float realSeconds, bool fired)
    {
        var t = Make();
        engine.Time.timeScale = scale;
        t.Invoke("Fire", 1f);
        Seconds(realSeconds);
        Assert.Equal(fired ? 1 : 0, t.Fired);
    }

    [Fact]
    public void Repeating_call_and_cancel_all()
    {
        var t = Make();
        t.InvokeRepeating("Tick", 0.5f, 1f);
        Assert.True(t.IsInvoking("Tick"));
        // The extra 0.05 s takes the run clearly past the fourth call, with the fifth not due
        // until 4.5 s.
        Seconds(3.55f); // 0.5, 1.5, 2.5, 3.5
        Assert.Equal(4, t.Repeats);
        t.CancelInvoke();
        Seconds(3f);
        Assert.Equal(4, t.Repeats);
        Assert.False(t.IsInvoking("Tick"));
    }

    [Fact]
    public void Unknown_routine_name_logs_once_and_schedules_nothing()
    {
        var t = Make();
        t.Invoke("NoSuchRoutine", 0.1f);
        t.Invoke("NoSuchRoutine", 0.1f);
        Seconds(0.5f);
        Assert.Equal(1, log.Texts.Count(l => l.Contains("NoSuchRoutine")));
    }

    [Fact]
    public void Destroying_the_owner_drops_its_delayed_calls_and_sequences()
    {
        var t = Make();
        t.Invoke("Fire", 0.5f);
        t.StartCoroutine(t.Sequence());
        GameObject.Destroy(t.gameObject);
        Seconds(1f);
        Assert.Equal(0, t.Fired);
        // The one step was taken inside StartCoroutine, before the destroy.
        Assert.Equal(1, t.SequenceSteps);
    }

    [Fact]
    public void Timed_sequence_waits_scaled_seconds_and_stops_when_object_goes_inactive()
    {
        var t = Make();
        t.StartCoroutine(t.Sequence());
        Assert.Equal(1, t.SequenceSteps); // runs to the first wait at once
        Seconds(0.45f);
        Assert.Equal(1, t.SequenceSteps);
        // The bound of ten frames makes a wait that never ends fail the next assertion instead of
        // looping for good.
        int frames = 0;
        while (t.SequenceSteps == 1 && frames++ < 10) Frames(1);
        Assert.Equal(2, t.SequenceSteps);
        Assert.InRange(engine.Time.ScaledTime, 0.5, 0.5 + 1.5 * Dt);
        Frames(1); // a bare yield waits exactly one frame
        Assert.Equal(3, t.SequenceSteps);

        var u = Make();
        u.StartCoroutine(u.Sequence());
        u.gameObject.SetActive(false);
        u.gameObject.SetActive(true);
        Seconds(1f);
        Assert.Equal(1, u.SequenceSteps);
    }

    [Theory]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.005f, 1f, 200)]
    [InlineData(0.002f, 1f, 500)]
    [InlineData(0.02f, 0.25f, 12)] // 0.25 game s a real s
    public void Physics_steps_follow_the_step_length_and_time_scale(float step, float scale, int expected)
    {
        var t = Make();
        engine.Time.fixedDeltaTime = step;
        engine.Time.timeScale = scale;
        Seconds(1f);
        // 0.25 / 0.02 is 12.5 steps, so a step either side is allowed for.
        Assert.InRange(t.Steps, expected - 1, expected + 1);
    }

    [Fact]
    public void Physics_steps_are_capped_per_frame_and_zero_time_scale_runs_none()
    {
        var t = Make();
        engine.Time.fixedDeltaTime = 0.002f;
        engine.Time.MaxStepsPerFrame = 10;
        // 0.3 s holds 150 steps of 0.002 s, far over the cap of 10.
        engine.Frame(0.3f);
        Assert.Equal(10, t.Steps);
        engine.Time.timeScale = 0f;
        Frames(10);
        // The steps cut off by the cap are not made up in these frames either.
        Assert.Equal(10, t.Steps);
    }

    [Fact]
    public void Time_scale_and_step_refuse_values_that_are_not_finite()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Time.timeScale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Time.timeScale = -1f);
        engine.Time.fixedDeltaTime = 0f; // time scale 0 × a base step: the loop keeps a tiny step
        Assert.True(engine.Time.fixedDeltaTime > 0f);
    }
}
