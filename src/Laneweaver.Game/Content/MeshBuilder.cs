using System.Numerics;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// Collects coloured, transformed parts (boxes, cylinders, spheres, lathes, extrusions …) and merges
/// them into one <see cref="Mesh"/> with normals, uvs and per-vertex colours.
/// </summary>
/// <remarks>
/// Winding, once for the whole kit: a triangle (a, b, c) faces the side that cross(b − a, c − a)
/// points to. In our left-handed world (+x right, +y up, +z forward) that is clockwise as seen from
/// outside, the convention of <see cref="Mesh"/> and of the drawing backend. Every primitive gives its
/// vertices the normals it means and <see cref="Tri"/> orders each triangle to agree with them, so a
/// mirroring transform or <see cref="Inward"/> (skies seen from inside) never turns faces away.
/// Parts are flat-shaded where they have edges (boxes, extrusion walls, creased lathe profiles) and
/// smooth where they are round.
/// </remarks>
public sealed class MeshBuilder
{
    /// <summary>Most vertices one mesh may hold: the backend indexes with 16 bits.</summary>
    public const int MaxVertices = 65535;

    readonly List<Vector3> positions = new(512), normals = new(512);
    readonly List<Vector2> uvs = new(512);
    readonly List<Color> colors = new(512);
    readonly List<int> indices = new(1536);
    Matrix4x4 xf = Matrix4x4.Identity, normalXf = Matrix4x4.Identity;

    /// <summary>Colour of the vertices the next parts add.</summary>
    public Color Colour { get; set; } = Color.white;

    /// <summary>When set, parts face inwards (normals and winding reversed), for domes seen from inside.</summary>
    public bool Inward { get; set; }

    /// <summary>When set, every vertex of the next parts gets this uv (a plain spot of a texture atlas).</summary>
    public Vector2? FixedUv { get; set; }

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>Sets the colour of the next parts.</summary>
    public MeshBuilder Paint(Color c) { Colour = c; return this; }

    /// <summary>Places the next parts: scale, then rotation (Euler degrees, the engine's order), then translation.</summary>
    public MeshBuilder At(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null) =>
        SetTransform(Matrix4x4.CreateScale(scale ?? Vector3.One) *
                     Matrix4x4.CreateFromQuaternion(Rotation.Euler(eulerDegrees)) *
                     Matrix4x4.CreateTranslation(position));

    /// <summary>Back to no transform.</summary>
    public MeshBuilder Reset() => SetTransform(Matrix4x4.Identity);

    public Matrix4x4 Transform => xf;

    public MeshBuilder SetTransform(Matrix4x4 m)
    {
        xf = m;
        normalXf = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        return this;
    }

    // ---- raw vertices and triangles ----

