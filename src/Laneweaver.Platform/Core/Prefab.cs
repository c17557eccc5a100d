using System.Numerics;

namespace Laneweaver.Platform.Core;

/// <summary>
/// An object template: a named builder that makes a fresh copy each time. The copy is built inside a
/// lifecycle batch, so the builder's fields and the placement are in place before its first Awake and
/// OnEnable, as for a copy of a loaded template.
///
/// Copies are pooled: destroying a copy (at the end of the frame, with OnDisable and OnDestroy as
/// usual) puts its object tree aside, out of the scene, its finds and its counts; the next copy takes
/// it back with the state the builder gave it (names, tags, layers, active switches, transforms and
/// every component's fields) and runs its lifecycle again from Awake, as for a new object. Parts of
/// the copy destroyed on their own come back with it; components added to a copy after it was built
/// become part of its tree and are put back as they were when added. A tree that no longer has the
/// template's shape (an object moved out of it or into it) is destroyed for good instead. Templates
/// that build the same thing (same name, builder and captured values, as when a scene is loaded
/// again) share one pool. A reference kept to a destroyed copy sees it alive again once reused.
/// </summary>
public sealed class Prefab
{
    readonly Func<GameObject> build;
    // The engine's pool for this template, found on first use; templates that build the same thing share it.
    Stack<PoolRecord>? pool;
    Engine? poolEngine;
    TemplateKey? key;

    public string name { get; }

    /// <summary>Whether destroyed copies are kept for reuse (default on).</summary>
    public bool Pooled { get; set; } = true;

    /// <summary>Most copies kept aside at once; further destroyed copies are destroyed for good.</summary>
    public int MaxPooled { get; set; } = 64;

    /// <summary>Copies built by the builder, and copies taken back from the pool (tests and diagnostics).</summary>
    public int Built { get; private set; }
    public int Reused { get; private set; }
    /// <summary>Copies put aside for this template (and those that build the same thing) in the engine it last ran in.</summary>
    public int PooledCount => pool?.Count ?? 0;

    public Prefab(string name, Func<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        this.name = name;
        this.build = build;
    }

    /// <summary>A copy where the builder put it.</summary>
    public GameObject Instantiate()
    {
        using (Engine.Current.Lifecycle.Batch()) return Take();
    }

    /// <summary>A copy at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation)
    {
        using (Engine.Current.Lifecycle.Batch())
        {
            var go = Take();
            go.transform.SetPositionAndRotation(position, rotation);
            return go;
        }
    }

    Stack<PoolRecord> PoolOf(Engine engine)
    {
        if (pool == null || poolEngine != engine)
        {
            pool = engine.TemplatePools.For(key ??= TemplateKey.Of(name, build), MaxPooled);
            poolEngine = engine;
        }
        return pool;
    }

    GameObject Take()
    {
        var engine = Engine.Current;
        var pool = PoolOf(engine);
        while (pool.Count > 0)
        {
            var rec = pool.Pop();
            if (!rec.Reusable(engine)) continue;
            Reused++;
            engine.Lifecycle.Revive(rec);
            return rec.Root;
        }
        var go = build() ?? throw new InvalidOperationException($"Template '{name}' built nothing.");
        Built++;
        if (Pooled) PoolRecord.Capture(this, go);
        return go;
    }

    /// <summary>Takes a destroyed copy's tree back; false when the pool is full or switched off.</summary>
    internal bool Keep(PoolRecord rec)
    {
        var pool = PoolOf(rec.Engine);
        if (!Pooled || pool.Count >= MaxPooled) return false;
        pool.Push(rec);
        return true;
    }

    public override string ToString() => name;
}

/// <summary>
/// The engine's pools, one for each distinct template. Two templates are the same when they have the
/// same name and builder method and the builder captured the same values (the same objects, equal
/// numbers and strings): a scene that is loaded again makes new templates of its content, and their
/// copies can then be those the last load put aside.
/// </summary>
internal sealed class TemplatePools
{
    readonly Dictionary<TemplateKey, Stack<PoolRecord>> pools = new();

