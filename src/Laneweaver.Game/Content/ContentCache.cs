using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// Values made once per key and shared from then on: every copy of a model refers to the same meshes,
/// materials and textures, so spawning costs no building.
/// </summary>
internal sealed class Cache<TKey, TValue> where TKey : notnull
{
    readonly Dictionary<TKey, TValue> items = new();
    readonly Func<TKey, TValue> make;

    public Cache(Func<TKey, TValue> make) => this.make = make;

    public TValue Get(TKey key)
    {
        lock (items)
        {
            if (items.TryGetValue(key, out var v)) return v;
        }
        // Built outside the lock: builders may use other caches. Two threads racing keep the first.
        var made = make(key);
        lock (items)
        {
            if (items.TryGetValue(key, out var v)) return v;
            items[key] = made;
            return made;
        }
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
