using System.Collections;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Timing;

namespace Laneweaver.Platform.Core;

/// <summary>
/// A component with an enabled switch and lifecycle callbacks. Override only the callbacks needed:
/// the engine puts a behaviour on a callback's list only when its type overrides it.
///
/// Call order for one behaviour:
///   Awake        once, when its object is first active in the hierarchy (or at once when added to an active object);
///   OnEnable     each time it becomes enabled and active (right after Awake the first time);
///   Start        once, before its first Update or FixedUpdate, at the next frame boundary;
///   FixedUpdate  every physics step; Update every frame; LateUpdate after every frame's updates,
///                delayed calls, sequences and tweens;
///   OnDisable    each time it stops being enabled and active (also before OnDestroy);
///   OnDestroy    once, at the end of the frame in which it or its object was destroyed.
/// Contact callbacks (OnTriggerEnter/Exit, OnCollisionEnter, OnParticleCollision) run inside the
/// physics step; OnBecameInvisible after a frame in which the object's renderers left every camera's view.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;
    internal bool awoken, started, activeAndEnabledState, pendingBuild;
    internal CallbackMask Callbacks;
    internal bool CallbacksKnown;
    /// <summary>The number of its last registration on the callback lists (0: never registered).</summary>
    internal long Registration;
    // For a listener to "left every camera's view": its object's renderers (the first, then any others),
    // as of a components version.
    internal Rendering.Renderer? ViewRenderer;
    internal List<Rendering.Renderer>? MoreViewRenderers;
    internal int ViewRendererCount, ViewRenderersVersion;
    internal bool ViewRenderersKept;
    internal bool updatePassed;

    /// <summary>
    /// While true, the frame update passes this behaviour by without calling its Update. For a
    /// behaviour whose Update has nothing to do until one of its own fields changes: the pass then
    /// costs it nothing, not even a look at the behaviour. The behaviour keeps it in line itself
    /// (a pooled copy keeps the value it had, so set it again when enabled).
    /// </summary>
    protected bool passUpdates
    {
        get => updatePassed;
        set
        {
            if (updatePassed == value) return;
            updatePassed = value;
            if (IsAlive) gameObject.Engine.Lifecycle.Updates.SkipChanged(this);
        }
    }

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (!IsAlive) return;
            if (transform.InInterface) gameObject.Engine.Interface.Changed(); // a graphic, button or slider switched
            Engine.Current.Lifecycle.Refresh(this);
        }
    }

    public bool isActiveAndEnabled => activeAndEnabledState;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnParticleCollision(GameObject other) { }
    protected internal virtual void OnBecameInvisible() { }
    /// <summary>Interface events (press, release, click) delivered to behaviours on the widget's object.</summary>
    protected internal virtual void OnInterfaceEvent(InterfaceEvent e) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();

    // The frame passes' calls, each guarded on its own, with the callback made in the try block itself:
    // the runtime inlines nothing into a try block, so a helper there cost a call of its own for every
    // behaviour. A fault in one behaviour is reported and the pass goes on.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void GuardedUpdate(Engine engine)
    {
        try { Update(); }
        catch (Exception e) { engine.ReportException(this, e); }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void GuardedFixedUpdate(Engine engine)
    {
        try { FixedUpdate(); }
        catch (Exception e) { engine.ReportException(this, e); }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void GuardedLateUpdate(Engine engine)
    {
        try { LateUpdate(); }
        catch (Exception e) { engine.ReportException(this, e); }
    }
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    internal override void OnAttached() => Engine.Current.Lifecycle.Attached(this);
    internal override void OnActivityChanged(bool active) => Engine.Current.Lifecycle.Refresh(this);

    // ---- delayed calls, messages, timed sequences ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Current.Scheduler.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Current.Scheduler.Invoke(this, methodName, delay, rate);
    public void CancelInvoke() => Engine.Current.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Current.Scheduler.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Current.Scheduler.IsInvoking(this, methodName);

    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Current.Scheduler.Start(this, routine);
    public void StopCoroutine(Coroutine? c) { if (c != null) Engine.Current.Scheduler.Stop(c); }
    public void StopAllCoroutines() => Engine.Current.Scheduler.StopAll(this);
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Start = 1, Update = 2, FixedUpdate = 4, LateUpdate = 8,
    TriggerEnter = 16, TriggerExit = 32, CollisionEnter = 64, ParticleCollision = 128,
    BecameInvisible = 256, InterfaceEvent = 512,
}

public enum InterfaceEventKind { PointerDown, PointerUp, Click, PointerEnter, PointerExit }

public readonly record struct InterfaceEvent(InterfaceEventKind Kind, System.Numerics.Vector2 ScreenPosition);
