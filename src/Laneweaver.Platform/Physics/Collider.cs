using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Physics;

/// <summary>A shape that takes part in contacts, triggers and ray picks.</summary>
public abstract class Collider : Component
{
    bool on = true;
    public bool enabled { get => on; set => on = value; }
    public bool isTrigger { get; set; }
    public Vector3 center { get; set; }
    /// <summary>The rigid body on this object or the nearest parent, found when needed.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t != null; t = t.Parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    public bool IsLive => on && IsAlive && gameObject.activeInHierarchy;

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    internal int ProxyIndex = -1;

    internal override void OnAttached() => Engine.Current.Physics.AddCollider(this);
    internal override void OnRemoved() => Engine.Current.Physics.RemoveCollider(this);
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;

    public override Bounds WorldBounds => new Bounds(center, size * 0.5f).Transformed(transform.localToWorldMatrix);
}

/// <summary>A sphere of <see cref="radius"/> (scaled by the object's largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = transform.lossyScaleValue;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public Vector3 WorldCenter => transform.TransformPoint(center);

    public override Bounds WorldBounds { get { float r = WorldRadius; return new Bounds(WorldCenter, new Vector3(r)); } }
}
