namespace Laneweaver.Platform.Input;

/// <summary>
/// Turns desktop steering (left/right keys held, a gamepad stick) into the accelerometer's sideways
/// value in [-1, 1], so a tap is a nudge and a hold is a lean.
/// </summary>
/// <remarks>
/// Keys drive a lean that moves at a constant rate: from centre to full in
/// <see cref="LeanSeconds"/>, back to centre in <see cref="RecentreSeconds"/> once released (and
/// at that faster rate too while swinging back through the centre toward the other side). Both keys
/// held cancel out. The output is that lean shaped by an ease-out curve, so the bike answers a tap
/// at once and settles softly into full lean. A stick is read directly (it is already analog): a dead
/// zone around the centre, the rest rescaled to [0, 1] and raised to <see cref="StickExponent"/> for
/// fine control near the middle. Whichever of keys and stick asks for more lean wins.
/// </remarks>
public sealed class TiltEasing
{
    /// <summary>Seconds from centre to full lean while a key is held.</summary>
    public float LeanSeconds { get; init; } = 0.35f;

    /// <summary>Seconds from full lean back to centre once the keys are released.</summary>
    public float RecentreSeconds { get; init; } = 0.2f;

    /// <summary>Stick deflection that still reads as centred.</summary>
    public float DeadZone { get; init; } = 0.15f;

    /// <summary>Response curve of the stick beyond the dead zone (1 = linear).</summary>
    public float StickExponent { get; init; } = 2f;

    /// <summary>The last value <see cref="Step"/> returned.</summary>
    public float Value { get; private set; }

    /// <summary>The key lean before shaping and sensitivity, in [-1, 1].</summary>
    public float KeyLean { get; private set; }

    /// <summary>Back to centre at once (a scene load, focus lost).</summary>
    public void Reset()
    {
        Value = 0f;
        KeyLean = 0f;
    }

    /// <summary>
    /// Advances by <paramref name="dt"/> seconds of unscaled time and returns the accelerometer x.
    /// <paramref name="stick"/> is the raw stick x in [-1, 1] (0 without a gamepad);
    /// <paramref name="sensitivity"/> scales the result (clamped to [-1, 1] afterwards). Non-finite or
    /// negative inputs are treated as absent: no time passes, a centred stick, sensitivity 1.
    /// </summary>
    public float Step(bool left, bool right, float stick, float dt, float sensitivity = 1f)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        if (!float.IsFinite(sensitivity) || sensitivity < 0f) sensitivity = 1f;

        int target = (right ? 1 : 0) - (left ? 1 : 0);
        float lean = KeyLean;
        float recentreRate = 1f / MathF.Max(RecentreSeconds, 1e-4f);
        float leanRate = 1f / MathF.Max(LeanSeconds, 1e-4f);
        if (target == 0)
        {
            lean = MoveTowards(lean, 0f, dt * recentreRate);
        }
        else
        {
            float remaining = dt;
            if (lean * target < 0f)
            {
                float toCentre = MathF.Abs(lean) / recentreRate;
                if (remaining <= toCentre)
                {
                    lean = MoveTowards(lean, 0f, remaining * recentreRate);
                    remaining = 0f;
                }
                else
                {
                    lean = 0f;
                    remaining -= toCentre;
                }
            }
            lean = MoveTowards(lean, target, remaining * leanRate);
        }
        KeyLean = lean;

        float magnitude = MathF.Abs(lean);
        float keys = MathF.CopySign(1f - (1f - magnitude) * (1f - magnitude), lean) * sensitivity;
        float pad = StickResponse(stick, DeadZone, StickExponent) * sensitivity;
        float value = MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;
        Value = Math.Clamp(value, -1f, 1f);
        return Value;
    }

    /// <summary>
    /// The stick curve: 0 inside the dead zone, then (|x| − dead) / (1 − dead) raised to
    /// <paramref name="exponent"/>, with the stick's sign. Out-of-range input is clamped; NaN reads 0.
    /// </summary>
    public static float StickResponse(float stick, float deadZone, float exponent)
    {
        if (!float.IsFinite(stick)) return 0f;
        float m = MathF.Min(MathF.Abs(stick), 1f);
        deadZone = Math.Clamp(deadZone, 0f, 0.99f);
        if (m <= deadZone) return 0f;
        float t = (m - deadZone) / (1f - deadZone);
        return MathF.CopySign(MathF.Pow(t, MathF.Max(exponent, 0.01f)), stick);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.CopySign(maxDelta, target - current);
}
