using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Laneweaver.Platform.Physics;

/// <summary>
/// A collider's world shape, cached between changes of its transform: an oriented box (centre,
/// three unit axes, half extents) or a sphere (centre, radius), plus its world bounds.
/// </summary>
internal struct Shape
{
    // The centre and the reach come first: a collider that only moved rewrites the one and reads the
    // other, and they sit beside its other step state (see Collider).
    public Vector3 Center;
    /// <summary>Half the size of the world bounds: <see cref="Min"/> and <see cref="Max"/> lie this far from the centre.</summary>
    public Vector3 Extent;
    /// <summary>Smallest full extent: a body moving more than half of it in one step is swept.</summary>
    public float MinExtent;
    public bool IsSphere;
    /// <summary>A box whose axes lie along the world's (unturned, or turned half round): its bounds are its shape.</summary>
    public bool Aligned;
    /// <summary>A box whose axes are exactly the world's: a dot with one of them is a coordinate, bit for bit.</summary>
    public bool WorldAxes;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;

    // The world bounds, worked out where they are read (the same numbers as stored ones: every shape
    // is made with its bounds exactly this far either side of its centre).
    public readonly Vector3 Min => Center - Extent;
    public readonly Vector3 Max => Center + Extent;

    public void SetBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        IsSphere = false;
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = half;
        Radius = 0f;
        Extent = Vector3.Abs(AxisX) * half.X + Vector3.Abs(AxisY) * half.Y + Vector3.Abs(AxisZ) * half.Z;
        MinExtent = 2f * MathF.Min(half.X, MathF.Min(half.Y, half.Z));
        Aligned = MathF.Abs(AxisX.X) > AlignedCos && MathF.Abs(AxisY.Y) > AlignedCos && MathF.Abs(AxisZ.Z) > AlignedCos;
        WorldAxes = AxisX == Vector3.UnitX && AxisY == Vector3.UnitY && AxisZ == Vector3.UnitZ;
    }

    /// <summary>The same shape moved so that its centre is at <paramref name="center"/> (bounds as <see cref="SetBox"/> would give them).</summary>
    public void MoveTo(Vector3 center) => Center = center;

    /// <summary>Axes within about a quarter of a degree of each other count as one.</summary>
    public const float AlignedCos = 0.99999f;

    public void SetSphere(Vector3 center, float radius)
    {
        IsSphere = true;
        Aligned = false;
        WorldAxes = false;
        Center = center;
        AxisX = Vector3.UnitX; AxisY = Vector3.UnitY; AxisZ = Vector3.UnitZ;
        Half = new Vector3(radius);
        Radius = radius;
        Extent = Half;
        MinExtent = 2f * radius;
    }
}

/// <summary>Where two shapes touch: the normal points from the first shape to the second.</summary>
internal struct Contact
{
    public Vector3 Normal;
    /// <summary>Penetration depth; 0 or a little below when the shapes only touch within the tolerance.</summary>
    public float Depth;
    public Vector3 Point;
}

/// <summary>Overlap, swept and ray tests between boxes and spheres.</summary>
internal static class Geometry
{
    /// <summary>Half the reach of a shape along a direction (scaled by the direction's length).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Support(in Shape s, Vector3 l) => s.IsSphere
        ? s.Radius * l.Length()
        : s.Half.X * MathF.Abs(Vector3.Dot(s.AxisX, l)) + s.Half.Y * MathF.Abs(Vector3.Dot(s.AxisY, l)) + s.Half.Z * MathF.Abs(Vector3.Dot(s.AxisZ, l));

    public static Vector3 ClosestPointOnBox(in Shape b, Vector3 p)
    {
        Vector3 d = p - b.Center;
        return b.Center
            + b.AxisX * Math.Clamp(Vector3.Dot(d, b.AxisX), -b.Half.X, b.Half.X)
            + b.AxisY * Math.Clamp(Vector3.Dot(d, b.AxisY), -b.Half.Y, b.Half.Y)
            + b.AxisZ * Math.Clamp(Vector3.Dot(d, b.AxisZ), -b.Half.Z, b.Half.Z);
    }

