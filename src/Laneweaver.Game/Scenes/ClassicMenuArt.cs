/*
 * Paints the menu's textures pixel by pixel and hands them out through four public members, which
 * fill their holders on first use. Thumbnails take two passes: helpers draw a road scene into a
 * flat colour array of ThumbW columns, then PaintThumbnail cuts the rounded card, adds the caption
 * strip and rim, and writes the texture. Row 0 is the top of the picture in these painters. The
 * scene helpers share that array, and Skyline also continues the random sequence PaintThumbnail
 * started, so the order of the calls shapes the picture.
 */
using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// The pictures of the classic menu, painted in code once per process: button faces in a normal
/// and a pressed look, the info card, the road thumbnails of the scene selection, the spinner ring.
/// </summary>
internal static class ClassicMenuArt
{
    /// <summary>
    /// Every read of Faces returns this same two-element array, so writing to an element would
    /// change the look of all users; Thumbnail, by contrast, wraps its textures in a new array on
    /// each call.
    /// </summary>
    static readonly Lazy<Texture2D[]> faces = new(() => new[] { PaintFace(false), PaintFace(true) });
    static readonly Cache<(int road, bool pressed), Texture2D> thumbs = new(static k => PaintThumbnail(k.road, k.pressed));
    static readonly Lazy<Texture2D> ring = new(PaintRing);
    static readonly Lazy<Texture2D> glow = new(PaintGlow);

    /// <summary>
    /// [0] normal, [1] pressed face of every button, white to be tinted by the button's material.
    /// The light runs only from top to bottom, so one pair fits buttons of any shape.
    /// </summary>
    public static Texture2D[] Faces => faces.Value;

    /// <summary>[0] normal, [1] pressed card of road 0 highway, 1 city, 2 night city, 3 urban.</summary>
    public static Texture2D[] Thumbnail(int road) => new[] { thumbs.Get((road, false)), thumbs.Get((road, true)) };

    /// <summary>A ring with a fading tail, to be turned as a loading spinner.</summary>
    public static Texture2D Ring => ring.Value;

    /// <summary>A soft white glow, for light pools on the stage.</summary>
    public static Texture2D Glow => glow.Value;

    static Color H(uint c) => Color.Hex(c);

    static Color Grey(float v) => new(v, v, v, 1f);

