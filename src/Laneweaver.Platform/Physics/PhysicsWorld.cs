using System.Numerics;
using System.Runtime.Intrinsics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Physics;

/// <summary>
/// Bodies and colliders, the physics step, contacts and triggers, and ray picks.
///
/// One step (<see cref="Step"/>, after the physics-step callbacks):
///   1. integrate the bodies on active objects that are not kinematic: gravity, drag, velocity into
///      position, angular velocity into rotation; frozen axes neither move nor keep velocity;
///   2. broadphase, incremental: only colliders that changed since the last step (moved, resized,
///      switched on or off, changed kind; a moved transform tells its colliders) are re-tested. Each
///      one's box (a swept body's box covers its whole motion) is tested against the boxes of its
///      neighbours: the colliders whose proxies overlap its own. A proxy is the box with room to
///      spare, kept in an array sorted by lowest z; only when the box leaves its proxy is the proxy
///      made again around it, put back in its place, and the neighbours searched for anew (a search on
///      z finds where they start). A pair counts only if a rigid body is on one side, the two sides
///      do not belong to the same body and their objects' layers do not ignore each other (see
///      <see cref="IgnoreLayerCollision"/>). Pairs of two unchanged colliders keep their state untested;
///   3. swept tests for colliders whose body moved more than half the collider's smallest extent:
///      a solid hit stops the body at the time of impact; triggers crossed are remembered;
///   4. contacts at the final positions: trigger pairs and solid pairs begin or go on; a solid pair
///      with a movable body is pushed apart along the axis of least penetration and loses the
///      velocity into the other side; pairs of a re-tested or removed collider that are no longer
///      found end (triggers raise exit);
///   5. the events collected are dispatched, each re-checking that both sides are still live.
///
/// Events follow the usual engine rules: enter once when a pair starts to overlap (again only after
/// it separated), trigger exit when it stops overlapping or one side is disabled, deactivated or
/// destroyed (then only the survivor hears it). Every behaviour on the collider's object hears it,
/// and, when the collider sits on a child of its body's object, every behaviour on the body's object
/// too; as is usual, behaviours hear contacts even while disabled, so that they can enable
/// themselves in response. A body that passes through a trigger within one swept step raises enter
/// and then exit in that step.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Solid shapes this close count as touching, so resting contacts do not flicker.</summary>
    internal const float ContactOffset = 0.01f;
    /// <summary>A collider is swept when its body moves more than this fraction of its smallest extent in a step.</summary>
    internal const float SweepFraction = 0.5f;

    readonly Engine engine;
    readonly List<Rigidbody> bodies = new(256);
    // The bodies a step integrates (see Rigidbody.NeedsIntegration), in the order of the list of
    // bodies, so that nested bodies move in the same order as they would in a pass over all of them;
    // and those the step moved, whose step state is cleared again at its end. The entries past the
    // count are left as they were, so that the same body moving step after step (the rider) is
    // stored again without the collector's barrier; a body leaving the world is cleared from them.
    readonly List<Rigidbody> awake = new(64);
    Rigidbody?[] movedBodies = new Rigidbody?[16];
    int movedCount;
    bool awakeOrderDirty;
    readonly List<Collider> colliders = new(1024);
    // Each registered collider's slot (Collider.Slot) holds the little that a scan of its neighbours
    // reads (see SlotState), side by side with the other colliders', so that a scan reads one compact
    // array instead of every neighbour's object; neighbour lists and the step's pairs hold slots.
    Collider?[] slotOwners = new Collider?[1024];
    SlotState[] slots = new SlotState[1024];
    readonly List<int> freeSlots = new(64);
    int slotsUsed, nextBodyId = 1;
    // The proxies in order of lowest z: each collider with the rest of its box and its body, so that a
    // scan rejects its neighbours without reading the colliders themselves.
    Proxy[] sorted = new Proxy[1024];
    // The sorted proxies' lowest and highest z, side by side, so that searching and scanning along z
    // reads two arrays instead of every collider it passes.
    float[] keyMin = new float[1024], keyMax = new float[1024];
    int sortedCount, emptyProxies;

    readonly List<Candidate> candidates = new(1024);
    readonly List<SweptTrigger> sweptTriggers = new(64);
    // The pairs touching or overlapping, in slots of one array: each side's link holds its pair's
    // slot, so a step finds a pair through the colliders' few links instead of hashing its key.
    PairState[] pairStates = new PairState[1024];
    readonly List<int> freePairSlots = new(1024);
    int pairSlotsUsed, livePairs;
    // Slots of the pairs the end pass finishes.
    readonly List<int> ended = new(1024);
    // Colliders to re-test at the next step and those being re-tested now, by slot (so that queueing
    // one, as every move of a vehicle does, stores no reference); a slot on the queue is held for its
    // collider until its entry is taken, even if the collider leaves the world meanwhile. The two
    // lists are the halves of one array, which trade places as a step takes the queue: an exchange of
    // two numbers, where two lists swapped paid the collector's barrier on both references each step.
    int[] queues = new int[512];
    int queueAt, movingAt = 256, queueCount, movingCount;
    // Whether each of the step's re-tested colliders, in their order, may have neighbours: its count as
    // it was re-tested, marked again when the neighbour search gives it one. Most have none (volumes
    // that meet only the rider), and the search for pairs passes them by without fetching them again.
    int[] mayMeet = new int[256];
    // Those of the step's colliders whose proxy was made again: their neighbours are searched for.
    // These lists hold slots, as the queue does (no collider leaves the world before the step's
    // events are dispatched): storing one stores no reference, and emptying one clears no array.
    readonly List<int> requery = new(256);
    // Of the step's colliders, in their order: those moved with their body (the only ones with a
    // motion, which the step's end clears) and those that were in pairs as the step began (pairs made
    // during the step are seen in it, so only these can have pairs that end).
    readonly List<int> carried = new(64), linked = new(256);
    readonly List<Collider> removed = new(64);
    /// <summary>The room a proxy leaves around its collider's box on every side.</summary>
    internal const float ProxyMargin = 3f;
    /// <summary>The room along z ahead of a box that left its proxy through one end, and behind it (twice the margin in all).</summary>
    internal const float ProxyLead = 5f, ProxyTrail = 2f * ProxyMargin - ProxyLead;
    // The longest proxy along z (an upper bound): a search starts this far before its own proxy.
    float maxSpanZ;
    readonly List<ContactEvent> events = new(256);
    readonly List<Behaviour> recipients = new(16);
    int nextColliderId = 1, stepIndex;

    // The event being delivered, read by the cached delegate below.
    EventKind pendingKind;
    Collider? pendingOther;
    Collision? pendingCollision;
    readonly Collision collisionRecord = new();
    static readonly Action<Behaviour> deliverPending = static b => b.gameObject.Engine.Physics.DeliverPending(b);

    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>How many layers objects can be on.</summary>
    public const int LayerCount = 32;
    // For each layer, the layers whose colliders its colliders meet (one bit each); every layer meets
    // every other until told otherwise. Bumped on every change, so each collider's neighbours are
    // searched for again under the new table.
    readonly int[] meets = Enumerable.Repeat(~0, LayerCount).ToArray();
    int tableVersion;

    /// <summary>
    /// Whether colliders on the two layers ignore each other: no contacts, no triggers and no stops
    /// between them (ray picks and sphere tests go by their own layer masks). Pairs that were
    /// touching end at the next step, and a trigger raises exit.
    /// </summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (GetIgnoreLayerCollision(layer1, layer2) == ignore) return;
        if (ignore)
        {
            meets[layer1] &= ~(1 << layer2);
            meets[layer2] &= ~(1 << layer1);
        }
        else
        {
            meets[layer1] |= 1 << layer2;
            meets[layer2] |= 1 << layer1;
        }
        tableVersion++;
        for (int i = 0; i < colliders.Count; i++) Queue(colliders[i]);
    }

    /// <summary>Whether colliders on the two layers ignore each other (see <see cref="IgnoreLayerCollision"/>).</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (meets[layer1] & (1 << layer2)) == 0;
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(name, layer, $"a layer is 0 to {LayerCount - 1}");
    }

    bool LayersMeet(Collider a, Collider b) => (meets[a.Layer] & (1 << b.Layer)) != 0;

    public PhysicsWorld(Engine engine) => this.engine = engine;

    public IReadOnlyList<Rigidbody> Bodies => bodies;
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Pairs currently touching or overlapping (tests and diagnostics).</summary>
    public int ActivePairCount => livePairs;

    /// <summary>Narrowphase pair tests run by the steps so far (tests and diagnostics).</summary>
    public long NarrowphaseTests { get; private set; }

    /// <summary>Colliders re-tested by the steps so far (tests and diagnostics).</summary>
    public long ProxyUpdates { get; private set; }

    // ---- registration ----

    internal void AddBody(Rigidbody b)
    {
        if (b.ListIndex >= 0) return;
        b.ListIndex = bodies.Count;
        bodies.Add(b);
        if (b.NeedsIntegration) Wake(b);
        QueueTree(b.gameObject);
    }

    internal void RemoveBody(Rigidbody b)
    {
        int i = b.ListIndex;
        if (i < 0 || i >= bodies.Count || bodies[i] != b) return;
        var last = bodies[^1];
        bodies[i] = last;
        last.ListIndex = i;
        bodies.RemoveAt(bodies.Count - 1);
        b.ListIndex = -1;
        awakeOrderDirty = true; // the last body took another slot
        int a = b.AwakeIndex;
        if (a >= 0 && a < awake.Count && awake[a] == b)
        {
            awake.RemoveAt(a);
            for (int k = a; k < awake.Count; k++) awake[k].AwakeIndex = k;
        }
        b.AwakeIndex = -1;
        // No body leaves the world between a step's integration and its end, so it is past the count.
        for (int k = movedCount; k < movedBodies.Length; k++)
            if (ReferenceEquals(movedBodies[k], b)) movedBodies[k] = null;
        QueueTree(b.gameObject);
    }

    /// <summary>Puts a registered body that has something to integrate on the steps' list.</summary>
    internal void Wake(Rigidbody b)
    {
        if (b.AwakeIndex >= 0 || b.ListIndex < 0) return;
        b.AwakeIndex = awake.Count;
        awake.Add(b);
        awakeOrderDirty = true;
    }

    /// <summary>Puts the awake bodies back in the order of the list of bodies (a handful, nearly in order).</summary>
    void SortAwake()
    {
        for (int i = 1; i < awake.Count; i++)
        {
            var b = awake[i];
            int j = i - 1;
            while (j >= 0 && awake[j].ListIndex > b.ListIndex) { awake[j + 1] = awake[j]; j--; }
            awake[j + 1] = b;
        }
        for (int i = 0; i < awake.Count; i++) awake[i].AwakeIndex = i;
        awakeOrderDirty = false;
    }

    /// <summary>
    /// The colliders at and below an object whose body changed: their attached body may be another
    /// now, and they are re-tested with it. Only transforms told at once have colliders at or below
    /// them, so a vehicle's drawn parts are not walked.
    /// </summary>
    void QueueTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c)
            {
                c.BodyKnown = false;
                Queue(c);
            }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].eager) QueueTree(kids[i].gameObject);
    }

    /// <summary>Puts a registered collider on the list of those the next step re-tests.</summary>
    internal void Queue(Collider c)
    {
        if (c.Queued || c.ListIndex < 0) return;
        c.Queued = true;
        if (queueCount == queues.Length / 2) GrowQueues();
        queues[queueAt + queueCount++] = c.Slot;
    }

    /// <summary>Doubles both halves of the array of the queue and the step's list, each keeping its entries.</summary>
    void GrowQueues()
    {
        int half = queues.Length / 2;
        var grown = new int[queues.Length * 2];
        Array.Copy(queues, queueAt, grown, 0, queueCount);
        Array.Copy(queues, movingAt, grown, 2 * half, movingCount);
        queues = grown;
        queueAt = 0;
        movingAt = 2 * half;
    }

    internal void AddCollider(Collider c)
    {
        if (c.ListIndex >= 0) return;
        c.Id = nextColliderId++;
        c.BodyKnown = false; // the tree may have changed while it was out of the world
        c.ListIndex = colliders.Count;
        colliders.Add(c);
        if (sortedCount == sorted.Length && emptyProxies > 0) SqueezeProxies(); // room taken by empty ones first
        if (sortedCount == sorted.Length)
        {
            Array.Resize(ref sorted, sorted.Length * 2);
            Array.Resize(ref keyMin, sorted.Length);
            Array.Resize(ref keyMax, sorted.Length);
        }
        TakeSlot(c);
        // Room for the pairs a collider is in from the start (a close-call volume over a road of coins
        // reaches a dozen), so that a step never has to make more.
        if (c.Links.Length == 0) c.Links = new PairLink[16];
        // Neighbours likewise: a close-call volume beside a line of coins and a few cars has passed 16
        // in a long ride, so each collider starts with room for four times that.
        if (c.Near.Length == 0) c.Near = new int[64];
        c.FatMin = c.FatMax = new Vector3(float.PositiveInfinity);
        c.Requery = false;
        c.ProxyIndex = sortedCount;
        keyMin[sortedCount] = keyMax[sortedCount] = float.PositiveInfinity;
        sorted[sortedCount++] = new Proxy(c);
        c.Queued = false;
        Queue(c);
    }

    /// <summary>
    /// Forgets the collider's proxy. Its pairs stay until the next step, which raises trigger exit
    /// for the other side (or <see cref="DropDead"/> forgets them after a scene unload).
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        int i = c.ListIndex;
        if (i < 0 || i >= colliders.Count || colliders[i] != c) return;
        var last = colliders[^1];
        colliders[i] = last;
        last.ListIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.ListIndex = -1;

        int p = c.ProxyIndex;
        if (p >= 0 && p < sortedCount && sorted[p].Collider == c)
        {
            // The proxy stays where it is, empty (no scan pairs with it), so that nothing has to shift
            // along the array now; the empty ones are squeezed out together once they are a quarter
            // of the array. A squeeze renumbers every collider after the first empty one, and the
            // empty ones are mostly at the front (what was left behind the rider): a few at a time, a
            // coin group put aside paid for one or two renumberings of the whole road.
            sorted[p] = Proxy.Empty;
            if (++emptyProxies > 8 && emptyProxies * 4 > sortedCount) SqueezeProxies();
        }
        c.ProxyIndex = -1;
        c.FatMin = c.FatMax = new Vector3(float.PositiveInfinity);
        DropNeighbours(c);
        // A queued collider's slot stays its own until the next step takes the entry (and skips it: it
        // is no longer registered, unless it came back, when it is re-tested in that entry's place).
        if (c.Queued) c.Slot = -1;
        else FreeSlot(c);
        // Its pairs end at the next step.
        if (c.LinkCount > 0) removed.Add(c);
    }

    void TakeSlot(Collider c)
    {
        int s;
        if (freeSlots.Count > 0)
        {
            s = freeSlots[^1];
            freeSlots.RemoveAt(freeSlots.Count - 1);
        }
        else
        {
            if (slotsUsed == slots.Length)
            {
                Array.Resize(ref slots, slotsUsed * 2);
                Array.Resize(ref slotOwners, slotsUsed * 2);
            }
            s = slotsUsed++;
        }
        c.Slot = s;
        slotOwners[s] = c;
        slots[s] = new SlotState { Body = BodyId(c.Body), Id = c.Id };
        SetBroad(c, new Vector3(float.PositiveInfinity), new Vector3(float.PositiveInfinity)); // no box until its first re-test
    }

    void FreeSlot(Collider c)
    {
        int s = c.Slot;
        if (s < 0) return;
        ReleaseSlot(s);
        c.Slot = -1;
    }

    void ReleaseSlot(int s)
    {
        slotOwners[s] = null;
        slots[s] = default;
        freeSlots.Add(s);
    }

    /// <summary>The body's number (0 for none): two colliders share a body exactly when their numbers match.</summary>
    int BodyId(Rigidbody? b)
    {
        if (b == null) return 0;
        if (b.Id == 0) b.Id = nextBodyId++;
        return b.Id;
    }

    /// <summary>Sets a collider's broadphase box, kept in its slot only.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void SetBroad(Collider c, Vector3 min, Vector3 max)
    {
        ref var st = ref slots[c.Slot];
        st.BroadMin = Vector128.Create(min.X, min.Y, min.Z, 0f);
        st.BroadMax = Vector128.Create(max.X, max.Y, max.Z, 0f);
    }

    /// <summary>After a scene unload: forget pairs with a destroyed side (no exit is raised) and any leftover proxies.</summary>
    internal void DropDead()
    {
        for (int slot = 0; slot < pairSlotsUsed; slot++)
        {
            ref var st = ref pairStates[slot];
            if (st.A != null && (!st.A.IsAlive || !st.B.IsAlive)) FreePair(slot);
        }
        removed.Clear();
        for (int i = colliders.Count - 1; i >= 0; i--)
            if (!colliders[i].IsAlive) RemoveCollider(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (!bodies[i].IsAlive) RemoveBody(bodies[i]);
        events.Clear();
    }

    /// <summary>Rebuilds a collider's cached shape and attached body when its transform, its size or its attached body may have changed.</summary>
    internal void EnsureShape(Collider c) => EnsureShape(c, out _, out _);

    /// <summary>
    /// <see cref="EnsureShape(Collider)"/>, giving the shape's bounds too: a collider that only moved
    /// has them worked out here, where they are made, rather than read back from the shape just written.
    /// </summary>
    void EnsureShape(Collider c, out Vector3 min, out Vector3 max)
    {
        if (c.Carried && c.ShapeVersion == c.CachedShapeVersion && c.BodyKnown
            && c.Carrier!.PositionAtStamp(c.CarrierStamp, out Vector3 carrierAt))
        {
            // Moved with its parent only: the child's world position as its refresh would add it, then
            // the shape's centre as the moved-only path below adds it; the child itself is not read.
            Vector3 centre = (carrierAt + c.CarrierOffset) + c.CachedOffset;
            c.Shape.MoveTo(centre);
            Vector3 extent = c.Shape.Extent;
            min = centre - extent;
            max = centre + extent;
            return;
        }
        var t = c.Xform!;
        if (t.Version == c.CachedTransformVersion && c.ShapeVersion == c.CachedShapeVersion && c.BodyKnown)
        {
            min = c.Shape.Min;
            max = c.Shape.Max;
            return;
        }
        if (!c.BodyKnown)
        {
            c.Body = c.attachedRigidbody;
            if (c.Slot >= 0) slots[c.Slot].Body = BodyId(c.Body);
            c.BodyKnown = true;
            int p = c.ProxyIndex;
            if (p >= 0 && p < sortedCount && sorted[p].Collider == c) sorted[p].Body = c.Body;
        }
        if (t.Version != c.CachedTransformVersion || c.ShapeVersion != c.CachedShapeVersion)
        {
            t.GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale);
            if (c.ShapeVersion == c.CachedShapeVersion && rotation == c.CachedRotation && scale == c.CachedScale)
            {
                // Moved only: the same arithmetic as a rebuild, and the bounds as the move makes them.
                Vector3 centre = position + c.CachedOffset;
                c.Shape.MoveTo(centre);
                Vector3 extent = c.Shape.Extent;
                min = centre - extent;
                max = centre + extent;
            }
            else
            {
                c.BuildShape(ref c.Shape);
                c.CachedRotation = rotation;
                c.CachedScale = scale;
                c.CachedOffset = Vector3.Transform(c.center * scale, rotation); // as TransformPoint computes it
                min = c.Shape.Min;
                max = c.Shape.Max;
            }
            c.CachedTransformVersion = t.Version;
            c.CachedShapeVersion = c.ShapeVersion;
            // The turn and scale as cached (NaN never is): from now on it may be placed from its parent.
            Transform? carrier = null;
            c.Carried = rotation == c.CachedRotation && scale == c.CachedScale
                && t.CarriedBy(out carrier, out c.CarrierOffset, out c.CarrierStamp);
            if (c.Carried && c.Carrier != carrier) c.Carrier = carrier;
            return;
        }
        min = c.Shape.Min;
        max = c.Shape.Max;
    }

    static float Tolerance(Vector3 a, Vector3 b)
    {
        // Far down the road a float position is coarser than the contact offset; widen it with the magnitude.
        float m = MathF.Max(MaxAbs(a), MaxAbs(b));
        return ContactOffset + 2.5e-7f * m;
    }

    static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// <see cref="Tolerance"/> of two finite corners (x, y, z and a zero), in each of the first three
    /// lanes and a zero in the fourth, as the room a broadphase box is widened by. Their magnitudes are
    /// neither NaN nor negative zero, so the processor's own largest-of gives the same number as
    /// MathF.Max without its care for those cases, in every lane at once; the lanes then make the
    /// tolerance's product and sum themselves, the same numbers, without a trip through a scalar.
    /// </summary>
    static Vector128<float> FiniteRoom(Vector128<float> a, Vector128<float> b)
    {
        var m = Vector128.MaxNative(Vector128.Abs(a), Vector128.Abs(b));
        m = Vector128.MaxNative(m, Vector128.MaxNative(Vector128.Shuffle(m, Vector128.Create(1, 2, 0, 3)), Vector128.Shuffle(m, Vector128.Create(2, 0, 1, 3))));
        var room = Vector128.Create(ContactOffset) + Vector128.Create(2.5e-7f) * m;
        return room & Vector128.Create(-1, -1, -1, 0).AsSingle();
    }

    // ---- the step ----

    // Kept out of the frame it is called from: inlined there, it made the frame's code several times
    // larger and short of registers around every pass, for the saving of one call a step.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        stepIndex++;
        events.Clear();
        candidates.Clear();
        sweptTriggers.Clear();

        Integrate(dt);
        UpdateProxies();
        // Most steps move only the rider, inside its proxy and clear of everything: the passes with
        // nothing to take are not entered.
        if (requery.Count > 0) FindNeighbours();
        FindCandidates();
        if (candidates.Count > 0)
        {
            // Only the sweep stops a body and only it finds triggers crossed, so without pairs there
            // are no stops to apply either.
            SweepPass();
            ApplyStops();
            ContactPass();
            if (sweptTriggers.Count > 0) SweptTriggerPass();
        }
        if (linked.Count > 0 || removed.Count > 0) EndPass();
        FinishMoving();
        if (events.Count > 0) Dispatch();

        candidates.Clear();
        sweptTriggers.Clear();
    }

    /// <summary>
    /// Moves the awake bodies. A body that no longer needs it (made kinematic, or frozen on every axis
    /// with its velocity now taken away) leaves the list; the step state of the others is as a full
    /// pass would leave it: unmoved, unstopped, and their velocity unchanged since the step began.
    /// </summary>
    void Integrate(float dt)
    {
        if (awakeOrderDirty) SortAwake();
        var g = gravity;
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(awake);
        int kept = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var b = list[i];
            if (!b.NeedsIntegration) { b.AwakeIndex = -1; continue; }
            // The list closes up only behind a body that left it: most steps nothing is stored.
            if (kept != i) { b.AwakeIndex = kept; list[kept] = b; }
            kept++;
            if (!b.IsAlive || !b.gameObject.activeInHierarchy) continue;
            b.StepStamp = stepIndex;
            var cons = b.constraints;
            if ((cons & RigidbodyConstraints.FreezeAll) == RigidbodyConstraints.FreezeAll)
            {
                // Frozen on every axis (parked traffic): nothing moves and no velocity is kept.
                b.SetVelocityRaw(default);
                b.SetAngularVelocityRaw(default);
                b.StepVelocity = default;
                continue;
            }

            Vector3 v = b.velocity;
            Vector3 w = b.angularVelocity;
            Vector3 v0 = v;
            if (b.useGravity) v += g * dt;
            if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
            v = MaskPosition(v, cons);
            if (!Mathf.IsFinite(v)) v = MaskPosition(v0, cons);
            b.SetVelocityRaw(v);
            b.StepVelocity = v;

            var t = b.transform;
            if (v != Vector3.Zero)
            {
                Vector3 p = t.position;
                Vector3 np = p + v * dt;
                if (Mathf.IsFinite(np))
                {
                    t.position = np;
                    b.StepDelta = np - p;
                    if (b.StepDelta != Vector3.Zero) AddMoved(b);
                }
            }

            // No turn (the rider only rides: its nose is set, never spun) stays none: damped and
            // frozen, a zero is still a zero, and it costs no division nor square root.
            if (Rigidbody.IsPositiveZero(w)) continue;
            Vector3 w0 = w;
            if (b.angularDrag > 0f) w *= 1f / (1f + b.angularDrag * dt);
            w = MaskRotation(w, cons);
            if (!Mathf.IsFinite(w)) w = MaskRotation(w0, cons);
            b.SetAngularVelocityRaw(w);
            // No turn costs no square root (a zero speed turns nothing either).
            if (w == Vector3.Zero) continue;
            float speed = w.Length();
            if (speed > 1e-9f)
            {
                var q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * dt * Mathf.Deg2Rad) * t.rotation);
                if (Mathf.IsFinite(q)) t.rotation = q;
            }
        }
        if (kept < awake.Count) awake.RemoveRange(kept, awake.Count - kept);
    }

    void AddMoved(Rigidbody b)
    {
        if (movedCount == movedBodies.Length) Array.Resize(ref movedBodies, movedCount * 2);
        ref var entry = ref movedBodies[movedCount++];
        if (!ReferenceEquals(entry, b)) entry = b;
    }

    /// <summary>A body's velocity as the step began (before any contact response); default without a body.</summary>
    Vector3 StepVelocityOf(Rigidbody? b) => b == null ? default : b.StepStamp == stepIndex ? b.StepVelocity : b.velocity;

    static Vector3 MaskPosition(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    static Vector3 MaskRotation(Vector3 w, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    /// <summary>
    /// Takes the colliders queued since the last step, rebuilds their boxes and moves each one to its
    /// place in the sorted array (one at a time, so the rest stays sorted around it).
    /// </summary>
    void UpdateProxies()
    {
        (queueAt, movingAt) = (movingAt, queueAt);
        movingCount = queueCount;
        queueCount = 0;
        if ((stepIndex & 63) == 0) RecomputeMaxSpan();
        int n = 0;
        // The step's first pass over the colliders that traffic moved in the frame finds them and their
        // transforms out of the cache, and waits on each in turn: the collider two places on and the
        // transform the next one's re-test reads are fetched while this one is worked on. Of the
        // collider only the four lines a re-test reads are asked for: more hints than the processor
        // can have fetches open make it wait on the hints themselves.
        // Nothing below queues a collider: the step's half of the array stays where it is.
        var ahead = queues.AsSpan(movingAt, movingCount);
        var owners = slotOwners;
        if (mayMeet.Length < ahead.Length) Array.Resize(ref mayMeet, Math.Max(ahead.Length, mayMeet.Length * 2));
        var meetFlags = mayMeet;
        for (int i = 0; i < ahead.Length; i++)
        {
            int slot = ahead[i];
            var c = owners[slot]!;
            if (i + 2 < ahead.Length) Prefetch.Object(owners[ahead[i + 2]], 4);
            if (i + 1 < ahead.Length)
            {
                // One told only of moves reads no object, and one carried by its parent not its own transform.
                var next = owners[ahead[i + 1]]!;
                Prefetch.Object(next.Carried ? next.Carrier : next.Xform, 4);
            }
            if (c.Slot != slot) ReleaseSlot(slot); // held for a collider removed since it was queued
            c.Queued = false;
            if (c.ListIndex < 0 || c.StepStamp == stepIndex) continue; // removed since it was queued
            c.StepStamp = stepIndex;
            ref var st = ref slots[c.Slot];
            st.Place = ((long)stepIndex << 32) | (uint)n;
            if (c.LinkCount > 0) linked.Add(c.Slot);
            meetFlags[n] = c.NearCount;
            ahead[n++] = c.Slot;
            // The new box comes back as well as being stored, so that the tests below need not read it again.
            if (!UpdateProxy(c, ref st, out var lo, out var hi))
            {
                // No box (switched off, inactive, not finite): no proxy and no neighbours.
                if (float.IsPositiveInfinity(c.FatMin.Z)) continue;
                c.FatMin = c.FatMax = new Vector3(float.PositiveInfinity);
                Reposition(c);
                DropNeighbours(c);
            }
            else if (c.Body != c.NearBody || c.Layer != c.NearLayer || c.NearTable != tableVersion
                || float.IsPositiveInfinity(c.FatMin.Z) || !Inside(lo, hi, c.FatMin, c.FatMax))
            {
                Vector3 broadMin = lo.AsVector3(), broadMax = hi.AsVector3();
                // Out of its proxy (or with another body or layer, which changes who it can pair with).
                // A box that left through an end along the road is on its way (traffic, the rider): the
                // new proxy leans that way, with as much room in all, so that it holds the box about
                // twice as long and its neighbours are searched for half as often.
                Vector3 below = new(ProxyMargin), above = below;
                if (!float.IsPositiveInfinity(c.FatMin.Z))
                {
                    if (broadMax.Z > c.FatMax.Z) { above.Z = ProxyLead; below.Z = ProxyTrail; }
                    else if (broadMin.Z < c.FatMin.Z) { below.Z = ProxyLead; above.Z = ProxyTrail; }
                }
                c.FatMin = broadMin - below;
                c.FatMax = broadMax + above;
                Reposition(c);
                QueueRequery(c);
            }
        }
        movingCount = n;
        ProxyUpdates += n;
    }

    void QueueRequery(Collider c)
    {
        if (c.Requery) return;
        c.Requery = true;
        requery.Add(c.Slot);
    }

    /// <summary>Whether the box lies inside the proxy (the six sides tested at once: one branch, not six).</summary>
    static bool Inside(Vector128<float> min, Vector128<float> max, Vector3 fatMin, Vector3 fatMax) =>
        ((Vector128.GreaterThanOrEqual(min, fatMin.AsVector128()) & Vector128.LessThanOrEqual(max, fatMax.AsVector128()))
            .ExtractMostSignificantBits() & 7) == 7;

    /// <summary>
    /// Works out the collider's broadphase box (x, y, z and a zero), stores it in its slot and gives it
    /// back; false for none (switched off, inactive, not finite), when the slot holds a box that meets nothing.
    /// </summary>
    bool UpdateProxy(Collider c, ref SlotState st, out Vector128<float> lo, out Vector128<float> hi)
    {
        // Swept and Delta are clear between steps: only the colliders on the step's list of carried
        // ones were given any, and the step's end clears them again.
        // The object is read only after a notice other than a move (see Collider.Stale), and through
        // the collider's own reference, as the transform is, so that the loads do not wait for each other.
        if (c.Stale)
        {
            var go = c.Owner!;
            c.Stale = false;
            c.Layer = go.layer & (LayerCount - 1);
            c.Live = c.enabled && go.activeInHierarchy;
        }
        if (c.Live && !c.Destroyed)
        {
            EnsureShape(c, out Vector3 mn, out Vector3 mx);
            var body = c.Body;
            if (body != null && MovedThisStep(body))
            {
                Vector3 d = body.StepDelta;
                c.Delta = d;
                carried.Add(c.Slot);
                if (body.continuous && LongerThan(d, SweepFraction * c.Shape.MinExtent))
                {
                    c.Swept = true;
                    mn = Vector3.Min(mn, mn - d);
                    mx = Vector3.Max(mx, mx - d);
                }
            }
            // The corners with a zero beside them, as the slot keeps them, worked on whole.
            lo = mn.AsVector128();
            hi = mx.AsVector128();
            // x − x is zero exactly when x is finite.
            if (Vector128.EqualsAll((lo - lo) + (hi - hi), Vector128<float>.Zero))
            {
                var room = FiniteRoom(lo, hi);
                lo -= room;
                hi += room;
                st.BroadMin = lo;
                st.BroadMax = hi;
                return true;
            }
        }
        lo = hi = Vector128.Create(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, 0f);
        st.BroadMin = lo;
        st.BroadMax = hi;
        return false;
    }

    /// <summary>
    /// Whether the motion is longer than <paramref name="length"/>, as its length worked out with a
    /// root compares: the square of the length (the same sums as the length's) against the square of
    /// the bound in double, where it is exact, decides all but a hair either side of it, and only
    /// there is the root taken. A root is the longest wait of the rider's re-test, every step.
    /// </summary>
    internal static bool LongerThan(Vector3 d, float length)
    {
        float sq = (d.X * d.X + d.Y * d.Y) + d.Z * d.Z;
        if (!(length > 0f)) return MathF.Sqrt(sq) > length; // no bound to square (none, or not a number)
        double bound = (double)length * length;
        // A rounded root lies within half a unit in the last place (a relative 2^-24) of the true one,
        // and so within 2^-23 of its square: outside 2^-20 the answer is the squares' one.
        if (sq < bound * (1 - 1.0 / (1 << 20))) return false;
        if (sq > bound * (1 + 1.0 / (1 << 20))) return true;
        return MathF.Sqrt(sq) > length;
    }

    /// <summary>
    /// Whether the step's integration moved the body (its <see cref="Rigidbody.StepDelta"/> is not
    /// zero): exactly the bodies on the list of moved ones, a handful, so that a collider on a body
    /// that stayed (parked traffic) is told so without reading the body.
    /// </summary>
    bool MovedThisStep(Rigidbody body)
    {
        var moved = movedBodies;
        int n = movedCount;
        if (n > 4) return body.StepDelta != Vector3.Zero;
        for (int i = 0; i < n; i++)
            if (moved[i] == body) return true;
        return false;
    }

    void RecomputeMaxSpan()
    {
        // Dead proxies sort last, with no lowest z: they count for nothing (their span, infinity less
        // infinity, is not a number). The spans of the others are finite and not negative, so the
        // largest is the same taken eight at a time.
        var kmin = keyMin.AsSpan(0, sortedCount);
        var kmax = keyMax.AsSpan(0, sortedCount);
        var inf = Vector256.Create(float.PositiveInfinity);
        var best = Vector256<float>.Zero;
        int i = 0;
        for (; i + 8 <= kmin.Length; i += 8)
        {
            var lo = Vector256.Create(kmin.Slice(i, 8));
            var spans = Vector256.Create(kmax.Slice(i, 8)) - lo;
            best = Vector256.Max(best, Vector256.AndNot(spans, Vector256.Equals(lo, inf)));
        }
        float span = 0f;
        for (int k = 0; k < 8; k++) span = MathF.Max(span, best.GetElement(k));
        for (; i < kmin.Length; i++)
        {
            if (float.IsPositiveInfinity(kmin[i])) break;
            span = MathF.Max(span, kmax[i] - kmin[i]);
        }
        maxSpanZ = span;
    }

    /// <summary>Drops the proxies of removed colliders from the sorted array, keeping the others in order.</summary>
    void SqueezeProxies()
    {
        int w = 0;
        for (int r = 0; r < sortedCount; r++)
        {
            var c = sorted[r].Collider;
            if (c == null) continue;
            if (w != r)
            {
                sorted[w] = sorted[r];
                keyMin[w] = keyMin[r];
                keyMax[w] = keyMax[r];
                c.ProxyIndex = w;
            }
            w++;
        }
        Array.Clear(sorted, w, sortedCount - w);
        sortedCount = w;
        emptyProxies = 0;
    }

    /// <summary>Moves a proxy whose key changed to its place; the others are in order.</summary>
    void Reposition(Collider c)
    {
        var a = sorted;
        var kmin = keyMin;
        var kmax = keyMax;
        int i = c.ProxyIndex;
        float key = c.FatMin.Z;
        float span = c.FatMax.Z - key;
        if (span > maxSpanZ) maxSpanZ = span;
        if ((i == 0 || !(kmin[i - 1] > key)) && (i + 1 >= sortedCount || !(kmin[i + 1] < key)))
        {
            // Still in its place (the usual case): only its box changes, and its collider and body stay
            // as they are (EnsureShape keeps the body up to date) without storing the references again.
            ref var p = ref a[i];
            p.Min = Vector128.Create(c.FatMin.X, c.FatMin.Y, key, 0f);
            p.Max = Proxy.Corner(c.FatMax, 1 << c.Layer);
            kmin[i] = key;
            kmax[i] = c.FatMax.Z;
            return;
        }
        if (float.IsPositiveInfinity(kmin[i]) && i > 0 && kmin[i - 1] > key) i = MoveDownFar(i, key);
        while (i > 0 && kmin[i - 1] > key)
        {
            a[i] = a[i - 1];
            if (a[i].Collider is { } shifted) shifted.ProxyIndex = i;
            kmin[i] = kmin[i - 1];
            kmax[i] = kmax[i - 1];
            i--;
        }
        while (i + 1 < sortedCount && kmin[i + 1] < key)
        {
            a[i] = a[i + 1];
            if (a[i].Collider is { } shifted) shifted.ProxyIndex = i;
            kmin[i] = kmin[i + 1];
            kmax[i] = kmax[i + 1];
            i++;
        }
        a[i] = new Proxy(c);
        c.ProxyIndex = i;
        kmin[i] = key;
        kmax[i] = c.FatMax.Z;
    }

    // A proxy given its first box (or one again) comes from the end and passes a few dozen: its place
    // is found on the keys first and those it passes move over in one copy each, where one at a time
    // every proxy paid the collector's barrier on both its references. Returns the place.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    int MoveDownFar(int i, float key)
    {
        var kmin = keyMin;
        int j = i - 1;
        while (j > 0 && kmin[j - 1] > key) j--;
        Array.Copy(sorted, j, sorted, j + 1, i - j);
        Array.Copy(kmin, j, kmin, j + 1, i - j);
        Array.Copy(keyMax, j, keyMax, j + 1, i - j);
        var a = sorted;
        for (int k = j + 1; k <= i; k++)
            if (a[k].Collider is { } shifted) shifted.ProxyIndex = k;
        return j;
    }

    /// <summary>Insertion sort of the whole array (after the origin moved under some proxies and not others).</summary>
    void SortAll()
    {
        if (emptyProxies > 0) SqueezeProxies();
        var a = sorted;
        for (int i = 1; i < sortedCount; i++)
        {
            var c = a[i].Collider;
            float key = c.FatMin.Z;
            int j = i - 1;
            while (j >= 0 && a[j].Collider.FatMin.Z > key)
            {
                a[j + 1] = a[j];
                a[j + 1].Collider.ProxyIndex = j + 1;
                j--;
            }
            a[j + 1] = new Proxy(c);
            c.ProxyIndex = j + 1;
        }
        for (int i = 0; i < sortedCount; i++)
        {
            var c = a[i].Collider;
            a[i] = new Proxy(c);
            keyMin[i] = c.FatMin.Z;
            keyMax[i] = c.FatMax.Z;
        }
    }

    /// <summary>
    /// The first proxy whose lowest z is at least <paramref name="z"/>, searched from proxy
    /// <paramref name="from"/> (a re-tested collider's own place, or near it): the answer lies a few
    /// neighbours away, so the search gallops (1, 2, 4 … places) and then halves the last stride,
    /// sooner than a binary search over the whole array.
    /// </summary>
    int FirstReaching(int from, float z)
    {
        var kmin = keyMin;
        int lo, hi; // the answer lies in (lo, hi]: kmin[lo] < z (or lo == -1), kmin[hi] >= z (or hi == sortedCount)
        if ((uint)from >= (uint)sortedCount) { lo = -1; hi = sortedCount; }
        else if (kmin[from] >= z)
        {
            hi = from;
            lo = from - 1;
            for (int stride = 1; lo >= 0 && kmin[lo] >= z; stride <<= 1) { hi = lo; lo -= stride; }
            if (lo < -1) lo = -1;
        }
        else
        {
            lo = from;
            hi = from + 1;
            for (int stride = 1; hi < sortedCount && kmin[hi] < z; stride <<= 1) { lo = hi; hi += stride; }
            if (hi > sortedCount) hi = sortedCount;
        }
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (kmin[mid] < z) lo = mid;
            else hi = mid;
        }
        return hi;
    }

    /// <summary>
    /// Makes the neighbour lists of the colliders whose proxy was made again: neighbours whose proxy no
    /// longer overlaps (or that can no longer pair) leave both lists; those found by a search of the
    /// sorted array along z join both.
    /// </summary>
    void FindNeighbours()
    {
        var a = sorted;
        for (int k = 0; k < requery.Count; k++)
        {
            var ca = slotOwners[requery[k]]!;
            if (!ca.Requery) continue;
            ca.Requery = false;
            if (float.IsPositiveInfinity(ca.FatMin.Z)) continue;
            ca.NearBody = ca.Body;
            ca.NearLayer = ca.Layer;
            ca.NearTable = tableVersion;
            var near = ca.Near;
            var owners = slotOwners;
            for (int i = ca.NearCount - 1; i >= 0; i--)
            {
                var cb = owners[near[i]]!;
                if (ca.Body == cb.Body || !ProxiesOverlap(ca, cb) || !LayersMeet(ca, cb)) UnlinkNeighbours(ca, cb);
            }
            int meetsA = meets[ca.Layer];
            Vector3 lo = ca.FatMin, hi = ca.FatMax;
            var body = ca.Body;
            var qlo = Vector128.Create(lo.X, lo.Y, lo.Z, 0f);
            var qhi = Vector128.Create(hi.X, hi.Y, hi.Z, 0f);
            for (int j = NextMeeting(FirstReaching(ca.ProxyIndex, lo.Z - maxSpanZ), qlo, qhi, body, meetsA); j >= 0; j = NextMeeting(j + 1, qlo, qhi, body, meetsA))
            {
                var cb = a[j].Collider;
                if (!IsNeighbour(ca, cb))
                {
                    LinkNeighbours(ca, cb);
                    MayMeetNow(ca);
                    MayMeetNow(cb);
                }
            }
        }
        requery.Clear();
    }

    /// <summary>
    /// The first proxy from <paramref name="j"/> on, in the sorted array up to the query box's highest z,
    /// that meets the box and could pair with its collider; -1 when there is none. The scan proper calls
    /// nothing, so that the box, the body and the layers stay in registers from one proxy to the next
    /// (a call, even on the rare way out of it, had them read back from the stack at every proxy).
    /// </summary>
    int NextMeeting(int j, Vector128<float> qlo, Vector128<float> qhi, Rigidbody? body, int meetsA)
    {
        var a = sorted;
        var kmin = keyMin;
        float top = qhi.GetElement(2);
        for (int count = sortedCount; j < count; j++)
        {
            if (kmin[j] > top) break;
            ref readonly var pb = ref a[j];
            // The proxies meet on all three axes (the fourth lane holds the layer; an empty proxy's
            // box meets nothing), a pair needs a body on one side and two different bodies (this
            // also leaves out the collider itself), and the layers must meet: all asked at once,
            // without reading the collider, so that the scan takes one branch a proxy, which is
            // nearly always the same way (few of the proxies met could pair), instead of three
            // that go either way.
            bool meet = ((Vector128.LessThanOrEqual(pb.Min, qhi) & Vector128.GreaterThanOrEqual(pb.Max, qlo)).ExtractMostSignificantBits() & 7) == 7;
            if (meet & body != pb.Body & (meetsA & pb.LayerBit) != 0) return j;
        }
        return -1;
    }

    static bool ProxiesOverlap(Collider a, Collider b) =>
        a.FatMin.X <= b.FatMax.X && a.FatMax.X >= b.FatMin.X && a.FatMin.Y <= b.FatMax.Y && a.FatMax.Y >= b.FatMin.Y
        && a.FatMin.Z <= b.FatMax.Z && a.FatMax.Z >= b.FatMin.Z;

    static bool IsNeighbour(Collider a, Collider b)
    {
        // Looked up in the shorter list.
        if (b.NearCount < a.NearCount) (a, b) = (b, a);
        var near = a.Near;
        int slot = b.Slot;
        for (int i = 0; i < a.NearCount; i++)
            if (near[i] == slot) return true;
        return false;
    }

    /// <summary>A collider given a neighbour: if it is among the step's re-tested ones, the search for pairs looks at it.</summary>
    void MayMeetNow(Collider c)
    {
        long place = slots[c.Slot].Place;
        if ((int)(place >> 32) == stepIndex && (uint)place < (uint)mayMeet.Length) mayMeet[(int)place] = 1;
    }

    static void LinkNeighbours(Collider a, Collider b)
    {
        AddNeighbour(a, b.Slot);
        AddNeighbour(b, a.Slot);
    }

    static void AddNeighbour(Collider c, int other)
    {
        if (c.NearCount == c.Near.Length) Array.Resize(ref c.Near, Math.Max(64, c.NearCount * 2));
        c.Near[c.NearCount++] = other;
    }

    static void UnlinkNeighbours(Collider a, Collider b)
    {
        RemoveNeighbour(a, b.Slot);
        RemoveNeighbour(b, a.Slot);
    }

    static void RemoveNeighbour(Collider c, int other)
    {
        var near = c.Near;
        for (int i = 0; i < c.NearCount; i++)
        {
            if (near[i] != other) continue;
            near[i] = near[--c.NearCount];
            return;
        }
    }

    /// <summary>A collider without a proxy has no neighbours: it leaves every neighbour's list.</summary>
    void DropNeighbours(Collider c)
    {
        for (int i = 0; i < c.NearCount; i++) RemoveNeighbour(slotOwners[c.Near[i]]!, c.Slot);
        c.NearCount = 0;
    }

    /// <summary>
    /// Each re-tested collider's pairs: its neighbours whose box meets its own, in order of the other
    /// side's lowest z (then its number), as a sweep along the road meets them. A pair of two re-tested
    /// colliders is taken once, by the one re-tested first.
    /// </summary>
    // Compiled into the step, as the end of the re-testing is: both run every step, most steps for the
    // rider's one collider, and as calls of their own they cost the step more than their work.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void FindCandidates()
    {
        var st = slots;
        long stepBase = (long)stepIndex << 32;
        var meetFlags = mayMeet;
        var moving = queues.AsSpan(movingAt, movingCount);
        for (int k = 0; k < moving.Length; k++)
        {
            // Without neighbours there is nothing to pair with (most volumes that meet only the rider):
            // known without fetching the collider again, and then before reading its box.
            if (meetFlags[k] == 0) continue;
            var ca = slotOwners[moving[k]]!;
            int nearCount = ca.NearCount;
            if (nearCount == 0) continue;
            ref readonly var sa = ref st[ca.Slot];
            var qlo = sa.BroadMin;
            var qhi = sa.BroadMax;
            if (float.IsPositiveInfinity(qlo.GetElement(2))) continue;
            int body = sa.Body;
            var near = ca.Near;
            int start = candidates.Count;
            for (int i = 0; i < nearCount; i++)
            {
                int s = near[i];
                ref readonly var b = ref st[s];
                // Re-tested before this one in this step: the pair was taken then.
                if ((ulong)(b.Place - stepBase) < (ulong)k) continue;
                // The same test a sweep makes of the two boxes, on all three axes at once (a box with no
                // place meets nothing).
                if ((Vector128.LessThanOrEqual(b.BroadMin, qhi) & Vector128.GreaterThanOrEqual(b.BroadMax, qlo)).ExtractMostSignificantBits() != 0xF) continue;
                if (body == b.Body) continue;
                candidates.Add(new Candidate(ca.Slot, s));
            }
            if (candidates.Count - start > 1) SortFound(start);
        }
    }

    /// <summary>Puts one collider's pairs in order of the other side's lowest z, then its number.</summary>
    void SortFound(int start)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(candidates)[start..];
        var st = slots;
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            float z = st[x.B].BroadMin.GetElement(2);
            int id = st[x.B].Id;
            int j = i - 1;
            while (j >= 0 && (st[span[j].B].BroadMin.GetElement(2) > z || (st[span[j].B].BroadMin.GetElement(2) == z && st[span[j].B].Id > id)))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = x;
        }
    }

    /// <summary>
    /// Ends the step's re-testing. A swept box covered the whole motion: re-test the collider next
    /// step, so its box shrinks back to its shape even if its body stops.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void FinishMoving()
    {
        var owners = slotOwners;
        for (int i = 0; i < carried.Count; i++)
        {
            var c = owners[carried[i]]!;
            if (c.Swept) Queue(c);
            c.Swept = false;
            c.Delta = default;
        }
        carried.Clear();
        movingCount = 0;
        linked.Clear();
        // Between steps every body is unmoved and unstopped; only the moved ones can be otherwise.
        var moved = movedBodies;
        for (int i = 0; i < movedCount; i++)
        {
            var b = moved[i]!;
            b.StepDelta = default;
            b.StopT = 1f;
            b.StopOther = null;
        }
        movedCount = 0;
    }

    /// <summary>The two sides of a pair to test: no collider leaves the world between finding its pairs and testing them.</summary>
    (Collider, Collider) Sides(Candidate p) => (slotOwners[p.A]!, slotOwners[p.B]!);

    void SweepPass()
    {
        for (int k = 0; k < candidates.Count; k++)
        {
            var (a, b) = Sides(candidates[k]);
            if (!a.Swept && !b.Swept) continue;
            bool trigger = a.isTrigger || b.isTrigger;
            Collider m = a.Swept ? a : b, o = m == a ? b : a;
            Vector3 d = m.Delta - o.Delta;
            Vector3 mStart = m.Shape.Center - m.Delta, oStart = o.Shape.Center - o.Delta;
            // Solids must really get into each other: grazing along a face (riding on a floor) is no impact.
            float shrink = trigger ? 0f : Tolerance(mStart, oStart);
            if (!Geometry.Sweep(m.Shape, mStart, o.Shape, oStart, d, shrink, out float tin, out _, out Vector3 n)) continue;
            if (trigger)
            {
                // Already inside at the start means a move between steps (a transform driven per frame)
                // put it there: only a body that gets in during the step can have gone right through.
                if (tin >= 0f) sweptTriggers.Add(new SweptTrigger(a, b, tin));
                continue;
            }
            if (tin < 0f) continue; // already in contact at the start: the contact pass resolves it
            // Only motion along the normal can carry a body through: a shallow approach (a body settling
            // on a floor while it rides along) is left to the contact pass instead of halting the ride.
            if (MathF.Abs(Vector3.Dot(d, n)) <= SweepFraction * MathF.Min(m.Shape.MinExtent, o.Shape.MinExtent)) continue;
            Stop(m.Body, tin, o, n);
            Stop(o.Body, tin, m, -n);
        }
    }

    static void Stop(Rigidbody? b, float t, Collider other, Vector3 normal)
    {
        if (b == null || b.StepDelta == Vector3.Zero) return;
        if (b.StopOther != null && t >= b.StopT) return;
        b.StopT = t;
        b.StopOther = other;
        b.StopNormal = normal;
    }

    void ApplyStops()
    {
        for (int i = 0; i < movedCount; i++)
        {
            var b = movedBodies[i]!;
            if (b.StopOther == null) continue;
            var t = b.transform;
            Vector3 back = b.StepDelta * (b.StopT - 1f);
            Vector3 p = t.position + back;
            if (Mathf.IsFinite(p)) t.position = p;
            b.StepDelta *= b.StopT;
            Vector3 v = b.velocity;
            float vn = Vector3.Dot(v, b.StopNormal);
            if (vn > 0f) b.SetVelocityRaw(MaskPosition(v - b.StopNormal * vn, b.constraints));
        }
    }

    void ContactPass()
    {
        for (int k = 0; k < candidates.Count; k++)
        {
            var (a, b) = Sides(candidates[k]);
            // A shape is out of date only if its collider was told of a change after its box was made
            // (a body stopped by the sweep, or pushed apart by an earlier pair of this pass): every such
            // change queues the collider again.
            if (a.Queued) EnsureShape(a);
            if (b.Queued) EnsureShape(b);
            NarrowphaseTests++;
            if (a.isTrigger || b.isTrigger)
            {
                // A trigger needs only to know whether the shapes meet.
                if (Geometry.Touches(a.Shape, b.Shape)) Touch(a, b, true, default);
                continue;
            }
            float tol = Tolerance(a.Shape.Center, b.Shape.Center);
            if (!Geometry.Overlap(a.Shape, b.Shape, tol, out Contact ct) && !Forced(a, b, out ct)) continue;
            Touch(a, b, false, ct);
            if (ct.Depth > 0f) Respond(a, b, ct);
        }
    }

    /// <summary>A swept impact counts as a contact even if rounding left the stopped body a hair apart.</summary>
    static bool Forced(Collider a, Collider b, out Contact ct)
    {
        ct = default;
        if (a.Body != null && a.Body.StopOther == b) ct.Normal = a.Body.StopNormal;
        else if (b.Body != null && b.Body.StopOther == a) ct.Normal = -b.Body.StopNormal;
        else return false;
        ct.Point = (Geometry.ClosestPointOnBox(b.Shape, a.Shape.Center) + Geometry.ClosestPointOnBox(a.Shape, b.Shape.Center)) * 0.5f;
        return true;
    }

    void Touch(Collider a, Collider b, bool trigger, in Contact ct)
    {
        Vector3 normal = ct.Normal;
        if (a.Id > b.Id) { (a, b) = (b, a); normal = -normal; }
        var key = new PairKey(a.Id, b.Id);
        int slot = FindPair(a, b, key);
        bool exists = slot >= 0;
        if (!exists) slot = NewPair(key);
        ref var st = ref pairStates[slot];
        if (exists && st.Trigger != trigger)
        {
            // The pair changed kind (isTrigger switched): the old contact ends, a new one begins.
            if (st.Trigger) events.Add(new ContactEvent(EventKind.TriggerExit, a, b));
            exists = false;
        }
        if (!exists)
        {
            if (st.A == null) Link(a, b, key, slot);
            st.A = a;
            st.B = b;
            st.Trigger = trigger;
            if (trigger) events.Add(new ContactEvent(EventKind.TriggerEnter, a, b));
            else
            {
                Vector3 va = StepVelocityOf(a.Body), vb = StepVelocityOf(b.Body);
                events.Add(new ContactEvent(EventKind.CollisionEnter, a, b, ct.Point, normal, vb - va));
            }
        }
        st.Seen = stepIndex;
    }

    /// <summary>Pushes the movable side(s) apart along the contact normal and removes the velocity into the other.</summary>
    static void Respond(Collider a, Collider b, in Contact ct)
    {
        Rigidbody? ra = a.Body is { Movable: true } x ? x : null;
        Rigidbody? rb = b.Body is { Movable: true } y ? y : null;
        if (ra == null && rb == null) return;
        float wa = 1f, wb = 1f;
        if (ra != null && rb != null)
        {
            float ma = MathF.Max(ra.mass, 1e-6f), mb = MathF.Max(rb.mass, 1e-6f);
            wa = mb / (ma + mb);
            wb = ma / (ma + mb);
        }
        Vector3 n = ct.Normal;
        if (ra != null) Separate(ra, -n, ct.Depth * wa);
        if (rb != null) Separate(rb, n, ct.Depth * wb);
    }

    static void Separate(Rigidbody body, Vector3 outward, float depth)
    {
        var cons = body.constraints;
        var t = body.transform;
        Vector3 p = t.position + MaskPosition(outward * depth, cons);
        if (Mathf.IsFinite(p)) t.position = p;
        Vector3 v = body.velocity;
        float into = -Vector3.Dot(v, outward);
        if (into > 0f) body.SetVelocityRaw(MaskPosition(v + outward * into, cons));
    }

    void SweptTriggerPass()
    {
        for (int k = 0; k < sweptTriggers.Count; k++)
        {
            var (a, b, tin) = sweptTriggers[k];
            float stop = MathF.Min(a.Body?.StopT ?? 1f, b.Body?.StopT ?? 1f);
            if (tin > stop) continue; // a solid stopped the body before it reached the trigger
            if (a.Id > b.Id) (a, b) = (b, a);
            // A pair that exists is inside at the end or ends in the end pass; otherwise the body went right through.
            if (FindPair(a, b, new PairKey(a.Id, b.Id)) >= 0) continue;
            events.Add(new ContactEvent(EventKind.TriggerEnter, a, b));
            events.Add(new ContactEvent(EventKind.TriggerExit, a, b));
        }
    }

    /// <summary>Pairs of the re-tested and the removed colliders that were not found this step end.</summary>
    void EndPass()
    {
        ended.Clear();
        for (int i = 0; i < linked.Count; i++) CollectEnded(slotOwners[linked[i]]!);
        for (int i = 0; i < removed.Count; i++) CollectEnded(removed[i]);
        removed.Clear();
        for (int i = 0; i < ended.Count; i++)
        {
            int slot = ended[i];
            var st = pairStates[slot];
            if (st.A == null) continue;
            FreePair(slot);
            if (st.Trigger) events.Add(new ContactEvent(EventKind.TriggerExit, st.A, st.B));
        }
        ended.Clear();
    }

    void CollectEnded(Collider c)
    {
        var links = c.Links;
        for (int i = 0; i < c.LinkCount; i++)
        {
            int slot = links[i].Slot;
            ref var st = ref pairStates[slot];
            if (st.Seen == stepIndex || st.Ending == stepIndex) continue;
            st.Ending = stepIndex;
            ended.Add(slot);
        }
    }

    /// <summary>The slot of the pair of <paramref name="a"/> and <paramref name="b"/>, or -1: looked up in the side with fewer links.</summary>
    static int FindPair(Collider a, Collider b, PairKey key)
    {
        var c = a.LinkCount <= b.LinkCount ? a : b;
        var links = c.Links;
        for (int i = 0; i < c.LinkCount; i++)
            if (links[i].Key.Equals(key)) return links[i].Slot;
        return -1;
    }

    int NewPair(PairKey key)
    {
        int slot;
        if (freePairSlots.Count > 0)
        {
            slot = freePairSlots[^1];
            freePairSlots.RemoveAt(freePairSlots.Count - 1);
        }
        else
        {
            if (pairSlotsUsed == pairStates.Length) Array.Resize(ref pairStates, pairSlotsUsed * 2);
            slot = pairSlotsUsed++;
        }
        pairStates[slot] = new PairState { Key = key };
        livePairs++;
        return slot;
    }

    /// <summary>Forgets a pair: both sides' links go and its slot is free again.</summary>
    void FreePair(int slot)
    {
        ref var st = ref pairStates[slot];
        Unlink(st.A, st.B, st.Key);
        st = default;
        freePairSlots.Add(slot);
        livePairs--;
    }

    static void Link(Collider a, Collider b, PairKey key, int slot)
    {
        AddLink(a, key, slot);
        AddLink(b, key, slot);
    }

    static void AddLink(Collider c, PairKey key, int slot)
    {
        if (c.LinkCount == c.Links.Length) Array.Resize(ref c.Links, Math.Max(4, c.LinkCount * 2));
        c.Links[c.LinkCount++] = new PairLink(key, slot);
    }

    static void Unlink(Collider a, Collider b, PairKey key)
    {
        RemoveLink(a, key);
        RemoveLink(b, key);
    }

    static void RemoveLink(Collider c, PairKey key)
    {
        var links = c.Links;
        for (int i = 0; i < c.LinkCount; i++)
        {
            if (!links[i].Key.Equals(key)) continue;
            links[i] = links[--c.LinkCount];
            links[c.LinkCount] = default;
            return;
        }
    }

    // ---- dispatch ----

    void Dispatch()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Deliver(e, e.A, e.B, true);
            Deliver(e, e.B, e.A, false);
        }
        events.Clear();
    }

    void Deliver(in ContactEvent e, Collider self, Collider other, bool selfIsA)
    {
        bool exit = e.Kind == EventKind.TriggerExit;
        if (!StillLive(self, other, exit)) return;
        var mask = e.Kind switch
        {
            EventKind.TriggerEnter => CallbackMask.TriggerEnter,
            EventKind.TriggerExit => CallbackMask.TriggerExit,
            _ => CallbackMask.CollisionEnter,
        };
        recipients.Clear();
        var go = self.gameObject;
        AddRecipients(go, mask);
        var body = self.attachedRigidbody;
        if (body != null && body.gameObject != go) AddRecipients(body.gameObject, mask);
        if (recipients.Count == 0) return;

        Collision? collision = null;
        if (e.Kind == EventKind.CollisionEnter)
        {
            // One record, refilled for every contact, so a crash allocates nothing: as usual, the
            // collision handed to a callback is valid during that callback only.
            collision = collisionRecord;
            collision.collider = other;
            collision.point = e.Point;
            collision.normal = selfIsA ? -e.Normal : e.Normal;
            collision.relativeVelocity = selfIsA ? e.RelativeVelocity : -e.RelativeVelocity;
        }
        for (int i = 0; i < recipients.Count; i++)
        {
            // An earlier callback may have switched off, deactivated or destroyed either side.
            if (!StillLive(self, other, exit)) break;
            var r = recipients[i];
            if (r.Destroyed || !r.awoken || !r.gameObject.activeInHierarchy) continue;
            pendingKind = e.Kind;
            pendingOther = other;
            pendingCollision = collision;
            engine.Guard(r, deliverPending);
        }
        recipients.Clear();
        pendingOther = null;
        pendingCollision = null;
    }

    static bool StillLive(Collider self, Collider other, bool exit) => self.IsLive && (exit || other.IsLive);

    void AddRecipients(GameObject go, CallbackMask mask)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.Callbacks & mask) != 0 && !b.Destroyed) recipients.Add(b);
    }

    void DeliverPending(Behaviour b)
    {
        var other = pendingOther!;
        switch (pendingKind)
        {
            case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
            case EventKind.TriggerExit: b.OnTriggerExit(other); break;
            default: b.OnCollisionEnter(pendingCollision!); break;
        }
    }

    // ---- queries ----

    static bool Selectable(Collider c, int layerMask, bool hitTriggers) =>
        c.IsLive && (hitTriggers || !c.isTrigger) && (layerMask & (1 << (c.gameObject.layer & 31))) != 0;

    /// <summary>
    /// The nearest live collider that the ray enters within <paramref name="maxDistance"/> (inclusive).
    /// Colliders whose object's layer is not in <paramref name="layerMask"/> are ignored, and triggers
    /// unless <paramref name="hitTriggers"/>. A ray that starts inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        if (!PrepareRay(ray, maxDistance, out Vector3 origin, out Vector3 dir)) return false;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Selectable(c, layerMask, hitTriggers)) continue;
            EnsureShape(c);
            if (!Geometry.RayHit(c.Shape, origin, dir, best, out float t, out Vector3 n)) continue;
            if (found && t >= best) continue;
            found = true;
            best = t;
            hit = new RaycastHit { collider = c, distance = t, point = origin + dir * t, normal = n };
        }
        return found;
    }

    /// <summary>Every live collider the ray enters within <paramref name="maxDistance"/>, nearest first; <paramref name="results"/> is cleared first.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        results.Clear();
        if (!PrepareRay(ray, maxDistance, out Vector3 origin, out Vector3 dir)) return 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Selectable(c, layerMask, hitTriggers)) continue;
            EnsureShape(c);
            if (!Geometry.RayHit(c.Shape, origin, dir, maxDistance, out float t, out Vector3 n)) continue;
            var h = new RaycastHit { collider = c, distance = t, point = origin + dir * t, normal = n };
            int j = results.Count;
            results.Add(h);
            while (j > 0 && results[j - 1].distance > t) { results[j] = results[j - 1]; j--; }
            results[j] = h;
        }
        return results.Count;
    }

    /// <summary>
    /// Pick through a screen point (pixels from the top-left) with a camera's ray, among colliders on
    /// the layers the camera sees, triggers included.
    /// </summary>
    public bool RaycastFromCamera(Camera cam, Vector2 screenPoint, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (cam == null || !cam.IsAlive) return false;
        return Raycast(cam.ScreenPointToRay(screenPoint), out hit, maxDistance, cam.cullingMask);
    }

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/> (both ends included).</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        Vector3 d = end - start;
        float len = d.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        return Raycast(new Ray(start, d / len), out hit, len, layerMask, hitTriggers);
    }

    /// <summary>Live colliders that overlap or touch the sphere; <paramref name="results"/> is cleared first.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0, bool hitTriggers = true)
    {
        results.Clear();
        if (!Mathf.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        Shape probe = default;
        probe.SetSphere(center, radius);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Selectable(c, layerMask, hitTriggers)) continue;
            EnsureShape(c);
            if (c.Shape.Min.X > probe.Max.X || c.Shape.Max.X < probe.Min.X || c.Shape.Min.Y > probe.Max.Y
                || c.Shape.Max.Y < probe.Min.Y || c.Shape.Min.Z > probe.Max.Z || c.Shape.Max.Z < probe.Min.Z) continue;
            if (Geometry.Overlap(probe, c.Shape, 0f, out _)) results.Add(c);
        }
        return results.Count;
    }

    static bool PrepareRay(Ray ray, float maxDistance, out Vector3 origin, out Vector3 dir)
    {
        origin = ray.origin;
        dir = default;
        if (!(maxDistance >= 0f) || !Mathf.IsFinite(origin) || !Mathf.IsFinite(ray.direction)) return false;
        float len = ray.direction.Length();
        if (!(len > 1e-12f)) return false;
        dir = ray.direction / len;
        return true;
    }

    // ---- step records ----

    enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

    /// <summary>A pair to test: the slots of its two sides (a struct of numbers: storing one costs no write barrier).</summary>
    readonly record struct Candidate(int A, int B);

    /// <summary>
    /// What a scan of neighbours reads of a collider: its broadphase box, its body's number (0 for
    /// none), its registration number and its place among the colliders re-tested in the step that
    /// last re-tested it.
    /// </summary>
    struct SlotState
    {
        public Vector128<float> BroadMin, BroadMax; // x, y, z and a zero
        public int Body, Id;
        public long Place; // the step's number in the high half, the place in it in the low
    }

    /// <summary>
    /// A collider in the sorted array, with its proxy box (the broadphase box with room to spare; x, y
    /// and z, so that a scan compares a whole corner at once, and the collider's layer bit beside the
    /// highest corner) and its body as of its cached shape.
    /// </summary>
    internal struct Proxy
    {
        public Collider Collider;
        public Rigidbody? Body;
        public Vector128<float> Min, Max;

        /// <summary>The place of a removed collider until the array is squeezed: a box that meets nothing.</summary>
        public static readonly Proxy Empty = new()
        {
            Collider = null!,
            Min = Vector128.Create(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, 0f),
            Max = Vector128.Create(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, 0f),
        };

        public Proxy(Collider c)
        {
            Collider = c;
            Body = c.Body;
            Min = Vector128.Create(c.FatMin.X, c.FatMin.Y, c.FatMin.Z, 0f);
            Max = Corner(c.FatMax, 1 << c.Layer);
        }

        /// <summary>The proxy's highest corner, with its collider's layer bit in the fourth lane (a scan tests the layers without reading the collider).</summary>
        public static Vector128<float> Corner(Vector3 max, int layerBit) =>
            Vector128.Create(max.X, max.Y, max.Z, 0f).AsInt32().WithElement(3, layerBit).AsSingle();

        /// <summary>The layer bit of the proxy's collider: its layer as of the re-test that last made the proxy, which every change of layer makes again.</summary>
        public readonly int LayerBit => Max.AsInt32().GetElement(3);
    }

    readonly record struct SweptTrigger(Collider A, Collider B, float Tin);

    readonly struct ContactEvent
    {
        public readonly EventKind Kind;
        public readonly Collider A, B;
        public readonly Vector3 Point, Normal, RelativeVelocity;

        public ContactEvent(EventKind kind, Collider a, Collider b, Vector3 point = default, Vector3 normal = default, Vector3 relativeVelocity = default)
        {
            Kind = kind; A = a; B = b; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
        }
    }

    /// <summary>One of a collider's pairs.</summary>
    internal readonly record struct PairLink(PairKey Key, int Slot);

    internal readonly struct PairKey : IEquatable<PairKey>
    {
        readonly int lo, hi;
        public PairKey(int lo, int hi) { this.lo = lo; this.hi = hi; }
        public bool Equals(PairKey o) => lo == o.lo && hi == o.hi;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => unchecked(lo * 73856093 ^ hi * 19349663);
    }

    struct PairState
    {
        public PairKey Key;
        public Collider A, B;
        public bool Trigger;
        public int Seen, Ending;
    }
}