    /// <summary>Adds one vertex (local position and normal under the current transform); returns its index.</summary>
    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(Vector3.Transform(p, xf));
        var wn = Vector3.TransformNormal(n, normalXf);
        float len = wn.Length();
        wn = len > 1e-12f && float.IsFinite(len) ? wn / len : Vector3.UnitY;
        normals.Add(Inward ? -wn : wn);
        uvs.Add(FixedUv ?? uv);
        colors.Add(Colour);
        return positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle, ordered so that it faces the way its vertices' normals point. Triangles with no
    /// area are dropped.
    /// </summary>
    public void Tri(int a, int b, int c)
    {
        var pa = positions[a];
        var face = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        if (face.LengthSquared() < 1e-14f) return;
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    public void QuadIndices(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    /// <summary>A flat quad a-b-c-d (in order round its edge) facing <paramref name="normal"/>; uvs (0,0) (1,0) (1,1) (0,1).</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal) =>
        Quad(a, b, c, d, normal, new Vector2(0, 0), new Vector2(1, 1));

    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uv0, Vector2 uv1)
    {
        int ia = Vertex(a, normal, new(uv0.X, uv0.Y)), ib = Vertex(b, normal, new(uv1.X, uv0.Y));
        int ic = Vertex(c, normal, new(uv1.X, uv1.Y)), id = Vertex(d, normal, new(uv0.X, uv1.Y));
        QuadIndices(ia, ib, ic, id);
        return this;
    }

    /// <summary>A flat quad whose normal is taken from its corners (they must go round the edge).</summary>
    public MeshBuilder QuadAuto(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outwardHint)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() < 1e-14f) return this;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outwardHint) < 0f) n = -n;
        return Quad(a, b, c, d, n);
    }

    // ---- boxes ----

    /// <summary>
    /// A box. With <paramref name="bevel"/> its edges and corners are chamfered by that much, which
    /// catches the light along every edge.
    /// </summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, float bevel = 0f) => Box(center, size, bevel, BoxFaces.All);

    /// <summary>A plain box with only the faces in <paramref name="faces"/> (the others lie against something or face away from every view).</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, BoxFaces faces) => Box(center, size, 0f, faces);

    MeshBuilder Box(Vector3 center, Vector3 size, float bevel, BoxFaces faces)
    {
        var h = Vector3.Abs(size) * 0.5f;
        float b = MathF.Min(MathF.Max(bevel, 0f), MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        var e = h - new Vector3(b);
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                if (((int)faces & (1 << (axis * 2 + (s > 0 ? 1 : 0)))) == 0) continue;
                var n = Axis(axis) * s;
                var u = Axis((axis + 1) % 3); var v = Axis((axis + 2) % 3);
                float eu = Comp(e, (axis + 1) % 3), ev = Comp(e, (axis + 2) % 3);
                var c = center + n * Comp(h, axis);
                Quad(c - u * eu - v * ev, c + u * eu - v * ev, c + u * eu + v * ev, c - u * eu + v * ev, n);
            }
        if (b <= 0f) return this;
        // edge chamfers: between the faces of two axes, running along the third
        for (int a1 = 0; a1 < 3; a1++)
            for (int a2 = a1 + 1; a2 < 3; a2++)
            {
                int a3 = 3 - a1 - a2;
                var run = Axis(a3) * Comp(e, a3);
                for (int s1 = -1; s1 <= 1; s1 += 2)
                    for (int s2 = -1; s2 <= 1; s2 += 2)
                    {
                        var p = center + Axis(a1) * (s1 * Comp(h, a1)) + Axis(a2) * (s2 * Comp(e, a2));
                        var q = center + Axis(a1) * (s1 * Comp(e, a1)) + Axis(a2) * (s2 * Comp(h, a2));
                        var n = Vector3.Normalize(Axis(a1) * s1 + Axis(a2) * s2);
                        Quad(p - run, p + run, q + run, q - run, n);
                    }
            }
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    var n = Vector3.Normalize(s);
                    int i0 = Vertex(center + s * new Vector3(h.X, e.Y, e.Z), n, new(0, 0));
                    int i1 = Vertex(center + s * new Vector3(e.X, h.Y, e.Z), n, new(1, 0));
                    int i2 = Vertex(center + s * new Vector3(e.X, e.Y, h.Z), n, new(0, 1));
                    Tri(i0, i1, i2);
                }
        return this;
    }

    /// <summary>A box from two opposite corners.</summary>
    public MeshBuilder BoxMinMax(Vector3 min, Vector3 max, float bevel = 0f) => Box((min + max) * 0.5f, max - min, bevel);

    // ---- round things ----

    /// <summary>
    /// A cylinder or frustum from <paramref name="from"/> (radius <paramref name="r0"/>) to
    /// <paramref name="to"/> (radius <paramref name="r1"/>); a zero radius makes a cone.
    /// </summary>
    public MeshBuilder Cylinder(Vector3 from, Vector3 to, float r0, float r1, int segments = 16,
        bool capFrom = true, bool capTo = true, bool smooth = true)
    {
        var axisV = to - from;
        float len = axisV.Length();
        if (len < 1e-6f) return this;
        var w = axisV / len;
        Basis(w, out var u, out var v);
        segments = Math.Max(3, segments);
        if (smooth)
        {
            int start = positions.Count;
            for (int i = 0; i <= segments; i++)
            {
                float t = i / (float)segments, ang = t * MathF.Tau;
                var dir = u * MathF.Cos(ang) + v * MathF.Sin(ang);
                var n = Vector3.Normalize(dir * len + w * (r0 - r1));
                Vertex(from + dir * r0, n, new(t, 1));
                Vertex(to + dir * r1, n, new(t, 0));
            }
            for (int i = 0; i < segments; i++)
            {
                int a = start + i * 2;
                QuadIndices(a, a + 2, a + 3, a + 1);
            }
        }
        else
        {
            for (int i = 0; i < segments; i++)
            {
                float a0 = i / (float)segments * MathF.Tau, a1 = (i + 1) / (float)segments * MathF.Tau;
                var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
                var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
                var dm = Vector3.Normalize(d0 + d1);
                var n = Vector3.Normalize(dm * len + w * (r0 - r1) * MathF.Cos(MathF.PI / segments));
                QuadAuto(from + d0 * r0, from + d1 * r0, to + d1 * r1, to + d0 * r1, n);
            }
        }
        if (capFrom && r0 > 0f) Disc(from, -w, r0, segments, u, v);
        if (capTo && r1 > 0f) Disc(to, w, r1, segments, u, v);
        return this;
    }

    /// <summary>A flat disc facing <paramref name="normal"/>.</summary>
    public MeshBuilder Disc(Vector3 center, Vector3 normal, float radius, int segments = 16)
    {
        normal = Vector3.Normalize(normal);
        Basis(normal, out var u, out var v);
        return Disc(center, normal, radius, segments, u, v);
    }

    MeshBuilder Disc(Vector3 center, Vector3 n, float radius, int segments, Vector3 u, Vector3 v)
    {
        int c = Vertex(center, n, new(0.5f, 0.5f));
        int first = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float ang = i / (float)segments * MathF.Tau;
            float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
            Vertex(center + (u * cs + v * sn) * radius, n, new(0.5f + 0.5f * cs, 0.5f - 0.5f * sn));
        }
        for (int i = 0; i < segments; i++) Tri(c, first + i, first + i + 1);
        return this;
    }

    /// <summary>A smooth ellipsoid with the given radii along x, y and z.</summary>
    public MeshBuilder Sphere(Vector3 center, Vector3 radii, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        int start = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            float y = MathF.Cos(phi), sr = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float th = i / (float)segments * MathF.Tau;
                var unit = new Vector3(sr * MathF.Cos(th), y, sr * MathF.Sin(th));
                var n = unit / radii; // normal of an ellipsoid at the point radii · unit
                Vertex(center + unit * radii, n, new(i / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + r * row + i;
                QuadIndices(a, a + 1, a + row + 1, a + row);
            }
        return this;
    }

    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 16, int rings = 10) =>
        Sphere(center, new Vector3(radius), segments, rings);

    /// <summary>A capsule: a cylinder from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public MeshBuilder Capsule(Vector3 a, Vector3 b, float radius, int segments = 12)
    {
        float len = Vector3.Distance(a, b);
        if (len < 1e-5f) return Sphere(a, radius, segments, segments / 2 + 2);
        int k = Math.Max(2, segments / 4);
        Span<Vector2> profile = stackalloc Vector2[2 * k + 2];
        int n = 0;
        for (int i = 0; i <= k; i++)
        {
            float t = -MathF.PI / 2 + i / (float)k * (MathF.PI / 2);
            profile[n++] = new Vector2(radius * MathF.Cos(t), radius * MathF.Sin(t));
        }
        for (int i = 0; i <= k; i++)
        {
            float t = i / (float)k * (MathF.PI / 2);
            profile[n++] = new Vector2(radius * MathF.Cos(t), len + radius * MathF.Sin(t));
        }
        return Lathe(a, (b - a) / len, profile[..n], segments, creaseDegrees: 80f);
    }

    /// <summary>A cone from a base centre and radius to an apex.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, Vector3 apex, float radius, int segments = 16, bool smooth = true) =>
        Cylinder(baseCenter, apex, radius, 0f, segments, true, false, smooth);

    /// <summary>A torus round <paramref name="axis"/>: ring radius <paramref name="major"/>, tube radius <paramref name="minor"/>.</summary>
    public MeshBuilder Torus(Vector3 center, Vector3 axis, float major, float minor, int segments = 24, int sides = 10,
        float sweepDegrees = 360f)
    {
        sides = Math.Max(3, sides);
        Span<Vector2> profile = stackalloc Vector2[sides + 1];
        for (int i = 0; i <= sides; i++)
        {
            float t = i / (float)sides * MathF.Tau; // counter-clockwise in (r, h): the tube's inside stays on the left
            profile[i] = new Vector2(major + minor * MathF.Cos(t), minor * MathF.Sin(t));
        }
        return Lathe(center, axis, profile, segments, creaseDegrees: 90f, sweepDegrees: sweepDegrees);
    }

    /// <summary>
    /// A surface of revolution round <paramref name="axis"/> through <paramref name="origin"/>. The
    /// profile is a list of (radius, height) points that keeps the solid on its left as it runs (up
    /// the outside, inwards across a top), so its normals point out. Where the profile turns by more
    /// than <paramref name="creaseDegrees"/> the edge stays sharp; elsewhere it is shaded smooth.
    /// </summary>
    public MeshBuilder Lathe(Vector3 origin, Vector3 axis, ReadOnlySpan<Vector2> profile, int segments = 16,
        float creaseDegrees = 35f, float startDegrees = 0f, float sweepDegrees = 360f)
    {
        if (profile.Length < 2) return this;
        axis = Vector3.Normalize(axis);
        Basis(axis, out var u, out var v);
        segments = Math.Max(3, segments);
        float cosCrease = MathF.Cos(creaseDegrees * Mathf.Deg2Rad);
        int m = profile.Length - 1;
        Span<Vector2> segN = m <= 64 ? stackalloc Vector2[m] : new Vector2[m];
        for (int k = 0; k < m; k++)
        {
            var d = profile[k + 1] - profile[k];
            var n2 = new Vector2(d.Y, -d.X);
            float l = n2.Length();
            segN[k] = l > 1e-9f ? n2 / l : (k > 0 ? segN[k - 1] : new Vector2(1, 0));
        }
        bool closed = Vector2.DistanceSquared(profile[0], profile[m]) < 1e-10f;
        float total = 0f;
        for (int k = 0; k < m; k++) total += Vector2.Distance(profile[k], profile[k + 1]);
        float along = 0f;
        // Where the profile bends smoothly, a band starts on the ring the band before it ended on: the
        // same positions, normals and uvs, so it shares those vertices.
        int ring = -1;
        Vector2 ringNormal = default;
        for (int k = 0; k < m; k++)
        {
            var nStart = JoinNormal(segN, k, k - 1, closed, cosCrease);
            var nEnd = JoinNormal(segN, k, k + 1, closed, cosCrease);
            float segLen = Vector2.Distance(profile[k], profile[k + 1]);
            if (segLen < 1e-9f) { ring = -1; continue; }
            float v0 = total > 0 ? along / total : 0f, v1 = total > 0 ? (along + segLen) / total : 1f;
            along += segLen;
            int from = ring >= 0 && nStart == ringNormal ? ring : LatheRing(origin, axis, u, v, profile[k], nStart, v0, segments, startDegrees, sweepDegrees);
            int to = LatheRing(origin, axis, u, v, profile[k + 1], nEnd, v1, segments, startDegrees, sweepDegrees);
            for (int i = 0; i < segments; i++) QuadIndices(from + i, from + i + 1, to + i + 1, to + i);
            ring = to;
            ringNormal = nEnd;
        }
        return this;
    }

    /// <summary>One ring of a lathe: the profile point <paramref name="p"/> swept round; returns its first vertex.</summary>
    int LatheRing(Vector3 origin, Vector3 axis, Vector3 u, Vector3 v, Vector2 p, Vector2 n, float vCoord, int segments,
        float startDegrees, float sweepDegrees)
    {
        int first = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            float ang = (startDegrees + t * sweepDegrees) * Mathf.Deg2Rad;
            var dir = u * MathF.Cos(ang) + v * MathF.Sin(ang);
            Vertex(origin + dir * p.X + axis * p.Y, dir * n.X + axis * n.Y, new(t, vCoord));
        }
        return first;
    }

    static Vector2 JoinNormal(ReadOnlySpan<Vector2> segN, int k, int other, bool closed, float cosCrease)
    {
        int m = segN.Length;
        if (other < 0 || other >= m)
        {
            if (!closed) return segN[k];
            other = (other + m) % m;
        }
        if (Vector2.Dot(segN[k], segN[other]) < cosCrease) return segN[k];
        var s = segN[k] + segN[other];
        return s.LengthSquared() > 1e-12f ? Vector2.Normalize(s) : segN[k];
    }

    /// <summary>
    /// A lumpy low-poly ball (foliage, rocks, snow): a subdivided icosahedron with each corner pushed
    /// in or out by up to <paramref name="jitter"/>, flat-shaded.
    /// </summary>
    /// <remarks>
    /// With <paramref name="seenFrom"/> (a far thing, seen from about one place: a cloud of the sky),
    /// the faces turned away from that place are left out; they would never be drawn.
    /// </remarks>
    public MeshBuilder Blob(Vector3 center, Vector3 radii, int seed, float jitter = 0.15f, int subdivisions = 1, Color? shade = null,
        Vector3? seenFrom = null)
    {
        var (verts, faces) = Icosphere(Math.Clamp(subdivisions, 0, 3));
        var moved = new Vector3[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            float k = 1f + jitter * (Noise.Hash((int)MathF.Round(v.X * 1000f), (int)MathF.Round(v.Y * 1000f) * 7 + (int)MathF.Round(v.Z * 1000f), seed) * 2f - 1f);
            moved[i] = center + v * radii * k;
        }
        var top = Colour; var bottom = shade ?? Colour;
        for (int f = 0; f < faces.Count; f += 3)
        {
            var a = moved[faces[f]]; var bb = moved[faces[f + 1]]; var c = moved[faces[f + 2]];
            var n = Vector3.Cross(bb - a, c - a);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            var mid = (a + bb + c) / 3f - center;
            if (Vector3.Dot(n, mid) < 0f) n = -n;
            // a little slack: the eye moves a few metres about its place
            if (seenFrom is { } eye && Vector3.Dot(n, Vector3.Normalize(eye - (a + bb + c) / 3f)) < -0.05f) continue;
            float h = Math.Clamp(0.5f + 0.5f * mid.Y / MathF.Max(radii.Y, 1e-4f), 0f, 1f);
            Colour = Color.Lerp(bottom, top, h);
            int ia = Vertex(a, n, new(0, 0)), ib = Vertex(bb, n, new(1, 0)), ic = Vertex(c, n, new(0, 1));
            Tri(ia, ib, ic);
        }
        Colour = top;
        return this;
    }

    static readonly Dictionary<int, (List<Vector3>, List<int>)> icospheres = new();

    static (List<Vector3> verts, List<int> faces) Icosphere(int level)
    {
        lock (icospheres)
        {
            if (icospheres.TryGetValue(level, out var cached)) return cached;
            float t = (1f + MathF.Sqrt(5f)) / 2f;
            var v = new List<Vector3>
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
                new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
            var f = new List<int> { 0,11,5, 0,5,1, 0,1,7, 0,7,10, 0,10,11, 1,5,9, 5,11,4, 11,10,2, 10,7,6, 7,1,8,
                                    3,9,4, 3,4,2, 3,2,6, 3,6,8, 3,8,9, 4,9,5, 2,4,11, 6,2,10, 8,6,7, 9,8,1 };
            for (int l = 0; l < level; l++)
            {
                var mids = new Dictionary<(int, int), int>();
                int Mid(int a, int b)
                {
                    var key = a < b ? (a, b) : (b, a);
                    if (mids.TryGetValue(key, out int m)) return m;
                    v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                    mids[key] = v.Count - 1;
                    return v.Count - 1;
                }
                var nf = new List<int>(f.Count * 4);
                for (int i = 0; i < f.Count; i += 3)
                {
                    int a = f[i], b = f[i + 1], c = f[i + 2];
                    int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                    nf.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
                }
                f = nf;
            }
            var result = (v, f);
            icospheres[level] = result;
            return result;
        }
    }

    // ---- extrusions ----

    /// <summary>
    /// Extrudes a side outline across x: <paramref name="outline"/> holds (z, y) points of a simple
    /// polygon (either direction, concave allowed, e.g. wheel arches cut into a car body). The half
    /// width runs linearly from <paramref name="halfWidthBottom"/> at the outline's lowest point to
    /// <paramref name="halfWidthTop"/> at its highest, so a cabin can lean in. Walls where the outline
    /// turns by less than <paramref name="creaseDegrees"/> are shaded smooth.
    /// </summary>
    public MeshBuilder ExtrudeSide(ReadOnlySpan<Vector2> outline, float halfWidthBottom, float halfWidthTop,
        float creaseDegrees = 30f, float xCenter = 0f)
    {
        int n = outline.Length;
        if (n < 3) return this;
        var pts = new Vector2[n];
        outline.CopyTo(pts);
        if (SignedArea(pts) < 0f) Array.Reverse(pts); // counter-clockwise in (z, y) from here on
        float yMin = float.MaxValue, yMax = float.MinValue, zMin = float.MaxValue, zMax = float.MinValue;
        foreach (var p in pts) { yMin = MathF.Min(yMin, p.Y); yMax = MathF.Max(yMax, p.Y); zMin = MathF.Min(zMin, p.X); zMax = MathF.Max(zMax, p.X); }
        float ySpan = MathF.Max(yMax - yMin, 1e-6f), zSpan = MathF.Max(zMax - zMin, 1e-6f);
        float slope = (halfWidthTop - halfWidthBottom) / ySpan;
        float Hw(float y) => halfWidthBottom + (y - yMin) * slope;

        // the two flanks: the plane x = hw(y) has normal (1, -slope, 0)
        var tris = Triangulate(pts);
        for (int side = -1; side <= 1; side += 2)
        {
            var nrm = Vector3.Normalize(new Vector3(side, -slope, 0f));
            int start = positions.Count;
            foreach (var p in pts)
                Vertex(new Vector3(xCenter + side * Hw(p.Y), p.Y, p.X), nrm, new((p.X - zMin) / zSpan, 1f - (p.Y - yMin) / ySpan));
            for (int t = 0; t < tris.Count; t += 3) Tri(start + tris[t], start + tris[t + 1], start + tris[t + 2]);
        }

        // the walls: in a counter-clockwise (z, y) outline the outside is on the right of each edge
        var edgeN = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = pts[(i + 1) % n] - pts[i];
            var o = new Vector2(d.Y, -d.X);
            edgeN[i] = o.LengthSquared() > 1e-14f ? Vector2.Normalize(o) : new Vector2(0, 1);
        }
        float cosCrease = MathF.Cos(creaseDegrees * Mathf.Deg2Rad);
        float perim = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n];
            float len = Vector2.Distance(a, b);
            if (len < 1e-7f) continue;
            var nA = WallNormal(edgeN, i, (i - 1 + n) % n, cosCrease);
            var nB = WallNormal(edgeN, i, (i + 1) % n, cosCrease);
            var n3a = new Vector3(0, nA.Y, nA.X); var n3b = new Vector3(0, nB.Y, nB.X);
            float u0 = perim, u1 = perim + len; perim = u1;
            int ia = Vertex(new Vector3(xCenter - Hw(a.Y), a.Y, a.X), n3a, new(u0, 0));
            int ib = Vertex(new Vector3(xCenter + Hw(a.Y), a.Y, a.X), n3a, new(u0, 1));
            int ic = Vertex(new Vector3(xCenter + Hw(b.Y), b.Y, b.X), n3b, new(u1, 1));
            int id = Vertex(new Vector3(xCenter - Hw(b.Y), b.Y, b.X), n3b, new(u1, 0));
            QuadIndices(ia, ib, ic, id);
        }
        return this;
    }

    static Vector2 WallNormal(Vector2[] edgeN, int i, int j, float cosCrease)
    {
        if (Vector2.Dot(edgeN[i], edgeN[j]) < cosCrease) return edgeN[i];
        return Vector2.Normalize(edgeN[i] + edgeN[j]);
    }

    /// <summary>
    /// Extrudes a flat shape drawn in the (x, y) plane along z from <paramref name="z0"/> to
    /// <paramref name="z1"/>, with flat walls (signs, fins, emblems). The cap at the smaller z faces −z,
    /// the other +z; leave out one that lies against something (<paramref name="capFront"/> for the
    /// smaller z, <paramref name="capBack"/> for the larger).
    /// </summary>
    public MeshBuilder ExtrudeFront(ReadOnlySpan<Vector2> shape, float z0, float z1, bool capBack = true, bool capFront = true)
    {
        int n = shape.Length;
        if (n < 3) return this;
        var pts = new Vector2[n];
        shape.CopyTo(pts);
        if (SignedArea(pts) < 0f) Array.Reverse(pts);
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var p in pts) { xMin = MathF.Min(xMin, p.X); xMax = MathF.Max(xMax, p.X); yMin = MathF.Min(yMin, p.Y); yMax = MathF.Max(yMax, p.Y); }
        float xs = MathF.Max(xMax - xMin, 1e-6f), ys = MathF.Max(yMax - yMin, 1e-6f);
        var tris = Triangulate(pts);
        for (int side = 0; side < 2; side++)
        {
            if (side == 0 ? !capFront : !capBack) continue;
            float z = side == 0 ? MathF.Min(z0, z1) : MathF.Max(z0, z1);
            var nrm = new Vector3(0, 0, side == 0 ? -1 : 1);
            int start = positions.Count;
            foreach (var p in pts) Vertex(new Vector3(p.X, p.Y, z), nrm, new((p.X - xMin) / xs, 1f - (p.Y - yMin) / ys));
            for (int t = 0; t < tris.Count; t += 3) Tri(start + tris[t], start + tris[t + 1], start + tris[t + 2]);
        }
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n];
            var d = b - a;
            if (d.LengthSquared() < 1e-14f) continue;
            var o = Vector2.Normalize(new Vector2(d.Y, -d.X));
            var nrm = new Vector3(o.X, o.Y, 0);
            Quad(new Vector3(a.X, a.Y, z0), new Vector3(b.X, b.Y, z0), new Vector3(b.X, b.Y, z1), new Vector3(a.X, a.Y, z1), nrm);
        }
        return this;
    }

    // ---- other meshes ----

    /// <summary>Copies another mesh in under the current transform, tinted by the current colour.</summary>
    public MeshBuilder AddMesh(Mesh mesh)
    {
        int start = positions.Count;
        var v = mesh.vertices; var n = mesh.normals; var t = mesh.uv; var c = mesh.colors;
        var tint = Colour;
        for (int i = 0; i < v.Length; i++)
        {
            Colour = c.Length == v.Length ? c[i] * tint : tint;
            Vertex(v[i], n.Length == v.Length ? n[i] : Vector3.UnitY, t.Length == v.Length ? t[i] : Vector2.Zero);
        }
        Colour = tint;
        var tr = mesh.triangles;
        for (int i = 0; i + 2 < tr.Length; i += 3) Tri(start + tr[i], start + tr[i + 1], start + tr[i + 2]);
        return this;
    }

    /// <summary>The merged mesh (bounds computed).</summary>
    public Mesh ToMesh(string name)
    {
        if (hidden is { Count: > 0 }) return Compacted(name);
        if (positions.Count > MaxVertices)
            throw new InvalidOperationException($"Mesh '{name}' has {positions.Count} vertices; at most {MaxVertices} fit.");
        var mesh = new Mesh
        {
            name = name,
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            colors = colors.ToArray(),
            triangles = indices.ToArray(),
        };
        mesh.Apply();
        return mesh;
    }

    // ---- hidden faces ----

    HashSet<int>? hidden;

    /// <summary>
    /// Leaves out the triangles from <paramref name="fromTriangle"/> up to (not including)
    /// <paramref name="toTriangle"/> whose corners all lie inside the ellipsoid round
    /// <paramref name="center"/> with <paramref name="radii"/> (in the builder's space): they are
    /// buried in a solid that fills it, e.g. the core of another blob (<see cref="BlobCore"/>).
    /// </summary>
    public MeshBuilder HideInside(int fromTriangle, int toTriangle, Vector3 center, Vector3 radii)
    {
        var inv = new Vector3(1f / radii.X, 1f / radii.Y, 1f / radii.Z);
        for (int t = Math.Max(fromTriangle, 0); t < Math.Min(toTriangle, TriangleCount); t++)
        {
            bool inside = true;
            for (int j = 0; j < 3 && inside; j++) inside = ((positions[indices[t * 3 + j]] - center) * inv).LengthSquared() < 1f;
            if (inside) (hidden ??= new()).Add(t);
        }
        return this;
    }

    /// <summary>
    /// The radii of an ellipsoid that a <see cref="Blob"/> of these arguments surely holds: its corners
    /// lie at least (1 − jitter) out, and each face of a subdivided icosahedron stays within a few
    /// degrees of its corners' directions.
    /// </summary>
    public static Vector3 BlobCore(Vector3 radii, float jitter, int subdivisions) =>
        radii * ((1f - Math.Clamp(jitter, 0f, 1f)) * (subdivisions >= 1 ? 0.9f : 0.75f));

    /// <summary>The mesh without the hidden triangles, and without the vertices only they used.</summary>
    Mesh Compacted(string name)
    {
        var map = new int[positions.Count];
        Array.Fill(map, -1);
        var tris = new List<int>(indices.Count);
        for (int t = 0; t < TriangleCount; t++)
        {
            if (hidden!.Contains(t)) continue;
            for (int j = 0; j < 3; j++) { int i = indices[t * 3 + j]; map[i] = 0; tris.Add(i); }
        }
        int n = 0;
        for (int i = 0; i < map.Length; i++) if (map[i] == 0) map[i] = n++;
        if (n > MaxVertices)
            throw new InvalidOperationException($"Mesh '{name}' has {n} vertices; at most {MaxVertices} fit.");
        var v = new Vector3[n]; var nr = new Vector3[n]; var uv = new Vector2[n]; var col = new Color[n];
        for (int i = 0; i < map.Length; i++)
        {
            int k = map[i];
            if (k < 0) continue;
            v[k] = positions[i]; nr[k] = normals[i]; uv[k] = uvs[i]; col[k] = colors[i];
        }
        for (int i = 0; i < tris.Count; i++) tris[i] = map[tris[i]];
        var mesh = new Mesh { name = name, vertices = v, normals = nr, uv = uv, colors = col, triangles = tris.ToArray() };
        mesh.Apply();
        return mesh;
    }

    // ---- helpers ----

    static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Two unit vectors perpendicular to <paramref name="w"/> and to each other.</summary>
    public static void Basis(Vector3 w, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, w));
        v = Vector3.Cross(w, u);
    }

    static float SignedArea(Vector2[] p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[i]; var r = p[(i + 1) % p.Length];
            a += q.X * r.Y - r.X * q.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear-clipping triangulation of a counter-clockwise simple polygon (indices into it).</summary>
    internal static List<int> Triangulate(Vector2[] p)
    {
        var result = new List<int>((p.Length - 2) * 3);
        var idx = new List<int>(p.Length);
        for (int i = 0; i < p.Length; i++) idx.Add(i);
        int guard = p.Length * p.Length + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i - 1 + idx.Count) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = p[ia]; var b = p[ib]; var c = p[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-12f) continue; // reflex or flat corner
                bool inside = false;
                for (int k = 0; k < idx.Count && !inside; k++)
                {
                    int j = idx[k];
                    if (j == ia || j == ib || j == ic) continue;
                    inside = InTriangle(p[j], a, b, c);
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // flat corners only (collinear points): drop one and go on
                idx.RemoveAt(0);
            }
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}

/// <summary>The faces of a box, by the axis and the direction they face.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Left = 1, Right = 2, Bottom = 4, Top = 8, Back = 16, Front = 32,
    All = Left | Right | Bottom | Top | Back | Front,
}
