using System.Numerics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// A small anti-aliased painter for pictures made in code: shapes are signed distance functions in a
/// unit square (0, 0 top-left … 1, 1 bottom-right), composited over the pixels in order.
/// </summary>
internal sealed class IconCanvas
{
    public readonly int Size;
    readonly Vector4[] px; // straight rgba

    public IconCanvas(int size) { Size = size; px = new Vector4[size * size]; }

    public delegate float Sdf(Vector2 p);

    /// <summary>Fills where <paramref name="sdf"/> &lt; 0 with <paramref name="top"/> fading to <paramref name="bottom"/> down the shape's rows.</summary>
    public void Fill(Sdf sdf, Color top, Color? bottom = null, float y0 = 0f, float y1 = 1f)
    {
        var b = bottom ?? top;
        float inv = 1f / Size;
        for (int y = 0; y < Size; y++)
        {
            float v = (y + 0.5f) * inv;
            var col = Color.Lerp(top, b, y1 > y0 ? (v - y0) / (y1 - y0) : 0f);
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * inv, v);
                float d = sdf(p) * Size;
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                Blend(x, y, col, cover);
            }
        }
    }

    /// <summary>Paints a band of width <paramref name="width"/> along the shape's edge.</summary>
    public void Stroke(Sdf sdf, float width, Color color) => Fill(p => MathF.Abs(sdf(p)) - width * 0.5f, color);

    void Blend(int x, int y, Color c, float cover)
    {
        ref var d = ref px[y * Size + x];
        float a = c.a * cover;
        float outA = a + d.W * (1f - a);
        if (outA <= 1e-6f) { d = Vector4.Zero; return; }
        var rgb = (new Vector3(c.r, c.g, c.b) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Size, Size) { name = name, Repeat = false };
        for (int i = 0; i < px.Length; i++)
        {
            var v = px[i];
            t.Pixels[i] = Texture2D.Pack(new Color(v.X, v.Y, v.Z, v.W));
        }
        t.Apply();
        return t;
    }

    // ---- shapes ----

    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Sdf Ring(Vector2 c, float r, float width) => p => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;

    /// <summary>A round-cornered rectangle centred at <paramref name="c"/>, half size <paramref name="h"/>, turned by <paramref name="degrees"/>.</summary>
    public static Sdf RoundRect(Vector2 c, Vector2 h, float radius, float degrees = 0f)
    {
        float cs = MathF.Cos(-degrees * MathF.PI / 180f), sn = MathF.Sin(-degrees * MathF.PI / 180f);
        return p =>
        {
            var d = p - c;
            d = new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
            var q = Vector2.Abs(d) - h + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static Sdf Segment(Vector2 a, Vector2 b, float width) => p =>
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-12f), 0f, 1f);
        return (pa - ba * h).Length() - width * 0.5f;
    };

    /// <summary>A filled polygon (any winding, simple or not: even-odd inside).</summary>
    public static Sdf Polygon(params Vector2[] v) => p =>
    {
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
    };

    /// <summary>An arc of a ring from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = right, clockwise on screen).</summary>
    public static Sdf Arc(Vector2 c, float r, float width, float fromDeg, float toDeg)
    {
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return p =>
        {
            var d = p - c;
            float ang = MathF.Atan2(d.Y, d.X);
            float rel = ang - a0;
            while (rel < 0) rel += MathF.Tau;
            while (rel >= MathF.Tau) rel -= MathF.Tau;
            if (rel <= a1 - a0) return MathF.Abs(d.Length() - r) - width * 0.5f;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width * 0.5f;
        };
    }

    public static Sdf Union(Sdf a, Sdf b) => p => MathF.Min(a(p), b(p));
    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));
    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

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
}
