using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Physics;

/// <summary>Bodies and colliders, the physics step, contacts and triggers, and ray picks.</summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    readonly List<Rigidbody> bodies = new(256);
    readonly List<Collider> colliders = new(1024);

    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    public PhysicsWorld(Engine engine) => this.engine = engine;

    public IReadOnlyList<Rigidbody> Bodies => bodies;
    public IReadOnlyList<Collider> Colliders => colliders;

    internal void AddBody(Rigidbody b) => bodies.Add(b);
    internal void RemoveBody(Rigidbody b) => bodies.Remove(b);
    internal void AddCollider(Collider c) => colliders.Add(c);
    internal void RemoveCollider(Collider c) => colliders.Remove(c);

    internal void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.isKinematic || !b.gameObject.activeInHierarchy) continue;
            if (b.useGravity) b.velocity += gravity * dt;
            b.transform.position += b.velocity * dt;
        }
    }

    internal void DropDead() { }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        return false;
    }
}
