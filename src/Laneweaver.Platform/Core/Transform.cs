using System.Numerics;
using System.Runtime.CompilerServices;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Platform.Core;

/// <summary>Position, rotation and scale of a scene object, local to its parent, with cached world values.</summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();
    // Colliders on this object: told of every change of the world placement, so that the physics
    // step re-tests only what moved.
    List<Physics.Collider>? colliders;
    // The one collider when there is exactly one, as on most objects that have any: a move tells it
    // without going through the list and its array, two fewer objects fetched on every move.
    Physics.Collider? soleCollider;

    // World cache, rebuilt lazily after a change of this transform or an ancestor.
    bool dirty = true;
    // Told at once: a collider or an interface object is at or below it. Only such transforms hear
    // of an ancestor's change when it happens (a collider must be re-tested, the interface told);
    // the others (meshes, wheels, lamps) compare their parent's version with the one they last
    // saw when they are next read, so moving a vehicle does not walk its drawn parts. Once told at
    // once, always: a spare walk costs time, never a result. An interface object is always told at
    // once, so the one byte says both: 0 not told, 1 told, 2 told and in an interface.
    byte told;
    const byte Told = 1, ToldInInterface = 2;
    // Watched: every change that could alter what was read of it bumps the engine's count.
    // These three flags are every change's first reads: declared first, they sit with the version
    // and the lists at the front of the object, not in a line of their own behind its numbers.
    internal bool watched;
    internal bool eager => told != 0;
    int version, keptParentVersion;
    // Changed whenever the world turn or scale may have changed (bit for bit): a child's collider that
    // kept its offset from this transform knows by it that the offset still holds.
    int turnStamp;
    // The children told at once, in the order of the children; gathered again after any change of
    // the children or of their kind.
    List<Transform>? eagerChildren;
    bool eagerChildrenStale = true;
    // The one child told at once when there is exactly one (a vehicle's close-call volume), kept with
    // the list: the first change of a moved vehicle reaches it without the list and its array.
    Transform? soleEagerChild;
    // The group whose turns this transform makes when it is next read (never one told at once),
    // and how many of the group's turns it has made.
    internal TurnGroup? turnGroup;
    internal int turnsMade;
    // The world values, next to one another (every reader of one reads the others) and to the local
    // ones they are worked out from.
    Vector3 worldPos;
    Quaternion worldRot = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;
    // What the world values were last worked out from, under a parent: its turn and scale (bit for
    // bit) and this transform's own placement (by version), with the offset from the parent that
    // gave. A parent that only moved leaves its children's world turn, scale and offset as they were,
    // so a refresh then only adds the parent's position again: the same numbers, far less work.
    int localVersion, keptLocalVersion = -1;
    Quaternion keptParentRot;
    Vector3 keptParentScale, keptOffset;
    // The last turn asked of Rotate, and the rotation made of it.
    Vector3 keptTurnAngles;
    Quaternion keptTurn;
    bool turnKept;

    /// <summary>Bumped on every change of the world placement (renderers and physics use it to skip work).</summary>
    public int Version
    {
        get
        {
            if (!eager)
            {
                if (turnGroup != null) CatchUpTurns();
                Sync();
            }
            return version;
        }
    }

    // A transform that is not told at once finds out here whether an ancestor changed since it
    // last looked (every change of a transform bumps its version; reading the parent's version
    // brings the parent up to date first).
    void Sync()
    {
        var p = parent;
        if (p == null) return;
        int pv = p.Version;
        if (pv == keptParentVersion) return;
        keptParentVersion = pv;
        dirty = true;
        version++;
    }

    /// <summary>
    /// From now on this transform and its ancestors are told of every change at once. Its dirty flag
    /// is brought up to date first, so that it holds as for a transform that was always told.
    /// </summary>
    void MakeEager()
    {
        if (eager) return;
        turnGroup?.TurnAtOnce();
        Sync();
        told = Told;
        if (parent != null)
        {
            parent.EagerChildCame();
            parent.MakeEager();
        }
    }

    // The list is made when the first child told at once arrives (when the tree is built), not in a frame.
    void EagerChildCame()
    {
        eagerChildren ??= new List<Transform>(2);
        KeepEagerRoom();
        eagerChildrenStale = true;
    }

    void AddChild(Transform child)
    {
        children.Add(child);
        KeepEagerRoom();
    }

    // The children told at once are some of the children: with room for as many as the children's
    // own storage holds, the list grows only when that storage does. Grown when first gathered
    // full, it would allocate in whatever frame a pooled copy first brings back one more of them
    // than ever before, long after the children's list last grew.
    void KeepEagerRoom()
    {
        var eagerList = eagerChildren;
        if (eagerList != null && eagerList.Capacity < children.Capacity) eagerList.Capacity = children.Capacity;
    }

    void GatherEagerChildren(List<Transform> list)
    {
        list.Clear();
        for (int i = 0; i < children.Count; i++)
            if (children[i].eager) list.Add(children[i]);
        soleEagerChild = list.Count == 1 ? list[0] : null;
        eagerChildrenStale = false;
    }

    /// <summary>
    /// This transform changed parent: the colliders at and below it may have another attached body
    /// now, and no others can. Only transforms told at once have colliders at or below them.
    /// </summary>
    void ForgetBodies()
    {
        var list = colliders;
        if (list != null)
            for (int i = 0; i < list.Count; i++) list[i].BodyKnown = false;
        for (int i = 0; i < children.Count; i++)
            if (children[i].eager) children[i].ForgetBodies();
    }

    /// <summary>
    /// While true, <see cref="Engine.WatchedChanges"/> counts every change of this transform that
    /// could alter what is read of it or found through it: its own placement or scale (an ancestor's
    /// too, once it is told of changes at once), which children it has and in what order, its own or
    /// a child's name, and its object's destruction or return from a pool. For a caller that keeps
    /// values worked out from a few transforms and wants to know, at the cost of one comparison,
    /// that they still hold.
    /// </summary>
    public bool watchChanges
    {
        get => watched;
        set
        {
            // A group in step would make a watched member's turns only when it is read, uncounted.
            if (value && turnGroup is { InStep: true } g) g.TurnAtOnce();
            watched = value;
        }
    }

    internal void WatchedChange() => gameObject.Engine.watchedChanges++;

    /// <summary>
    /// An interface object or one under it: a change of its placement may move a widget under the
    /// pointer, so the interface hears of it. Once set it stays (a spare notice costs one pointer pass).
    /// </summary>
    internal bool InInterface => told == ToldInInterface;

    /// <summary>Marks this transform and everything under it as part of an interface.</summary>
    internal void MarkInterface()
    {
        if (InInterface) return; // its children were marked with it
        MakeEager();
        told = ToldInInterface;
        for (int i = 0; i < children.Count; i++) children[i].MarkInterface();
    }

    public Transform? Parent => parent;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 localPosition { get => localPos; set { localPos = value; localVersion++; MarkDirty(); } }
    public Quaternion localRotation
    {
        get
        {
            if (turnGroup != null) CatchUpTurns();
            return localRot;
        }
        set
        {
            DropTurns();
            localRot = Quaternion.Normalize(value);
            localVersion++;
            MarkDirty();
        }
    }
    public Vector3 localScale { get => localScl; set { localScl = value; localVersion++; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Rotation.ToEuler(localRotation); set => localRotation = Rotation.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => Rotation.ToEuler(rotation); set => rotation = Rotation.Euler(value); }
    public Vector3 lossyScaleValue { get { Refresh(); return lossyScale; } }

    /// <summary>
    /// Of a clean transform under a parent: the parent, the offset from the parent's position that its
    /// world position is (as a refresh adds it) and the parent's turn stamp it holds for. While the
    /// stamp stands and this transform's own placement is as it was, its world position is the
    /// parent's plus that offset, the same numbers a refresh of it would give.
    /// </summary>
    internal bool CarriedBy(out Transform? carrier, out Vector3 offset, out int stamp)
    {
        carrier = parent;
        offset = keptOffset;
        stamp = parent?.turnStamp ?? 0;
        return parent != null && !dirty && keptLocalVersion == localVersion && eagerChildren == null;
    }

    /// <summary>The turn stamp of the world turn and scale as they stand (brought up to date).</summary>
    internal int TurnStamp { get { Refresh(); return turnStamp; } }

    /// <summary>The world position, brought up to date, and whether the world turn and scale are those of <paramref name="stamp"/>.</summary>
    internal bool PositionAtStamp(int stamp, out Vector3 position)
    {
        Refresh();
        position = worldPos;
        return turnStamp == stamp;
    }

    /// <summary>The world position, rotation and scale, brought up to date once for the three.</summary>
    internal void GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        Refresh();
        position = worldPos;
        rotation = worldRot;
        scale = lossyScale;
    }

    public Vector3 forward => Vector3.Transform(Rotation.Forward, rotation);
    public Vector3 up => Vector3.Transform(Rotation.Up, rotation);
    public Vector3 right => Vector3.Transform(Rotation.Right, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }

    /// <summary>Moves along the object's own axes.</summary>
    public void Translate(Vector3 delta)
    {
        // position += Vector3.Transform(delta, rotation). Traffic moves so every frame, unturned: the
        // turn of a finite step by no turn (bit for bit) is the step itself with +0 for a zero, as every
        // other term of the product is a zero, so it is not made.
        Refresh();
        var step = Bits.Same(worldRot, Quaternion.Identity) && float.IsFinite(delta.X) && float.IsFinite(delta.Y) && float.IsFinite(delta.Z)
            ? delta + Vector3.Zero
            : Vector3.Transform(delta, worldRot);
        position = worldPos + step;
    }
    public void TranslateWorld(Vector3 delta) => position += delta;

    /// <summary>Rotates about the object's own axes by Euler degrees.</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        // A spinning part (a wheel) turns by the same angles frame after frame: their rotation is kept.
        if (!turnKept || eulerDegrees != keptTurnAngles)
        {
            keptTurn = Rotation.Euler(eulerDegrees);
            keptTurnAngles = eulerDegrees;
            turnKept = true;
        }
        localRotation = localRotation * keptTurn;
    }
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));
    public void RotateWorld(Vector3 eulerDegrees) => rotation = Rotation.Euler(eulerDegrees) * rotation;

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Rotation.Up);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        Vector3 dir = worldTarget - position;
        if (dir.LengthSquared() > 1e-12f) rotation = Rotation.LookRotation(dir, up);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>
    /// Turns three transforms to face one point, as their <see cref="LookAt(Vector3)"/> one after another
    /// would (a helicopter's two guns, then the helicopter, aimed at the rider), with the three looks
    /// worked out side by side. When one is under one turned before it, they are turned one by one.
    /// </summary>
    public static void LookAt(Transform first, Transform second, Transform third, Vector3 worldTarget)
    {
        if (second.IsChildOf(first) || third.IsChildOf(first) || third.IsChildOf(second))
        {
            first.LookAt(worldTarget);
            second.LookAt(worldTarget);
            third.LookAt(worldTarget);
            return;
        }
        // None is under one turned before it, so each stands where it stood before those turns.
        Vector3 a = worldTarget - first.position, b = worldTarget - second.position, c = worldTarget - third.position;
        Rotation.LookRotations(a, b, c, Rotation.Up, out var qa, out var qb, out var qc);
        if (a.LengthSquared() > 1e-12f) first.rotation = qa;
        if (b.LengthSquared() > 1e-12f) second.rotation = qb;
        if (c.LengthSquared() > 1e-12f) third.rotation = qc;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPos + Vector3.Transform(local * lossyScale, worldRot);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Vector3 v = Vector3.Transform(world - worldPos, Quaternion.Inverse(worldRot));
        return new Vector3(Div(v.X, lossyScale.X), Div(v.Y, lossyScale.Y), Div(v.Z, lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>World matrix (scale, then rotation, then translation) in the world's left-handed space.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            var m = TurnAndScale(worldRot, lossyScale);
            m.M41 = worldPos.X; m.M42 = worldPos.Y; m.M43 = worldPos.Z;
            return m;
        }
    }

    /// <summary>The world matrix without its position: a rotation, then a scale.</summary>
    internal static Matrix4x4 TurnAndScale(Quaternion rotation, Vector3 s)
    {
        // The product of the matrices, written out: each row of the rotation scaled by its axis's
        // scale. The same numbers without a full product.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        return m;
    }

    /// <summary>Reparents, keeping the world placement when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot be parented under its own child.");
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScaleValue;
        if ((parent != null && parent.watched) || (newParent != null && newParent.watched)) WatchedChange();
        if (parent != null) { OrderedLists.RemoveNewest(parent.children, this); parent.eagerChildrenStale = true; }
        parent = newParent;
        if (eager) ForgetBodies();
        if (newParent != null)
        {
            newParent.AddChild(this);
            if (eager) { newParent.EagerChildCame(); newParent.MakeEager(); }
            if (newParent.InInterface) MarkInterface();
        }
        if (worldPositionStays)
        {
            DropTurns();
            localVersion++;
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                Vector3 ps = newParent.lossyScaleValue;
                localPos = newParent.InverseTransformPoint(wp);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        gameObject.OnParentChanged();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? FindPath(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            t = t?.Find(part);
            if (t == null) return null;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    // A clean transform's descendants that are told at once are told when it first goes dirty;
    // while it stays dirty they are dirty too (a child refreshes its parent first), and physics
    // refreshes every collider it re-tests (but one placed from its parent, on a transform with none
    // told at once below it), so no move of a collider goes unreported. The other
    // descendants see the bumped version when they are read.
    void MarkDirty() => MarkDirty(false);

    // byParent: an ancestor's change, told to a child told at once; the child's own placement is as it was.
    void MarkDirty(bool byParent)
    {
        if (watched) WatchedChange();
        if (!eager)
        {
            // No collider and no interface object at or below it: nothing to tell.
            dirty = true;
            version++;
            return;
        }
        if (InInterface) gameObject.Engine.Interface.Changed();
        if (!dirty)
        {
            dirty = true;
            if (eagerChildren != null)
            {
                if (eagerChildrenStale) GatherEagerChildren(eagerChildren);
                var one = soleEagerChild;
                if (one != null)
                {
                    // A vehicle's close-call volume: a leaf, dirty since the physics places it from its
                    // parent, that nothing watches. Its change is its version and its colliders' notice,
                    // told here rather than through a call of this method again.
                    if (one.dirty && one.eagerChildren == null && one.told == Told && !one.watched)
                    {
                        one.version++;
                        one.TellColliders(carried: true);
                    }
                    else one.MarkDirty(true);
                }
                else
                {
                    var kids = eagerChildren;
                    for (int i = 0; i < kids.Count; i++) kids[i].MarkDirty(true);
                }
            }
        }
        version++;
        // Carried by its parent only while nothing below is told at once: a collider placed from the
        // parent leaves this transform dirty, and a dirty transform passes no notice on to its children.
        TellColliders(byParent && eagerChildren == null);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void TellColliders(bool carried)
    {
        var sole = soleCollider;
        if (sole != null) sole.Moved(carried);
        else if (colliders != null)
            for (int i = 0; i < colliders.Count; i++) colliders[i].Moved(carried);
    }

    /// <summary>
    /// A pooled tree's root leaves its parent without any of the usual consequences (its objects are
    /// out of the scene, and its colliders out of the physics world, to come back with their bodies
    /// looked up afresh).
    /// </summary>
    internal void DetachForPool()
    {
        if (parent == null) return;
        if (parent.watched) WatchedChange();
        OrderedLists.RemoveNewest(parent.children, this);
        parent.eagerChildrenStale = true;
        parent = null;
        MarkDirty();
    }

    /// <summary>A pooled tree's root goes back under the parent its builder gave it (before its colliders rejoin the physics world).</summary>
    internal void AttachForPool(Transform? newParent)
    {
        if (parent == newParent) return;
        if ((parent != null && parent.watched) || (newParent != null && newParent.watched)) WatchedChange();
        if (parent != null) { OrderedLists.RemoveNewest(parent.children, this); parent.eagerChildrenStale = true; }
        parent = newParent;
        if (newParent != null)
        {
            newParent.AddChild(this);
            if (eager) { newParent.EagerChildCame(); newParent.MakeEager(); }
            if (newParent.InInterface) MarkInterface();
        }
        MarkDirty();
    }

    /// <summary>A pooled tree's child goes back in its recorded place (the caller rebuilds the whole list in order).</summary>
    internal void AdoptChildForPool(Transform child)
    {
        if (watched) WatchedChange();
        AddChild(child);
        child.parent = this;
        if (child.eager) { EagerChildCame(); MakeEager(); }
        if (InInterface) child.MarkInterface();
    }

    /// <summary>A pooled tree's object lets go of its children before they are put back in their recorded order.</summary>
    internal void ClearChildrenForPool()
    {
        if (watched) WatchedChange();
        children.Clear();
        eagerChildrenStale = true;
    }

    /// <summary>A child destroyed for good leaves the list of children.</summary>
    internal void RemoveDestroyedChild(Transform child)
    {
        if (watched) WatchedChange();
        OrderedLists.RemoveNewest(children, child);
        eagerChildrenStale = true;
    }

    /// <summary>Puts back a recorded local placement.</summary>
    internal void RestoreLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        DropTurns();
        localPos = position;
        localRot = rotation;
        localScl = scale;
        localVersion++;
        MarkDirty();
    }

    internal void AddCollider(Physics.Collider c)
    {
        MakeEager();
        (colliders ??= new List<Physics.Collider>(2)).Add(c);
        soleCollider = colliders.Count == 1 ? c : null;
    }
    internal void RemoveCollider(Physics.Collider c)
    {
        if (colliders == null) return;
        colliders.Remove(c);
        soleCollider = colliders.Count == 1 ? colliders[0] : null;
    }

    /// <summary>Something besides the placement that decides its colliders' contacts changed (the object's layer).</summary>
    internal void CollidersChanged()
    {
        if (colliders == null) return;
        for (int i = 0; i < colliders.Count; i++) colliders[i].Changed();
    }


    /// <summary>Makes the turns of its group that it has not made yet, one by one, as each would have been made.</summary>
    internal void CatchUpTurns()
    {
        var g = turnGroup!;
        if (g.InStep)
        {
            // In step with the group: its rotation is the one these turns make, however many.
            if (turnsMade == g.Count) return;
            turnsMade = g.Count;
            localRot = g.Held;
            localVersion++;
            MarkDirty();
            return;
        }
        int missed = g.Count - turnsMade;
        if (missed == 0) return;
        turnsMade = g.Count;
        var turn = g.Turn;
        for (int i = 0; i < missed; i++) localRot = Quaternion.Normalize(localRot * turn);
        localVersion++;
        MarkDirty();
    }

    // The rotation is about to be replaced: turns not made yet would be lost in it anyway. A group
    // in step no longer holds this member's rotation: it turns its members one by one from now on.
    void DropTurns()
    {
        var g = turnGroup;
        if (g == null) return;
        if (g.InStep) g.TurnAtOnce();
        else turnsMade = g.Count;
    }

    // Destroyed, a member of a group in step stops turning with the turns it was given.
    internal override void OnRemoved()
    {
        if (turnGroup is { InStep: true })
        {
            CatchUpTurns();
            turnGroup = null;
        }
    }

    // The test for a clean transform told at once is all most reads pay, so it is kept small enough to inline.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (!eager) RefreshLazily();
        else if (dirty) Recompute();
    }

    void RefreshLazily()
    {
        if (turnGroup != null) CatchUpTurns();
        Sync();
        if (dirty) Recompute();
    }

    void Recompute()
    {
        if (parent == null)
        {
            if (!Bits.Same(localRot, worldRot) || !Bits.Same(localScl, lossyScale)) turnStamp++;
            worldPos = localPos; worldRot = localRot; lossyScale = localScl;
        }
        else
        {
            parent.Refresh();
            if (keptLocalVersion != localVersion || !Bits.Same(parent.worldRot, keptParentRot) || !Bits.Same(parent.lossyScale, keptParentScale))
            {
                worldRot = Quaternion.Normalize(parent.worldRot * localRot);
                lossyScale = parent.lossyScale * localScl;
                keptOffset = Vector3.Transform(localPos * parent.lossyScale, parent.worldRot);
                keptParentRot = parent.worldRot;
                keptParentScale = parent.lossyScale;
                keptLocalVersion = localVersion;
                turnStamp++;
            }
            worldPos = parent.worldPos + keptOffset;
        }
        dirty = false;
    }
}
