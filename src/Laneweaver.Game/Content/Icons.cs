/*
 * Draws small interface pictures from geometric shapes and hands them out as textures. A named
 * property such as Coin calls Get, which asks the cache for that Kind; the cache holds Paint as
 * its factory, and Paint fills a new IconCanvas and turns it into a texture. Shapes come from the
 * static helpers of IconCanvas and are placed by fractions of the canvas, with y growing
 * downwards. Later fills land on top of earlier ones, so the order of calls within a case is part
 * of the picture.
 */
using System.Numerics;
using Laneweaver.Platform.Rendering;
using static Laneweaver.Game.Content.IconCanvas;

namespace Laneweaver.Game.Content;

/// <summary>
/// Interface icons painted in code (128 × 128, transparent background), each made once. The
/// coloured ones (coin, bottle, clock, fuel can, lock, star, magnet) carry their own colours; the
/// symbols (pause, camera, pedal, arrows, sound) are white, for the interface to tint.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Shapes are given as fractions from 0 to 1, so a new size needs no new coordinates. As a
    /// public const the value is compiled into assemblies that use it, which must be rebuilt when
    /// it changes.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// A new kind needs its own case in Paint, which has no default: a value without a case still
    /// yields a texture, but with nothing painted on it.
    /// </summary>
    public enum Kind { Coin, Nitrous, Clock, FuelCan, Pause, Camera, BrakePedal, Lock, ArrowLeft, ArrowRight, SoundOn, SoundOff, Star, Magnet }

    /// <summary>
    /// Static fields are initialised in textual order, so White and Shadow are not yet set when
    /// this line runs. That does no harm as long as the factory runs on a Get and not during
    /// construction.
    /// </summary>
    static readonly Cache<Kind, Texture2D> cache = new(static k => Paint(k));

    public static Texture2D Get(Kind kind) => cache.Get(kind);

    public static Texture2D Coin => Get(Kind.Coin);
    public static Texture2D Nitrous => Get(Kind.Nitrous);
    public static Texture2D Clock => Get(Kind.Clock);
    public static Texture2D FuelCan => Get(Kind.FuelCan);
    public static Texture2D Pause => Get(Kind.Pause);
    public static Texture2D Camera => Get(Kind.Camera);
    public static Texture2D BrakePedal => Get(Kind.BrakePedal);
    public static Texture2D Lock => Get(Kind.Lock);
    public static Texture2D ArrowLeft => Get(Kind.ArrowLeft);
    public static Texture2D ArrowRight => Get(Kind.ArrowRight);
    public static Texture2D SoundOn => Get(Kind.SoundOn);
    public static Texture2D SoundOff => Get(Kind.SoundOff);
    public static Texture2D Star => Get(Kind.Star);
    public static Texture2D Magnet => Get(Kind.Magnet);

    static Vector2 V(float x, float y) => new(x, y);
    static readonly Color White = Color.white, Shadow = new(0f, 0f, 0f, 0.35f);

    static Texture2D Paint(Kind kind)
    {
        var c = new IconCanvas(Size);
        switch (kind)
        {
            case Kind.Coin:
                c.Fill(Circle(V(0.5f, 0.53f), 0.42f), Shadow);
                // The last two numbers are the heights between which the first colour runs into
                // the second. Here they are the disc's own top and bottom: 0.5 − 0.42 = 0.08 and
                // 0.5 + 0.42 = 0.92.
                c.Fill(Circle(V(0.5f, 0.5f), 0.42f), Color.Hex(0xFFE066), Color.Hex(0xD99A1E), 0.08f, 0.92f);
                c.Fill(Circle(V(0.5f, 0.5f), 0.33f), Color.Hex(0xF2B52C), Color.Hex(0xFFD95A), 0.17f, 0.83f);
                // Star( ) here is the shape helper and not the Star property of this class: in a
                // call, C# passes over members that cannot be invoked.
                c.Fill(Star(V(0.5f, 0.51f), 0.22f, 0.095f), Color.Hex(0xFFF4B0), Color.Hex(0xFFD040), 0.3f, 0.7f);
                c.Stroke(Circle(V(0.5f, 0.5f), 0.42f), 0.025f, Color.Hex(0x9A6410));
                break;
            case Kind.Nitrous:
            {
                // RoundRect takes a centre and half sizes, so the body covers y 0.3 to 0.9 and the
                // neck 0.16 to 0.32. The overlap of 0.02 keeps a gap from showing between them.
                var body = RoundRect(V(0.5f, 0.6f), V(0.19f, 0.3f), 0.12f);
                var neck = RoundRect(V(0.5f, 0.24f), V(0.075f, 0.08f), 0.03f);
                c.Fill(Union(body, neck), Shadow);
                c.Fill(body, Color.Hex(0x55B8FF), Color.Hex(0x1450C8), 0.3f, 0.9f);
                c.Fill(neck, Color.Hex(0xD8DDE4), Color.Hex(0x8A929C), 0.16f, 0.32f);
                c.Fill(RoundRect(V(0.5f, 0.13f), V(0.12f, 0.035f), 0.02f), Color.Hex(0x30343A));
                // The half width of 0.19 equals the body's, so the label reaches both sides of the
                // bottle.
                c.Fill(RoundRect(V(0.5f, 0.6f), V(0.19f, 0.1f), 0.0f), Color.Hex(0xF4F6FA));
                c.Fill(Polygon(V(0.53f, 0.51f), V(0.43f, 0.62f), V(0.5f, 0.62f), V(0.46f, 0.7f), V(0.58f, 0.58f), V(0.51f, 0.58f)), Color.Hex(0xFF7A1A));
                c.Fill(RoundRect(V(0.39f, 0.6f), V(0.03f, 0.22f), 0.03f), new Color(1f, 1f, 1f, 0.35f));
                break;
            }
            case Kind.Clock:
                c.Fill(Circle(V(0.5f, 0.53f), 0.42f), Shadow);
                c.Fill(Circle(V(0.5f, 0.5f), 0.42f), Color.Hex(0xFF5A4A), Color.Hex(0xC81E28), 0.1f, 0.9f);
                c.Fill(Circle(V(0.5f, 0.5f), 0.33f), Color.Hex(0xFFFFFF), Color.Hex(0xE4E8EE), 0.2f, 0.8f);
                for (int i = 0; i < 12; i++)
                {
                    // Steps of 30 degrees, with i = 0 pointing right.
                    float a = i * MathF.PI / 6f;
                    var d = V(MathF.Cos(a), MathF.Sin(a));
                    // Marks start at radius 0.27 and run inwards. Those at i = 0, 3, 6 and 9 end
                    // at 0.21 and are 0.06 long, the others 0.03.
                    c.Fill(Segment(V(0.5f, 0.5f) + d * 0.27f, V(0.5f, 0.5f) + d * (i % 3 == 0 ? 0.21f : 0.24f), 0.025f), Color.Hex(0x40444C));
                }
                c.Fill(Segment(V(0.5f, 0.5f), V(0.5f, 0.28f), 0.045f), Color.Hex(0x20242A));
                c.Fill(Segment(V(0.5f, 0.5f), V(0.66f, 0.58f), 0.04f), Color.Hex(0x20242A));
                // Comes after both hands to cover the point where they meet.
                c.Fill(Circle(V(0.5f, 0.5f), 0.035f), Color.Hex(0xC81E28));
                break;
            case Kind.FuelCan:
            {
                var body = Polygon(V(0.24f, 0.3f), V(0.6f, 0.3f), V(0.78f, 0.46f), V(0.78f, 0.88f), V(0.24f, 0.88f));
                c.Fill(body, Shadow);
                c.Fill(body, Color.Hex(0xF04A3A), Color.Hex(0xA81C1C), 0.3f, 0.88f);
                c.Fill(RoundRect(V(0.36f, 0.2f), V(0.1f, 0.05f), 0.04f), Color.Hex(0x30343A));
                // Cutting the smaller rectangle out leaves a frame, 0.12 − 0.07 = 0.05 thick at
                // the sides and 0.07 − 0.025 = 0.045 above and below.
                c.Fill(Subtract(RoundRect(V(0.62f, 0.2f), V(0.12f, 0.07f), 0.06f), RoundRect(V(0.62f, 0.2f), V(0.07f, 0.025f), 0.02f)), Color.Hex(0x30343A));
                c.Stroke(RoundRect(V(0.51f, 0.64f), V(0.17f, 0.17f), 0.02f), 0.035f, Color.Hex(0xFFD0C8));
                c.Fill(Segment(V(0.38f, 0.5f), V(0.64f, 0.78f), 0.035f), Color.Hex(0xFFD0C8));
                c.Fill(Segment(V(0.64f, 0.5f), V(0.38f, 0.78f), 0.035f), Color.Hex(0xFFD0C8));
                break;
            }
            case Kind.Pause:
                c.Fill(RoundRect(V(0.36f, 0.5f), V(0.08f, 0.3f), 0.04f), White);
                c.Fill(RoundRect(V(0.64f, 0.5f), V(0.08f, 0.3f), 0.04f), White);
                break;
            case Kind.Camera:
            {
                var body = Union(RoundRect(V(0.5f, 0.56f), V(0.38f, 0.26f), 0.07f), RoundRect(V(0.5f, 0.28f), V(0.14f, 0.06f), 0.03f));
                // With one colour, only transparency can show detail: the hole has radius 0.17 and
                // the disc below 0.11, leaving a clear ring 0.06 wide round the lens.
                c.Fill(Subtract(body, Circle(V(0.5f, 0.57f), 0.17f)), White);
                c.Fill(Circle(V(0.5f, 0.57f), 0.11f), White);
                c.Fill(Circle(V(0.78f, 0.4f), 0.03f), Color.clear);
                break;
            }
            case Kind.BrakePedal:
            {
                c.Fill(Segment(V(0.62f, 0.12f), V(0.5f, 0.56f), 0.08f), White);
                var pad = RoundRect(V(0.46f, 0.7f), V(0.3f, 0.16f), 0.06f, -12f);
                c.Fill(pad, White);
                // The bars are centred at y 0.62, 0.70 and 0.78, the middle one on the pad's
                // centre, and share its −12 degree turn. Their grey stays darker than the white
                // pad under a tint.
                for (int i = 0; i < 3; i++)
                    c.Fill(RoundRect(V(0.46f, 0.62f + i * 0.08f), V(0.22f, 0.015f), 0.01f, -12f), new Color(0.55f, 0.55f, 0.55f));
                break;
            }
            case Kind.Lock:
            {
                // With y downwards, 180 to 360 degrees is the upper half. The arc ends at x 0.5 ±
                // 0.19, which is 0.31 and 0.69, where the two straight legs carry on at the same
                // width.
                c.Fill(Arc(V(0.5f, 0.42f), 0.19f, 0.085f, 180f, 360f), Color.Hex(0xB8C0CA));
                c.Fill(Segment(V(0.31f, 0.42f), V(0.31f, 0.52f), 0.085f), Color.Hex(0xB8C0CA));
                c.Fill(Segment(V(0.69f, 0.42f), V(0.69f, 0.52f), 0.085f), Color.Hex(0xB8C0CA));
                var body = RoundRect(V(0.5f, 0.68f), V(0.3f, 0.22f), 0.06f);
                // Must follow the legs: they run down to y 0.52, past the body's top at 0.46, and
                // the body hides their ends.
                c.Fill(body, Color.Hex(0xFFCC3A), Color.Hex(0xD08A10), 0.46f, 0.9f);
                c.Fill(Union(Circle(V(0.5f, 0.64f), 0.06f), Segment(V(0.5f, 0.64f), V(0.5f, 0.77f), 0.045f)), Color.Hex(0x5A3A08));
                break;
            }
            case Kind.ArrowLeft:
                c.Fill(Polygon(V(0.2f, 0.5f), V(0.56f, 0.14f), V(0.56f, 0.36f), V(0.82f, 0.36f), V(0.82f, 0.64f), V(0.56f, 0.64f), V(0.56f, 0.86f)), White);
                break;
            case Kind.ArrowRight:
                // The left arrow turned by half a circle, each point (x, y) becoming (1 − x, 1 −
                // y): (0.56, 0.14) gives (0.44, 0.86). Change both together to keep them a pair.
                c.Fill(Polygon(V(0.8f, 0.5f), V(0.44f, 0.86f), V(0.44f, 0.64f), V(0.18f, 0.64f), V(0.18f, 0.36f), V(0.44f, 0.36f), V(0.44f, 0.14f)), White);
                break;
            case Kind.SoundOn:
            case Kind.SoundOff:
            {
                // Both sound icons share this speaker, so it stays in place when the interface
                // swaps one for the other.
                c.Fill(Polygon(V(0.12f, 0.38f), V(0.28f, 0.38f), V(0.5f, 0.18f), V(0.5f, 0.82f), V(0.28f, 0.62f), V(0.12f, 0.62f)), White);
                if (kind == Kind.SoundOn)
                {
                    c.Fill(Arc(V(0.5f, 0.5f), 0.16f, 0.06f, -50f, 50f), White);
                    c.Fill(Arc(V(0.5f, 0.5f), 0.3f, 0.06f, -50f, 50f), White);
                }
                else
                {
                    c.Fill(Segment(V(0.6f, 0.36f), V(0.86f, 0.64f), 0.07f), White);
                    c.Fill(Segment(V(0.86f, 0.36f), V(0.6f, 0.64f), 0.07f), White);
                }
                break;
            }
            case Kind.Star:
                c.Fill(Star(V(0.5f, 0.54f), 0.44f, 0.19f), Shadow);
                c.Fill(Star(V(0.5f, 0.52f), 0.44f, 0.19f), Color.Hex(0xFFE45A), Color.Hex(0xF08A10), 0.1f, 0.9f);
                // Inner and outer radius keep the ratio of the larger star (0.13 / 0.3 and 0.19 /
                // 0.44 are both about 0.43), so the inset has the same outline, only smaller.
                c.Fill(Star(V(0.5f, 0.52f), 0.3f, 0.13f), Color.Hex(0xFFF6B0), Color.Hex(0xFFC830), 0.25f, 0.75f);
                break;
            case Kind.Magnet:
            {
                // The cut-out's rectangle reaches y 0.88 while the outer one ends at 0.86, so the
                // slot is open at the bottom and leaves two legs, each 0.32 − 0.14 = 0.18 wide.
                var u = Subtract(Union(Circle(V(0.5f, 0.44f), 0.32f), RoundRect(V(0.5f, 0.66f), V(0.32f, 0.2f), 0f)),
                                 Union(Circle(V(0.5f, 0.44f), 0.14f), RoundRect(V(0.5f, 0.66f), V(0.14f, 0.22f), 0f)));
                // Keeps the part of the horseshoe below y 0.68, so the pale tips follow its
                // outline exactly.
                var legs = Intersect(u, RoundRect(V(0.5f, 0.78f), V(0.4f, 0.1f), 0f));
                c.Fill(u, Color.Hex(0xF0483A), Color.Hex(0xB01C1C), 0.12f, 0.7f);
                c.Fill(legs, Color.Hex(0xF2F4F8), Color.Hex(0xA8B0BC), 0.68f, 0.88f);
                break;
            }
        }
        return c.ToTexture("icon-" + kind);
    }
}
