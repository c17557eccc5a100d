namespace Laneweaver.Platform.Core;

/// <summary>Every live scene object, indexed by name and tag so finds do not scan the whole scene.</summary>
public sealed class ObjectRegistry
{
    readonly List<GameObject> all = new(1024);
    readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    readonly List<Component> componentScratch = new();

    /// <summary>Raised when a component joins a live object (renderers, colliders and widgets register here).</summary>
    public event Action<Component>? ComponentAddedEvent;
    public event Action<Component>? ComponentRemovedEvent;

    public int Count => all.Count;
    public IReadOnlyList<GameObject> All => all;

    internal void Add(GameObject go)
    {
        all.Add(go);
        Bucket(byName, go.name).Add(go);
        Bucket(byTag, go.tag).Add(go);
    }

    internal void Remove(GameObject go)
    {
        OrderedLists.RemoveNewest(all, go);
        if (byName.TryGetValue(go.name, out var n)) OrderedLists.RemoveNewest(n, go);
        if (byTag.TryGetValue(go.tag, out var t)) OrderedLists.RemoveNewest(t, go);
    }

    internal void Rename(GameObject go, string oldName, string newName)
    {
        if (byName.TryGetValue(oldName, out var l)) OrderedLists.RemoveNewest(l, go);
        Bucket(byName, newName).Add(go);
    }

    internal void Retag(GameObject go, string oldTag, string newTag)
    {
        if (byTag.TryGetValue(oldTag, out var l)) OrderedLists.RemoveNewest(l, go);
        Bucket(byTag, newTag).Add(go);
    }

    internal void ActivityChanged(GameObject go) { }

    internal void ComponentAdded(Component c) => ComponentAddedEvent?.Invoke(c);
    internal void ComponentRemoved(Component c) => ComponentRemovedEvent?.Invoke(c);

    static List<GameObject> Bucket(Dictionary<string, List<GameObject>> d, string key)
    {
        if (!d.TryGetValue(key, out var l)) { l = new List<GameObject>(2); d[key] = l; }
        return l;
    }

    public GameObject? FindActiveByName(string name)
    {
        if (!byName.TryGetValue(name, out var l)) return null;
        for (int i = 0; i < l.Count; i++) if (l[i].activeInHierarchy && !l[i].DestroyQueued) return l[i];
        return null;
    }

    /// <summary>Any object of that name, active or not (scene builders and scripts use it).</summary>
    public GameObject? FindAnyByName(string name)
    {
        if (!byName.TryGetValue(name, out var l)) return null;
        for (int i = 0; i < l.Count; i++) if (!l[i].DestroyQueued) return l[i];
        return null;
    }

    public GameObject? FindActiveByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return null;
        for (int i = 0; i < l.Count; i++) if (l[i].activeInHierarchy && !l[i].DestroyQueued) return l[i];
        return null;
    }

    public GameObject[] FindAllActiveByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return Array.Empty<GameObject>();
        int n = 0;
        for (int i = 0; i < l.Count; i++) if (l[i].activeInHierarchy && !l[i].DestroyQueued) n++;
        var r = new GameObject[n];
        n = 0;
        for (int i = 0; i < l.Count; i++) if (l[i].activeInHierarchy && !l[i].DestroyQueued) r[n++] = l[i];
        return r;
    }

    public int CountActiveWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return 0;
        int n = 0;
        for (int i = 0; i < l.Count; i++) if (l[i].activeInHierarchy && !l[i].DestroyQueued) n++;
        return n;
    }

    /// <summary>Every component of type T on live objects (active or not), in creation order.</summary>
    public void CollectComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < all.Count; i++) all[i].GetComponents(results);
    }

    internal List<Component> Scratch => componentScratch;
}