    /// <summary>
    /// The pool for a template, made with room for as many copies as it keeps: grown by doubling, it
    /// would allocate in whatever frame the most copies so far happen to be put aside at once. (A
    /// template that keeps an outsize number grows past the first 256 as it goes.)
    /// </summary>
    public Stack<PoolRecord> For(TemplateKey key, int room)
    {
        if (!pools.TryGetValue(key, out var pool)) pools[key] = pool = new Stack<PoolRecord>(Math.Clamp(room, 0, 256));
        return pool;
    }
}

/// <summary>A template's identity for sharing pools: its name, its builder's method and what the builder captured.</summary>
internal sealed class TemplateKey : IEquatable<TemplateKey>
{
    readonly string name;
    readonly System.Reflection.MethodInfo method;
    readonly List<object?> captured = new();
    readonly int hash;

    TemplateKey(string name, Delegate build)
    {
        this.name = name;
        method = build.Method;
        Flatten(build.Target, 0);
        var h = new HashCode();
        h.Add(name);
        h.Add(method);
        foreach (var v in captured) h.Add(ByValue(v) ? v!.GetHashCode() : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(v));
        hash = h.ToHashCode();
    }

    public static TemplateKey Of(string name, Delegate build) => new(name, build);

    // A lambda's captured variables live in compiler-made classes (nested when scopes nest): their
    // fields are what the builder depends on. Any other target is compared as itself.
    void Flatten(object? target, int depth)
    {
        if (target == null) return;
        var t = target.GetType();
        if (depth > 8 || !IsClosure(t)) { captured.Add(target); return; }
        var fields = t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        foreach (var f in fields)
        {
            var v = f.GetValue(target);
            if (v != null && IsClosure(v.GetType())) Flatten(v, depth + 1);
            else captured.Add(v);
        }
    }

