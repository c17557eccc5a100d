using System.Numerics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// Textures painted in code, each made once and shared. Mesh uvs follow the backend: v runs up the
/// picture, v = 1 being its first (top) row.
/// </summary>
public static class Textures
{
    /// <summary>Metres of road one repeat of the road texture covers (one dash and one gap).</summary>
    public const float RoadRepeatLength = 12f;

    static readonly Cache<(EnvironmentKind env, int lanes), Texture2D> roads = new(static k => MakeRoad(k.env, k.lanes));
    static readonly Cache<int, Texture2D> grounds = new(static k => MakeGround((EnvironmentKind)k));
    static readonly Lazy<Texture2D> asphalt = new(MakeAsphalt);
    static readonly Lazy<Texture2D> coinFace = new(MakeCoinFace);
    static readonly Lazy<Texture2D> hazard = new(() => MakeStripes("hazard", Color.Hex(0xE8322A), Color.Hex(0xF6F6F0), 8));
    static readonly Lazy<Texture2D> checker = new(MakeChecker);
    static readonly Lazy<Texture2D> softDot = new(MakeSoftDot);
    static readonly Lazy<Texture2D> spark = new(MakeSpark);
    static readonly Lazy<Texture2D> facade = new(MakeFacade);

    /// <summary>
    /// The road surface across its full width (u 0 at the left edge, 1 at the right edge) and one
    /// repeat of <see cref="RoadRepeatLength"/> metres along it (v): asphalt with tyre tracks, solid
    /// edge lines, dashed lane lines and a double centre line. It tiles along v, so scrolling the
    /// texture offset moves the markings.
    /// </summary>
    public static Texture2D Road(EnvironmentKind env, int lanes = 4) => roads.Get((env, Math.Clamp(lanes, 1, 8)));

    /// <summary>Tiling grey asphalt grain, white-based so a tint sets its colour.</summary>
    public static Texture2D Asphalt => asphalt.Value;

    /// <summary>Tiling ground detail for an environment's verges: grass, snow, sand or paving; white-based.</summary>
    public static Texture2D Ground(EnvironmentKind env) => grounds.Get((int)env);

    public static Texture2D SandNoise => Ground(EnvironmentKind.Desert);
    public static Texture2D SnowNoise => Ground(EnvironmentKind.Snow);

    /// <summary>A coin face: rings and a soft sheen, light on white, to multiply with gold; the corners are plain white.</summary>
    public static Texture2D CoinFace => coinFace.Value;

    /// <summary>Red and white diagonal stripes (the barrier).</summary>
    public static Texture2D HazardStripes => hazard.Value;

    /// <summary>A black and white checker (8 × 8).</summary>
    public static Texture2D Checker => checker.Value;

    /// <summary>A soft round dot, white with alpha falling off to the edge: the particle sprite.</summary>
    public static Texture2D SoftDot => softDot.Value;

    /// <summary>A four-pointed sparkle, white with alpha.</summary>
    public static Texture2D Spark => spark.Value;

    /// <summary>A building facade tile: two floors by two windows, some lit; white walls to tint.</summary>
    public static Texture2D Facade => facade.Value;

    // ---- painting ----

    static uint Pack(float r, float g, float b, float a = 1f) => Texture2D.Pack(new Color(r, g, b, a));

