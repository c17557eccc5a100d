namespace Laneweaver.Platform.Timing;

/// <summary>Frame time, the time scale and the physics step of the running engine.</summary>
public sealed class GameTime
{
    float scale = 1f;
    float step = 0.02f;

    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start, as a double so long rides keep their precision.</summary>
    public double ScaledTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public float time => (float)ScaledTime;
    public float realtimeSinceStartup => (float)UnscaledTime;
    public long frameCount { get; internal set; }
    /// <summary>Set while physics-step callbacks run, so deltaTime reads the step there.</summary>
    public bool InFixedStep { get; internal set; }

    public float timeScale
    {
        get => scale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            scale = value;
        }
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float fixedDeltaTime
    {
        get => step;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a finite number.");
            // A zero step (time scale 0 × a base step) keeps the smallest step instead of stalling the loop.
            step = MathF.Max(value, 0.0001f);
        }
    }

    /// <summary>At most this many physics steps in one frame; the rest of the time is dropped so a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 64;
    /// <summary>Frames longer than this (unscaled seconds) are treated as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal double FixedAccumulator;
    internal double FixedTime;
}
