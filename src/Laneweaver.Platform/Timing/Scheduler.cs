using System.Collections;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Timing;

/// <summary>A running timed sequence.</summary>
public sealed class Coroutine
{
    internal Behaviour Owner = null!;
    internal IEnumerator Routine = null!;
    internal double WakeAt;      // scaled time
    internal double WakeAtReal;  // unscaled time
    internal bool Finished;
    internal long WakeFrame;     // resume no earlier than this frame
    internal Coroutine? Waiting; // a nested sequence this one waits for
    public bool IsRunning => !Finished;
}

/// <summary>Yield to wait a number of scaled seconds in a timed sequence.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield to wait a number of unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Delayed and repeating calls by routine name, and timed sequences, all on scaled game time.</summary>
public sealed class Scheduler
{
    struct Timer
    {
        public Behaviour? Target;
        public string? Method;
        public Action<object>? Call;
        public double Due;
        public float Rate;          // < 0: once
        public GameObject? DestroyObject;
        public Component? DestroyComponent;
        public bool Dead;
    }

    readonly Engine engine;
    Timer[] timers = new Timer[128];
    int timerCount;
    // Some timer died since the last compaction (most frames none does).
    bool anyDead;
    readonly List<Coroutine> coroutines = new(128);
    readonly List<Coroutine> coroutineScratch = new(128);

    public Scheduler(Engine engine) => this.engine = engine;

    public int PendingCalls { get { int n = 0; for (int i = 0; i < timerCount; i++) if (!timers[i].Dead) n++; return n; } }
    public int RunningSequences => coroutines.Count;

    internal void Invoke(Behaviour target, string method, float delay, float rate)
    {
        var call = MethodCache.NoArg(target.GetType(), method);
        if (call == null) { MethodCache.ReportMissing(target.GetType(), method); return; }
        Add(new Timer { Target = target, Method = method, Call = call, Due = engine.Time.ScaledTime + Math.Max(0f, delay), Rate = rate });
    }

    internal void After(float delay, GameObject? go, Component? c) =>
        Add(new Timer { DestroyObject = go, DestroyComponent = c, Due = engine.Time.ScaledTime + delay, Rate = -1f });

    void Add(in Timer t)
    {
        if (timerCount == timers.Length) Array.Resize(ref timers, timerCount * 2);
        timers[timerCount++] = t;
    }

    /// <summary>Drops pending delayed destroys of the object or of its components (a pooled copy put aside).</summary>
    internal void CancelDestroys(GameObject go)
    {
        for (int i = 0; i < timerCount; i++)
        {
            ref Timer t = ref timers[i];
            if (t.Dead) continue;
            if (t.DestroyObject == go || (t.DestroyComponent != null && t.DestroyComponent.IsAttachedTo(go))) { t.Dead = true; anyDead = true; }
        }
    }

    internal void Cancel(Behaviour target, string? method)
    {
        for (int i = 0; i < timerCount; i++)
            if (timers[i].Target == target && (method == null || timers[i].Method == method)) { timers[i].Dead = true; anyDead = true; }
    }

    internal bool IsInvoking(Behaviour target, string method)
    {
        for (int i = 0; i < timerCount; i++)
            if (!timers[i].Dead && timers[i].Target == target && timers[i].Method == method) return true;
        return false;
    }

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine { Owner = owner, Routine = routine };
        if (!owner.isActiveAndEnabled && !owner.gameObject.activeInHierarchy)
        {
            // A sequence cannot start on an inactive object.
            c.Finished = true;
            return c;
        }
        coroutines.Add(c);
        Step(c); // runs up to the first wait at once
        return c;
    }

    internal void Stop(Coroutine c) => c.Finished = true;

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < coroutines.Count; i++) if (coroutines[i].Owner == owner) coroutines[i].Finished = true;
    }

    internal void OnBehaviourDeactivated(Behaviour b)
    {
        // Sequences stop when their object goes inactive; delayed calls keep running.
        if (!b.gameObject.activeInHierarchy || b.gameObject.Destroyed) StopAll(b);
    }

    internal void OnBehaviourDestroyed(Behaviour b)
    {
        StopAll(b);
        Cancel(b, null);
    }

    /// <summary>Fires due calls and advances sequences; runs once a frame after the frame update.</summary>
    internal void Run()
    {
        double now = engine.Time.ScaledTime;
        int n = timerCount;
        for (int i = 0; i < n; i++)
        {
            ref Timer t = ref timers[i];
            if (t.Dead || t.Due > now) continue;
            if (t.DestroyObject != null || t.DestroyComponent != null)
            {
                t.Dead = true;
                anyDead = true;
                if (t.DestroyObject != null) GameObject.Destroy(t.DestroyObject);
                else GameObject.Destroy(t.DestroyComponent);
                continue;
            }
            var target = t.Target!;
            if (target.Destroyed) { t.Dead = true; anyDead = true; continue; }
            if (t.Rate < 0f) { t.Dead = true; anyDead = true; }
            else t.Due += t.Rate > 0f ? t.Rate : engine.Time.deltaTime;
            var call = t.Call!;
            engine.Guard(target, call);
            // the timers array may have grown during the call
        }
        Compact();

        if (coroutines.Count == 0) return;
        coroutineScratch.Clear();
        coroutineScratch.AddRange(coroutines);
        for (int i = 0; i < coroutineScratch.Count; i++)
        {
            var c = coroutineScratch[i];
            if (c.Finished) continue;
            if (c.Waiting != null) { if (!c.Waiting.Finished) continue; c.Waiting = null; }
            if (c.WakeFrame > engine.Time.frameCount || c.WakeAt > now || c.WakeAtReal > engine.Time.UnscaledTime) continue;
            Step(c);
        }
        coroutineScratch.Clear();
        coroutines.RemoveAll(static c => c.Finished);
    }

    void Compact()
    {
        if (!anyDead) return;
        anyDead = false;
        int w = 0;
        for (int r = 0; r < timerCount; r++)
        {
            if (timers[r].Dead) continue;
            if (w != r) timers[w] = timers[r];
            w++;
        }
        Array.Clear(timers, w, timerCount - w);
        timerCount = w;
    }

    void Step(Coroutine c)
    {
        bool more;
        try { more = c.Routine.MoveNext(); }
        catch (Exception e) { engine.ReportException(c.Owner, e); more = false; }
        if (!more) { c.Finished = true; return; }
        switch (c.Routine.Current)
        {
            case WaitForSeconds w: c.WakeFrame = 0; c.WakeAt = engine.Time.ScaledTime + w.Seconds; c.WakeAtReal = 0; break;
            case WaitForSecondsRealtime r: c.WakeFrame = 0; c.WakeAtReal = engine.Time.UnscaledTime + r.Seconds; c.WakeAt = 0; break;
            case Coroutine nested: c.Waiting = nested; c.WakeAt = 0; c.WakeAtReal = 0; break;
            case IEnumerator inner: c.Waiting = Start(c.Owner, inner); break;
            default: c.WakeFrame = engine.Time.frameCount + 1; c.WakeAt = 0; c.WakeAtReal = 0; break; // next frame
        }
    }

    /// <summary>Drops everything that belongs to objects that are going away.</summary>
    internal void Clear()
    {
        timerCount = 0;
        Array.Clear(timers);
        coroutines.Clear();
    }
}
