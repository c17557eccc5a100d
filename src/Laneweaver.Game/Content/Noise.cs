namespace Laneweaver.Game.Content;

/// <summary>Deterministic value noise for textures: hashed lattice values, smooth interpolation, optional tiling.</summary>
internal static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 13; h *= 0x5BD1E995u; h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Value noise in [0, 1]; with periods &gt; 0 it repeats every <paramref name="px"/> by <paramref name="py"/> cells.</summary>
    public static float Value(float x, float y, int seed, int px = 0, int py = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx); fy = fy * fy * (3f - 2f * fy);
        int x1 = x0 + 1, y1 = y0 + 1;
        if (px > 0) { x0 = Mod(x0, px); x1 = Mod(x1, px); }
        if (py > 0) { y0 = Mod(y0, py); y1 = Mod(y1, py); }
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> octaves, in [0, 1]; tiles when the periods are set.</summary>
    public static float Fbm(float x, float y, int seed, int octaves, int px = 0, int py = 0)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 101, px, py) * amp;
            norm += amp;
            x *= 2f; y *= 2f; px *= 2; py *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }
}
