using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Rendering;
using static Laneweaver.Game.Content.IconCanvas;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// Pictures and sounds of the menus, painted in code once per process: environment previews from
/// the environment palettes, the age-rating badges, small symbols and the click sound.
/// </summary>
internal static class MenuArt
{
    public const int PreviewSize = 224;
    public const int BadgeSize = 128;
    /// <summary>The ages that have a rating badge under the age-picture folder.</summary>
    public static readonly int[] RatedAges = { 8, 12, 16 };

    static readonly Cache<int, Texture2D> previews = new(static e => StartPreview(e));
    static readonly Cache<int, Texture2D> badges = new(static a => PaintBadge(a));
    static readonly Lazy<Texture2D> close = new(static () => PaintClose());
    static readonly Lazy<Texture2D> video = new(static () => PaintVideo());
    static readonly Lazy<AudioClip> click = new(static () => MakeClick());

    static Vector2 V(float x, float y) => new(x, y);
    static Color H(uint c) => Color.Hex(c);

    static readonly object prepareGate = new();
    static Task? preparing;

    /// <summary>
    /// Starts making what the main menu shows on worker threads, once per process: its icons,
    /// pictures and click, and the showroom bikes' meshes. It is pure content (no scene object, no
    /// random draw), so it can run while the window opens; the menu's build takes what is ready and
    /// waits for the rest (<see cref="FinishPreparing"/>).
    /// </summary>
    public static void Prepare()
    {
        lock (prepareGate)
        {
            if (preparing != null) return;
            var bikes = Bikes.Menu;
            var work = new Task[bikes.Count + 2];
            for (int i = 0; i < bikes.Count; i++)
            {
                var design = bikes[i];
                work[i] = Task.Run(() => Bikes.Prepare(design));
            }
            work[bikes.Count] = Task.Run(static () =>
            {
                foreach (var kind in Enum.GetValues<Icons.Kind>()) Icons.Get(kind);
            });
            work[bikes.Count + 1] = Task.Run(static () =>
            {
                SceneArt.Logo();
                _ = Video;
                _ = Close;
                _ = Click;
                for (int e = 0; e < 4; e++) EnvironmentPreview(e);
            });
            preparing = Task.WhenAll(work);
        }
    }

    /// <summary>Waits for what <see cref="Prepare"/> started (and passes on its faults).</summary>
    public static void FinishPreparing()
    {
        Task? t;
        lock (prepareGate) t = preparing;
        t?.GetAwaiter().GetResult();
    }

    /// <summary>A little landscape of environment 0 … 3 in its palette.</summary>
    public static Texture2D EnvironmentPreview(int environment) => previews.Get(Math.Clamp(environment, 0, 3));

    /// <summary>The age-rating badge of <paramref name="age"/>: its number and a plus on the rating's colour.</summary>
    public static Texture2D AgeBadge(int age) => badges.Get(age);

    /// <summary>A white cross for close buttons.</summary>
    public static Texture2D Close => close.Value;

    /// <summary>A white play triangle in a rounded frame: "watch a video".</summary>
    public static Texture2D Video => video.Value;

    /// <summary>A short soft tick.</summary>
    public static AudioClip Click => click.Value;

    // ---- environment previews ----

    /// <summary>
    /// The menu builds all four cards before its first frame, and painting a landscape takes a good
    /// part of a second while the code is still being compiled: each card first gets its sky and
    /// ground as a plain gradient, and the full picture is painted on a worker thread and put into
    /// the same texture (its version changes, so a window uploads it again), long before the
    /// environment panel can be opened. <see cref="PaintedPreview"/> waits for it.
    /// </summary>
    static Texture2D StartPreview(int environment)
    {
        var p = EnvironmentLook.For(environment);
        var t = new Texture2D(PreviewSize, PreviewSize) { name = "preview-" + environment.ToString(System.Globalization.CultureInfo.InvariantCulture), Repeat = false };
        const float horizon = 0.56f;
        for (int y = 0; y < PreviewSize; y++)
        {
            float v = (y + 0.5f) / PreviewSize;
            var c = v < horizon ? Color.Lerp(p.Sky, p.Horizon, v / horizon) : Color.Lerp(p.Verge, p.VergeDark, (v - horizon) / (1f - horizon));
            uint packed = Texture2D.Pack(c);
            Array.Fill(t.Pixels, packed, y * PreviewSize, PreviewSize);
        }
        t.Apply();
        var painting = Task.Run(() =>
        {
            var full = PaintPreview(environment);
            full.Pixels.CopyTo(t.Pixels, 0);
            Thread.MemoryBarrier(); // the pixels before the new version, for whoever uploads it
            t.Apply();
        });
        lock (painted) painted[t] = painting;
        return t;
    }

