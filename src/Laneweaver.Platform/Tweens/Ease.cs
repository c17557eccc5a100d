using Laneweaver.Platform.Maths;

namespace Laneweaver.Platform.Tweens;

/// <summary>Shapes of a tween's progress over its time.</summary>
public enum Ease { Linear, OutExpo, InOutCubic, InOutBack, OutQuad, InQuad, InOutQuad, OutCubic, OutBack, InOutSine, Spring }

/// <summary>The standard easing curves: each maps 0 to 0 and 1 to 1 (back and spring overshoot in between).</summary>
public static class Easing
{
    const float Back = 1.70158f;
    const float BackInOut = Back * 1.525f;

    /// <summary>The eased fraction for a linear fraction <paramref name="t"/> in [0, 1] (clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InOutBack:
                if (t < 0.5f) { float u = 2f * t; return u * u * ((BackInOut + 1f) * u - BackInOut) / 2f; }
                else { float u = 2f * t - 2f; return (u * u * ((BackInOut + 1f) * u + BackInOut) + 2f) / 2f; }
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.OutBack: { float u = t - 1f; return 1f + (Back + 1f) * u * u * u + Back * u * u; }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.Spring:
                // A wobble that overshoots and settles: a growing-frequency sine damped towards the end.
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
            default: return t;
        }
    }

    static float Cube(float x) => x * x * x;
}
