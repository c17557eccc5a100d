using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Physics;

/// <summary>
/// A shape that takes part in contacts, triggers and ray picks. A collider takes part only while it
/// is enabled and its object is active; switching it off ends its trigger contacts at the next step.
/// Every change that can alter its contacts (placement, size, switch, kind) tells the physics world,
/// which re-tests only the colliders it was told about.
/// </summary>
public abstract class Collider : Component
{
    bool on = true, trigger;

    public bool enabled { get => on; set { if (on == value) return; on = value; Changed(); } }
    public bool isTrigger { get => trigger; set { if (trigger == value) return; trigger = value; Changed(); } }
    public Vector3 center { get => centre; set { centre = value; ShapeChanged(); } }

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
    public Bounds WorldBounds
    {
        get
        {
            Shape s = default;
            BuildShape(ref s);
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    // ---- the physics world's per-collider state ----

    /// <summary>
    /// Its switch or its object's layer or activity may have changed since its last re-test: every
    /// notice but a move says so. A re-test after moves alone takes <see cref="Layer"/> and
    /// <see cref="Live"/> as they were, without reading the object (of a vehicle's close-call volume,
    /// nothing else reads it in a frame).
    /// </summary>
    internal bool Stale = true;
    /// <summary>Switched on with its object active, as of the last re-test that found it stale.</summary>
    internal bool Live;
    /// <summary>Registration number, never reused: pair keys are built from it.</summary>
    internal int Id;
    /// <summary>Waiting in the world's queue of colliders to re-test at the next step.</summary>
    internal bool Queued;
    /// <summary>The step that last re-tested it (its place in that step's list is kept in its slot).</summary>
    internal int StepStamp;
    /// <summary>The pairs this collider is in (each pair is listed on both sides).</summary>
    internal PhysicsWorld.PairLink[] Links = System.Array.Empty<PhysicsWorld.PairLink>();
    internal int LinkCount;
    /// <summary>Slot in the world's list of colliders and in its sorted sweep array.</summary>
    internal int ListIndex = -1, ProxyIndex = -1;
    /// <summary>Its place in the world's compact per-collider arrays, kept while it is registered (-1 otherwise).</summary>
    internal int Slot = -1;
    /// <summary>Bumped when a property that shapes the collider changes.</summary>
    internal int ShapeVersion;
    internal int CachedTransformVersion = int.MinValue, CachedShapeVersion = int.MinValue;
    /// <summary>The attached body as of the cached shape.</summary>
    internal Rigidbody? Body;
    /// <summary>
    /// Whether <see cref="Body"/> still holds: cleared only for the colliders at and below an object
    /// whose body came or went, or below a transform that changed parent, as no other collider's
    /// attached body can change then.
    /// </summary>
    internal bool BodyKnown;
    /// <summary>
    /// Carried: on a child whose own placement stayed as it was since the cached shape was placed,
    /// moved only with its parent (<see cref="Carrier"/>). While the parent's turn stamp is
    /// <see cref="CarrierStamp"/>, the child's world position is the parent's plus
    /// <see cref="CarrierOffset"/>, and a re-test places the shape from the parent without
    /// refreshing the child (a vehicle's close-call volume, every frame).
    /// </summary>
    internal bool Carried;
    internal Transform? Carrier;
    internal int CarrierStamp;
    internal bool Swept;

    // The runtime lays out a class's fields of struct type after the others, in the order they are
    // declared: what a re-test of a collider that only moved reads and writes is declared first, so
    // that it lies in the cache lines beside the numbers above, and the rest of the shape, the centre
    // setting and the step's motion last, where a re-test does not go.

    // The placement the cached shape was built for: a transform that only moved keeps the shape's
    // axes and extents, and its centre keeps its offset from the object's position.
    internal Quaternion CachedRotation;
    internal Vector3 CachedScale, CachedOffset, CarrierOffset;
    /// <summary>
    /// The box its proxy holds: the broadphase box with room to spare, so that a collider that moves a
    /// little (traffic, a frame at a time) stays inside it and needs no new search for neighbours.
    /// </summary>
    internal Vector3 FatMin = new(float.PositiveInfinity), FatMax = new(float.PositiveInfinity);
    /// <summary>Its world shape (centre and reach first).</summary>
    internal Shape Shape;
    Vector3 centre;
    /// <summary>Step scratch: the body's motion this step (its broadphase box is kept in the world's slot of it).</summary>
    internal Vector3 Delta;
    /// <summary>
    /// The slots of the colliders whose proxies overlap this one's and that could pair with it (listed on
    /// both sides): the only ones its contacts are looked for among while it stays inside its proxy.
    /// </summary>
    internal int[] Near = System.Array.Empty<int>();
    internal int NearCount;
    /// <summary>The attached body its neighbours were found for (who can pair with it depends on it).</summary>
    internal Rigidbody? NearBody;
    /// <summary>Its object's layer (0–31) as of its last re-test, and the layer and the world's table of layers its neighbours were found for.</summary>
    internal int Layer, NearLayer, NearTable = -1;
    /// <summary>Its proxy changed in the step now running: its list of neighbours is made again.</summary>
    internal bool Requery;

    /// <summary>Its object and transform, kept from when it was attached (an attached component never moves to another object).</summary>
    internal GameObject? Owner;
    internal Transform? Xform;
    /// <summary>The physics world it is registered with, kept so that a move tells it without reading the object.</summary>
    internal PhysicsWorld? World;

    internal abstract void BuildShape(ref Shape s);

    /// <summary>Something that decides the collider's contacts changed: re-test it at the next step.</summary>
    internal void Changed()
    {
        Stale = true;
        if (ListIndex >= 0) World!.Queue(this);
    }

    /// <summary>Its placement changed, and nothing else (its parent's, when <paramref name="byParent"/>): re-test it at the next step.</summary>
    internal void Moved(bool byParent)
    {
        if (!byParent) Carried = false;
        if (ListIndex >= 0) World!.Queue(this);
    }

    internal void ShapeChanged()
    {
        ShapeVersion++;
        Changed();
    }

    internal override void OnAttached()
    {
        Owner = gameObject;
        Xform = transform;
        World = gameObject.Engine.Physics;
        transform.AddCollider(this);
        World.AddCollider(this);
    }

    internal override void OnRemoved()
    {
        transform.RemoveCollider(this);
        gameObject.Engine.Physics.RemoveCollider(this);
    }

    internal override void OnActivityChanged(bool active) => Changed();

    internal override void ResetForReuse()
    {
        // Its size may have been put back without the setters: build the shape afresh.
        CachedTransformVersion = CachedShapeVersion = int.MinValue;
        Body = null;
        BodyKnown = false;
        Queued = Requery = Carried = false;
        Stale = true;
        StepStamp = 0;
        NearTable = -1;
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 extent = Vector3.One;

    public Vector3 size { get => extent; set { extent = value; ShapeChanged(); } }

    internal override void BuildShape(ref Shape s)
    {
        var t = transform;
        s.SetBox(t.TransformPoint(center), t.rotation, Vector3.Abs(extent * t.lossyScaleValue) * 0.5f);
    }
}

/// <summary>A sphere of <see cref="radius"/> (scaled by the object's largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    float r = 0.5f;

    public float radius { get => r; set { r = value; ShapeChanged(); } }

    public float WorldRadius
    {
        get
        {
            var s = transform.lossyScaleValue;
            return MathF.Abs(r) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public Vector3 WorldCenter => transform.TransformPoint(center);

    internal override void BuildShape(ref Shape s) => s.SetSphere(WorldCenter, WorldRadius);
}
