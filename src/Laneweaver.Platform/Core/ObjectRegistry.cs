namespace Laneweaver.Platform.Core;

/// <summary>Every live scene object, indexed by name and tag so finds do not scan the whole scene.</summary>
public sealed class ObjectRegistry
{
    // Every object, and those of each name and tag, in order of arrival; each object knows its slot in
    // the three lists, so taking one out (a pooled copy put aside) costs no search.
    readonly StableList<GameObject> all = new(1024, static go => ref go.RegistrySlot);
    readonly Dictionary<string, StableList<GameObject>> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, StableList<GameObject>> byTag = new(StringComparer.Ordinal);
    static readonly StableList<GameObject>.SlotOf nameSlot = static go => ref go.NameSlot, tagSlot = static go => ref go.TagSlot;
    readonly List<Component> componentScratch = new();
    // Buckets emptied by a rename, retag or removal, kept for the next new name or tag: objects renamed
    // by a counter ("road 12") then cost neither a new list nor a growing dictionary.
    readonly List<StableList<GameObject>> spareBuckets = new();

    /// <summary>Raised when a component joins a live object (renderers, colliders and widgets register here).</summary>
    public event Action<Component>? ComponentAddedEvent;
    public event Action<Component>? ComponentRemovedEvent;

    public int Count => all.Count;
    public IReadOnlyList<GameObject> All => all.Dense;

    internal void Add(GameObject go)
    {
        all.Add(go);
        (go.NameBucket = Kept(byName, go.NameBucket, go.name) ?? Bucket(byName, go.name, nameSlot)).Add(go);
        (go.TagBucket = Kept(byTag, go.TagBucket, go.tag) ?? Bucket(byTag, go.tag, tagSlot)).Add(go);
    }

    internal void Remove(GameObject go)
    {
        all.Remove(go);
        Unlist(byName, go.name, go, go.NameBucket);
        Unlist(byTag, go.tag, go, go.TagBucket);
    }

    // The bucket an object was last listed in, when it is still the dictionary's bucket for that key:
    // a pooled copy leaves and comes back under the same name and tag many times, and finding its
    // buckets again by key is most of what listing it costs.
    static StableList<GameObject>? Kept(Dictionary<string, StableList<GameObject>> d, StableList<GameObject>? bucket, string key) =>
        bucket != null && bucket.Owner == d && bucket.Key == key ? bucket : null;

    internal void Rename(GameObject go, string oldName, string newName)
    {
        // Only a registered object is in the buckets (one put aside by a pool is not, and comes back under its name).
        bool listed = Unlist(byName, oldName, go);
        if (listed || all.Contains(go)) Bucket(byName, newName, nameSlot).Add(go);
    }

    internal void Retag(GameObject go, string oldTag, string newTag)
    {
        bool listed = Unlist(byTag, oldTag, go);
        if (listed || all.Contains(go)) Bucket(byTag, newTag, tagSlot).Add(go);
    }

    /// <summary>Takes an object out of its bucket; a bucket left empty leaves the dictionary and is kept for reuse.</summary>
    bool Unlist(Dictionary<string, StableList<GameObject>> d, string key, GameObject go, StableList<GameObject>? kept = null)
    {
        var l = Kept(d, kept, key);
        if (l == null && !d.TryGetValue(key, out l)) return false;
        if (!l.Remove(go)) return false;
        if (l.Count == 0)
        {
            d.Remove(key);
            l.Clear();
            l.Owner = null;
            l.Key = null;
            spareBuckets.Add(l);
        }
        return true;
    }

    internal void ActivityChanged(GameObject go) { }

    internal void ComponentAdded(Component c) => ComponentAddedEvent?.Invoke(c);
    internal void ComponentRemoved(Component c) => ComponentRemovedEvent?.Invoke(c);

    StableList<GameObject> Bucket(Dictionary<string, StableList<GameObject>> d, string key, StableList<GameObject>.SlotOf slot)
    {
        if (d.TryGetValue(key, out var l)) return l;
        if (spareBuckets.Count > 0)
        {
            l = spareBuckets[^1];
            spareBuckets.RemoveAt(spareBuckets.Count - 1);
            l.Reset(slot);
        }
        else l = new StableList<GameObject>(2, slot);
        d[key] = l;
        l.Owner = d;
        l.Key = key;
        return l;
    }

    public GameObject? FindActiveByName(string name)
    {
        if (!byName.TryGetValue(name, out var l)) return null;
        for (int i = 0; i < l.SlotCount; i++) if (l[i] is { } go && go.activeInHierarchy && !go.DestroyQueued) return go;
        return null;
    }

    /// <summary>Any object of that name, active or not (scene builders and scripts use it).</summary>
    public GameObject? FindAnyByName(string name)
    {
        if (!byName.TryGetValue(name, out var l)) return null;
        for (int i = 0; i < l.SlotCount; i++) if (l[i] is { } go && !go.DestroyQueued) return go;
        return null;
    }

    public GameObject? FindActiveByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return null;
        for (int i = 0; i < l.SlotCount; i++) if (l[i] is { } go && go.activeInHierarchy && !go.DestroyQueued) return go;
        return null;
    }

    public GameObject[] FindAllActiveByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return Array.Empty<GameObject>();
        int n = CountActiveWithTag(tag);
        var r = new GameObject[n];
        n = 0;
        for (int i = 0; i < l.SlotCount; i++) if (l[i] is { } go && go.activeInHierarchy && !go.DestroyQueued) r[n++] = go;
        return r;
    }

    public int CountActiveWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return 0;
        int n = 0;
        for (int i = 0; i < l.SlotCount; i++) if (l[i] is { } go && go.activeInHierarchy && !go.DestroyQueued) n++;
        return n;
    }

    /// <summary>Every component of type T on live objects (active or not), in creation order.</summary>
    public void CollectComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < all.SlotCount; i++) all[i]?.GetComponents(results);
    }

    internal List<Component> Scratch => componentScratch;
}