    /// <summary>Whether two shapes overlap or lie within <paramref name="tol"/> of each other.</summary>
    public static bool Overlap(in Shape a, in Shape b, float tol, out Contact c)
    {
        if (a.IsSphere && b.IsSphere) return SphereSphere(a, b, tol, out c);
        if (a.IsSphere) return SphereBox(a, b, tol, out c);
        if (b.IsSphere)
        {
            bool hit = SphereBox(b, a, tol, out c);
            c.Normal = -c.Normal;
            return hit;
        }
        return BoxBox(a, b, tol, out c);
    }

    /// <summary>
    /// Whether two shapes overlap or touch: the answer <see cref="Overlap"/> gives with no tolerance, by
    /// the same tests, without working out the contact (a trigger needs none).
    /// </summary>
    public static bool Touches(in Shape a, in Shape b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.Radius + b.Radius;
            return !((b.Center - a.Center).LengthSquared() > r * r);
        }
        if (a.IsSphere) return SphereTouchesBox(a, b);
        if (b.IsSphere) return SphereTouchesBox(b, a);
        Vector3 t = b.Center - a.Center;
        if (a.Aligned && b.Aligned)
        {
            Vector3 reach = (a.Max - a.Min + b.Max - b.Min) * 0.5f;
            Vector3 overlap = reach - Vector3.Abs(t);
            return !(overlap.X < 0f || overlap.Y < 0f || overlap.Z < 0f);
        }
        if (b.WorldAxes) return TouchesWorldBox(a, b, t);
        if (a.WorldAxes) return TouchesWorldBox(b, a, -t);
        if (Apart(a, b, t, a.AxisX) || Apart(a, b, t, a.AxisY) || Apart(a, b, t, a.AxisZ)
            || Apart(a, b, t, b.AxisX) || Apart(a, b, t, b.AxisY) || Apart(a, b, t, b.AxisZ)) return false;
        if (MathF.Abs(Vector3.Dot(a.AxisY, b.AxisY)) > Shape.AlignedCos) return true;
        return !(Apart(a, b, t, Vector3.Cross(a.AxisX, b.AxisX)) || Apart(a, b, t, Vector3.Cross(a.AxisX, b.AxisY))
            || Apart(a, b, t, Vector3.Cross(a.AxisX, b.AxisZ)) || Apart(a, b, t, Vector3.Cross(a.AxisY, b.AxisX))
            || Apart(a, b, t, Vector3.Cross(a.AxisY, b.AxisY)) || Apart(a, b, t, Vector3.Cross(a.AxisY, b.AxisZ))
            || Apart(a, b, t, Vector3.Cross(a.AxisZ, b.AxisX)) || Apart(a, b, t, Vector3.Cross(a.AxisZ, b.AxisY))
            || Apart(a, b, t, Vector3.Cross(a.AxisZ, b.AxisZ)));
    }

    /// <summary>
    /// <see cref="Touches"/> for a box <paramref name="a"/> against one <paramref name="w"/> whose axes are
    /// the world's (a trigger never turned), <paramref name="t"/> from a to w: a dot with one of w's axes
    /// is a coordinate and a cross with one is two of the other's coordinates, so each axis is tried on
    /// the same numbers with the exact zeros left out, and w's face axes need no root; which axis goes
    /// first cannot change the answer, so it is the same bit for bit.
    /// </summary>
    static bool TouchesWorldBox(in Shape a, in Shape w, Vector3 t)
    {
        // Along a world axis a's reach is its bounds' half extent, made by the same sums.
        Vector3 face = a.Extent + w.Half - Vector3.Abs(t);
        if (face.X < 0f || face.Y < 0f || face.Z < 0f) return false;
        if (FacesApart(a, w, t)) return false;
        if (MathF.Abs(a.AxisY.Y) > Shape.AlignedCos) return true;
        return !(EdgesApart(a, w, t, a.AxisX) || EdgesApart(a, w, t, a.AxisY) || EdgesApart(a, w, t, a.AxisZ));
    }

    /// <summary>
    /// Whether one of the crosses of <paramref name="u"/> (an axis of a) with the world's x, y and z,
    /// (0, u.z, -u.y), (-u.z, 0, u.x) and (u.y, -u.x, 0), separates a from w, the three tried side by side.
    /// Each has a zero, so every dot and sum here has one term that is an exact zero, and the order of
    /// the rest is the order of <see cref="Apart"/>: each lane decides as <see cref="Apart"/> does.
    /// </summary>
    static bool EdgesApart(in Shape a, in Shape w, Vector3 t, Vector3 u)
    {
        var lx = Vector128.Create(0f, -u.Z, u.Y, 0f);
        var ly = Vector128.Create(u.Z, 0f, -u.X, 0f);
        var lz = Vector128.Create(-u.Y, u.X, 0f, 0f);
        return Apart4(a, w, t, lx, ly, lz);
    }

    /// <summary>
    /// <see cref="Apart"/> for four axes at once (a lane of all zeros, like a cross of parallel axes,
    /// tells nothing), against w whose axes are the world's.
    /// </summary>
    static bool Apart4(in Shape a, in Shape w, Vector3 t, Vector128<float> lx, Vector128<float> ly, Vector128<float> lz)
    {
        var len2 = lx * lx + ly * ly + lz * lz;
        var tells = Vector128.GreaterThanOrEqual(len2, Vector128.Create(1e-8f));
        var len = Vector128.Sqrt(len2);
        lx /= len; ly /= len; lz /= len;
        var sa = Vector128.Create(a.Half.X) * Vector128.Abs(lx * a.AxisX.X + ly * a.AxisX.Y + lz * a.AxisX.Z)
            + Vector128.Create(a.Half.Y) * Vector128.Abs(lx * a.AxisY.X + ly * a.AxisY.Y + lz * a.AxisY.Z)
            + Vector128.Create(a.Half.Z) * Vector128.Abs(lx * a.AxisZ.X + ly * a.AxisZ.Y + lz * a.AxisZ.Z);
        var sw = Vector128.Create(w.Half.X) * Vector128.Abs(lx) + Vector128.Create(w.Half.Y) * Vector128.Abs(ly)
            + Vector128.Create(w.Half.Z) * Vector128.Abs(lz);
        var gap = sa + sw - Vector128.Abs(lx * t.X + ly * t.Y + lz * t.Z);
        return (Vector128.LessThan(gap, Vector128<float>.Zero) & tells) != Vector128<float>.Zero;
    }

    /// <summary>
    /// Whether one of a's own face axes separates it from w, the three tried side by side: each lane
    /// makes the sums of <see cref="Apart"/> in its order (a dot adds x, then y, then z; a reach adds
    /// its three terms from x's), and a dot with one of w's axes is the axis's coordinate.
    /// </summary>
    static bool FacesApart(in Shape a, in Shape w, Vector3 t)
    {
        var lx = Vector128.Create(a.AxisX.X, a.AxisY.X, a.AxisZ.X, 0f);
        var ly = Vector128.Create(a.AxisX.Y, a.AxisY.Y, a.AxisZ.Y, 0f);
        var lz = Vector128.Create(a.AxisX.Z, a.AxisY.Z, a.AxisZ.Z, 0f);
        return Apart4(a, w, t, lx, ly, lz);
    }

    static bool SphereTouchesBox(in Shape s, in Shape b)
    {
        Vector3 d = s.Center - ClosestPointOnBox(b, s.Center);
        float r = s.Radius;
        return !(d.LengthSquared() > r * r);
    }

    /// <summary>Whether the axis separates the boxes, as <see cref="Axis"/> decides it with no tolerance.</summary>
    static bool Apart(in Shape a, in Shape b, Vector3 t, Vector3 l)
    {
        float len2 = l.LengthSquared();
        if (len2 < 1e-8f) return false;
        l /= MathF.Sqrt(len2);
        return Support(a, l) + Support(b, l) - MathF.Abs(Vector3.Dot(t, l)) < 0f;
    }

    static bool SphereSphere(in Shape a, in Shape b, float tol, out Contact c)
    {
        c = default;
        Vector3 d = b.Center - a.Center;
        float r = a.Radius + b.Radius, dist2 = d.LengthSquared();
        if (dist2 > (r + tol) * (r + tol)) return false;
        float dist = MathF.Sqrt(dist2);
        c.Normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        c.Depth = r - dist;
        c.Point = a.Center + c.Normal * (a.Radius - c.Depth * 0.5f);
        return true;
    }

    /// <summary>Sphere <paramref name="s"/> against box <paramref name="b"/>, exact by the closest point; normal sphere → box.</summary>
    static bool SphereBox(in Shape s, in Shape b, float tol, out Contact c)
    {
        c = default;
        Vector3 q = ClosestPointOnBox(b, s.Center);
        Vector3 d = s.Center - q;
        float r = s.Radius, dist2 = d.LengthSquared();
        if (dist2 > (r + tol) * (r + tol)) return false;
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            c.Normal = -d / dist;
            c.Depth = r - dist;
            c.Point = q;
            return true;
        }
        // The centre is inside the box: it leaves through the nearest face.
        Vector3 rel = s.Center - b.Center;
        float lx = Vector3.Dot(rel, b.AxisX), ly = Vector3.Dot(rel, b.AxisY), lz = Vector3.Dot(rel, b.AxisZ);
        float px = b.Half.X - MathF.Abs(lx), py = b.Half.Y - MathF.Abs(ly), pz = b.Half.Z - MathF.Abs(lz);
        Vector3 outward; float p;
        if (px <= py && px <= pz) { outward = b.AxisX * (lx >= 0 ? 1f : -1f); p = px; }
        else if (py <= pz) { outward = b.AxisY * (ly >= 0 ? 1f : -1f); p = py; }
        else { outward = b.AxisZ * (lz >= 0 ? 1f : -1f); p = pz; }
        c.Normal = -outward;
        c.Depth = r + p;
        c.Point = s.Center + outward * p;
        return true;
    }

    /// <summary>Oriented boxes by separating axes (3 + 3 face axes, 9 edge axes); the normal is the axis of least penetration.</summary>
    static bool BoxBox(in Shape a, in Shape b, float tol, out Contact c)
    {
        c = default;
        Vector3 t = b.Center - a.Center;
        if (a.Aligned && b.Aligned) return AlignedBoxes(a, b, t, tol, out c);
        float bestScore = float.MaxValue, bestDepth = 0f;
        Vector3 bestAxis = Vector3.UnitY;
        if (!Axis(a, b, t, a.AxisX, tol, false, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, a.AxisY, tol, false, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, a.AxisZ, tol, false, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, b.AxisX, tol, false, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, b.AxisY, tol, false, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, b.AxisZ, tol, false, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        // Boxes that share their up axis (upright or turned only about it, as nearly everything on a
        // road is) have every edge axis zero or along a face axis already tried, and a face axis wins
        // a tie with an edge axis: the answer is complete without them.
        if (MathF.Abs(Vector3.Dot(a.AxisY, b.AxisY)) > Shape.AlignedCos) return Found(a, b, bestAxis, bestDepth, out c);
        if (!Axis(a, b, t, Vector3.Cross(a.AxisX, b.AxisX), tol, true, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, Vector3.Cross(a.AxisX, b.AxisY), tol, true, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, Vector3.Cross(a.AxisX, b.AxisZ), tol, true, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, Vector3.Cross(a.AxisY, b.AxisX), tol, true, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, Vector3.Cross(a.AxisY, b.AxisY), tol, true, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, Vector3.Cross(a.AxisY, b.AxisZ), tol, true, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, Vector3.Cross(a.AxisZ, b.AxisX), tol, true, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, Vector3.Cross(a.AxisZ, b.AxisY), tol, true, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        if (!Axis(a, b, t, Vector3.Cross(a.AxisZ, b.AxisZ), tol, true, ref bestScore, ref bestDepth, ref bestAxis)) return false;
        return Found(a, b, bestAxis, bestDepth, out c);
    }

    /// <summary>
    /// Two boxes along the world axes: the separating-axis test over the three world axes (every face
    /// axis of either box is one of them), on the half extents of their bounds; the same answer,
    /// a fraction of the work.
    /// </summary>
    static bool AlignedBoxes(in Shape a, in Shape b, Vector3 t, float tol, out Contact c)
    {
        c = default;
        Vector3 reach = (a.Max - a.Min + b.Max - b.Min) * 0.5f;
        Vector3 overlap = reach - Vector3.Abs(t);
        if (overlap.X < -tol || overlap.Y < -tol || overlap.Z < -tol) return false;
        // Least penetration, the first axis winning a tie, as the general test orders them.
        Vector3 axis;
        float depth;
        if (overlap.X <= overlap.Y && overlap.X <= overlap.Z) { axis = t.X < 0f ? -Vector3.UnitX : Vector3.UnitX; depth = overlap.X; }
        else if (overlap.Y <= overlap.Z) { axis = t.Y < 0f ? -Vector3.UnitY : Vector3.UnitY; depth = overlap.Y; }
        else { axis = t.Z < 0f ? -Vector3.UnitZ : Vector3.UnitZ; depth = overlap.Z; }
        return Found(a, b, axis, depth, out c);
    }

    static bool Found(in Shape a, in Shape b, Vector3 axis, float depth, out Contact c)
    {
        c.Normal = axis;
        c.Depth = depth;
        c.Point = (ClosestPointOnBox(b, a.Center) + ClosestPointOnBox(a, b.Center)) * 0.5f;
        return true;
    }

    static bool Axis(in Shape a, in Shape b, Vector3 t, Vector3 l, float tol, bool edge,
        ref float bestScore, ref float bestDepth, ref Vector3 bestAxis)
    {
        float len2 = l.LengthSquared();
        if (len2 < 1e-8f) return true; // parallel edges: this axis tells nothing
        l /= MathF.Sqrt(len2);
        float dist = Vector3.Dot(t, l);
        float overlap = Support(a, l) + Support(b, l) - MathF.Abs(dist);
        if (overlap < -tol) return false;
        // Face normals win ties with edge axes, so resting boxes push out along a face.
        float score = edge ? overlap * 1.05f + 1e-3f : overlap;
        if (score < bestScore)
        {
            bestScore = score;
            bestDepth = overlap;
            bestAxis = dist < 0f ? -l : l;
        }
        return true;
    }

    /// <summary>
    /// Moves shape <paramref name="m"/> from <paramref name="mStart"/> by <paramref name="d"/> against shape
    /// <paramref name="o"/> resting at <paramref name="oStart"/>. Entry and exit are fractions of the motion
    /// (entry &lt; 0: they already overlap at the start). The Minkowski volume is shrunk by
    /// <paramref name="shrink"/> so that merely grazing contacts do not count. Normal: m → o at entry.
    /// </summary>
    public static bool Sweep(in Shape m, Vector3 mStart, in Shape o, Vector3 oStart, Vector3 d, float shrink,
        out float tin, out float tout, out Vector3 normal)
    {
        if (!o.IsSphere) return SweepAgainstBox(m, mStart, o, oStart, d, shrink, out tin, out tout, out normal);
        if (m.IsSphere)
        {
            normal = default;
            Vector3 rel = mStart - oStart;
            if (!RaySphere(rel, d, MathF.Max(m.Radius + o.Radius - shrink, 1e-5f), out tin, out tout)) return false;
            if (tout < 0f || tin > 1f) return false;
            Vector3 at = rel + d * MathF.Max(tin, 0f);
            float len = at.Length();
            normal = len > 1e-6f ? -at / len : Vector3.Normalize(d);
            return true;
        }
        // A box moving against a sphere is the sphere moving the other way against the box.
        bool hit = SweepAgainstBox(o, oStart, m, mStart, -d, shrink, out tin, out tout, out normal);
        normal = -normal;
        return hit;
    }

    static bool SweepAgainstBox(in Shape m, Vector3 mStart, in Shape box, Vector3 boxStart, Vector3 d, float shrink,
        out float tin, out float tout, out Vector3 normal)
    {
        normal = default;
        tin = float.NegativeInfinity; tout = float.PositiveInfinity;
        int entry = -1; float entryDir = 0f;
        Vector3 rel = mStart - boxStart;
        if (!Slab(Vector3.Dot(rel, box.AxisX), Vector3.Dot(d, box.AxisX), MathF.Max(box.Half.X + Support(m, box.AxisX) - shrink, 1e-5f), 0, ref tin, ref tout, ref entry, ref entryDir)) return false;
        if (!Slab(Vector3.Dot(rel, box.AxisY), Vector3.Dot(d, box.AxisY), MathF.Max(box.Half.Y + Support(m, box.AxisY) - shrink, 1e-5f), 1, ref tin, ref tout, ref entry, ref entryDir)) return false;
        if (!Slab(Vector3.Dot(rel, box.AxisZ), Vector3.Dot(d, box.AxisZ), MathF.Max(box.Half.Z + Support(m, box.AxisZ) - shrink, 1e-5f), 2, ref tin, ref tout, ref entry, ref entryDir)) return false;
        if (tout < 0f || tin > 1f) return false;
        if (entry >= 0) normal = (entry == 0 ? box.AxisX : entry == 1 ? box.AxisY : box.AxisZ) * entryDir;
        return true;
    }

    /// <summary>One slab of a ray-box test; <paramref name="entryDir"/> is the sign of the motion along the entry axis.</summary>
    static bool Slab(float p, float v, float ext, int axis, ref float tin, ref float tout, ref int entry, ref float entryDir)
    {
        if (MathF.Abs(v) < 1e-12f) return MathF.Abs(p) <= ext;
        float inv = 1f / v;
        float t1 = (-ext - p) * inv, t2 = (ext - p) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tin) { tin = t1; entry = axis; entryDir = v > 0f ? 1f : -1f; }
        if (t2 < tout) tout = t2;
        return tin <= tout;
    }

    /// <summary>Line p + d·t against a sphere of radius r at the origin: the two crossing parameters.</summary>
    static bool RaySphere(Vector3 p, Vector3 d, float r, out float t0, out float t1)
    {
        float a = Vector3.Dot(d, d), b = Vector3.Dot(p, d), c = Vector3.Dot(p, p) - r * r;
        if (a < 1e-18f)
        {
            t0 = float.NegativeInfinity; t1 = float.PositiveInfinity;
            return c <= 0f;
        }
        float disc = b * b - a * c;
        if (disc < 0f) { t0 = t1 = 0f; return false; }
        float sq = MathF.Sqrt(disc);
        t0 = (-b - sq) / a;
        t1 = (-b + sq) / a;
        return true;
    }

    /// <summary>
    /// A ray (unit direction) against a shape: the entry distance within <paramref name="maxDistance"/>
    /// (inclusive) and the outward normal there. A ray that starts inside a shape does not hit it.
    /// </summary>
    public static bool RayHit(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        distance = 0f;
        if (s.IsSphere)
        {
            Vector3 rel = origin - s.Center;
            if (!RaySphere(rel, dir, s.Radius, out float t0, out _)) return false;
            if (t0 < 0f || t0 > maxDistance) return false;
            distance = t0;
            Vector3 n = rel + dir * t0;
            normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
            return true;
        }
        float tin = float.NegativeInfinity, tout = float.PositiveInfinity, entryDir = 0f;
        int entry = -1;
        Vector3 r = origin - s.Center;
        if (!Slab(Vector3.Dot(r, s.AxisX), Vector3.Dot(dir, s.AxisX), s.Half.X, 0, ref tin, ref tout, ref entry, ref entryDir)) return false;
        if (!Slab(Vector3.Dot(r, s.AxisY), Vector3.Dot(dir, s.AxisY), s.Half.Y, 1, ref tin, ref tout, ref entry, ref entryDir)) return false;
        if (!Slab(Vector3.Dot(r, s.AxisZ), Vector3.Dot(dir, s.AxisZ), s.Half.Z, 2, ref tin, ref tout, ref entry, ref entryDir)) return false;
        if (tin < 0f || tin > maxDistance || entry < 0) return false;
        distance = tin;
        normal = -(entry == 0 ? s.AxisX : entry == 1 ? s.AxisY : s.AxisZ) * entryDir;
        return true;
    }
}
