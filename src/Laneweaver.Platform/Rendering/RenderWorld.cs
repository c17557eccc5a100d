using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Rendering;

/// <summary>Something the engine advances once a frame after the late update (particles, animations).</summary>
internal interface IFrameSimulated
{
    bool IsActiveForSimulation { get; }
    void Simulate(float dt);
    /// <summary>A pass found it inactive: true when it sleeps from now on, until its showing again wakes it.</summary>
    bool SleepWhileHidden();
}

/// <summary>
/// The drawable world: cameras, renderers and frame-simulated effects, and the per-camera visibility
/// that tells behaviours when their object left every camera's view.
/// </summary>
public sealed class RenderWorld
{
    readonly Engine engine;
    readonly List<Camera> cameras = new();
    // In order of arrival; each renderer knows its slot, so taking one out (a pooled copy put aside) costs no search.
    readonly StableList<Renderer> renderers = new(1024, static r => ref r.RenderSlot);
    readonly List<IFrameSimulated> simulated = new(128);
    // Beside each of those, whether it sleeps: its passes would do nothing until it is woken, so it
    // is passed by without a look at it (most effects of a ride stand idle or put aside most frames).
    readonly List<bool> asleep = new(128);
    readonly List<Camera> sortedCameras = new();
    // The enabled cameras' view volumes for this frame's visibility pass, in the order of the cameras.
    CameraView[] views = new CameraView[4];
    int viewCount;
    // Beside each entry of the list of listeners, in its order: the listener's object and its one
    // renderer, with that renderer's world box kept here. The pass then reads neither the listener
    // nor the renderer's own kept box, and what it reads of the object, the renderer, its transform
    // and mesh it can fetch at once instead of one after the other.
    //
    // When that renderer is a mesh renderer and no other listener shares it, nothing but this pass
    // writes its visibility and nothing it reads of the renderer (its switch, mesh and transform)
    // changes unnoticed: the entry keeps copies of them, read again when the world's count of
    // renderer changes moved, and the pass touches the renderer only to write a visibility that
    // changed (a vehicle's renderer otherwise cost a fetch of its own every frame).
    struct Watch
    {
        public Behaviour? Owner;
        public GameObject? Go;
        // The object's one renderer; null when it has none or several (the listener's own lists serve those).
        public Renderer? Sole;
        public Transform? Place;
        public Mesh? Mesh;
        public int ComponentsVersion, Changes;
        // Copied: the copies below stand for the renderer. Synced: its two flags both hold Seen.
        public bool Copied, Synced, On, Seen;
        public KeptBox Box;
    }
    Watch[] watches = new Watch[64];
    /// <summary>Bumped when a renderer's switch or mesh changes (see <see cref="Watch"/>).</summary>
    internal int RendererChanges;
    // Asked of renderers that keep no box of this kind (their own bounds are read).
    KeptBox spareBox;
    bool camerasDirty = true;

