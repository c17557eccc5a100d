using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Tweens;

/// <summary>What a tween animates; one running tween per kind and object.</summary>
public enum TweenKind { Move, Rotate, Scale, Color, Value, PunchPosition, PunchRotation, PunchScale, ShakePosition }

/// <summary>
/// Options of a tween request, passed by value (nothing is allocated to pass them).
/// Defaults: 1 s, no delay, exponential ease-out, world space, scaled time, no callbacks.
/// Callback names are routines on the behaviours of their target object, which is the tweened object
/// unless a target is given.
/// </summary>
public readonly struct TweenArgs
{
    readonly float? time;
    readonly Ease? ease;

    /// <summary>Length of the tween in seconds (after the delay); 1 s when not set. 0 snaps on the first step.</summary>
    public float Time { get => time ?? 1f; init => time = value; }
    /// <summary>Seconds to wait before starting, counted in the same time as the tween (scaled unless <see cref="IgnoreTimeScale"/>).</summary>
    public float Delay { get; init; }
    /// <summary>The curve; exponential ease-out when not set.</summary>
    public Ease Ease { get => ease ?? Ease.OutExpo; init => ease = value; }
    /// <summary>Move and rotate tweens work on the local position / local rotation instead of the world ones.</summary>
    public bool Local { get; init; }
    /// <summary>Parameterless routine called by name when the tween ends, after the final value is applied.</summary>
    public string? OnComplete { get; init; }
    public GameObject? OnCompleteTarget { get; init; }
    /// <summary>Value tweens only: routine taking one float, called by name with the current value every step.</summary>
    public string? OnUpdate { get; init; }
    public GameObject? OnUpdateTarget { get; init; }
    /// <summary>Called after <see cref="OnComplete"/>. Pass a cached delegate to keep requests allocation-free.</summary>
    public Action? OnCompleteAction { get; init; }
    /// <summary>Value tweens only: called after <see cref="OnUpdate"/> with the current value.</summary>
    public Action<float>? OnUpdateAction { get; init; }
    /// <summary>Run on real time: time scale 0 does not freeze the tween.</summary>
    public bool IgnoreTimeScale { get; init; }
}