    static bool IsClosure(Type t) =>
        t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)
        && (t.Name.Contains("DisplayClass", StringComparison.Ordinal) || t.Name.StartsWith("<>c", StringComparison.Ordinal));

    static bool ByValue(object? v) => v is not null && (v.GetType().IsValueType || v is string || v is Delegate);

    public bool Equals(TemplateKey? other)
    {
        if (other == null || other.hash != hash || other.name != name || other.method != method || other.captured.Count != captured.Count) return false;
        for (int i = 0; i < captured.Count; i++)
        {
            object? a = captured[i], b = other.captured[i];
            if (ByValue(a) ? !a!.Equals(b) : !ReferenceEquals(a, b)) return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => obj is TemplateKey k && Equals(k);
    public override int GetHashCode() => hash;
}

/// <summary>
/// What a template built, recorded right after the builder returned (before any callback): every
/// object of the tree in pre-order with its own settings and placement, and every component with a
/// copy of its fields.
/// </summary>
internal sealed class PoolRecord
{
    internal struct Node
    {
        public GameObject Go;
        public int Parent; // index of the parent node; -1 for the root
        public string Name, Tag;
        public int Layer, ChildCount;
        public bool ActiveSelf;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public List<Component> Components;
        public List<Component> Initial;
        /// <summary>Each component's restore (none for the transform), found once rather than at every reuse.</summary>
        public List<Action<object, object>?> Restores;
        /// <summary>The nodes of its recorded children, in their order.</summary>
        public int[] Kids;
    }

    public readonly Prefab Template;
    public readonly Engine Engine;
    public readonly List<Node> Nodes = new();
    /// <summary>Where the builder parented the copy (null: a root).</summary>
    public Transform? RootParent;
    /// <summary>Set when the tree stopped matching the record: it is then destroyed for good.</summary>
    public bool Broken;
    /// <summary>Put aside: its objects are out of the scene until a copy takes it back.</summary>
    public bool Dormant;

    PoolRecord(Prefab template, Engine engine)
    {
        Template = template;
        Engine = engine;
    }

    public GameObject Root => Nodes[0].Go;

    public static void Capture(Prefab template, GameObject root)
    {
        if (root.PoolRecord != null || root.Destroyed) return; // the builder handed back something it did not just build
        var rec = new PoolRecord(template, root.Engine) { RootParent = root.transform.Parent };
        rec.Add(root, -1);
        for (int i = 0; i < rec.Nodes.Count; i++) rec.Nodes[i].Go.PoolRecord = rec;
    }

    // A copy of another template that the builder put in this tree becomes part of it.
    void Add(GameObject go, int parent)
    {
        var t = go.transform;
        var comps = new List<Component>(go.Components.Count);
        var initial = new List<Component>(go.Components.Count);
        var restores = new List<Action<object, object>?>(go.Components.Count);
        for (int i = 0; i < go.Components.Count; i++) Track(go.Components[i], comps, initial, restores);
        int index = Nodes.Count;
        var kids = t.childCount == 0 ? Array.Empty<int>() : new int[t.childCount];
        Nodes.Add(new Node
        {
            Go = go, Parent = parent, Name = go.name, Tag = go.tag, Layer = go.layer, ActiveSelf = go.activeSelf,
            ChildCount = t.childCount, Position = t.localPosition, Rotation = t.localRotation, Scale = t.localScale,
            Components = comps, Initial = initial, Restores = restores, Kids = kids,
        });
        for (int i = 0; i < kids.Length; i++)
        {
            kids[i] = Nodes.Count;
            Add(t.GetChild(i).gameObject, index);
        }
    }

    static void Track(Component c, List<Component> comps, List<Component> initial, List<Action<object, object>?> restores)
    {
        comps.Add(c);
        if (c is Transform) { initial.Add(c); restores.Add(null); return; }
        restores.Add(ComponentState.RestoreOf(c.GetType()));
        initial.Add(c.CloneState());
    }

    /// <summary>A component added to an object of the copy after it was built: kept with its state as added.</summary>
    public void Adopt(GameObject go, Component c)
    {
        for (int i = 0; i < Nodes.Count; i++)
        {
            if (Nodes[i].Go != go) continue;
            Track(c, Nodes[i].Components, Nodes[i].Initial, Nodes[i].Restores);
            return;
        }
        Broken = true;
    }

    /// <summary>Whether the live tree still has the recorded shape: the same objects, parents, children and components.</summary>
    /// <summary>
    /// Whether the tree still has the recorded shape: the same objects under the same parents, and the
    /// recorded components in order. Objects and components of it that were destroyed on their own
    /// (a collected coin, a part that removed itself) are allowed: they come back with the tree. A
    /// put-aside tree must be wholly put aside.
    /// </summary>
    public bool Matches(bool dormant)
    {
        if (Broken) return false;
        var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Nodes);
        for (int i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            var go = n.Go;
            if (go.PoolRecord != this) return false;
            if (dormant)
            {
                if (!go.Destroyed) return false;
                continue;
            }
            if (go.Destroyed) continue; // destroyed on its own: checked through its parent's children
            var t = go.transform;
            if (n.Parent >= 0 && (nodes[n.Parent].Go.Destroyed || t.Parent != nodes[n.Parent].Go.transform)) return false;
            int children = 0;
            var kids = n.Kids;
            for (int j = 0; j < kids.Length; j++)
                if (!nodes[kids[j]].Go.Destroyed) children++;
            if (t.childCount != children) return false;
            var live = go.Components;
            var recorded = n.Components;
            int k = 0;
            for (int r = 0; r < recorded.Count; r++)
            {
                if (k < live.Count && live[k] == recorded[r])
                {
                    if (recorded[r].Destroyed) return false;
                    k++;
                }
                else if (!recorded[r].Destroyed) return false; // neither there nor destroyed: moved elsewhere
            }
            if (k != live.Count) return false; // something was added without the record hearing of it
        }
        return true;
    }

    public bool Reusable(Engine engine) =>
        Dormant && !Broken && engine == Engine && (RootParent == null || RootParent.gameObject.IsAlive) && Matches(dormant: true);
}
