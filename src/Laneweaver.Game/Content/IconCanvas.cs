using System.Numerics;
using System.Runtime.CompilerServices;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// A small anti-aliased painter for pictures made in code: shapes are signed distance functions in a
/// unit square (0, 0 top-left … 1, 1 bottom-right), composited over the pixels in order.
/// </summary>
/// <remarks>
/// The menus paint their pictures while the program starts, before the first frame, so the per-pixel
/// work is plain code over shape objects (no delegate a pixel) compiled fully optimised at once, and a
/// fill only visits the pixels of its shape's box.
/// </remarks>
internal sealed class IconCanvas
{
    public readonly int Size;
    readonly Vector4[] px; // straight rgba

    public IconCanvas(int size) { Size = size; px = new Vector4[size * size]; }

    /// <summary>
    /// A shape: its signed distance (negative inside) and a box in unit coordinates. Where the distance
    /// is below some margin, the point lies within that margin of the box on each axis, so a fill can
    /// skip the pixels off the box.
    /// </summary>
    public abstract class Sdf
    {
        public readonly float MinX, MinY, MaxX, MaxY;

        protected Sdf(float minX, float minY, float maxX, float maxY) { MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY; }

        public abstract float Distance(Vector2 p);

        /// <summary>
        /// A value the distance at <paramref name="p"/> never falls below: for an exact distance, how far
        /// <paramref name="p"/> lies outside the box (no bound inside it). Unions skip a part with it.
        /// </summary>
        public virtual float LowerBound(Vector2 p) => BoxDistance(p);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        protected float BoxDistance(Vector2 p)
        {
            float dx = MathF.Max(MathF.Max(MinX - p.X, p.X - MaxX), 0f);
            float dy = MathF.Max(MathF.Max(MinY - p.Y, p.Y - MaxY), 0f);
            float d2 = dx * dx + dy * dy;
            // a hair under the true figure: a shape's own distance, worked out another way, can round
            // to a hair under it where the shape touches its box
            return d2 > 0f ? MathF.Sqrt(d2) * 0.9999f - 1e-6f : float.NegativeInfinity;
        }
    }

