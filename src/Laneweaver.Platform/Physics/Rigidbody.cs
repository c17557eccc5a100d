using System.Numerics;
using System.Runtime.Intrinsics;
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
    bool kinematic, falls = true;
    RigidbodyConstraints frozen;
    static bool warnedNonFinite;

    public float mass { get; set; } = 1f;
    /// <summary>Linear damping per second: each step the velocity is divided by (1 + drag × step).</summary>
    public float drag { get; set; }
    /// <summary>Angular damping per second, applied like <see cref="drag"/>.</summary>
    public float angularDrag { get; set; } = 0.05f;
    public bool useGravity { get => falls; set { falls = value; WakeIfNeeded(); } }
    public bool isKinematic { get => kinematic; set { kinematic = value; WakeIfNeeded(); } }
    public RigidbodyConstraints constraints { get => frozen; set { frozen = value; WakeIfNeeded(); } }
    /// <summary>Whether this body is moved continuously (swept) so fast motion cannot pass through thin colliders.</summary>
    public bool continuous { get; set; } = true;

    public Vector3 velocity
    {
        get => vel;
        set { if (Mathf.IsFinite(value)) { vel = value; WakeIfNeeded(); } else WarnNonFinite("velocity", value); }
    }

    /// <summary>Angular velocity in degrees per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => angVel;
        set { if (Mathf.IsFinite(value)) { angVel = value; WakeIfNeeded(); } else WarnNonFinite("angular velocity", value); }
    }

    public Vector3 position { get => transform.position; set { if (Mathf.IsFinite(value)) transform.position = value; else WarnNonFinite("position", value); } }
    public Quaternion rotation { get => transform.rotation; set { if (Mathf.IsFinite(value)) transform.rotation = value; } }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !Mathf.IsFinite(force)) return;
        float dt = gameObject.Engine.Time.fixedDeltaTime;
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

    /// <summary>Whether the solver may push this body: not kinematic and not frozen in every position axis.</summary>
    internal bool Movable => !isKinematic && (constraints & RigidbodyConstraints.FreezePosition) != RigidbodyConstraints.FreezePosition;

    /// <summary>
    /// Whether a step has anything to do for this body: it is moved by its velocity and gravity, or,
    /// frozen on every axis, it has a velocity that the step must take away. Kinematic bodies, frozen
    /// ones at rest (parked traffic) and ones at rest without gravity (a hovering helicopter) are left
    /// out of the steps altogether: damped and frozen, a zero stays a zero, so a step would leave them
    /// exactly as they are (a negative zero is not at rest: a frozen axis makes it a positive one).
    /// </summary>
    internal bool NeedsIntegration =>
        !kinematic && ((frozen & RigidbodyConstraints.FreezeAll) != RigidbodyConstraints.FreezeAll
            ? falls || !IsPositiveZero(vel) || !IsPositiveZero(angVel)
            : vel != Vector3.Zero || angVel != Vector3.Zero);

    /// <summary>Whether all three parts are a positive zero.</summary>
    internal static bool IsPositiveZero(Vector3 v) => Vector128.EqualsAll(v.AsVector128().AsInt32(), Vector128<int>.Zero);

    void WakeIfNeeded()
    {
        if (AwakeIndex < 0 && ListIndex >= 0 && NeedsIntegration) gameObject.Engine.Physics.Wake(this);
    }

    // ---- the physics world's per-body state ----
    internal int ListIndex = -1;
    /// <summary>A number for this body, never changed nor given to another body of its world (0 until first needed).</summary>
    internal int Id;
    /// <summary>Slot in the world's list of bodies the steps integrate, or -1.</summary>
    internal int AwakeIndex = -1;
    /// <summary>
    /// How far this step's integration moved the body (zero between steps and for bodies it did not
    /// move), and its velocity then, before any contact response (valid while <see cref="StepStamp"/>
    /// is the running step; otherwise the velocity has not changed since the step began).
    /// </summary>
    internal Vector3 StepDelta, StepVelocity;
    internal int StepStamp;
    /// <summary>Earliest solid impact of the swept motion this step (fraction of <see cref="StepDelta"/>), with what and along which normal.</summary>
    internal float StopT = 1f;
    internal Collider? StopOther;
    internal Vector3 StopNormal;

    /// <summary>Sets the velocity from the solver, which has already made sure it is finite.</summary>
    internal void SetVelocityRaw(Vector3 v) => vel = v;
    internal void SetAngularVelocityRaw(Vector3 v) => angVel = v;

    internal override void OnAttached() => gameObject.Engine.Physics.AddBody(this);
    internal override void OnRemoved() => gameObject.Engine.Physics.RemoveBody(this);
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
