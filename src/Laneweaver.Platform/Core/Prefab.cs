using System.Numerics;

namespace Laneweaver.Platform.Core;

/// <summary>
/// An object template: a named builder that makes a fresh copy each time. The copy is built inside a
/// lifecycle batch, so the builder's fields and the placement are in place before its first Awake and
/// OnEnable, as for a copy of a loaded template.
/// </summary>
public sealed class Prefab
{
    readonly Func<GameObject> build;

    public string name { get; }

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
        using (Engine.Current.Lifecycle.Batch()) return Build();
    }

    /// <summary>A copy at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation)
    {
        using (Engine.Current.Lifecycle.Batch())
        {
            var go = Build();
            go.transform.SetPositionAndRotation(position, rotation);
            return go;
        }
    }

    GameObject Build() => build() ?? throw new InvalidOperationException($"Template '{name}' built nothing.");

    public override string ToString() => name;
}