    static Texture2D MakeRoad(EnvironmentKind env, int lanes)
    {
        const int W = 512, H = 512;
        var p = EnvironmentLook.For(env);
        var t = new Texture2D(W, H) { name = $"road-{env}-{lanes}", Repeat = true };
        float roadWidth = lanes * 3.3f;
        float mPerPxU = roadWidth / W, mPerPxV = RoadRepeatLength / H;
        int seed = 17 + (int)env;
        for (int y = 0; y < H; y++)
        {
            float vz = y * mPerPxV; // metres along
            for (int x = 0; x < W; x++)
            {
                float ux = (x + 0.5f) * mPerPxU; // metres across from the left edge
                float grain = Noise.Fbm(x / 8f, y / 8f, seed, 3, W / 8, H / 8);
                float blotch = Noise.Fbm(x / 64f, y / 64f, seed + 5, 2, W / 64, H / 64);
                float k = 0.86f + 0.16f * grain + 0.1f * (blotch - 0.5f);
                // darker tyre tracks in the middle of each lane
                float inLane = ux / 3.3f - MathF.Floor(ux / 3.3f);
                float track = MathF.Exp(-MathF.Pow((inLane - 0.3f) / 0.07f, 2)) + MathF.Exp(-MathF.Pow((inLane - 0.7f) / 0.07f, 2));
                k -= 0.06f * track;
                var c = p.Asphalt.Scaled(k);
                float paint = 0f; Color line = p.LaneLine;
                // edge lines
                if (Band(ux, 0.3f, 0.18f) || Band(ux, roadWidth - 0.3f, 0.18f)) { paint = 1f; line = p.EdgeLine; }
                // lane lines and the centre
                for (int l = 1; l < lanes; l++)
                {
                    float at = l * 3.3f;
                    bool centre = lanes % 2 == 0 && l == lanes / 2;
                    if (centre)
                    {
                        if (Band(ux, at - 0.12f, 0.11f) || Band(ux, at + 0.12f, 0.11f)) { paint = 1f; line = p.CentreLine; }
                    }
                    else if (Band(ux, at, 0.14f) && vz >= 4f && vz < 8f) { paint = 1f; line = p.LaneLine; } // the dash sits mid-repeat, so the repeat seam falls in a gap
                }
                if (paint > 0f)
                {
                    float wear = Noise.Fbm(x / 4f, y / 4f, seed + 9, 2, W / 4, H / 4);
                    float mix = wear > 0.32f ? 0.92f : 0.55f;
                    c = Color.Lerp(c, line.Scaled(0.9f + 0.1f * grain), mix);
                }
                // weather at the road's edges
                float edge = MathF.Min(ux, roadWidth - ux);
                float drift = Noise.Fbm(x / 32f, y / 32f, seed + 21, 3, W / 32, H / 32);
                if (env == EnvironmentKind.Snow)
                {
                    float s = Math.Clamp((0.9f - edge) / 0.8f + (drift - 0.5f) * 1.6f, 0f, 1f);
                    c = Color.Lerp(c, Color.Hex(0xF2F6FA).Scaled(0.92f + 0.08f * grain), s);
                }
                else if (env == EnvironmentKind.Desert)
                {
                    float s = Math.Clamp((0.7f - edge) / 0.7f + (drift - 0.55f) * 1.2f, 0f, 0.85f);
                    c = Color.Lerp(c, p.Verge.Scaled(0.9f + 0.1f * grain), s);
                }
                t.Pixels[y * W + x] = Texture2D.Pack(c.WithAlpha(1f));
            }
        }
        t.Apply();
        return t;
    }

    static bool Band(float v, float centre, float width) => MathF.Abs(v - centre) <= width * 0.5f;

