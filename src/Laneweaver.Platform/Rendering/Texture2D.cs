/*
 * Keeps a picture as packed pixels in one array, row after row, which SetPixel, GetPixel and
 * direct users of Pixels share. Writing pixels leaves Version as it was; Apply raises it once the
 * edits are done.
 */
namespace Laneweaver.Platform.Rendering;

/// <summary>A picture: RGBA8 pixels, row 0 at the top. Made in code or loaded from a PNG under Resources.</summary>
public sealed class Texture2D
{
    static int nextId;
    /// <summary>
    /// The atomic increment gives textures made on different threads distinct ids, starting at 1.
    /// </summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string name { get; set; } = "texture";
    public int width { get; }
    public int height { get; }
    /// <summary>Pixels as 0xAABBGGRR (little-endian RGBA bytes).</summary>
    public uint[] Pixels { get; }
    public bool Repeat { get; set; } = true;
    public bool Filtered { get; set; } = true;
    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width; this.height = height;
        Pixels = new uint[width * height];
    }

    /// <summary>
    /// In a texture 4 wide, (1, 2) is index 2 * 4 + 1 = 9.
    /// </summary>
    public void SetPixel(int x, int y, Color c) => Pixels[y * width + x] = Pack(c);
    public Color GetPixel(int x, int y) => Unpack(Pixels[y * width + x]);
    public void Apply() => Version++;

    public static uint Pack(Color c)
    {
        // Clamping keeps a channel from spilling into its neighbour's bits: 1.2 gives 306, stored
        // as 255.
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }

    /// <summary>
    /// Channels come back in steps of 1/255, so 0.5 packs to 128 and returns as about 0.502.
    /// </summary>
    public static Color Unpack(uint p) =>
        new((p & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f, ((p >> 16) & 0xFF) / 255f, ((p >> 24) & 0xFF) / 255f);
}
