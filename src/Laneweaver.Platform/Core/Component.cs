namespace Laneweaver.Platform.Core;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    GameObject? owner;
    // The owner's transform, which never changes: reached from the component itself, without
    // fetching the owner, as the frame's behaviours do all the time.
    Transform? ownTransform;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => ownTransform ?? gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag => gameObject.tag;

    /// <summary>False once the component or its object has been destroyed (at the end of the frame that asked).</summary>
    public bool IsAlive => owner != null && !Destroyed;
    internal bool Destroyed;

    internal void Attach(GameObject go)
    {
        owner = go;
        ownTransform = go.transform;
    }
    internal bool IsAttachedTo(GameObject go) => owner == go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Called by the owner right after the component was added (before any lifecycle callback).</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called when the owner's active-in-hierarchy state or the component's own enabled state changes.</summary>
    internal virtual void OnActivityChanged(bool active) { }
    internal virtual void OnRemoved() { }
    /// <summary>A pooled copy is taken back: clear the engine's own per-component state (its settable state was restored).</summary>
    internal virtual void ResetForReuse() { }
    /// <summary>A copy of the fields, kept by a pool to put them back later.</summary>
    internal Component CloneState() => (Component)MemberwiseClone();
    /// <summary>Something that decides what the pointer finds on the interface changed.</summary>
    internal void InterfaceChanged() => owner?.Engine.Interface.Changed();

    internal void ReviveFromPool()
    {
        Destroyed = false;
        owner?.ComponentsChanged();
    }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.name} ({GetType().Name})";
}