    static Texture2D MakeAsphalt()
    {
        const int S = 256;
        var t = new Texture2D(S, S) { name = "asphalt" };
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float n = Noise.Fbm(x / 4f, y / 4f, 3, 4, S / 4, S / 4);
                float k = 0.8f + 0.25f * n;
                t.Pixels[y * S + x] = Pack(k, k, k);
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeGround(EnvironmentKind env)
    {
        const int S = 256;
        var t = new Texture2D(S, S) { name = $"ground-{env}" };
        int seed = 40 + (int)env;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float big = Noise.Fbm(x / 32f, y / 32f, seed, 3, S / 32, S / 32);
                float fine = Noise.Fbm(x / 4f, y / 4f, seed + 7, 2, S / 4, S / 4);
                float r, g, b;
                switch (env)
                {
                    case EnvironmentKind.Snow:
                    {
                        float k = 0.9f + 0.08f * big + 0.04f * fine;
                        r = k * 0.97f; g = k * 0.985f; b = k;
                        break;
                    }
                    case EnvironmentKind.Desert:
                    {
                        // wind ripples across the sand
                        float ripple = 0.5f + 0.5f * MathF.Sin((y + big * 30f) * MathF.Tau / 16f);
                        float k = 0.82f + 0.1f * big + 0.05f * ripple + 0.05f * fine;
                        r = k; g = k * 0.97f; b = k * 0.93f;
                        break;
                    }
                    case EnvironmentKind.City:
                    {
                        // paving slabs
                        bool joint = x % 64 < 2 || y % 64 < 2;
                        float k = joint ? 0.7f : 0.86f + 0.08f * big + 0.06f * fine;
                        r = g = b = k;
                        break;
                    }
                    default:
                    {
                        float blade = Noise.Value(x / 2f, y / 2f, seed + 3, S / 2, S / 2);
                        float k = 0.78f + 0.16f * big + 0.1f * blade;
                        r = k * 0.95f; g = k; b = k * 0.9f;
                        break;
                    }
                }
                t.Pixels[y * S + x] = Pack(r, g, b);
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeCoinFace()
    {
        var c = new IconCanvas(128);
        var mid = new Vector2(0.5f);
        c.Fill(IconCanvas.Everywhere(), Color.white);
        c.Fill(IconCanvas.Circle(mid, 0.5f), new Color(0.92f, 0.88f, 0.8f));
        c.Fill(IconCanvas.Ring(mid, 0.4f, 0.035f), new Color(1f, 1f, 0.96f));
        c.Fill(IconCanvas.Ring(mid, 0.44f, 0.012f), new Color(0.7f, 0.62f, 0.5f));
        // a soft radial sheen; the coin's raised star is geometry, so the face reads the same from either side
        c.Fill(IconCanvas.Circle(mid, 0.36f), new Color(1f, 0.98f, 0.9f), new Color(0.86f, 0.8f, 0.7f), 0.14f, 0.86f);
        c.Fill(IconCanvas.Circle(mid, 0.3f), new Color(0.96f, 0.93f, 0.86f));
        var tex = c.ToTexture("coin-face");
        // the corner stays plain white: the coin's rim samples it
        return tex;
    }

    static Texture2D MakeStripes(string name, Color a, Color b, int stripes)
    {
        const int S = 128;
        var t = new Texture2D(S, S) { name = name };
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float u = (x + y) / (float)S * stripes * 0.5f;
                float f = u - MathF.Floor(u);
                float edge = Math.Clamp((MathF.Abs(f - 0.5f) - 0.25f) * S / stripes * 2f + 0.5f, 0f, 1f);
                var col = Color.Lerp(a, b, edge);
                float n = 0.94f + 0.06f * Noise.Value(x / 4f, y / 4f, 9, S / 4, S / 4);
                t.Pixels[y * S + x] = Texture2D.Pack(col.Scaled(n));
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeChecker()
    {
        const int S = 64;
        var t = new Texture2D(S, S) { name = "checker", Filtered = false };
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
                t.Pixels[y * S + x] = ((x / 8 + y / 8) & 1) == 0 ? Pack(0.08f, 0.08f, 0.08f) : Pack(0.96f, 0.96f, 0.96f);
        t.Apply();
        return t;
    }

    static Texture2D MakeSoftDot()
    {
        const int S = 64;
        var t = new Texture2D(S, S) { name = "soft-dot", Repeat = false };
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = (x + 0.5f) / S * 2f - 1f, dy = (y + 0.5f) / S * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                a = a * a * (3f - 2f * a);
                t.Pixels[y * S + x] = Pack(1f, 1f, 1f, a);
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeSpark()
    {
        const int S = 64;
        var t = new Texture2D(S, S) { name = "spark", Repeat = false };
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = MathF.Abs((x + 0.5f) / S * 2f - 1f), dy = MathF.Abs((y + 0.5f) / S * 2f - 1f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float rays = MathF.Max(MathF.Max(0f, 1f - dx * 9f) * (1f - dy), MathF.Max(0f, 1f - dy * 9f) * (1f - dx));
                float core = MathF.Max(0f, 1f - r * 2.4f);
                float a = Math.Clamp(rays + core * core, 0f, 1f);
                t.Pixels[y * S + x] = Pack(1f, 1f, 1f, a);
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeFacade()
    {
        const int S = 128;
        var t = new Texture2D(S, S) { name = "facade" };
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                int cx = x % 64, cy = y % 64;
                int wx = x / 64, wy = y / 64;
                float n = 0.9f + 0.1f * Noise.Value(x / 4f, y / 4f, 77, S / 4, S / 4);
                Color c = new(n, n, n);
                bool window = cx >= 12 && cx < 52 && cy >= 14 && cy < 50;
                bool sill = cx >= 10 && cx < 54 && cy >= 50 && cy < 54;
                if (window)
                {
                    bool lit = Noise.Hash(wx, wy, 5) > 0.45f;
                    bool frame = cx == 31 || cx == 32 || cy == 31;
                    c = frame ? new Color(0.35f, 0.35f, 0.38f)
                        : lit ? new Color(1f, 0.86f, 0.55f) : new Color(0.28f, 0.36f, 0.46f);
                    if (!lit && !frame && cx - 12 < (cy - 14) * 0.5f) c = new Color(0.42f, 0.52f, 0.62f); // a glint on the glass
                }
                else if (sill) c = new Color(0.72f, 0.72f, 0.72f);
                t.Pixels[y * S + x] = Texture2D.Pack(c);
            }
        t.Apply();
        return t;
    }
}
