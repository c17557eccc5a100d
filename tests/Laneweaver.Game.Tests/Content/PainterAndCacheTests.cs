/*
 * Holds the icon painter to a slow, plain one, and checks the cache and the menu content's use of
 * random numbers. Names from Shapes go through Make to become shapes; Reference paints them by
 * asking for the distance at every pixel, and IconCanvas.Fill must give identical pixels. The same
 * shapes are then probed at random points for the bounds they report. The cache tests cover
 * simultaneous callers, a maker that throws and a maker that asks for its own key. The last test
 * seeds the shared generator, so it depends on nothing else drawing from it meanwhile.
 */
using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Scenes;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;
using static Laneweaver.Game.Content.IconCanvas;

namespace Laneweaver.Game.Tests.Content;

public class PainterAndCacheTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Every kind of shape and combination the pictures use, some of them reaching past the canvas.</summary>
    public static TheoryData<string> Shapes => new()
    {
        "circle", "ring", "turned rect", "segment", "concave polygon", "crossed polygon", "star", "wrapping arc", "outline",
        "subtract", "intersect above", "union chain", "everywhere", "off the canvas",
    };

    /// <summary>
    /// Coordinates are fractions of the canvas, 0 to 1. The last arm builds "off the canvas", whose
    /// circle at x = -0.2 with radius 0.35 shows only up to x = 0.15; a name without an arm would
    /// land there too.
    /// </summary>
    static Sdf Make(string kind) => kind switch
    {
        "circle" => Circle(V(0.4f, 0.55f), 0.3f),
        "ring" => Ring(V(0.5f, 0.5f), 0.35f, 0.06f),
        "turned rect" => RoundRect(V(0.5f, 0.45f), V(0.3f, 0.08f), 0.04f, 33f),
        "segment" => Segment(V(0.1f, 0.9f), V(0.85f, 0.2f), 0.05f),
        "concave polygon" => Polygon(V(0.2f, 0.5f), V(0.56f, 0.14f), V(0.56f, 0.36f), V(0.82f, 0.36f), V(0.82f, 0.64f), V(0.56f, 0.64f), V(0.56f, 0.86f)),
        "crossed polygon" => Polygon(V(0.1f, 0.1f), V(0.9f, 0.9f), V(0.9f, 0.1f), V(0.1f, 0.9f)),
        "star" => Star(V(0.5f, 0.52f), 0.44f, 0.19f, 10f),
        "wrapping arc" => Arc(V(0.5f, 0.5f), 0.3f, 0.08f, 300f, 420f),
        "outline" => Outline(RoundRect(V(0.5f, 0.5f), V(0.3f, 0.2f), 0.05f), 0.03f),
        "subtract" => Subtract(Circle(V(0.5f, 0.5f), 0.4f), RoundRect(V(0.5f, 0.6f), V(0.1f, 0.3f), 0.02f)),
        "intersect above" => Intersect(Circle(V(0.3f, 0.9f), 0.6f), Above(0.6f)),
        "union chain" => Gear(),
        "everywhere" => Everywhere(),
        _ => Union(Circle(V(-0.2f, 0.5f), 0.35f), Segment(V(0.9f, -0.1f), V(1.3f, 0.6f), 0.1f)),
    };

    /// <summary>
    /// Each tooth is joined to the result so far, giving a chain of eight nested unions. The
    /// position uses radians and the tooth's own turn degrees: for i = 2 it sits at (0.5, 0.81),
    /// turned by 90. The hole is cut last, so it goes through everything joined before.
    /// </summary>
    static Sdf Gear()
    {
        Sdf shape = Circle(V(0.5f, 0.5f), 0.27f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            shape = Union(shape, RoundRect(V(0.5f, 0.5f) + V(MathF.Cos(a), MathF.Sin(a)) * 0.31f, V(0.075f, 0.065f), 0.02f, i * 45f));
        }
        return Subtract(shape, Circle(V(0.5f, 0.5f), 0.115f));
    }

    /// <summary>The plain painter: the shape's distance at every pixel, blended as the canvas blends.</summary>
    static uint[] Reference(Sdf sdf, int size, Color top, Color bottom)
    {
        var px = new Vector4[size * size];
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            var col = Color.Lerp(top, bottom, v);
            for (int x = 0; x < size; x++)
            {
                // Distance times size is the distance in pixels, negative inside. The edge itself
                // gives cover 0.5, half a pixel inside gives 1 and half a pixel outside gives 0.
                float cover = Math.Clamp(0.5f - sdf.Distance(V((x + 0.5f) / size, v)) * size, 0f, 1f);
                if (cover <= 0f) continue;
                ref var d = ref px[y * size + x];
                float a = col.a * cover, outA = a + d.W * (1f - a);
                // Almost no alpha is stored as fully clear, which avoids dividing by a value near
                // zero below.
                if (outA <= 1e-6f) { d = Vector4.Zero; continue; }
                // Colours are kept unmultiplied, so both are weighted by alpha and the sum divided
                // by the resulting alpha. Over an empty pixel this returns the fill colour itself.
                d = new Vector4((new Vector3(col.r, col.g, col.b) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA, outA);
            }
        }
        var packed = new uint[px.Length];
        for (int i = 0; i < px.Length; i++) packed[i] = Texture2D.Pack(new Color(px[i].X, px[i].Y, px[i].Z, px[i].W));
        return packed;
    }

    [Theory, MemberData(nameof(Shapes))]
    public void A_fill_paints_what_the_shape_covers_and_its_shortcuts_change_no_distance(string kind)
    {
        var sdf = Make(kind);
        var top = new Color(1f, 0.6f, 0.2f, 0.9f);
        var bottom = new Color(0.2f, 0.3f, 1f, 0.8f);
        // At 37 a pixel centre falls exactly on the middle of the canvas, (18 + 0.5) / 37; at 128
        // the middle lies between pixels.
        foreach (int size in new[] { 37, 128 })
        {
            var c = new IconCanvas(size);
            c.Fill(sdf, top, bottom);
            Assert.Equal(Reference(sdf, size, top, bottom), c.ToTexture(kind).Pixels);
        }

        // What the fill's pixel box and the unions' skipping rely on: a distance is never below the
        // shape's bound, and off the box (by more than a margin) it is more than that margin.
        var rng = new Random(kind.Length * 7919);
        for (int i = 0; i < 4000; i++)
        {
            var p = V(-0.4f + 1.8f * (float)rng.NextDouble(), -0.4f + 1.8f * (float)rng.NextDouble());
            float d = sdf.Distance(p);
            Assert.True(sdf.LowerBound(p) <= d, $"{kind}: bound {sdf.LowerBound(p)} above the distance {d} at {p}");
            // The largest gap past any side of the box, positive only outside it. With MaxX 0.7
            // and p.X 1.0 the gap is 0.3, so the distance must be at least 0.2997; the factor
            // leaves room for rounding.
            float off = MathF.Max(MathF.Max(sdf.MinX - p.X, p.X - sdf.MaxX), MathF.Max(sdf.MinY - p.Y, p.Y - sdf.MaxY));
            if (off > 0f) Assert.True(d >= off * 0.999f, $"{kind}: {d} at {p}, {off} off its box");
        }
    }

    [Fact]
    public void A_union_is_exactly_the_nearer_of_its_parts()
    {
        var a = Star(V(0.3f, 0.4f), 0.25f, 0.1f);
        var b = Subtract(RoundRect(V(0.7f, 0.6f), V(0.2f, 0.15f), 0.03f, 20f), Circle(V(0.7f, 0.6f), 0.05f));
        var u = Union(a, b);
        var rng = new Random(3);
        for (int i = 0; i < 5000; i++)
        {
            var p = V(-0.2f + 1.4f * (float)rng.NextDouble(), -0.2f + 1.4f * (float)rng.NextDouble());
            // Compared without tolerance: skipping a part may save work but must not alter the
            // result by a single bit.
            Assert.Equal(MathF.Min(a.Distance(p), b.Distance(p)), u.Distance(p));
        }
    }

    [Fact]
    public async Task A_value_asked_for_from_many_threads_is_made_once_and_shared()
    {
        int made = 0;
        using var release = new ManualResetEventSlim(false);
        var cache = new Cache<int, object>(k =>
        {
            Interlocked.Increment(ref made);
            release.Wait(TimeSpan.FromSeconds(5)); // every other thread arrives while it is being made
            return new object();
        });
        var tasks = Enumerable.Range(0, 8).Select(_ => Task.Run(() => cache.Get(1))).ToArray();
        // Gives the tasks time to reach Get while the first maker is still held; releasing at once
        // could let them find a finished value.
        await Task.Delay(100);
        release.Set();
        // The time limit turns a deadlock in the cache into a failure.
        var values = await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, made);
        Assert.All(values, v => Assert.Same(values[0], v));
    }

    [Fact]
    public void A_maker_that_fails_leaves_nothing_behind_and_one_that_asks_for_itself_is_refused()
    {
        int calls = 0;
        // The first call throws and the second returns "a2". The third Get must still give "a2",
        // since "a3" would mean the value was made again.
        var flaky = new Cache<string, string>(k => ++calls == 1 ? throw new InvalidDataException("first") : k + calls);
        Assert.Throws<InvalidDataException>(() => flaky.Get("a"));
        Assert.Equal("a2", flaky.Get("a"));
        Assert.Equal("a2", flaky.Get("a"));

        // Declared before it is assigned so that the maker can refer to the cache it belongs to.
        // Asking for key 5 while making key 5 must throw and not wait for itself.
        Cache<int, int>? self = null;
        self = new Cache<int, int>(k => self!.Get(k) + 1);
        Assert.Throws<InvalidOperationException>(() => self.Get(5));
    }

    [Fact]
    public void Making_the_menus_content_draws_nothing_from_the_games_random_sequence()
    {
        // It is made on worker threads while the program starts: a draw there would make runs differ.
        Rng.InitState(77);
        // The first number after seed 77. Reseeding puts the sequence back, so a single draw
        // during the work below would make the final number a later one.
        uint expected = Rng.NextUInt();
        Rng.InitState(77);
        foreach (var d in Bikes.Menu) Bikes.Prepare(d);
        foreach (var k in Enum.GetValues<Icons.Kind>()) Icons.Get(k);
        for (int e = 0; e < 4; e++) MenuArt.PaintedPreview(e);
        _ = MenuArt.Click;
        _ = MenuArt.Video;
        _ = MenuArt.Close;
        SceneArt.Logo();
        MenuArt.Prepare();
        MenuArt.FinishPreparing();
        Assert.Equal(expected, Rng.NextUInt());
    }
}
