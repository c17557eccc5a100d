using System.Numerics;
using System.Runtime.Intrinsics;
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

    // World cache, rebuilt lazily after a change of this transform or an ancestor.
    bool dirty = true;
    Vector3 worldPos;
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
    Quaternion worldRot = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;

    /// <summary>Bumped on every change of the world placement (renderers and physics use it to skip work).</summary>
    public int Version { get; private set; }

    /// <summary>Bumped whenever any transform changes parent (physics then looks up attached bodies again).</summary>
    internal static int HierarchyChanges;

    /// <summary>
    /// An interface object or one under it: a change of its placement may move a widget under the
    /// pointer, so the interface hears of it. Once set it stays (a spare notice costs one pointer pass).
    /// </summary>
    internal bool InInterface { get; private set; }

    /// <summary>Marks this transform and everything under it as part of an interface.</summary>
    internal void MarkInterface()
    {
        if (InInterface) return; // its children were marked with it
        InInterface = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkInterface();
    }

    public Transform? Parent => parent;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 localPosition { get => localPos; set { localPos = value; localVersion++; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); localVersion++; MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; localVersion++; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Rotation.ToEuler(localRot); set => localRotation = Rotation.Euler(value); }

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
    public void Translate(Vector3 delta) => position += Vector3.Transform(delta, rotation);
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
        localRotation = localRot * keptTurn;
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
            // The product of the three matrices, written out: each row of the rotation scaled by its
            // axis's scale, the position below them. The same numbers without two full products.
            var m = Matrix4x4.CreateFromQuaternion(worldRot);
            Vector3 s = lossyScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = worldPos.X; m.M42 = worldPos.Y; m.M43 = worldPos.Z;
            return m;
        }
    }

    /// <summary>Reparents, keeping the world placement when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot be parented under its own child.");
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScaleValue;
        if (parent != null) OrderedLists.RemoveNewest(parent.children, this);
        parent = newParent;
        HierarchyChanges++;
        newParent?.children.Add(this);
        if (newParent != null && newParent.InInterface) MarkInterface();
        if (worldPositionStays)
        {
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

    // A clean transform's descendants are told when it first goes dirty; while it stays dirty they
    // are dirty too (a child refreshes its parent first), and physics refreshes every collider it
    // re-tests, so no move of a collider goes unreported.
    void MarkDirty()
    {
        if (InInterface) gameObject.Engine.Interface.Changed();
        if (!dirty)
        {
            dirty = true;
            for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        }
        Version++;
        if (colliders != null)
            for (int i = 0; i < colliders.Count; i++) colliders[i].Changed();
    }

    /// <summary>A pooled tree's root leaves its parent without any of the usual consequences (its objects are out of the scene).</summary>
    internal void DetachForPool()
    {
        if (parent == null) return;
        OrderedLists.RemoveNewest(parent.children, this);
        parent = null;
        HierarchyChanges++;
        MarkDirty();
    }

    /// <summary>A pooled tree's root goes back under the parent its builder gave it.</summary>
    internal void AttachForPool(Transform? newParent)
    {
        if (parent == newParent) return;
        if (parent != null) OrderedLists.RemoveNewest(parent.children, this);
        parent = newParent;
        newParent?.children.Add(this);
        HierarchyChanges++;
        if (newParent != null && newParent.InInterface) MarkInterface();
        MarkDirty();
    }

    /// <summary>A pooled tree's child goes back in its recorded place (the caller rebuilds the whole list in order).</summary>
    internal void AdoptChildForPool(Transform child)
    {
        children.Add(child);
        child.parent = this;
        if (InInterface) child.MarkInterface();
    }

    /// <summary>Puts back a recorded local placement.</summary>
    internal void RestoreLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPos = position;
        localRot = rotation;
        localScl = scale;
        localVersion++;
        MarkDirty();
    }

    internal void AddCollider(Physics.Collider c) => (colliders ??= new List<Physics.Collider>(2)).Add(c);
    internal void RemoveCollider(Physics.Collider c) => colliders?.Remove(c);

    static bool SameBits(Quaternion a, Quaternion b) => a.AsVector128().AsInt32().Equals(b.AsVector128().AsInt32());

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    void Refresh()
    {
        if (!dirty) return;
        if (parent == null)
        {
            worldPos = localPos; worldRot = localRot; lossyScale = localScl;
        }
        else
        {
            parent.Refresh();
            if (keptLocalVersion != localVersion || !SameBits(parent.worldRot, keptParentRot) || !SameBits(parent.lossyScale, keptParentScale))
            {
                worldRot = Quaternion.Normalize(parent.worldRot * localRot);
                lossyScale = parent.lossyScale * localScl;
                keptOffset = Vector3.Transform(localPos * parent.lossyScale, parent.worldRot);
                keptParentRot = parent.worldRot;
                keptParentScale = parent.lossyScale;
                keptLocalVersion = localVersion;
            }
            worldPos = parent.worldPos + keptOffset;
        }
        dirty = false;
    }
}
