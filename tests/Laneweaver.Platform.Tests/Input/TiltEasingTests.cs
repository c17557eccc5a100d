using System.Globalization;
using Laneweaver.Platform.Input;

namespace Laneweaver.Platform.Tests.Input;

public sealed class TiltEasingTests
{
    private const float Frame = 1f / 60f;

    // A script is segments "KEYS:SECONDS" run at 60 fps; KEYS is L, R, B (both) or - (none).
    private static float Run(TiltEasing tilt, string script, float stick = 0f, float sensitivity = 1f)
    {
        float value = tilt.Value;
        foreach (var segment in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = segment.Split(':');
            int frames = (int)MathF.Round(float.Parse(parts[1], CultureInfo.InvariantCulture) * 60f);
            bool left = parts[0] is "L" or "B", right = parts[0] is "R" or "B";
            for (int i = 0; i < frames; i++) value = tilt.Step(left, right, stick, Frame, sensitivity);
        }
        return value;
    }

    [Theory]
    [InlineData("R:0.35", 1f, 1f)]                // a hold is a full lean in 0.35 s
    [InlineData("L:0.35", -1f, -1f)]
    [InlineData("R:0.3", 0.95f, 0.999f)]          // ... and not before
    [InlineData("R:0.2", 0.81f, 0.82f)]           // 4/7 of the lean time: eased to 1 - (3/7)^2, past linear
    [InlineData("R:0.0167", 0.05f, 0.12f)]        // a one-frame tap is a nudge
    [InlineData("R:0.05 -:0.05", 0f, 0f)]         // which re-centres quickly
    [InlineData("R:1 -:0.1", 0.73f, 0.77f)]       // half-way back after 0.1 s
    [InlineData("R:1 -:0.2", 0f, 0f)]             // centred after 0.2 s
    [InlineData("B:1", 0f, 0f)]                   // both keys cancel
    [InlineData("R:1 L:0.2", 0f, 0f)]             // swinging over: back through centre at the fast rate
    [InlineData("R:1 L:0.55", -1f, -1f)]          // then a full lean the other way
    public void Keys_lean_and_recentre(string script, float min, float max)
    {
        float value = Run(new TiltEasing(), script);
        Assert.InRange(value, min - 1e-4f, max + 1e-4f);
    }

    [Fact]
    public void Longer_hold_leans_further_until_full()
    {
        var tilt = new TiltEasing();
        float previous = 0f;
        for (int i = 0; i < 30; i++)
        {
            float v = tilt.Step(false, true, 0f, Frame);
            Assert.True(v >= previous, $"frame {i}: {v} < {previous}");
            Assert.InRange(v, 0f, 1f);
            previous = v;
        }
        Assert.Equal(1f, previous);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]             // the dead zone's edge is still centre
    [InlineData(0.575f, 0.25f)]          // half-way past the dead zone, squared
    [InlineData(-0.575f, -0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(3f, 1f)]                 // out of range is clamped
    [InlineData(float.NaN, 0f)]
    public void Stick_has_dead_zone_and_curve(float stick, float expected)
    {
        float value = new TiltEasing().Step(false, false, stick, Frame);
        Assert.Equal(expected, value, 4);
    }

    [Theory]
    [InlineData("R:0.0167", -0.6f, true)]   // a nudge on the keys loses to a firm stick
    [InlineData("R:1", -0.5f, false)]       // a full key lean beats a light stick
    [InlineData("-:0.1", 0.9f, true)]
    public void Larger_of_keys_and_stick_wins(string script, float stick, bool stickWins)
    {
        var tilt = new TiltEasing();
        float value = Run(tilt, script, stick);
        float stickValue = TiltEasing.StickResponse(stick, tilt.DeadZone, tilt.StickExponent);
        if (stickWins) Assert.Equal(stickValue, value, 4);
        else Assert.True(value > 0f && MathF.Abs(value) > MathF.Abs(stickValue), $"value {value}");
    }

    [Theory]
    [InlineData("R:1", 0f, 0.5f, 0.5f)]
    [InlineData("R:1", 0f, 2f, 1f)]         // clamped after scaling
    [InlineData("-:0.1", 1f, 2f, 1f)]
    [InlineData("-:0.1", 0.575f, 2f, 0.5f)]
    [InlineData("R:1", 0f, float.NaN, 1f)]  // unusable sensitivity reads as 1
    public void Sensitivity_scales_the_result(string script, float stick, float sensitivity, float expected)
    {
        Assert.Equal(expected, Run(new TiltEasing(), script, stick, sensitivity), 4);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void Unusable_time_step_changes_nothing(float dt)
    {
        var tilt = new TiltEasing();
        Run(tilt, "R:0.1");
        float lean = tilt.KeyLean;
        tilt.Step(false, true, 0f, dt);
        Assert.Equal(lean, tilt.KeyLean);
    }

    [Fact]
    public void Reset_centres_at_once()
    {
        var tilt = new TiltEasing();
        Run(tilt, "L:1");
        tilt.Reset();
        Assert.Equal(0f, tilt.Value);
        Assert.Equal(0.05f, tilt.Step(false, true, 0f, 0.35f / 40f), 2);
    }
}
