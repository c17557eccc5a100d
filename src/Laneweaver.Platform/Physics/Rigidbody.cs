using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Platform.Physics;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body the physics step moves by its velocity (and gravity), unless kinematic. Velocities that
/// are not finite are refused: the body keeps its last good velocity and one warning is logged.
/// </summary>
public sealed class Rigidbody : Component
{
    Vector3 vel, angVel;
    static bool warnedNonFinite;

    public float mass { get; set; } = 1f;
    public float drag { get; set; }
    public bool useGravity { get; set; } = true;
    public bool isKinematic { get; set; }
    public RigidbodyConstraints constraints { get; set; }
    /// <summary>Whether this body is moved continuously (swept) so fast motion cannot pass through thin colliders.</summary>
    public bool continuous { get; set; } = true;

    public Vector3 velocity
    {
        get => vel;
        set { if (Mathf.IsFinite(value)) vel = value; else WarnNonFinite("velocity", value); }
    }

    /// <summary>Angular velocity in degrees per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => angVel;
        set { if (Mathf.IsFinite(value)) angVel = value; else WarnNonFinite("angular velocity", value); }
    }

    public Vector3 position { get => transform.position; set { if (Mathf.IsFinite(value)) transform.position = value; else WarnNonFinite("position", value); } }
    public Quaternion rotation { get => transform.rotation; set { if (Mathf.IsFinite(value)) transform.rotation = value; } }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !Mathf.IsFinite(force)) return;
        float dt = Engine.Current.Time.fixedDeltaTime;
        velocity += mode switch
        {
            ForceMode.Force => force * dt / MathF.Max(mass, 1e-6f),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / MathF.Max(mass, 1e-6f),
            _ => force,
        };
    }

    public void MovePosition(Vector3 p) => position = p;
    public void MoveRotation(Quaternion q) => rotation = q;

    static void WarnNonFinite(string what, Vector3 v)
    {
        if (warnedNonFinite) return;
        warnedNonFinite = true;
        Log.Warning($"refused a {what} that is not finite ({v.X}, {v.Y}, {v.Z})");
    }

    internal override void OnAttached() => Engine.Current.Physics.AddBody(this);
    internal override void OnRemoved() => Engine.Current.Physics.RemoveBody(this);
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
