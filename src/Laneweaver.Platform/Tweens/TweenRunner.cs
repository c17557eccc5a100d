using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Tweens;

/// <summary>
/// Runs the tweens of every object once a frame, after the delayed calls. Records live in one pooled
/// array and are compacted after each pass, so a steady frame allocates nothing.
///
/// Rules:
/// - Start values are read when the tween starts, i.e. after its delay, in the first pass that reaches it.
///   A tween requested before the pass (frame update, delayed call) takes its first step in the same
///   frame; one requested by a tween callback during the pass takes its first step next frame.
/// - A request replaces the running or waiting tween of the same kind on the same object at once (no
///   completion for the replaced one). A punch or shake replacing one of its kind springs back to the
///   same rest value, so repeated kicks do not leave the object displaced.
/// - Objects that are destroyed drop their tweens silently; inactive objects keep tweening.
/// - Scaled time unless the request ignores the time scale (time scale 0 freezes tweens and delays).
/// </summary>
public sealed class TweenRunner
{
    /// <summary>Time within which a tween counts as arrived, so float frame sums do not cost an extra frame.</summary>
    const double Tolerance = 1e-5;

    struct Record
    {
        public GameObject Target;
        public TweenKind Kind;
        public Ease Ease;
        public bool Local, IgnoreTimeScale, Relative, Started, Dead, HasRest;
        public double Duration, DelayLeft, Elapsed;
        // Move/Scale: From → To. Rotate: From + Delta → To (Euler degrees). Punch/Shake: rest value From, amount To.
        public Vector3 From, To, Delta;
        public Quaternion RestRotation;
        public float ValueFrom, ValueTo;
        public Vector4 ColorFrom, ColorTo;
        public IColored? Colored;
        public Material? ColoredMaterial;
        public string? OnComplete, OnUpdate;
        public GameObject? OnCompleteTarget, OnUpdateTarget;
        public Action? OnCompleteAction;
        public Action<float>? OnUpdateAction;
    }

    readonly Engine engine;
    Record[] records = new Record[64];
    int count;
    int live;
    bool running;

    public TweenRunner(Engine engine) => this.engine = engine;

    /// <summary>Tweens running or waiting for their delay.</summary>
    public int Count => live;

    public bool IsTweening(GameObject go, TweenKind kind)
    {
        for (int i = 0; i < count; i++)
            if (!records[i].Dead && records[i].Kind == kind && records[i].Target == go) return true;
        return false;
    }

    /// <summary>Stops every tween of the object where it stands, without completion.</summary>
    public void Stop(GameObject go)
    {
        for (int i = 0; i < count; i++)
            if (!records[i].Dead && records[i].Target == go) Kill(ref records[i]);
    }

    public void Stop(GameObject go, TweenKind kind)
    {
        for (int i = 0; i < count; i++)
            if (!records[i].Dead && records[i].Kind == kind && records[i].Target == go) Kill(ref records[i]);
    }

    void Kill(ref Record r) { r.Dead = true; live--; }

    /// <summary>
    /// The origin moved by −<paramref name="delta"/>: position tweens whose values are world
    /// coordinates (not local, or local on a root) of objects that moved with it keep their path.
    /// A relative move not yet started still holds its offset; a kick's rest is a local position.
    /// </summary>
    internal void ShiftOrigin(Vector3 delta)
    {
        for (int i = 0; i < count; i++)
        {
            ref Record r = ref records[i];
            if (r.Dead || r.Target.Destroyed) continue;
            bool move = r.Kind == TweenKind.Move, kick = r.Kind is TweenKind.PunchPosition or TweenKind.ShakePosition;
            if (!move && !kick) continue;
            var root = Engine.RootOf(r.Target);
            bool isRoot = root == r.Target;
            if (!Engine.MovesWithOrigin(root) || (!isRoot && (kick || r.Local))) continue;
            r.From -= delta;
            if (move && (r.Started || !r.Relative)) r.To -= delta;
        }
    }

    internal void Add(GameObject go, TweenKind kind, in TweenArgs args, Vector3 to, bool relative = false)
    {
        var r = NewRecord(go, kind, args);
        r.To = to;
        r.Relative = relative;
        Add(ref r);
    }

    internal void AddValue(GameObject go, float from, float to, in TweenArgs args)
    {
        var r = NewRecord(go, TweenKind.Value, args);
        r.ValueFrom = from;
        r.ValueTo = to;
        Add(ref r);
    }