    /// <summary>Fills where <paramref name="sdf"/> &lt; 0 with <paramref name="top"/> fading to <paramref name="bottom"/> down the shape's rows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Sdf sdf, Color top, Color? bottom = null, float y0 = 0f, float y1 = 1f)
    {
        var b = bottom ?? top;
        float inv = 1f / Size;
        // A pixel is touched only where the distance is under half a pixel: within half a pixel of the
        // box. One pixel more on each side keeps rounding out of it.
        float margin = 0.5f * inv;
        int xa = PixelFrom(sdf.MinX - margin), xb = PixelTo(sdf.MaxX + margin);
        int ya = PixelFrom(sdf.MinY - margin), yb = PixelTo(sdf.MaxY + margin);
        for (int y = ya; y <= yb; y++)
        {
            float v = (y + 0.5f) * inv;
            var col = Color.Lerp(top, b, y1 > y0 ? (v - y0) / (y1 - y0) : 0f);
            var rgb = new Vector3(col.r, col.g, col.b);
            int row = y * Size;
            for (int x = xa; x <= xb; x++)
            {
                var p = new Vector2((x + 0.5f) * inv, v);
                float d = sdf.Distance(p) * Size;
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                ref var dst = ref px[row + x];
                float a = col.a * cover;
                float outA = a + dst.W * (1f - a);
                if (outA <= 1e-6f) { dst = Vector4.Zero; continue; }
                var mixed = (rgb * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
                dst = new Vector4(mixed, outA);
            }
        }
    }

    int PixelFrom(float u)
    {
        if (!(u > 0f)) return 0; // also NaN and −∞
        return (int)Math.Clamp(MathF.Floor(u * Size - 0.5f) - 1f, 0f, Size - 1);
    }

    int PixelTo(float u)
    {
        if (!(u < 1f)) return Size - 1;
        return (int)Math.Clamp(MathF.Ceiling(u * Size - 0.5f) + 1f, 0f, Size - 1);
    }

    /// <summary>Paints a band of width <paramref name="width"/> along the shape's edge.</summary>
    public void Stroke(Sdf sdf, float width, Color color) => Fill(Outline(sdf, width), color);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Size, Size) { name = name, Repeat = false };
        var pixels = t.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var v = px[i];
            // As Texture2D.Pack, written out: this runs for every pixel of every picture at start-up.
            pixels[i] = Channel(v.X) | (Channel(v.Y) << 8) | (Channel(v.Z) << 16) | (Channel(v.W) << 24);
        }
        t.Apply();
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Channel(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- shapes ----

    public static Sdf Circle(Vector2 c, float r) => new CircleShape(c, r);

    public static Sdf Ring(Vector2 c, float r, float width) => new RingShape(c, r, width);

    /// <summary>A round-cornered rectangle centred at <paramref name="c"/>, half size <paramref name="h"/>, turned by <paramref name="degrees"/>.</summary>
    public static Sdf RoundRect(Vector2 c, Vector2 h, float radius, float degrees = 0f) => new RoundRectShape(c, h, radius, degrees);

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static Sdf Segment(Vector2 a, Vector2 b, float width) => new SegmentShape(a, b, width);

    /// <summary>A filled polygon (any winding, simple or not: even-odd inside).</summary>
    public static Sdf Polygon(params Vector2[] v) => new PolygonShape(v);

    /// <summary>An arc of a ring from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = right, clockwise on screen).</summary>
    public static Sdf Arc(Vector2 c, float r, float width, float fromDeg, float toDeg) => new ArcShape(c, r, width, fromDeg, toDeg);

    /// <summary>Everything above the row <paramref name="y"/> (smaller y).</summary>
    public static Sdf Above(float y) => new AboveShape(y);

    /// <summary>The whole picture, deep inside.</summary>
    public static Sdf Everywhere() => new EverywhereShape();

    /// <summary>A band of width <paramref name="width"/> centred on the shape's edge.</summary>
    public static Sdf Outline(Sdf a, float width) => new OutlineShape(a, width);

    public static Sdf Union(Sdf a, Sdf b) => new UnionShape(a, b);
    public static Sdf Subtract(Sdf a, Sdf b) => new SubtractShape(a, b);
    public static Sdf Intersect(Sdf a, Sdf b) => new IntersectShape(a, b);

    /// <summary>A five-pointed star.</summary>
    public static Sdf Star(Vector2 c, float outer, float inner, float turnDeg = 0f)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90f + turnDeg + i * 36f) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(pts);
    }

    sealed class CircleShape(Vector2 c, float r) : Sdf(c.X - r, c.Y - r, c.X + r, c.Y + r)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
    }

    sealed class RingShape(Vector2 c, float r, float width)
        : Sdf(c.X - r - width * 0.5f, c.Y - r - width * 0.5f, c.X + r + width * 0.5f, c.Y + r + width * 0.5f)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;
    }

    sealed class RoundRectShape : Sdf
    {
        readonly Vector2 c, h;
        readonly float radius, cs, sn;

        public RoundRectShape(Vector2 c, Vector2 h, float radius, float degrees)
            : this(c, h, radius, MathF.Cos(-degrees * MathF.PI / 180f), MathF.Sin(-degrees * MathF.PI / 180f)) { }

        RoundRectShape(Vector2 c, Vector2 h, float radius, float cs, float sn)
            : base(c.X - Reach(h, cs, sn).X, c.Y - Reach(h, cs, sn).Y, c.X + Reach(h, cs, sn).X, c.Y + Reach(h, cs, sn).Y)
        {
            this.c = c; this.h = h; this.radius = radius; this.cs = cs; this.sn = sn;
        }

        // Half the box of the turned rectangle.
        static Vector2 Reach(Vector2 h, float cs, float sn)
        {
            var a = Vector2.Abs(h);
            return new Vector2(MathF.Abs(cs) * a.X + MathF.Abs(sn) * a.Y, MathF.Abs(sn) * a.X + MathF.Abs(cs) * a.Y);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var d = p - c;
            d = new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
            var q = Vector2.Abs(d) - h + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }
    }

    sealed class SegmentShape(Vector2 a, Vector2 b, float width)
        : Sdf(MathF.Min(a.X, b.X) - width * 0.5f, MathF.Min(a.Y, b.Y) - width * 0.5f, MathF.Max(a.X, b.X) + width * 0.5f, MathF.Max(a.Y, b.Y) + width * 0.5f)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var pa = p - a; var ba = b - a;
            float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-12f), 0f, 1f);
            return (pa - ba * h).Length() - width * 0.5f;
        }
    }

    sealed class PolygonShape : Sdf
    {
        readonly Vector2[] v;

        public PolygonShape(Vector2[] v) : base(MinOf(v, 0), MinOf(v, 1), MaxOf(v, 0), MaxOf(v, 1)) => this.v = v;

        static float MinOf(Vector2[] v, int axis)
        {
            float m = float.PositiveInfinity;
            foreach (var p in v) m = MathF.Min(m, axis == 0 ? p.X : p.Y);
            return m;
        }

        static float MaxOf(Vector2[] v, int axis)
        {
            float m = float.NegativeInfinity;
            foreach (var p in v) m = MathF.Max(m, axis == 0 ? p.X : p.Y);
            return m;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var v = this.v;
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i]; var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }
    }

    sealed class ArcShape : Sdf
    {
        readonly Vector2 c, e0, e1;
        readonly float r, width, a0, a1;

        public ArcShape(Vector2 c, float r, float width, float fromDeg, float toDeg)
            : base(c.X - r - width * 0.5f, c.Y - r - width * 0.5f, c.X + r + width * 0.5f, c.Y + r + width * 0.5f)
        {
            this.c = c; this.r = r; this.width = width;
            a0 = fromDeg * MathF.PI / 180f;
            a1 = toDeg * MathF.PI / 180f;
            e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
            e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var d = p - c;
            float ang = MathF.Atan2(d.Y, d.X);
            float rel = ang - a0;
            while (rel < 0) rel += MathF.Tau;
            while (rel >= MathF.Tau) rel -= MathF.Tau;
            if (rel <= a1 - a0) return MathF.Abs(d.Length() - r) - width * 0.5f;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width * 0.5f;
        }
    }

    sealed class AboveShape : Sdf
    {
        readonly float y;

        public AboveShape(float y) : base(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, y) => this.y = y;

        public override float Distance(Vector2 p) => p.Y - y;
        public override float LowerBound(Vector2 p) => p.Y - y;
    }

    sealed class EverywhereShape() : Sdf(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity)
    {
        public override float Distance(Vector2 p) => -1f;
        public override float LowerBound(Vector2 p) => -1f;
    }

    sealed class OutlineShape(Sdf a, float width)
        : Sdf(a.MinX - width * 0.5f, a.MinY - width * 0.5f, a.MaxX + width * 0.5f, a.MaxY + width * 0.5f)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Abs(a.Distance(p)) - width * 0.5f;
        public override float LowerBound(Vector2 p) => a.LowerBound(p) - width * 0.5f;
    }

    sealed class UnionShape(Sdf a, Sdf b)
        : Sdf(MathF.Min(a.MinX, b.MinX), MathF.Min(a.MinY, b.MinY), MathF.Max(a.MaxX, b.MaxX), MathF.Max(a.MaxY, b.MaxY))
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            float da = a.Distance(p);
            // b cannot come nearer than its bound: the minimum is a's distance as it stands.
            if (b.LowerBound(p) >= da) return da;
            return MathF.Min(da, b.Distance(p));
        }

        public override float LowerBound(Vector2 p) => MathF.Min(a.LowerBound(p), b.LowerBound(p));
    }

    sealed class SubtractShape(Sdf a, Sdf b) : Sdf(a.MinX, a.MinY, a.MaxX, a.MaxY)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
        public override float LowerBound(Vector2 p) => a.LowerBound(p);
    }

    sealed class IntersectShape(Sdf a, Sdf b)
        : Sdf(MathF.Max(a.MinX, b.MinX), MathF.Max(a.MinY, b.MinY), MathF.Min(a.MaxX, b.MaxX), MathF.Min(a.MaxY, b.MaxY))
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
        public override float LowerBound(Vector2 p) => MathF.Max(a.LowerBound(p), b.LowerBound(p));
    }
}
