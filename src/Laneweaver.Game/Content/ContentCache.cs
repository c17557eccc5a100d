using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// Values made once per key and shared from then on: every copy of a model refers to the same meshes,
/// materials and textures, so spawning costs no building.
/// </summary>
/// <remarks>
/// Safe across threads: content is made ahead on worker threads while the program starts, and a
/// thread that asks for a value another thread is making waits for it rather than making it twice.
/// A maker that throws leaves nothing behind, so the next request tries again.
/// </remarks>
internal sealed class Cache<TKey, TValue> where TKey : notnull
{
    sealed class Entry
    {
        public TValue? Value;
        public volatile bool Done;
        public bool Failed;
        public readonly int Maker = Environment.CurrentManagedThreadId;
    }

    readonly Dictionary<TKey, Entry> items = new();
    readonly Func<TKey, TValue> make;

    public Cache(Func<TKey, TValue> make) => this.make = make;

    public TValue Get(TKey key)
    {
        while (true)
        {
            Entry? e;
            bool mine = false;
            lock (items)
            {
                if (!items.TryGetValue(key, out e))
                {
                    e = new Entry();
                    items[key] = e;
                    mine = true;
                }
                else if (e.Done) return e.Value!;
            }
            // Built outside the dictionary's lock: builders use other caches.
            if (mine) return Make(key, e);
            lock (e)
            {
                if (!e.Done && !e.Failed && e.Maker == Environment.CurrentManagedThreadId)
                    throw new InvalidOperationException($"'{key}' is asked for while it is being made");
                while (!e.Done && !e.Failed) Monitor.Wait(e);
                if (e.Done) return e.Value!;
            }
            // Its maker failed: try again (and see the error if it happens again).
        }
    }

    TValue Make(TKey key, Entry e)
    {
        TValue value;
        try
        {
            value = make(key);
        }
        catch
        {
            lock (items) items.Remove(key);
            lock (e) { e.Failed = true; Monitor.PulseAll(e); }
            throw;
        }
        lock (e) { e.Value = value; e.Done = true; Monitor.PulseAll(e); }
        return value;
    }

    public int Count { get { lock (items) return items.Count; } }
}

/// <summary>
/// Shared materials. They are shared by every object that uses them: a component that changes one
/// object's colour or texture offset should copy the material first (<c>new Material(m)</c>).
/// </summary>
public static class Materials
{
    enum Kind { Lit, Unlit, Glow }

    static readonly Cache<(Kind kind, Color color), Material> plain = new(static k => k.kind switch
    {
        Kind.Unlit => new Material(k.color) { name = "unlit", Unlit = true },
        Kind.Glow => new Material(Color.white) { name = "glow", Emission = k.color },
        _ => new Material(k.color) { name = "lit" },
    });

    static readonly Cache<(Texture2D tex, Color color, bool unlit), Material> textured = new(static k =>
        new Material(k.color, k.tex) { name = k.tex.name, Unlit = k.unlit });

    /// <summary>Lit, coloured by the mesh's vertex colours times <paramref name="tint"/>.</summary>
    public static Material Lit(Color tint) => plain.Get((Kind.Lit, tint));

    /// <summary>Lit, white: the vertex colours alone.</summary>
    public static Material VertexLit => Lit(Color.white);

    /// <summary>Ignores the light: lamps, skies, glows.</summary>
    public static Material Unlit(Color tint) => plain.Get((Kind.Unlit, tint));

    /// <summary>Lit, and giving off <paramref name="emission"/> of its own.</summary>
    public static Material Glow(Color emission) => plain.Get((Kind.Glow, emission));

    public static Material Textured(Texture2D texture, Color tint, bool unlit = false) => textured.Get((texture, tint, unlit));
}

/// <summary>Small helpers to hang meshes on objects.</summary>
public static class Parts
{
    /// <summary>A new object named <paramref name="name"/> under <paramref name="parent"/> at a local position.</summary>
    public static GameObject Child(Transform? parent, string name, System.Numerics.Vector3 localPosition = default)
    {
        var go = new GameObject(name, parent);
        if (localPosition != default) go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>Adds a renderer with a shared mesh and material to <paramref name="go"/>.</summary>
    public static MeshRenderer Show(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent(new MeshRenderer(mesh, material));
        return r;
    }

    /// <summary>A child object that draws <paramref name="mesh"/>.</summary>
    public static GameObject MeshChild(Transform parent, string name, Mesh mesh, Material material,
        System.Numerics.Vector3 localPosition = default)
    {
        var go = Child(parent, name, localPosition);
        Show(go, mesh, material);
        return go;
    }
}
