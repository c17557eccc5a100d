using System.Numerics;

namespace Laneweaver.Platform.Core;

/// <summary>A scene object: a name, a tag, a layer, an active switch, a transform, components and children.</summary>
public sealed class GameObject
{
    string objName;
    string objTag = "Untagged";
    bool selfActive = true;
    bool hierarchyActive;
    internal bool Destroyed, DestroyQueued, KeepAcrossLoads;
    internal int SceneHandle;
    /// <summary>The pooled copy of a template this object belongs to, if any.</summary>
    internal PoolRecord? PoolRecord;
    /// <summary>Slots in the registry's list of every object and in its lists by name and by tag.</summary>
    internal int RegistrySlot = -1, NameSlot = -1, TagSlot = -1;
    /// <summary>The registry's lists of its name and tag it was last put in (checked before use).</summary>
    internal StableList<GameObject>? NameBucket, TagBucket;
    readonly List<Component> components = new(4);

    /// <summary>Bumped whenever a component is added, removed, destroyed or put back, so lookups can be kept between changes.</summary>
    internal int ComponentsVersion { get; private set; }

    internal void ComponentsChanged()
    {
        ComponentsVersion++;
        if (transform.InInterface) Engine.Interface.Changed(); // a widget, a button or a handler came or went
    }

    public Transform transform { get; }
    int objLayer;
    /// <summary>
    /// The object's layer: which cameras see it and, through the physics world's table of layers that
    /// ignore each other, which colliders its own colliders meet.
    /// </summary>
    public int layer
    {
        get => objLayer;
        set
        {
            if (objLayer == value) return;
            objLayer = value;
            transform.CollidersChanged();
        }
    }
    public Engine Engine { get; }

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform? parent)
    {
        Engine = Engine.Current;
        objName = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        SceneHandle = Engine.Scenes.ActiveHandle;
        hierarchyActive = true;
        Engine.Registry.Add(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public string name
    {
        get => objName;
        set
        {
            if (objName == value) return;
            Engine.Registry.Rename(this, objName, value);
            objName = value;
            if (transform.watched || (transform.Parent != null && transform.Parent.watched)) transform.WatchedChange();
        }
    }

    public string tag
    {
        get => objTag;
        set { if (objTag == value) return; Engine.Registry.Retag(this, objTag, value); objTag = value; }
    }

    /// <summary>Whether the object itself is switched on (its parents may still hide it).</summary>
    public bool activeSelf => selfActive;
    /// <summary>Whether the object and all its parents are switched on.</summary>
    public bool activeInHierarchy => hierarchyActive;
    public bool IsAlive => !Destroyed;

    public void SetActive(bool value)
    {
        if (selfActive == value || Destroyed) return;
        selfActive = value;
        UpdateActivity();
    }

    internal void OnParentChanged()
    {
        if (SceneHandle != (transform.Parent?.gameObject.SceneHandle ?? SceneHandle) && transform.Parent != null)
            SceneHandle = transform.Parent.gameObject.SceneHandle;
        UpdateActivity();
    }

    bool ComputeActiveInHierarchy() => selfActive && (transform.Parent == null || transform.Parent.gameObject.hierarchyActive);

    void UpdateActivity()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == hierarchyActive) return;
        hierarchyActive = now;
        Engine.Registry.ActivityChanged(this);
        if (transform.InInterface) Engine.Interface.Changed();
        // Components of the parent first, then children in order: matches scene loading order.
        for (int i = 0; i < components.Count; i++) components[i].OnActivityChanged(now);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.UpdateActivity();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built by the caller (fields already set), then runs its lifecycle.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (Destroyed) throw new InvalidOperationException($"'{objName}' is destroyed.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        components.Add(component);
        ComponentsChanged();
        PoolRecord?.Adopt(this, component);
        Engine.Registry.ComponentAdded(component);
        component.OnAttached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{objName}' has no {typeof(T).Name}.");

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].Destroyed) return components[i];
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !hierarchyActive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !hierarchyActive) return;
        GetComponents(results);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    { var l = new List<T>(); GetComponentsInChildren(l, includeInactive); return l; }

    internal List<Component> Components => components;

    internal void RemoveComponentNow(Component c)
    {
        if (components.Remove(c))
        {
            ComponentsChanged();
            Engine.Registry.ComponentRemoved(c);
            c.OnRemoved();
        }
    }

    public bool CompareTag(string t) => objTag == t;

    /// <summary>A pooled copy taken back: its recorded components, those destroyed on their own included.</summary>
    internal void RestoreComponents(List<Component> recorded)
    {
        components.Clear();
        components.AddRange(recorded);
        ComponentsChanged();
    }

    /// <summary>A pooled copy taken back: its recorded settings, alive again (not yet in the registry).</summary>
    internal void Revive(string name, string tag, int layer, bool activeSelf)
    {
        if (transform.watched || (transform.Parent != null && transform.Parent.watched)) transform.WatchedChange();
        objName = name;
        objTag = tag;
        this.layer = layer;
        selfActive = activeSelf;
        Destroyed = DestroyQueued = KeepAcrossLoads = false;
        SceneHandle = transform.Parent?.gameObject.SceneHandle ?? Engine.Scenes.ActiveHandle;
        hierarchyActive = ComputeActiveInHierarchy();
    }

    /// <summary>Sends a message to every behaviour of this object that has a parameterless method of that name.</summary>
    public void SendMessage(string methodName) => Engine.Messages.Send(this, methodName, null, false);
    public void SendMessage(string methodName, object? argument) => Engine.Messages.Send(this, methodName, argument, false);
    public void SendMessageUpwards(string methodName)
    { for (var t = transform; t != null; t = t.Parent) Engine.Messages.Send(t.gameObject, methodName, null, false); }

    // ---- static helpers ----

    /// <summary>The first active object with this exact name, or null.</summary>
    public static GameObject? Find(string name) => Engine.Current.Registry.FindActiveByName(name);
    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.Current.Registry.FindActiveByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.Registry.FindAllActiveByTag(tag);

    public static void Destroy(GameObject? go, float delay = 0f) { if (go != null) Engine.Current.Lifecycle.Destroy(go, delay); }
    public static void Destroy(Component? c, float delay = 0f) { if (c != null) Engine.Current.Lifecycle.Destroy(c, delay); }
    public static void DontDestroyOnLoad(GameObject go) => Engine.Current.Scenes.KeepAcrossLoads(go);

    public override string ToString() => objName;

    public Vector3 Position => transform.position;
}
