using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Rendering;
using static Laneweaver.Game.Content.IconCanvas;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// Pictures and flat meshes of the ride's interface, painted in code once and shared by every ride
/// scene: the touch panel's button faces (idle and pressed, the icon baked in), the speedometer dial
/// and needle, glows, cards, and the sun.
/// </summary>
internal static class RideArt
{
    static readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    static readonly Dictionary<(float w, float h), Mesh> quads = new();

    static Texture2D Cached(string name, Func<Texture2D> make)
    {
        lock (textures)
        {
            if (!textures.TryGetValue(name, out var t)) textures[name] = t = make();
            return t;
        }
    }

    /// <summary>A flat quad <paramref name="w"/> × <paramref name="h"/> centred on its origin, facing −z (a camera looking along +z).</summary>
    public static Mesh Quad(float w, float h)
    {
        lock (quads)
        {
            if (quads.TryGetValue((w, h), out var m)) return m;
            var b = new MeshBuilder();
            float x = w * 0.5f, y = h * 0.5f;
            b.Quad(new Vector3(-x, y, 0f), new Vector3(x, y, 0f), new Vector3(x, -y, 0f), new Vector3(-x, -y, 0f), -Vector3.UnitZ,
                new Vector2(0f, 1f), new Vector2(1f, 0f));
            return quads[(w, h)] = b.ToMesh($"panel-quad-{w:0.#}x{h:0.#}");
        }
    }

    /// <summary>
    /// A button face: a rounded square (or a disc) with a soft gradient, a light rim and a drop
    /// shadow, the icon in the middle. Pressed, it sinks: darker, the shadow gone, the icon a little smaller.
    /// </summary>
    public static Texture2D ButtonFace(string name, Color top, Color bottom, Texture2D? icon, bool pressed, bool round, float iconSize = 0.58f)
        => Cached($"{name}-{(pressed ? "pressed" : "idle")}", () =>
        {
            var c = new IconCanvas(256);
            var centre = new Vector2(0.5f, pressed ? 0.5f : 0.48f);
            Sdf shape(Vector2 at, float grow) => round ? Circle(at, 0.44f + grow) : RoundRect(at, new Vector2(0.43f + grow, 0.43f + grow), 0.14f);
            if (!pressed) c.Fill(shape(new Vector2(0.5f, 0.53f), 0.01f), new Color(0f, 0f, 0f, 0.35f));
            var t = pressed ? top.Scaled(0.78f) : top;
            var btm = pressed ? bottom.Scaled(0.78f) : bottom;
            c.Fill(shape(centre, 0f), t, btm, 0.08f, 0.92f);
            c.Fill(Intersect(shape(centre, 0f), Circle(new Vector2(0.5f, -0.35f), 0.8f)), new Color(1f, 1f, 1f, pressed ? 0.06f : 0.16f));
            c.Stroke(shape(centre, -0.012f), 0.022f, new Color(1f, 1f, 1f, pressed ? 0.35f : 0.7f));
            var tex = c.ToTexture(name);
            if (icon != null) Stamp(tex, icon, centre, pressed ? iconSize * 0.92f : iconSize);
            tex.Apply();
            return tex;
        });

    /// <summary>A plain rounded card (the panel's menus stand on it).</summary>
    public static Texture2D Card(string name, Color top, Color bottom) => Cached(name, () =>
    {
        var c = new IconCanvas(256);
        c.Fill(RoundRect(new Vector2(0.5f, 0.5f), new Vector2(0.47f, 0.47f), 0.09f), top, bottom, 0.03f, 0.97f);
        c.Stroke(RoundRect(new Vector2(0.5f, 0.5f), new Vector2(0.465f, 0.465f), 0.085f), 0.012f, new Color(1f, 1f, 1f, 0.35f));
        return c.ToTexture(name);
    });

