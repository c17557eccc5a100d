using System.Reflection;

namespace Laneweaver.Platform.Core;

/// <summary>
/// Runs the behaviours' lifecycle: awake and enable on activation, start before the first update,
/// the per-frame passes, and destruction at the end of the frame.
/// </summary>
public sealed class Lifecycle
{
    internal readonly BehaviourList Updates = new(0), FixedUpdates = new(1), LateUpdates = new(2), Invisibles = new(3);

    readonly Engine engine;
    readonly List<Behaviour> pendingStart = new(256);
    readonly List<Behaviour> startScratch = new(256);
    readonly List<(GameObject? go, Component? c)> destroyQueue = new(256);
    readonly List<Behaviour> buildQueue = new(256);
    readonly List<Component> destroyScratch = new(64);
    int batchDepth;
    long registrations;
    static readonly Dictionary<Type, CallbackMask> maskCache = new();

    public Lifecycle(Engine engine) => this.engine = engine;

    /// <summary>
    /// Defers awake/enable of everything added until the batch ends, so that a builder can fill a
    /// component's fields first (as a loaded scene would have them before its first callback).
    /// </summary>
    public BuildBatch Batch() { batchDepth++; return new BuildBatch(this); }

    public readonly struct BuildBatch : IDisposable
    {
        readonly Lifecycle owner;
        internal BuildBatch(Lifecycle l) => owner = l;
        public void Dispose() => owner.EndBatch();
    }

    void EndBatch()
    {
        if (--batchDepth > 0) return;
        // Objects built in one batch wake in creation order.
        for (int i = 0; i < buildQueue.Count; i++) buildQueue[i].pendingBuild = false;
        for (int i = 0; i < buildQueue.Count; i++) Refresh(buildQueue[i]);
        buildQueue.Clear();
    }

    internal void Attached(Behaviour b)
    {
        // A pooled copy's behaviour keeps the callbacks of its type found the first time.
        if (!b.CallbacksKnown) { b.Callbacks = MaskOf(b.GetType()); b.CallbacksKnown = true; }
        if (batchDepth > 0) { b.pendingBuild = true; buildQueue.Add(b); }
        else Refresh(b);
    }

    internal static CallbackMask MaskOf(Type t)
    {
        lock (maskCache)
        {
            if (maskCache.TryGetValue(t, out var m)) return m;
            m = CallbackMask.None;
            if (Overrides(t, "Start")) m |= CallbackMask.Start;
            if (Overrides(t, "Update")) m |= CallbackMask.Update;
            if (Overrides(t, "FixedUpdate")) m |= CallbackMask.FixedUpdate;
            if (Overrides(t, "LateUpdate")) m |= CallbackMask.LateUpdate;
            if (Overrides(t, "OnTriggerEnter")) m |= CallbackMask.TriggerEnter;
            if (Overrides(t, "OnTriggerExit")) m |= CallbackMask.TriggerExit;
            if (Overrides(t, "OnCollisionEnter")) m |= CallbackMask.CollisionEnter;
            if (Overrides(t, "OnParticleCollision")) m |= CallbackMask.ParticleCollision;
            if (Overrides(t, "OnBecameInvisible")) m |= CallbackMask.BecameInvisible;
            if (Overrides(t, "OnInterfaceEvent")) m |= CallbackMask.InterfaceEvent;
            maskCache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string method)
    {
        for (var c = t; c != null && c != typeof(Behaviour); c = c.BaseType)
        {
            var mi = c.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }

    /// <summary>Brings a behaviour's registration in line with its enabled state and its object's activity.</summary>
    internal void Refresh(Behaviour b)
    {
        if (b.pendingBuild) return;
        if (b.Destroyed) return;
        var go = b.gameObject;
        if (go.activeInHierarchy && !b.awoken)
        {
            b.awoken = true;
            engine.Guard(b, static x => x.CallAwake());
            if (b.Destroyed || go.Destroyed) return;
        }
        bool should = b.enabled && go.activeInHierarchy && !go.Destroyed;
        if (should == b.activeAndEnabledState) return;
        b.activeAndEnabledState = should;
        if (should)
        {
            Register(b);
            engine.Guard(b, static x => x.CallOnEnable());
            if (!b.started) pendingStart.Add(b);
        }
        else
        {
            Unregister(b);
            engine.Scheduler.OnBehaviourDeactivated(b);
            engine.Guard(b, static x => x.CallOnDisable());
        }
    }

    void Register(Behaviour b)
    {
        // One number for every list it joins now: each list adds at its end, so numbers rise along it.
        b.Registration = ++registrations;
        var m = b.Callbacks;
        if ((m & CallbackMask.Update) != 0) Updates.Add(b);
        if ((m & CallbackMask.FixedUpdate) != 0) FixedUpdates.Add(b);
        if ((m & CallbackMask.LateUpdate) != 0) LateUpdates.Add(b);
        if ((m & CallbackMask.BecameInvisible) != 0) Invisibles.Add(b);
    }

    // A behaviour is only on the lists of the callbacks its type has.
    void Unregister(Behaviour b)
    {
        var m = b.Callbacks;
        if ((m & CallbackMask.Update) != 0) Updates.Remove(b);
        if ((m & CallbackMask.FixedUpdate) != 0) FixedUpdates.Remove(b);
        if ((m & CallbackMask.LateUpdate) != 0) LateUpdates.Remove(b);
        if ((m & CallbackMask.BecameInvisible) != 0) Invisibles.Remove(b);
    }

    /// <summary>Runs Start for every behaviour enabled since the last call, including ones enabled by those Starts.</summary>
    // Asked before and after every physics step and again before the frame update, and nearly always
    // with nothing to do: the test is made where it is asked, without a call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void RunPendingStarts()
    {
        if (pendingStart.Count != 0) RunStarts();
    }

    void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            startScratch.Clear();
            startScratch.AddRange(pendingStart);
            pendingStart.Clear();
            for (int i = 0; i < startScratch.Count; i++)
            {
                var b = startScratch[i];
                if (b.started) continue;
                if (!b.activeAndEnabledState) continue; // starts when it is enabled again
                b.started = true;
                StartedChanged(b);
                if ((b.Callbacks & CallbackMask.Start) != 0) engine.Guard(b, static x => x.CallStart());
            }
        }
        startScratch.Clear();
    }

