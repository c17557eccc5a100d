using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Physics;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>What a ray pick found: the collider, the entry point, the outward normal there and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>What a collision callback is told: the other collider and where they met.</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point { get; internal set; }
    /// <summary>Unit direction from the other collider towards this one (the way this side is pushed out).</summary>
    public Vector3 normal { get; internal set; }
    /// <summary>The other body's velocity minus this body's (no body: zero), as they met.</summary>
    public Vector3 relativeVelocity { get; internal set; }
}