    /// <summary>A soft round glow, bright in the middle and fading to nothing.</summary>
    public static Texture2D Glow(string name, Color color, float ring = 0f) => Cached(name, () =>
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = name, Repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n - 0.5f, dy = (y + 0.5f) / n - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                float a = ring > 0f ? MathF.Exp(-MathF.Pow((d - ring) / 0.12f, 2f)) : MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.6f);
                t.SetPixel(x, y, color.WithAlpha(color.a * a));
            }
        t.Apply();
        return t;
    });

    /// <summary>The sun's disc: a bright core inside a wide halo.</summary>
    public static Texture2D Sun(string name, Color core) => Cached(name, () =>
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = name, Repeat = false };
        var white = Color.Lerp(core, Color.white, 0.65f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n - 0.5f, dy = (y + 0.5f) / n - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                float disc = Math.Clamp((0.36f - d) * 60f, 0f, 1f);
                float halo = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2.2f) * 0.55f;
                var c = Color.Lerp(core, white, disc);
                t.SetPixel(x, y, c.WithAlpha(Math.Clamp(disc + halo, 0f, 1f)));
            }
        t.Apply();
        return t;
    });

    /// <summary>The speedometer: a dark dial with a scale from green to red and a rim.</summary>
    public static Texture2D Dial() => Cached("speedo-dial", () =>
    {
        var c = new IconCanvas(256);
        var o = new Vector2(0.5f, 0.56f);
        c.Fill(Circle(new Vector2(0.5f, 0.58f), 0.45f), new Color(0f, 0f, 0f, 0.3f));
        c.Fill(Circle(o, 0.44f), Color.Hex(0x2A2F3A, 0.92f), Color.Hex(0x12151B, 0.92f), 0.1f, 1f);
        c.Stroke(Circle(o, 0.43f), 0.02f, new Color(1f, 1f, 1f, 0.55f));
        // The scale runs from the lower left over the top to the lower right.
        for (int i = 0; i <= 24; i++)
        {
            float k = i / 24f;
            float deg = 210f - 240f * k;
            float a = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), -MathF.Sin(a));
            bool major = i % 4 == 0;
            var col = k < 0.6f ? Color.white : Color.Lerp(Color.Hex(0xFFC040), Color.Hex(0xFF3B30), (k - 0.6f) / 0.4f);
            c.Fill(Segment(o + d * (major ? 0.29f : 0.32f), o + d * 0.38f, major ? 0.022f : 0.012f), col);
        }
        c.Fill(Arc(o, 0.405f, 0.018f, -30f, 30f), Color.Hex(0xFF5A3A, 0.9f));
        return c.ToTexture("speedo-dial");
    });

    /// <summary>The needle, pointing up from its pivot at the bottom of the picture.</summary>
    public static Texture2D Needle() => Cached("speedo-needle", () =>
    {
        var c = new IconCanvas(128);
        c.Fill(Polygon(new Vector2(0.5f, 0.04f), new Vector2(0.56f, 0.86f), new Vector2(0.44f, 0.86f)), Color.Hex(0xFF4A2A), Color.Hex(0xFFA040), 0.04f, 0.86f);
        c.Fill(Circle(new Vector2(0.5f, 0.88f), 0.1f), Color.Hex(0xE8ECF2), Color.Hex(0x8A929C), 0.78f, 0.98f);
        return c.ToTexture("speedo-needle");
    });

    /// <summary>A handlebar seen from the rider's seat, for the tilt indicator.</summary>
    public static Texture2D Handlebar() => Cached("handlebar", () =>
    {
        var c = new IconCanvas(128);
        c.Fill(Segment(new Vector2(0.12f, 0.5f), new Vector2(0.88f, 0.5f), 0.07f), new Color(1f, 1f, 1f, 0.9f));
        c.Fill(RoundRect(new Vector2(0.13f, 0.5f), new Vector2(0.08f, 0.07f), 0.05f), Color.Hex(0x30343C));
        c.Fill(RoundRect(new Vector2(0.87f, 0.5f), new Vector2(0.08f, 0.07f), 0.05f), Color.Hex(0x30343C));
        c.Fill(Circle(new Vector2(0.5f, 0.5f), 0.09f), Color.Hex(0xFFB020));
        return c.ToTexture("handlebar");
    });

    /// <summary>A small road badge for the distance counter.</summary>
    public static Texture2D RoadIcon() => Cached("road-icon", () =>
    {
        var c = new IconCanvas(128);
        c.Fill(Polygon(new Vector2(0.42f, 0.1f), new Vector2(0.58f, 0.1f), new Vector2(0.92f, 0.92f), new Vector2(0.08f, 0.92f)), Color.Hex(0x5A5F6A), Color.Hex(0x30343C), 0.1f, 0.92f);
        c.Stroke(Polygon(new Vector2(0.42f, 0.1f), new Vector2(0.58f, 0.1f), new Vector2(0.92f, 0.92f), new Vector2(0.08f, 0.92f)), 0.035f, Color.white);
        for (int i = 0; i < 3; i++)
        {
            float y0 = 0.18f + i * 0.26f;
            c.Fill(Segment(new Vector2(0.5f, y0), new Vector2(0.5f, y0 + 0.13f + i * 0.03f), 0.05f + i * 0.015f), Color.Hex(0xFFD040));
        }
        return c.ToTexture("road-icon");
    });

    /// <summary>A sheaf of arrows passing each other, the close-call badge.</summary>
    public static Texture2D CloseCallIcon() => Cached("closecall-icon", () =>
    {
        var c = new IconCanvas(128);
        c.Fill(Circle(new Vector2(0.5f, 0.52f), 0.44f), new Color(0f, 0f, 0f, 0.3f));
        c.Fill(Circle(new Vector2(0.5f, 0.5f), 0.44f), Color.Hex(0xB06BFF), Color.Hex(0x5A2AC8), 0.06f, 0.94f);
        c.Fill(Polygon(new Vector2(0.32f, 0.78f), new Vector2(0.32f, 0.36f), new Vector2(0.2f, 0.36f), new Vector2(0.38f, 0.14f),
            new Vector2(0.56f, 0.36f), new Vector2(0.44f, 0.36f), new Vector2(0.44f, 0.78f)), Color.white);
        c.Fill(Polygon(new Vector2(0.58f, 0.82f), new Vector2(0.58f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.64f, 0.3f),
            new Vector2(0.78f, 0.5f), new Vector2(0.7f, 0.5f), new Vector2(0.7f, 0.82f)), Color.Hex(0xFFD040));
        return c.ToTexture("closecall-icon");
    });

    /// <summary>A play arrow (the retry face), a house (the menu face) and a share sign, white on clear.</summary>
    public static Texture2D Symbol(string kind) => Cached("symbol-" + kind, () =>
    {
        var c = new IconCanvas(128);
        switch (kind)
        {
            case "play":
                c.Fill(Polygon(new Vector2(0.34f, 0.2f), new Vector2(0.8f, 0.5f), new Vector2(0.34f, 0.8f)), Color.white);
                break;
            case "retry":
                c.Fill(Arc(new Vector2(0.5f, 0.52f), 0.27f, 0.1f, 40f, 330f), Color.white);
                c.Fill(Polygon(new Vector2(0.62f, 0.12f), new Vector2(0.86f, 0.3f), new Vector2(0.58f, 0.42f)), Color.white);
                break;
            case "home":
                c.Fill(Polygon(new Vector2(0.5f, 0.14f), new Vector2(0.86f, 0.46f), new Vector2(0.14f, 0.46f)), Color.white);
                c.Fill(Subtract(RoundRect(new Vector2(0.5f, 0.64f), new Vector2(0.25f, 0.2f), 0.03f),
                    RoundRect(new Vector2(0.5f, 0.74f), new Vector2(0.07f, 0.12f), 0.02f)), Color.white);
                break;
            case "share":
                c.Fill(Circle(new Vector2(0.72f, 0.26f), 0.11f), Color.white);
                c.Fill(Circle(new Vector2(0.28f, 0.5f), 0.11f), Color.white);
                c.Fill(Circle(new Vector2(0.72f, 0.74f), 0.11f), Color.white);
                c.Fill(Segment(new Vector2(0.28f, 0.5f), new Vector2(0.72f, 0.26f), 0.06f), Color.white);
                c.Fill(Segment(new Vector2(0.28f, 0.5f), new Vector2(0.72f, 0.74f), 0.06f), Color.white);
                break;
        }
        return c.ToTexture("symbol-" + kind);
    });

    /// <summary>Paints <paramref name="icon"/> over <paramref name="dst"/>, centred at a point of the unit square, <paramref name="size"/> across.</summary>
    static void Stamp(Texture2D dst, Texture2D icon, Vector2 centre, float size)
    {
        int w = dst.width, h = dst.height;
        float x0 = (centre.X - size * 0.5f) * w, y0 = (centre.Y - size * 0.5f) * h, px = size * w, py = size * h;
        for (int y = Math.Max(0, (int)y0); y < Math.Min(h, (int)(y0 + py) + 1); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(w, (int)(x0 + px) + 1); x++)
            {
                float u = (x + 0.5f - x0) / px, v = (y + 0.5f - y0) / py;
                if (u < 0f || u > 1f || v < 0f || v > 1f) continue;
                var s = Sample(icon, u, v);
                if (s.a <= 0f) continue;
                var d = dst.GetPixel(x, y);
                float a = s.a + d.a * (1f - s.a);
                var rgb = a > 0f ? (new Vector3(s.r, s.g, s.b) * s.a + new Vector3(d.r, d.g, d.b) * d.a * (1f - s.a)) / a : Vector3.Zero;
                dst.SetPixel(x, y, new Color(rgb.X, rgb.Y, rgb.Z, a));
            }
    }

    static Color Sample(Texture2D t, float u, float v)
    {
        float fx = u * t.width - 0.5f, fy = v * t.height - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        Color P(int x, int y) => t.GetPixel(Math.Clamp(x, 0, t.width - 1), Math.Clamp(y, 0, t.height - 1));
        var top = Color.Lerp(P(ix, iy), P(ix + 1, iy), ax);
        var bottom = Color.Lerp(P(ix, iy + 1), P(ix + 1, iy + 1), ax);
        return Color.Lerp(top, bottom, ay);
    }
}