    // A behaviour registered before its start was skipped by the passes until now.
    void StartedChanged(Behaviour b)
    {
        var m = b.Callbacks;
        if ((m & CallbackMask.Update) != 0) Updates.SkipChanged(b);
        if ((m & CallbackMask.FixedUpdate) != 0) FixedUpdates.SkipChanged(b);
        if ((m & CallbackMask.LateUpdate) != 0) LateUpdates.SkipChanged(b);
    }

    // The per-frame passes call each behaviour directly rather than through Engine.Guard: no delegate
    // per call, and a fault in one behaviour still leaves the others running. The try block is in a
    // call of its own (the behaviour's guarded call): around a call inside the loop, it kept every
    // variable of the loop on the stack, read back on every turn.

    internal void RunUpdates() => Run<UpdatePass>(Updates);
    internal void RunFixedUpdates() => Run<FixedUpdatePass>(FixedUpdates);
    internal void RunLateUpdates() => Run<LateUpdatePass>(LateUpdates);

    // Compiled on its own, not into the frame: the frame's code stays small, as for the physics step.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void Run<TPass>(BehaviourList list) where TPass : struct, IPass
    {
        int n = list.Count; // behaviours registered during the pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            // A hole, one not started yet or one passed by: the behaviour is not even read.
            if (list.IsSkipped(i)) continue;
            TPass.Call(this, list[i]!);
        }
        list.Compact();
    }

    interface IPass
    {
        static abstract void Call(Lifecycle l, Behaviour b);
    }

    struct UpdatePass : IPass
    {
        public static void Call(Lifecycle l, Behaviour b) => b.GuardedUpdate(l.engine);
    }

    struct FixedUpdatePass : IPass
    {
        public static void Call(Lifecycle l, Behaviour b) => b.GuardedFixedUpdate(l.engine);
    }

    struct LateUpdatePass : IPass
    {
        public static void Call(Lifecycle l, Behaviour b) => b.GuardedLateUpdate(l.engine);
    }

    // ---- destruction ----

    internal void Destroy(GameObject go, float delay)
    {
        if (go.Destroyed || go.DestroyQueued) return;
        if (delay > 0f) { engine.Scheduler.After(delay, go, null); return; }
        go.DestroyQueued = true;
        destroyQueue.Add((go, null));
    }

    internal void Destroy(Component c, float delay)
    {
        if (c.Destroyed) return;
        if (c is Transform) { Destroy(c.gameObject, delay); return; }
        if (delay > 0f) { engine.Scheduler.After(delay, null, c); return; }
        destroyQueue.Add((null, c));
    }

    internal int PendingDestroyCount => destroyQueue.Count;

    /// <summary>Carries out the destroys asked for during the frame.</summary>
    internal void FlushDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (go, c) = destroyQueue[i];
            if (go != null) DestroyOrRelease(go);
            else if (c != null) DestroyComponentNow(c);
        }
        destroyQueue.Clear();
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.Destroyed) return;
        // Children go first, so a parent's OnDestroy sees its children already gone, as they unload together.
        var kids = go.transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyNow(kids[i].gameObject);
        destroyScratch.Clear();
        destroyScratch.AddRange(go.Components);
        if (go.transform.watched) go.transform.WatchedChange();
        go.Destroyed = true;
        for (int i = 0; i < destroyScratch.Count; i++) FinishComponent(destroyScratch[i]);
        var up = go.transform.Parent;
        up?.RemoveDestroyedChild(go.transform);
        engine.Registry.Remove(go);
        for (int i = 0; i < destroyScratch.Count; i++)
        {
            destroyScratch[i].OnRemoved();
            engine.Registry.ComponentRemoved(destroyScratch[i]);
        }
        destroyScratch.Clear();
    }

    // ---- pooled copies ----

    /// <summary>Destroys an object; the root of a pooled copy is put aside for the next copy instead (same callbacks).</summary>
    internal void DestroyOrRelease(GameObject go)
    {
        if (go.PoolRecord is { } rec && rec.Root == go && !rec.Dormant && Release(rec)) return;
        DestroyNow(go);
    }

    /// <summary>
    /// A pooled copy's root is destroyed: every callback of a destroy runs (children first, OnDisable
    /// then OnDestroy), the objects leave the registry and every subsystem, its pending tweens and
    /// delayed destroys are dropped, and the tree is put aside intact for the next copy.
    /// False (and nothing done) when the tree no longer matches its template or the pool is full.
    /// </summary>
    bool Release(PoolRecord rec)
    {
        if (!rec.Template.Pooled || rec.Template.PooledCount >= rec.Template.MaxPooled || !rec.Matches(dormant: false)) { rec.Broken = true; return false; }
        rec.Dormant = true;
        ReleaseNow(rec.Root);
        rec.Root.transform.DetachForPool();
        var nodes = rec.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var comps = nodes[i].Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Behaviour b) b.awoken = b.started = b.activeAndEnabledState = b.pendingBuild = false;
        }
        if (rec.Template.Keep(rec)) return true;
        rec.Broken = true; // the pool filled up during the callbacks: the tree is simply gone
        return true;
    }

    void ReleaseNow(GameObject go)
    {
        if (go.Destroyed) return;
        var kids = go.transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) ReleaseNow(kids[i].gameObject);
        destroyScratch.Clear();
        destroyScratch.AddRange(go.Components);
        if (go.transform.watched) go.transform.WatchedChange();
        go.Destroyed = true;
        for (int i = 0; i < destroyScratch.Count; i++) FinishComponent(destroyScratch[i]);
        engine.Registry.Remove(go);
        for (int i = 0; i < destroyScratch.Count; i++)
        {
            destroyScratch[i].OnRemoved();
            engine.Registry.ComponentRemoved(destroyScratch[i]);
        }
        destroyScratch.Clear();
        engine.Tweens.Stop(go);
        engine.Scheduler.CancelDestroys(go);
    }

    /// <summary>Brings a pooled tree back as a new copy: recorded settings and fields, then attach (inside the caller's batch).</summary>
    internal void Revive(PoolRecord rec)
    {
        var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rec.Nodes);
        rec.Root.transform.AttachForPool(rec.RootParent);
        for (int i = 0; i < nodes.Length; i++)
        {
            // Children in their recorded order, those destroyed on their own back in place.
            var t = nodes[i].Go.transform;
            t.ClearChildrenForPool();
            var kids = nodes[i].Kids;
            for (int j = 0; j < kids.Length; j++) t.AdoptChildForPool(nodes[kids[j]].Go.transform);
        }
        for (int i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            n.Go.transform.RestoreLocal(n.Position, n.Rotation, n.Scale);
            n.Go.RestoreComponents(n.Components);
            n.Go.Revive(n.Name, n.Tag, n.Layer, n.ActiveSelf);
        }
        for (int i = 0; i < nodes.Length; i++) engine.Registry.Add(nodes[i].Go);
        for (int i = 0; i < nodes.Length; i++)
        {
            var comps = nodes[i].Components;
            var initial = nodes[i].Initial;
            var restores = nodes[i].Restores;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                restores[k]?.Invoke(c, initial[k]);
                c.ReviveFromPool();
                c.ResetForReuse();
            }
        }
        rec.Dormant = false;
        for (int i = 0; i < nodes.Length; i++)
        {
            var comps = nodes[i].Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c is Transform) continue;
                engine.Registry.ComponentAdded(c);
                c.OnAttached();
            }
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        FinishComponent(c);
        c.gameObject.RemoveComponentNow(c);
    }

    void FinishComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b)
        {
            if (b.activeAndEnabledState)
            {
                b.activeAndEnabledState = false;
                Unregister(b);
                engine.Guard(b, static x => x.CallOnDisable());
            }
            engine.Scheduler.OnBehaviourDestroyed(b);
            MarkDestroyed(c);
            if (b.awoken) engine.Guard(b, static x => x.CallOnDestroy());
        }
        else MarkDestroyed(c);
    }

    static void MarkDestroyed(Component c)
    {
        c.Destroyed = true;
        c.gameObject.ComponentsChanged();
    }
}