    static readonly Dictionary<Texture2D, Task> painted = new();

    /// <summary>The preview with its full picture painted in (waits for the worker if it has not finished).</summary>
    public static Texture2D PaintedPreview(int environment)
    {
        var t = EnvironmentPreview(environment);
        Task? painting;
        lock (painted) painted.TryGetValue(t, out painting);
        painting?.GetAwaiter().GetResult();
        return t;
    }

    static Texture2D PaintPreview(int environment)
    {
        var p = EnvironmentLook.For(environment);
        var c = new IconCanvas(PreviewSize);
        const float horizon = 0.56f;
        c.Fill(RoundRect(V(0.5f, horizon * 0.5f), V(0.5f, horizon * 0.5f + 0.01f), 0f), p.Sky, p.Horizon, 0f, horizon);
        switch (environment)
        {
            case 0: Highway(c, p, horizon); break;
            case 1: Snow(c, p, horizon); break;
            case 2: Desert(c, p, horizon); break;
            default: City(c, p, horizon); break;
        }
        // Ground, then the road running to a vanishing point on the horizon.
        c.Fill(RoundRect(V(0.5f, (1f + horizon) * 0.5f), V(0.5f, (1f - horizon) * 0.5f), 0f), p.Verge, p.VergeDark, horizon, 1f);
        c.Fill(Polygon(V(0.47f, horizon), V(0.53f, horizon), V(0.98f, 1.02f), V(0.02f, 1.02f)), p.Shoulder);
        c.Fill(Polygon(V(0.478f, horizon), V(0.522f, horizon), V(0.9f, 1.02f), V(0.1f, 1.02f)), p.Asphalt);
        c.Fill(Polygon(V(0.481f, horizon), V(0.486f, horizon), V(0.16f, 1.02f), V(0.13f, 1.02f)), p.EdgeLine);
        c.Fill(Polygon(V(0.514f, horizon), V(0.519f, horizon), V(0.87f, 1.02f), V(0.84f, 1.02f)), p.EdgeLine);
        // Centre dashes grow as they come closer.
        float y = horizon + 0.02f;
        for (int i = 0; i < 6; i++)
        {
            float t = (y - horizon) / (1f - horizon);
            float len = 0.015f + 0.09f * t, w = 0.004f + 0.016f * t;
            c.Fill(Polygon(V(0.5f - w * 0.6f, y), V(0.5f + w * 0.6f, y), V(0.5f + w, y + len), V(0.5f - w, y + len)), p.CentreLine);
            y += len * 2.1f;
            if (y > 1f) break;
        }
        return c.ToTexture("preview-" + environment.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static void Highway(IconCanvas c, Palette p, float horizon)
    {
        c.Fill(Circle(V(0.78f, 0.18f), 0.07f), p.Sun);
        Cloud(c, V(0.25f, 0.16f), 0.05f, p.Cloud);
        Cloud(c, V(0.62f, 0.28f), 0.035f, p.Cloud.WithAlpha(0.85f));
        c.Fill(Intersect(Circle(V(0.2f, horizon + 0.5f), 0.6f), Above(horizon + 0.01f)), p.Silhouette);
        c.Fill(Intersect(Circle(V(0.86f, horizon + 0.42f), 0.5f), Above(horizon + 0.01f)), p.SilhouetteNear);
        Tree(c, V(0.12f, horizon + 0.16f), 0.07f, p);
        Tree(c, V(0.88f, horizon + 0.2f), 0.08f, p);
        Tree(c, V(0.27f, horizon + 0.06f), 0.04f, p);
    }

    static void Snow(IconCanvas c, Palette p, float horizon)
    {
        Mountain(c, 0.25f, horizon, 0.28f, 0.3f, p.Silhouette, Color.white);
        Mountain(c, 0.68f, horizon, 0.38f, 0.36f, p.Silhouette.WithAlpha(1f), Color.white);
        Mountain(c, 0.95f, horizon, 0.22f, 0.24f, p.SilhouetteNear, Color.white);
        Pine(c, V(0.1f, horizon + 0.2f), 0.14f, p.Foliage);
        Pine(c, V(0.9f, horizon + 0.24f), 0.16f, p.FoliageDark);
        Pine(c, V(0.22f, horizon + 0.08f), 0.08f, p.FoliageDark);
        // Its own seeded source: painting must not move the game's random sequence.
        var rng = new Random(7);
        for (int i = 0; i < 26; i++)
            c.Fill(Circle(V((float)rng.NextDouble(), 0.95f * (float)rng.NextDouble()), 0.004f + 0.005f * (float)rng.NextDouble()), new Color(1f, 1f, 1f, 0.85f));
    }

    static void Desert(IconCanvas c, Palette p, float horizon)
    {
        c.Fill(Circle(V(0.3f, 0.2f), 0.11f), p.Sun.WithAlpha(0.95f));
        c.Fill(Polygon(V(0.55f, horizon + 0.01f), V(0.6f, horizon - 0.14f), V(0.8f, horizon - 0.14f), V(0.85f, horizon + 0.01f)), p.Rock);
        c.Fill(Polygon(V(0.05f, horizon + 0.01f), V(0.08f, horizon - 0.08f), V(0.2f, horizon - 0.08f), V(0.24f, horizon + 0.01f)), p.Silhouette);
        c.Fill(Intersect(Circle(V(0.35f, horizon + 0.45f), 0.5f), Above(horizon + 0.01f)), p.SilhouetteNear.WithAlpha(0.6f));
        Cactus(c, V(0.12f, horizon + 0.2f), 0.16f, p.Foliage);
        Cactus(c, V(0.9f, horizon + 0.14f), 0.12f, p.FoliageDark);
    }

    static void City(IconCanvas c, Palette p, float horizon)
    {
        c.Fill(Circle(V(0.5f, horizon - 0.02f), 0.12f), p.Sun.WithAlpha(0.9f));
        float[] far = { 0.0f, 0.1f, 0.17f, 0.3f, 0.38f, 0.62f, 0.7f, 0.82f, 0.9f, 1.0f };
        float[] farH = { 0.16f, 0.24f, 0.12f, 0.3f, 0.18f, 0.26f, 0.14f, 0.34f, 0.2f };
        for (int i = 0; i < farH.Length; i++)
            c.Fill(RoundRect(V((far[i] + far[i + 1]) * 0.5f, horizon - farH[i] * 0.5f), V((far[i + 1] - far[i]) * 0.5f + 0.002f, farH[i] * 0.5f + 0.01f), 0f), p.Silhouette);
        float[] near = { 0.0f, 0.14f, 0.26f, 0.74f, 0.86f, 1.0f };
        float[] nearH = { 0.36f, 0.22f, 0f, 0.28f, 0.42f };
        for (int i = 0; i < nearH.Length; i++)
        {
            if (nearH[i] <= 0f) continue;
            float x0 = near[i], x1 = near[i + 1], top = horizon + 0.03f - nearH[i];
            c.Fill(RoundRect(V((x0 + x1) * 0.5f, (top + horizon + 0.03f) * 0.5f), V((x1 - x0) * 0.5f - 0.004f, nearH[i] * 0.5f), 0f), p.SilhouetteNear);
            for (float wy = top + 0.03f; wy < horizon - 0.01f; wy += 0.05f)
                for (float wx = x0 + 0.025f; wx < x1 - 0.02f; wx += 0.035f)
                    c.Fill(RoundRect(V(wx, wy), V(0.009f, 0.012f), 0.002f), p.PropAccent.WithAlpha(0.9f));
        }
    }

    static void Cloud(IconCanvas c, Vector2 at, float r, Color col) =>
        c.Fill(Union(Union(Circle(at, r), Circle(at + V(r * 1.1f, r * 0.3f), r * 0.8f)), Circle(at + V(-r * 1.1f, r * 0.35f), r * 0.7f)), col);

    static void Tree(IconCanvas c, Vector2 foot, float r, Palette p)
    {
        c.Fill(Segment(foot, foot - V(0f, r * 1.2f), r * 0.3f), p.Trunk);
        c.Fill(Circle(foot - V(0f, r * 1.6f), r), p.Foliage, p.FoliageDark, foot.Y - r * 2.6f, foot.Y - r * 0.6f);
    }

    static void Pine(IconCanvas c, Vector2 foot, float h, Color col)
    {
        c.Fill(Segment(foot, foot - V(0f, h * 0.2f), h * 0.08f), H(0x5A4030));
        c.Fill(Polygon(foot - V(h * 0.32f, h * 0.15f), foot - V(-h * 0.32f, h * 0.15f), foot - V(0f, h * 1.05f)), col);
        c.Fill(Polygon(foot - V(h * 0.12f, h * 0.8f), foot - V(-h * 0.12f, h * 0.8f), foot - V(0f, h * 1.05f)), new Color(1f, 1f, 1f, 0.9f));
    }

    static void Mountain(IconCanvas c, float x, float baseY, float halfWidth, float height, Color body, Color cap)
    {
        var top = V(x, baseY - height);
        c.Fill(Polygon(V(x - halfWidth, baseY + 0.01f), top, V(x + halfWidth, baseY + 0.01f)), body);
        float k = 0.3f;
        c.Fill(Polygon(top + V(-halfWidth * k, height * k), top, top + V(halfWidth * k, height * k), top + V(halfWidth * k * 0.3f, height * k * 0.75f),
            top + V(-halfWidth * k * 0.2f, height * k * 0.9f)), cap);
    }

    static void Cactus(IconCanvas c, Vector2 foot, float h, Color col)
    {
        float w = h * 0.16f;
        c.Fill(Segment(foot, foot - V(0f, h), w), col);
        c.Fill(Union(Segment(foot - V(0f, h * 0.45f), foot - V(h * 0.22f, h * 0.45f), w * 0.8f),
            Segment(foot - V(h * 0.22f, h * 0.45f), foot - V(h * 0.22f, h * 0.75f), w * 0.8f)), col);
        c.Fill(Union(Segment(foot - V(0f, h * 0.6f), foot - V(-h * 0.2f, h * 0.6f), w * 0.8f),
            Segment(foot - V(-h * 0.2f, h * 0.6f), foot - V(-h * 0.2f, h * 0.85f), w * 0.8f)), col);
    }

    // ---- age-rating badges ----

    /// <summary>The rating's colour: green for 8+, blue for 12+, amber for 16+ (and above), grey below 8.</summary>
    public static (Color top, Color bottom) BadgeColors(int age) => age switch
    {
        >= 16 => (H(0xFFC23A), H(0xE8870E)),
        >= 12 => (H(0x4AA3F0), H(0x1E64C8)),
        >= 8 => (H(0x5CCB5F), H(0x2E9640)),
        _ => (H(0xB8C0CA), H(0x7D8590)),
    };

    static Texture2D PaintBadge(int age)
    {
        var c = new IconCanvas(BadgeSize);
        var (top, bottom) = BadgeColors(age);
        var plate = RoundRect(V(0.5f, 0.5f), V(0.46f, 0.46f), 0.14f);
        c.Fill(RoundRect(V(0.5f, 0.52f), V(0.46f, 0.46f), 0.14f), new Color(0f, 0f, 0f, 0.3f));
        c.Fill(plate, top, bottom, 0.04f, 0.96f);
        c.Stroke(RoundRect(V(0.5f, 0.5f), V(0.4f, 0.4f), 0.1f), 0.025f, new Color(1f, 1f, 1f, 0.9f));

        string digits = Math.Max(0, age).ToString(System.Globalization.CultureInfo.InvariantCulture);
        const float h = 0.4f, w = h * 0.58f, gap = 0.035f, plus = 0.17f, stroke = 0.075f;
        float width = digits.Length * w + (digits.Length - 1) * gap + gap * 1.3f + plus;
        float x = 0.5f - width * 0.5f, y = 0.3f;
        var white = Color.white;
        var shade = new Color(0f, 0f, 0f, 0.22f);
        for (int pass = 0; pass < 2; pass++)
        {
            var offset = pass == 0 ? V(0.012f, 0.018f) : Vector2.Zero;
            var col = pass == 0 ? shade : white;
            float cx = x;
            foreach (char d in digits)
            {
                c.Fill(Digit(d, V(cx, y) + offset, w, h, stroke), col);
                cx += w + gap;
            }
            cx += gap * 0.3f;
            var mid = V(cx + plus * 0.5f, y + h * 0.5f) + offset;
            c.Fill(Union(Segment(mid - V(plus * 0.5f, 0f), mid + V(plus * 0.5f, 0f), stroke * 0.9f),
                Segment(mid - V(0f, plus * 0.5f), mid + V(0f, plus * 0.5f), stroke * 0.9f)), col);
        }
        // A band under the number, so the badge reads as a rating label.
        c.Fill(RoundRect(V(0.5f, 0.81f), V(0.26f, 0.035f), 0.035f), new Color(1f, 1f, 1f, 0.85f));
        return c.ToTexture("age-" + digits);
    }

    /// <summary>One digit drawn with round strokes in the box at <paramref name="o"/> (top-left) of size w × h.</summary>
    static Sdf Digit(char d, Vector2 o, float w, float h, float s)
    {
        Vector2 P(float fx, float fy) => o + V(fx * w, fy * h);
        float r = w * 0.5f - s * 0.5f;
        switch (d)
        {
            case '1':
                return Union(Segment(P(0.6f, 0f), P(0.6f, 1f), s), Segment(P(0.6f, 0f), P(0.18f, 0.28f), s));
            case '2':
            {
                var c = P(0.5f, 0f) + V(0f, r + s * 0.5f);
                var end = c + V(MathF.Cos(0.7f), MathF.Sin(0.7f)) * r;
                return Union(Union(Arc(c, r, s, 180f, 400f), Segment(end, P(0.05f, 1f), s)), Segment(P(0.05f, 1f), P(0.95f, 1f), s));
            }
            case '6':
            {
                float rr = r;
                var c = P(0.5f, 1f) - V(0f, rr + s * 0.5f);
                return Union(Ring(c, rr, s), Segment(c - V(rr * 0.92f, rr * 0.4f), P(0.78f, 0f) + V(0f, s * 0.5f), s));
            }
            case '8':
            {
                float rt = r * 0.82f, rb = r;
                var ct = P(0.5f, 0f) + V(0f, rt + s * 0.5f);
                var cb = P(0.5f, 1f) - V(0f, rb + s * 0.5f);
                return Union(Ring(ct, rt, s), Ring(cb, rb, s));
            }
            case '0':
            {
                var outer = RoundRect(P(0.5f, 0.5f), V(r, h * 0.5f - s * 0.5f), r);
                return Outline(outer, s);
            }
            default:
            {
                // Other digits never appear on the rating badges; a bar keeps the picture honest.
                return Segment(P(0.5f, 0.1f), P(0.5f, 0.9f), s);
            }
        }
    }

    // ---- symbols ----

    static Texture2D PaintClose()
    {
        var c = new IconCanvas(64);
        c.Fill(Union(Segment(V(0.28f, 0.28f), V(0.72f, 0.72f), 0.11f), Segment(V(0.72f, 0.28f), V(0.28f, 0.72f), 0.11f)), Color.white);
        return c.ToTexture("close");
    }

    static Texture2D PaintVideo()
    {
        var c = new IconCanvas(96);
        c.Stroke(RoundRect(V(0.5f, 0.5f), V(0.4f, 0.3f), 0.1f), 0.07f, Color.white);
        c.Fill(Polygon(V(0.42f, 0.34f), V(0.66f, 0.5f), V(0.42f, 0.66f)), Color.white);
        return c.ToTexture("video");
    }

    static AudioClip MakeClick()
    {
        const int rate = 44100;
        var samples = new float[rate * 45 / 1000];
        var rng = new Random(11);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Exp(-t * 140f);
            samples[i] = env * (0.55f * MathF.Sin(MathF.Tau * 1750f * t) + 0.25f * MathF.Sin(MathF.Tau * 880f * t) + 0.12f * (2f * (float)rng.NextDouble() - 1f));
        }
        return new AudioClip("click", samples, rate);
    }
}