    internal void AddColor(GameObject go, Color to, in TweenArgs args)
    {
        var r = NewRecord(go, TweenKind.Color, args);
        r.ColorTo = to.ToVector4();
        Add(ref r);
    }

    static Record NewRecord(GameObject go, TweenKind kind, in TweenArgs a)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (!float.IsFinite(a.Time)) throw new ArgumentOutOfRangeException(nameof(a), a.Time, "A tween's time must be finite.");
        if (!float.IsFinite(a.Delay)) throw new ArgumentOutOfRangeException(nameof(a), a.Delay, "A tween's delay must be finite.");
        return new Record
        {
            Target = go, Kind = kind, Ease = a.Ease, Local = a.Local, IgnoreTimeScale = a.IgnoreTimeScale,
            Duration = MathF.Max(0f, a.Time), DelayLeft = MathF.Max(0f, a.Delay),
            OnComplete = a.OnComplete, OnCompleteTarget = a.OnCompleteTarget, OnCompleteAction = a.OnCompleteAction,
            OnUpdate = a.OnUpdate, OnUpdateTarget = a.OnUpdateTarget, OnUpdateAction = a.OnUpdateAction,
        };
    }

    void Add(ref Record r)
    {
        if (r.Target.Destroyed) return;
        for (int i = 0; i < count; i++)
        {
            ref Record old = ref records[i];
            if (old.Dead || old.Kind != r.Kind || old.Target != r.Target) continue;
            if (IsKick(r.Kind) && (old.Started || old.HasRest))
            {
                r.HasRest = true;
                r.From = old.From;
                r.RestRotation = old.RestRotation;
            }
            Kill(ref old);
        }
        if (count == records.Length) Array.Resize(ref records, count * 2);
        records[count++] = r;
        live++;
    }

    static bool IsKick(TweenKind k) => k >= TweenKind.PunchPosition;

    /// <summary>Advances every tween by this frame's time; called by the engine after the delayed calls.</summary>
    internal void Run(float dt, float unscaledDt)
    {
        if (count == 0) return; // most frames of a ride have no tween at all
        int n = count; // tweens requested by callbacks below wait for the next pass
        running = true;
        try
        {
            for (int i = 0; i < n; i++) Step(i, dt, unscaledDt);
        }
        finally { running = false; Compact(); }
    }

    void Step(int index, float dt, float unscaledDt)
    {
        ref Record r = ref records[index];
        if (r.Dead) return;
        if (r.Target.Destroyed) { Kill(ref r); return; }

        double step = r.IgnoreTimeScale ? unscaledDt : dt;
        if (!r.Started)
        {
            r.DelayLeft -= step;
            if (r.DelayLeft > Tolerance) return;
            step = Math.Max(0.0, -r.DelayLeft);
            Begin(ref r);
            r.Started = true;
        }
        r.Elapsed += step;
        bool done = r.Elapsed >= r.Duration - Tolerance;
        float t = done ? 1f : (float)(r.Elapsed / r.Duration);
        float value = Apply(ref r, t, done);

        bool hasUpdate = r.Kind == TweenKind.Value && (r.OnUpdate != null || r.OnUpdateAction != null);
        bool hasComplete = done && (r.OnComplete != null || r.OnCompleteAction != null);
        if (done) Kill(ref r);
        if (!hasUpdate && !hasComplete) return;

        // Callbacks may request tweens and grow the array, so work from a copy from here on.
        Record c = r;
        if (hasUpdate)
        {
            if (c.OnUpdate != null) engine.Messages.SendFloat(c.OnUpdateTarget ?? c.Target, c.OnUpdate, value);
            if (c.OnUpdateAction != null)
            {
                try { c.OnUpdateAction(value); } catch (Exception e) { engine.ReportException(c.Target, e); }
            }
        }
        if (hasComplete)
        {
            if (c.OnComplete != null) engine.Messages.Send(c.OnCompleteTarget ?? c.Target, c.OnComplete, null, false);
            if (c.OnCompleteAction != null)
            {
                try { c.OnCompleteAction(); } catch (Exception e) { engine.ReportException(c.Target, e); }
            }
        }
    }

    static void Begin(ref Record r)
    {
        var tr = r.Target.transform;
        switch (r.Kind)
        {
            case TweenKind.Move:
                r.From = r.Local ? tr.localPosition : tr.position;
                if (r.Relative) r.To += r.From;
                break;
            case TweenKind.Rotate:
                // Each axis takes its shortest way round, as the Euler angles read now.
                r.From = r.Local ? tr.localEulerAngles : tr.eulerAngles;
                r.Delta = new Vector3(Mathf.DeltaAngle(r.From.X, r.To.X), Mathf.DeltaAngle(r.From.Y, r.To.Y), Mathf.DeltaAngle(r.From.Z, r.To.Z));
                break;
            case TweenKind.Scale:
                r.From = tr.localScale;
                break;
            case TweenKind.Color:
                r.Colored = r.Target.GetComponent<IColored>();
                if (r.Colored != null) r.ColorFrom = r.Colored.color.ToVector4();
                else
                {
                    var mr = r.Target.GetComponent<MeshRenderer>();
                    r.ColoredMaterial = mr != null && mr.materials.Length > 0 ? mr.materials[0] : null;
                    if (r.ColoredMaterial != null) r.ColorFrom = r.ColoredMaterial.color.ToVector4();
                }
                break;
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                if (!r.HasRest) r.From = tr.localPosition;
                break;
            case TweenKind.PunchScale:
                if (!r.HasRest) r.From = tr.localScale;
                break;
            case TweenKind.PunchRotation:
                if (!r.HasRest) r.RestRotation = tr.localRotation;
                break;
        }
    }

    /// <summary>Sets the animated value for linear progress <paramref name="t"/>; returns it for value tweens.</summary>
    static float Apply(ref Record r, float t, bool done)
    {
        var tr = r.Target.transform;
        float e = done ? 1f : Easing.Evaluate(r.Ease, t);
        switch (r.Kind)
        {
            case TweenKind.Move:
            {
                Vector3 p = done ? r.To : r.From + (r.To - r.From) * e;
                if (r.Local) tr.localPosition = p; else tr.position = p;
                return 0f;
            }
            case TweenKind.Rotate:
            {
                Vector3 a = done ? r.To : r.From + r.Delta * e;
                if (r.Local) tr.localEulerAngles = a; else tr.eulerAngles = a;
                return 0f;
            }
            case TweenKind.Scale:
                tr.localScale = done ? r.To : r.From + (r.To - r.From) * e;
                return 0f;
            case TweenKind.Color:
            {
                Vector4 v = done ? r.ColorTo : Vector4.Clamp(r.ColorFrom + (r.ColorTo - r.ColorFrom) * e, Vector4.Zero, Vector4.One);
                var c = new Color(v.X, v.Y, v.Z, v.W);
                if (r.Colored != null) { if (r.Colored is not Component comp || comp.IsAlive) r.Colored.color = c; }
                else if (r.ColoredMaterial != null) r.ColoredMaterial.color = c;
                return 0f;
            }
            case TweenKind.Value:
                return done ? r.ValueTo : r.ValueFrom + (r.ValueTo - r.ValueFrom) * e;
            case TweenKind.PunchPosition:
                tr.localPosition = done ? r.From : r.From + r.To * Kick(t);
                return 0f;
            case TweenKind.PunchScale:
                tr.localScale = done ? r.From : r.From + r.To * Kick(t);
                return 0f;
            case TweenKind.PunchRotation:
                tr.localRotation = done ? r.RestRotation : r.RestRotation * Rotation.Euler(r.To * Kick(t));
                return 0f;
            case TweenKind.ShakePosition:
            {
                if (done) { tr.localPosition = r.From; return 0f; }
                float k = 1f - t;
                tr.localPosition = r.From + new Vector3(
                    r.To.X * k * Rng.Range(-1f, 1f), r.To.Y * k * Rng.Range(-1f, 1f), r.To.Z * k * Rng.Range(-1f, 1f));
                return 0f;
            }
        }
        return 0f;
    }

    /// <summary>
    /// Offset of a punch as a fraction of its amount: a damped spring that swings out to about 0.6 at 7.5 % of
    /// the time, oscillates with a period of 30 % of the time while decaying, and is 0 at both ends.
    /// </summary>
    internal static float Kick(float t) => t <= 0f || t >= 1f ? 0f : MathF.Pow(2f, -10f * t) * MathF.Sin(t * (2f * MathF.PI) / 0.3f);

    void Compact()
    {
        if (live == count) return; // none died
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            if (records[i].Dead) continue;
            if (w != i) records[w] = records[i];
            w++;
        }
        Array.Clear(records, w, count - w);
        count = w;
    }

    /// <summary>Drops the tweens of objects a scene unload destroyed.</summary>
    internal void DropDead()
    {
        for (int i = 0; i < count; i++)
            if (!records[i].Dead && records[i].Target.Destroyed) Kill(ref records[i]);
        if (!running) Compact(); // a pass in progress compacts when it ends
    }
}