    /// <summary>
    /// Normal: lit from above, a gloss over the upper half, a bright edge along the top and a dark
    /// one along the bottom, like a raised key. Pressed: the light turned over, as if pushed in.
    /// </summary>
    static Texture2D PaintFace(bool pressed)
    {
        // Four columns are enough because the colour depends only on y.
        const int w = 4, h = 128;
        var tex = new Texture2D(w, h) { name = pressed ? "classic-face-pressed" : "classic-face", Repeat = false };
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1); // 0 top … 1 bottom
            float v;
            if (!pressed)
            {
                // The base runs from 0.86 at the top to 0.60 at the bottom; the lines below adjust
                // or overwrite it, so their order matters.
                v = 0.86f - 0.26f * t;
                // The gloss fades to nothing exactly at t = 0.46, so no step shows there. At t =
                // 0.23 it adds 0.06 to 0.80.
                if (t < 0.46f) v += 0.12f * (1f - t / 0.46f);
                if (t < 0.05f) v = 1f;
                if (t > 0.93f) v = 0.5f;
            }
            else
            {
                v = 0.6f + 0.2f * t;
                // The dark upper lip climbs from 0.42 to 0.60 at t = 0.1, where the base takes
                // over at 0.62.
                if (t < 0.1f) v = 0.42f + 1.8f * t;
                if (t > 0.95f) v = 0.85f;
            }
            var c = Grey(MathF.Min(v, 1f));
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Signed distance from a point to a rounded rectangle centred on the origin: negative inside,
    /// 0 on the edge, positive outside. The half sizes include the corner radius. With hw 126.5, hh
    /// 114.5 and r 18, the point (126.5, 0) gives 18 + 0 - 18 = 0, and the centre gives -96.5 - 18
    /// = -114.5.
    /// </summary>
    static float RoundRect(float x, float y, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x) - (hw - r), qy = MathF.Abs(y) - (hh - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    // ---- road thumbnails ----

    const int ThumbW = 256, ThumbH = 232, PictureH = 184;

    /// <summary>
    /// A card with a little painted road scene over a caption strip: 0 a sunny highway, 1 a city at
    /// dusk, 2 a city at night with lit windows and street lamps, 3 an urban street by day.
    /// </summary>
    static Texture2D PaintThumbnail(int road, bool pressed)
    {
        var tex = new Texture2D(ThumbW, ThumbH) { name = $"classic-road{road}{(pressed ? "-pressed" : "")}", Repeat = false };
        // The seed depends on the road alone, so the normal and pressed cards get the same stars
        // and buildings. An extra draw anywhere shifts everything drawn after it.
        var rng = new Random(77 + road * 13);
        // Sized for the whole card, but only the first PictureH rows are painted and read; the
        // caption strip below gets its colour in the final pass.
        var pixels = new Color[ThumbW * ThumbH];
        (Color skyTop, Color skyLow, Color ground) = road switch
        {
            0 => (H(0x3C86DA), H(0xBFDDF3), H(0x5A9438)),
            1 => (H(0x2C2F6A), H(0xF09A6A), H(0x6E6B68)),
            2 => (H(0x05071A), H(0x1A2350), H(0x22242C)),
            _ => (H(0x5AAEEA), H(0xDDEFFA), H(0x8A8782)),
        };
        int horizon = 92;
        for (int y = 0; y < PictureH; y++)
        for (int x = 0; x < ThumbW; x++)
        {
            Color c = y < horizon ? Color.Lerp(skyTop, skyLow, y / (float)horizon) : ground;
            pixels[y * ThumbW + x] = c;
        }
        // Stars stay in rows 0 to 61. They come before the skyline, whose towers can reach up to
        // row 15 and cover some of them.
        if (road == 2)
            for (int i = 0; i < 60; i++)
            {
                int sx = rng.Next(ThumbW), sy = rng.Next(horizon - 30);
                pixels[sy * ThumbW + sx] = Color.Lerp(Color.white, H(0xBFD4FF), (float)rng.NextDouble());
            }
        if (road == 0)
        {
            Disc(pixels, 196, 30, 15, H(0xFFF6C8));
            // Later hills overlap earlier ones, each one wider, taller and greener than the last.
            for (int i = 0; i < 3; i++) Hill(pixels, horizon, 40 + i * 90, 70 + i * 10, 16 + i * 4, Color.Lerp(H(0x7FA6C4), H(0x5F8E6A), i * 0.5f));
        }
        if (road != 0) Skyline(pixels, rng, horizon, road);
        Road(pixels, horizon, road);
        // The lamps blend their light into the pixels already there, so they have to follow the
        // skyline and the road.
        if (road == 2) Lamps(pixels, horizon);

        var strip = road switch { 0 => H(0x1E64D8), 1 => H(0xC8532A), 2 => H(0x2E1E78), _ => H(0x1E9E4A) };
        float dim = pressed ? 0.72f : 1f;
        var rim = pressed ? H(0xFFFFFF) : H(0x0B0E1C);
        // The card edge sits 1.5 pixels inside the texture, which leaves room for the soft edge
        // and a fully transparent outermost pixel.
        float r = 18f, hw = ThumbW * 0.5f - 1.5f, hh = ThumbH * 0.5f - 1.5f;
        for (int y = 0; y < ThumbH; y++)
        for (int x = 0; x < ThumbW; x++)
        {
            float d = RoundRect(x + 0.5f - ThumbW * 0.5f, y + 0.5f - ThumbH * 0.5f, hw, hh, r);
            // Pixel coverage from the signed distance: 1 from half a pixel inside, 0 from half a
            // pixel outside, and a ramp between them that smooths the edge.
            float inside = Math.Clamp(0.5f - d, 0f, 1f);
            if (inside <= 0f) { tex.SetPixel(x, y, Color.clear); continue; }
            var c = y < PictureH ? pixels[y * ThumbW + x] : Color.Lerp(strip, Color.black, (y - PictureH) / (float)(ThumbH - PictureH) * 0.35f);
            // Dimming comes before the rim is mixed in, so the white rim of a pressed card keeps
            // its full brightness.
            c = new Color(c.r * dim, c.g * dim, c.b * dim, 1f);
            float rw = pressed ? 6f : 4f;
            // The rim is the band from d = 0 to d = -rw. With rw = 4, d = -2 gives 1, d = -4 gives
            // 0.5 and d = -5 gives 0.
            float onRim = Math.Clamp(0.5f - MathF.Abs(d + rw * 0.5f) + rw * 0.5f, 0f, 1f);
            c = Color.Lerp(c, rim, onRim);
            tex.SetPixel(x, y, c.WithAlpha(inside));
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The unsigned casts turn negative coordinates into huge values, so one comparison per axis
    /// rejects both sides. Callers may therefore draw shapes that hang over the picture's border.
    /// </summary>
    static void Set(Color[] p, int x, int y, Color c)
    {
        if ((uint)x < ThumbW && (uint)y < PictureH) p[y * ThumbW + x] = c;
    }

    static void Disc(Color[] p, int cx, int cy, int r, Color c)
    {
        // The loop reaches 8 pixels beyond the radius to make room for the halo, which falls from
        // 0.35 at the disc's edge to 0; with r = 15, a pixel at distance 19 gets 0.175.
        for (int y = cy - r - 8; y <= cy + r + 8; y++)
        for (int x = cx - r - 8; x <= cx + r + 8; x++)
        {
            if ((uint)x >= ThumbW || (uint)y >= PictureH) continue;
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            float halo = Math.Clamp(1f - (d - r) / 8f, 0f, 1f) * 0.35f;
            var under = p[y * ThumbW + x];
            p[y * ThumbW + x] = d <= r ? c : Color.Lerp(under, c, halo);
        }
    }

    static void Hill(Color[] p, int horizon, int cx, int halfWidth, int height, Color c)
    {
        for (int x = cx - halfWidth; x <= cx + halfWidth; x++)
        {
            float u = (x - cx) / (float)halfWidth;
            // A parabola: full height at cx, zero at both ends. With height 16, a point halfway
            // out is 12 rows high. halfWidth must be above zero because u divides by it.
            int top = horizon - (int)(height * (1f - u * u));
            for (int y = top; y < horizon; y++) Set(p, x, y, c);
        }
    }

    static void Skyline(Color[] p, Random rng, int horizon, int road)
    {
        // Starting left of the picture lets the border cut the first building. Each building is at
        // least 14 wide, so the loop always moves on and ends.
        int x = -4;
        while (x < ThumbW)
        {
            int w = road == 3 ? rng.Next(22, 40) : rng.Next(14, 30);
            int hgt = road == 3 ? rng.Next(24, 62) : rng.Next(30, 78);
            Color wall = road switch
            {
                1 => Color.Lerp(H(0x3A3A58), H(0x4A4A6E), (float)rng.NextDouble()),
                2 => Color.Lerp(H(0x10131F), H(0x1C2033), (float)rng.NextDouble()),
                _ => (rng.Next(4)) switch { 0 => H(0xB5523A), 1 => H(0xE3D3B0), 2 => H(0x4F9A98), _ => H(0xC9A77A) },
            };
            Color window = road switch { 1 => H(0xFFC860), 2 => H(0xFFD36B), _ => H(0xCFE8F5) };
            float litShare = road switch { 1 => 0.3f, 2 => 0.55f, _ => 0.9f };
            for (int yy = horizon - hgt; yy < horizon; yy++)
            for (int xx = x; xx < x + w; xx++) Set(p, xx, yy, wall);
            // Windows are 3 by 4 pixels on a grid of 6 by 7, and the limits keep them inside the
            // wall.
            for (int wy = horizon - hgt + 4; wy < horizon - 4; wy += 7)
            for (int wx = x + 3; wx < x + w - 3; wx += 6)
            {
                // A number is drawn for every window, lit or not; about litShare of them get
                // painted.
                if (rng.NextDouble() > litShare) continue;
                for (int a = 0; a < 3; a++) for (int b = 0; b < 4; b++) Set(p, wx + a, wy + b, window);
            }
            x += w + (road == 3 ? 2 : rng.Next(0, 4));
        }
    }

    static void Road(Color[] p, int horizon, int road)
    {
        var asphalt = road switch { 0 => H(0x4A4D52), 1 => H(0x3A3C42), 2 => H(0x1C1D22), _ => H(0x55575C) };
        var line = road == 2 ? H(0xC8C8B8) : H(0xF4F4EE);
        var centre = road == 2 ? H(0xD8A830) : H(0xF2C230);
        float cx = ThumbW * 0.5f;
        for (int y = horizon; y < PictureH; y++)
        {
            float depth = (y - horizon) / (float)(PictureH - horizon); // 0 far … 1 near
            // The half width grows from 6 at the horizon and passes the picture's 128 at a depth
            // of about 0.81, so the near road fills the card. Lamps repeats this formula and must
            // change with it.
            float half = 6f + depth * 150f;
            for (int x = 0; x < ThumbW; x++)
            {
                float dx = MathF.Abs(x + 0.5f - cx);
                if (dx > half) continue;
                var c = asphalt;
                if (dx > half * 0.93f) c = line;
                // Dividing by depth makes the dashes shorter towards the horizon, as in
                // perspective, and 0.07 avoids a division by zero there. Depth 0 gives 50, a dash;
                // depth 0.5 gives 6, a dash; the nearest row gives 3, a gap.
                bool dash = ((int)(3.5f / (depth + 0.07f))) % 2 == 0;
                float laneOff = MathF.Abs(dx - half * 0.5f);
                if (laneOff < 0.6f + depth * 2.2f && dash) c = line;
                if (dx < 0.6f + depth * 2.2f) c = centre;
                p[y * ThumbW + x] = c;
            }
        }
    }

    static void Lamps(Color[] p, int horizon)
    {
        float cx = ThumbW * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            float depth = 0.15f + i * 0.26f;
            // For the farthest pair, depth 0.15 gives row 105, a half road width of 28.5 and a
            // post 19 high, with the right lamp at column 162.
            int y = horizon + (int)(depth * (PictureH - horizon));
            float half = 6f + depth * 150f;
            int height = (int)(12 + depth * 50);
            foreach (int side in new[] { -1, 1 })
            {
                int x = (int)(cx + side * (half + 4 + depth * 10));
                for (int yy = y - height; yy <= y; yy++) Set(p, x, yy, H(0x3A3E4A));
                for (int yy = y - height - 8; yy < y + 30; yy++)
                for (int xx = x - 24; xx <= x + 24; xx++)
                {
                    // This loop reads the pixel as well as writing it, so it needs its own bounds
                    // test instead of going through Set.
                    if ((uint)xx >= ThumbW || (uint)yy >= PictureH) continue;
                    float d = MathF.Sqrt((xx - x) * (xx - x) + (yy - (y - height)) * (yy - (y - height)) * 1.6f);
                    float a = Math.Clamp(1f - d / (10f + depth * 16f), 0f, 1f);
                    if (a <= 0f) continue;
                    p[yy * ThumbW + xx] = Color.Lerp(p[yy * ThumbW + xx], H(0xFFD890), a * a * 0.8f);
                }
                // Set after the glow, so the bulb keeps its own colour.
                Set(p, x, y - height, H(0xFFF4D0));
            }
        }
    }

    static Texture2D PaintRing()
    {
        const int n = 128;
        var tex = new Texture2D(n, n) { name = "classic-spinner", Repeat = false };
        float c = (n - 1) * 0.5f, r = n * 0.38f, width = n * 0.09f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = x - c, dy = y - c;
            // Distance from the middle of the band less half its width: negative on the ring,
            // positive in the hole and outside.
            float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - width * 0.5f;
            float a = Math.Clamp(0.5f - d, 0f, 1f);
            // the tail fades the whole way round from the head
            float ang = (MathF.Atan2(dy, dx) / MathF.Tau + 1f) % 1f;
            // The angle is wrapped into 0 to 1, so straight down gives 0.25 and straight up 0.75.
            // Colour and opacity both follow it, and the jump from 1 back to 0 is the spinner's
            // head.
            var col = Color.Lerp(H(0x2B3A7A), H(0x6FD6FF), ang);
            tex.SetPixel(x, y, col.WithAlpha(a * (0.15f + 0.85f * ang)));
        }
        tex.Apply();
        return tex;
    }

    static Texture2D PaintGlow()
    {
        const int n = 64;
        var tex = new Texture2D(n, n) { name = "classic-glow", Repeat = false };
        float c = (n - 1) * 0.5f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (n * 0.5f);
            float a = Math.Clamp(1f - d, 0f, 1f);
            // Squaring softens the fall-off: halfway out the opacity is 0.25. The corners lie
            // beyond the radius and stay transparent.
            tex.SetPixel(x, y, Color.white.WithAlpha(a * a));
        }
        tex.Apply();
        return tex;
    }
}