    /// <summary>Background colour of the world when no camera clears (the sky).</summary>
    public Color SkyColor { get; set; } = new(0.55f, 0.75f, 0.95f);
    /// <summary>Horizon colour of the sky gradient and the fog.</summary>
    public Color HorizonColor { get; set; } = new(0.85f, 0.9f, 0.95f);
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 420f;
    /// <summary>
    /// Lit surfaces farther than this from a world camera are not drawn, so the sky shows there; unlit
    /// ones (far silhouettes, glows) still are. Infinite by default; a sky dome sets its radius.
    /// </summary>
    public float DrawDistance { get; set; } = float.PositiveInfinity;
    public System.Numerics.Vector3 LightDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, 0.5f));
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.9f);
    public Color AmbientColor { get; set; } = new(0.45f, 0.48f, 0.55f);

    public RenderWorld(Engine engine) => this.engine = engine;

    public IReadOnlyList<Renderer> Renderers => renderers.Dense;
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The enabled camera on an active object tagged "MainCamera" (the first found), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c;
            }
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, lowest depth first (the drawing order).</summary>
    public IReadOnlyList<Camera> CamerasByDepth()
    {
        sortedCameras.Clear();
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].isActiveAndEnabled) sortedCameras.Add(cameras[i]);
        // insertion sort: a handful of cameras, stable, allocation-free
        for (int i = 1; i < sortedCameras.Count; i++)
        {
            var c = sortedCameras[i]; int j = i - 1;
            while (j >= 0 && sortedCameras[j].depth > c.depth) { sortedCameras[j + 1] = sortedCameras[j]; j--; }
            sortedCameras[j + 1] = c;
        }
        return sortedCameras;
    }

    internal void AddCamera(Camera c) { cameras.Add(c); camerasDirty = true; }
    internal void RemoveCamera(Camera c) { OrderedLists.RemoveNewest(cameras, c); camerasDirty = true; }
    internal void AddRenderer(Renderer r) => renderers.Add(r);
    internal void RemoveRenderer(Renderer r) => renderers.Remove(r);
    internal void AddSimulated(IFrameSimulated s) { simulated.Add(s); asleep.Add(false); }

    internal void RemoveSimulated(IFrameSimulated s)
    {
        int i = NewestIndexOf(s);
        if (i < 0) return;
        simulated.RemoveAt(i);
        asleep.RemoveAt(i);
    }

    /// <summary>Whether <paramref name="s"/>'s passes are skipped until it says otherwise.</summary>
    internal void SetAsleep(IFrameSimulated s, bool value)
    {
        int i = NewestIndexOf(s);
        if (i >= 0) asleep[i] = value;
    }

    int NewestIndexOf(IFrameSimulated s)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(simulated);
        for (int i = items.Length - 1; i >= 0; i--)
            if (ReferenceEquals(items[i], s)) return i;
        return -1;
    }

    internal void Simulate(float dt)
    {
        for (int i = 0; i < simulated.Count; i++)
        {
            if (asleep[i]) continue;
            var s = simulated[i];
            if (s.IsActiveForSimulation) s.Simulate(dt);
            // A hidden effect would be looked at every frame for nothing until it is shown again.
            else if (s.SleepWhileHidden()) asleep[i] = true;
        }
    }

    /// <summary>Whether any enabled camera that sees the renderer's layer has it inside its view volume.</summary>
    public bool IsSeenByAnyCamera(Renderer r)
    {
        if (!r.IsShown) return false;
        var b = r.WorldBounds;
        int layerBit = 1 << r.gameObject.layer;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.isActiveAndEnabled || (c.cullingMask & layerBit) == 0) continue;
            if (c.CanSee(b)) return true;
        }
        return false;
    }

    /// <summary>
    /// Tells behaviours whose object's renderers all left every camera's view this frame. Only objects
    /// with such a listener are tested; their renderers' visibility is kept up to date for them.
    /// </summary>
    internal void UpdateVisibility()
    {
        var list = engine.Lifecycle.Invisibles;
        int n = list.Count;
        if (n == 0) { list.Compact(); return; }
        TakeViews();
        if (watches.Length < n) Array.Resize(ref watches, Math.Max(n, watches.Length * 2));
        bool reordered = false;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null) { reordered = true; continue; }
            ref var w = ref watches[i];
            if (w.Owner != b || w.ComponentsVersion != w.Go!.ComponentsVersion) Gather(ref w, b);
            bool seen = false, wasSeen = false;
            var sole = w.Sole;
            if (w.Copied)
            {
                if (w.Changes != RendererChanges) Copy(ref w, (MeshRenderer)sole!);
                wasSeen = w.Seen;
                var go = w.Go!;
                seen = w.On && go.activeInHierarchy && SeenInViews(w.Place!, w.Mesh, go.layer, ref w.Box);
                if (seen != wasSeen || !w.Synced)
                {
                    sole!.isVisible = seen;
                    sole.WasVisible = seen;
                    w.Seen = seen;
                    w.Synced = true;
                }
            }
            else if (sole != null)
            {
                wasSeen = sole.WasVisible;
                seen = SeenInViews(sole, ref w.Box);
                sole.isVisible = seen;
                sole.WasVisible = seen;
            }
            else
            {
                int count = RendererCountOf(b);
                if (count == 0) continue;
                for (int k = 0; k < count; k++)
                {
                    var r = k == 0 ? b.ViewRenderer! : b.MoreViewRenderers![k - 1];
                    wasSeen |= r.WasVisible;
                    bool v = r is MeshRenderer mr ? SeenInViews(mr, ref mr.box) : SeenInViews(r, ref spareBox);
                    r.isVisible = v;
                    r.WasVisible = v;
                    seen |= v;
                }
            }
            if (wasSeen && !seen)
            {
                engine.Guard(b, static x => x.OnBecameInvisible());
                TakeViews(); // the callback may have moved, switched or made a camera
                reordered = true; // and may have added or taken out listeners
            }
        }
        if (reordered) CloseUp(list);
        list.Compact();
    }

    void Gather(ref Watch w, Behaviour b)
    {
        var go = b.gameObject;
        w.Owner = b;
        w.Go = go;
        w.ComponentsVersion = go.ComponentsVersion;
        var sole = RendererCountOf(b) == 1 ? b.ViewRenderer : null;
        w.Sole = sole;
        w.Box.Forget();
        w.Copied = sole is MeshRenderer && OnlyListener(b, go);
        if (!w.Copied) return;
        Copy(ref w, (MeshRenderer)sole!);
        w.Seen = sole!.WasVisible;
        w.Synced = sole.isVisible == w.Seen;
    }

    // Whether no other behaviour on the object could listen (enabled or not: enabling one changes
    // no components), so that no other entry reads or writes the same renderer's visibility.
    static bool OnlyListener(Behaviour b, GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour other && other != b && (other.Callbacks & CallbackMask.BecameInvisible) != 0) return false;
        return true;
    }

    void Copy(ref Watch w, MeshRenderer r)
    {
        w.Place = r.transform;
        w.Mesh = r.mesh;
        w.On = r.enabled;
        w.Changes = RendererChanges;
    }

    /// <summary>Squeezes the holes out of the watches as the list is about to squeeze out its own, keeping the rest beside their entries.</summary>
    void CloseUp(BehaviourList list)
    {
        int count = list.Count;
        if (watches.Length < count) Array.Resize(ref watches, count);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (list[i] == null) continue;
            if (kept != i) watches[kept] = watches[i];
            kept++;
        }
        Array.Clear(watches, kept, count - kept);
    }

    void TakeViews()
    {
        viewCount = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.isActiveAndEnabled) continue;
            if (viewCount == views.Length) Array.Resize(ref views, viewCount * 2);
            views[viewCount++] = c.GetView();
        }
    }

    /// <summary><see cref="SeenInViews(Renderer, ref KeptBox)"/> for a shown mesh renderer, from the copies kept of it.</summary>
    bool SeenInViews(Transform place, Mesh? mesh, int layer, ref KeptBox box)
    {
        var center = box.Keep(place, mesh);
        return InViews(center, box.Extents, 1 << layer);
    }

    bool InViews(Vector3 center, Vector3 extents, int layerBit)
    {
        for (int i = 0; i < viewCount; i++)
        {
            ref readonly var v = ref views[i];
            if ((v.CullingMask & layerBit) != 0 && v.CanSee(center, extents)) return true;
        }
        return false;
    }

    bool SeenInViews(Renderer r, ref KeptBox box)
    {
        if (!r.IsShown) return false;
        Vector3 center, extents;
        if (r is MeshRenderer mr)
        {
            center = box.Keep(mr.transform, mr.mesh);
            extents = box.Extents;
        }
        else
        {
            var b = r.WorldBounds;
            center = b.center;
            extents = b.extents;
        }
        return InViews(center, extents, 1 << r.gameObject.layer);
    }

    /// <summary>
    /// How many live renderers a listener's object has, gathered again only when its components changed:
    /// the first is kept on the listener itself, any others in a list (most objects have one, and then
    /// keeping it allocates nothing).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int RendererCountOf(Behaviour b)
    {
        var go = b.gameObject;
        return b.ViewRenderersKept && b.ViewRenderersVersion == go.ComponentsVersion ? b.ViewRendererCount : GatherRenderers(b, go);
    }

    static int GatherRenderers(Behaviour b, GameObject go)
    {
        b.ViewRenderer = null;
        b.MoreViewRenderers?.Clear();
        int n = 0;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer r || r.Destroyed) continue;
            if (n == 0) b.ViewRenderer = r;
            else (b.MoreViewRenderers ??= new List<Renderer>(2)).Add(r);
            n++;
        }
        b.ViewRendererCount = n;
        b.ViewRenderersVersion = go.ComponentsVersion;
        b.ViewRenderersKept = true;
        return n;
    }
}
