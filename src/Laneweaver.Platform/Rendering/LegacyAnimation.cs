using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Rendering;

/// <summary>The playback of one clip on a <see cref="LegacyAnimation"/>.</summary>
public sealed class AnimationState
{
    internal Transform?[] Targets = Array.Empty<Transform?>();
    internal long StartFrame = -1;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    /// <summary>Playback rate; 1 is the clip's own pace, negative plays it backwards.</summary>
    public float speed { get; set; } = 1f;
    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }
    public WrapMode wrapMode { get; set; }
    public float length => clip.length;
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }
    /// <summary>Playing.</summary>
    public bool enabled { get; internal set; }
}

/// <summary>
/// Plays named transform clips on its object, one at a time. Sampled once a frame after the late update
/// on scaled time, so with the time scale at 0 the pose freezes. A clip that ends (<see cref="WrapMode.Once"/>)
/// leaves the object at its last pose.
/// </summary>
public sealed class LegacyAnimation : Behaviour, IFrameSimulated
{
    readonly List<AnimationState> states = new(2);

    /// <summary>The default clip, played by <see cref="Play()"/> and when enabled with <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; } = true;

    public int GetClipCount() => states.Count;

    /// <summary>The state of the clip named <paramref name="clipName"/>, or null.</summary>
    public AnimationState? this[string clipName]
    {
        get
        {
            for (int i = 0; i < states.Count; i++) if (states[i].name == clipName) return states[i];
            return null;
        }
    }

    /// <summary>Adds a clip under <paramref name="clipName"/> (its own name by default); the first clip added becomes the default.</summary>
    public AnimationState AddClip(AnimationClip newClip, string? clipName = null)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        clipName ??= newClip.name;
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == clipName) { states.RemoveAt(i); break; }
        var s = new AnimationState(clipName, newClip);
        states.Add(s);
        clip ??= newClip;
        return s;
    }

    public void RemoveClip(string clipName)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == clipName) { states.RemoveAt(i); return; }
    }

    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < states.Count; i++) if (states[i].enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string clipName) => this[clipName]?.enabled ?? false;

    /// <summary>Plays the default clip. False when there is none.</summary>
    public bool Play()
    {
        if (clip == null) return false;
        AnimationState? s = null;
        for (int i = 0; i < states.Count; i++) if (states[i].clip == clip) { s = states[i]; break; }
        s ??= AddClip(clip);
        return Play(s);
    }

    /// <summary>
    /// Plays the clip named <paramref name="clipName"/> and stops the others. A clip already playing
    /// goes on from where it is. False when there is no such clip.
    /// </summary>
    public bool Play(string clipName)
    {
        var s = this[clipName];
        return s != null && Play(s);
    }

    bool Play(AnimationState s)
    {
        for (int i = 0; i < states.Count; i++) if (states[i] != s) StopState(states[i]);
        if (s.enabled) return true;
        s.enabled = true;
        s.StartFrame = Engine.Current.Time.frameCount;
        s.time = s.speed < 0f ? s.length : 0f;
        Resolve(s);
        return true;
    }

    /// <summary>Stops every clip (the pose stays) and rewinds them.</summary>
    public void Stop()
    {
        for (int i = 0; i < states.Count; i++) StopState(states[i]);
    }

    public void Stop(string clipName)
    {
        var s = this[clipName];
        if (s != null) StopState(s);
    }

    static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.time = 0f;
    }

    /// <summary>Sets the pose of every playing clip at its current time, now.</summary>
    public void Sample()
    {
        for (int i = 0; i < states.Count; i++) if (states[i].enabled) Apply(states[i], ClipTime(states[i], out _));
    }

    void Resolve(AnimationState s)
    {
        var b = s.clip.Bindings;
        if (s.Targets.Length != b.Count) s.Targets = new Transform?[b.Count];
        for (int i = 0; i < b.Count; i++)
            s.Targets[i] = b[i].path.Length == 0 ? transform : transform.FindPath(b[i].path);
    }

    bool IFrameSimulated.IsActiveForSimulation => IsAlive && isActiveAndEnabled;

    // Switched back on it would not be woken: it stays awake.
    bool IFrameSimulated.SleepWhileHidden() => false;

    void IFrameSimulated.Simulate(float dt)
    {
        long frame = gameObject.Engine.Time.frameCount;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled) continue;
            // A clip started during this frame's updates shows its first pose now; its time runs from the next frame.
            if (s.StartFrame != frame) s.time += dt * s.speed;
            float t = ClipTime(s, out bool ended);
            Apply(s, t);
            if (ended) StopState(s);
        }
    }

    static float ClipTime(AnimationState s, out bool ended)
    {
        float len = s.length, t = s.time;
        ended = false;
        switch (s.wrapMode)
        {
            case WrapMode.Loop:
                return len > 0f ? t - MathF.Floor(t / len) * len : 0f;
            case WrapMode.PingPong:
            {
                if (len <= 0f) return 0f;
                float u = t - MathF.Floor(t / (2f * len)) * 2f * len;
                return u <= len ? u : 2f * len - u;
            }
            case WrapMode.ClampForever:
                return Math.Clamp(t, 0f, len);
            default:
                // within a few microseconds of the end counts as the end, so float sums of frame times land on it
                if (s.speed >= 0f ? t >= len - 1e-5f : t <= 1e-5f) { ended = true; return s.speed >= 0f ? len : 0f; }
                return Math.Clamp(t, 0f, len);
        }
    }

    static void Apply(AnimationState s, float t)
    {
        var bindings = s.clip.Bindings;
        int n = Math.Min(bindings.Count, s.Targets.Length);
        for (int i = 0; i < n; i++)
        {
            var target = s.Targets[i];
            if (target == null || !target.IsAlive) continue;
            var b = bindings[i];
            var v = b.curve.Evaluate(t);
            switch (b.property)
            {
                case AnimatedProperty.LocalPosition: target.localPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: target.localEulerAngles = v; break;
                case AnimatedProperty.LocalScale: target.localScale = v; break;
            }
        }
    }

    protected override void OnEnable()
    {
        if (playAutomatically && clip != null) Play();
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        gameObject.Engine.Render.AddSimulated(this);
    }

    internal override void OnRemoved()
    {
        base.OnRemoved();
        gameObject.Engine.Render.RemoveSimulated(this);
    }
}
