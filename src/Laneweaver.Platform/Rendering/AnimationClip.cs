using System.Numerics;

namespace Laneweaver.Platform.Rendering;

/// <summary>What a clip does when its time passes its length.</summary>
public enum WrapMode
{
    /// <summary>Plays once, leaves the object at the last pose and stops.</summary>
    Once,
    Loop,
    /// <summary>Forwards, backwards, forwards ...</summary>
    PingPong,
    /// <summary>Plays once and then holds the last pose, still playing.</summary>
    ClampForever,
}

/// <summary>The property of a transform a curve drives.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

public readonly record struct Keyframe3(float time, Vector3 value);

/// <summary>Keyframes of a 3-vector, blended linearly between keys and held before the first and after the last.</summary>
public sealed class Vector3Curve
{
    readonly Keyframe3[] keys;

    public Vector3Curve(params Keyframe3[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        this.keys = (Keyframe3[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public IReadOnlyList<Keyframe3> Keys => keys;
    public float EndTime => keys[^1].time;

    public Vector3 Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid; else hi = mid;
        }
        var a = keys[lo]; var b = keys[hi];
        float span = b.time - a.time;
        return span <= 0f ? b.value : Vector3.Lerp(a.value, b.value, (t - a.time) / span);
    }
}

/// <summary>One curve of a clip: which object (a path of child names below the animated one, "" for itself) and which property.</summary>
public sealed record AnimationBinding(string path, AnimatedProperty property, Vector3Curve curve);

/// <summary>
/// A named transform animation: curves for the local position, Euler angles (blended as angles, so a
/// key at 720 spins twice) and scale of the object or of its children by path.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationBinding> bindings = new();
    float? explicitLength;

    public string name { get; set; }
    public WrapMode wrapMode { get; set; }

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once, float? length = null)
    {
        this.name = name ?? "clip";
        this.wrapMode = wrapMode;
        explicitLength = length;
    }

    /// <summary>Seconds; the time of the last key unless set.</summary>
    public float length
    {
        get
        {
            if (explicitLength is float l) return l;
            float end = 0f;
            foreach (var b in bindings) end = MathF.Max(end, b.curve.EndTime);
            return end;
        }
        set => explicitLength = MathF.Max(0f, value);
    }

    public IReadOnlyList<AnimationBinding> Bindings => bindings;

    /// <summary>Adds (or replaces) the curve of a property of the object at <paramref name="path"/>.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, Vector3Curve curve)
    {
        path ??= "";
        bindings.RemoveAll(b => b.path == path && b.property == property);
        bindings.Add(new AnimationBinding(path, property, curve));
        return this;
    }

    public AnimationClip SetCurve(string path, AnimatedProperty property, params Keyframe3[] keys) =>
        SetCurve(path, property, new Vector3Curve(keys));
}
