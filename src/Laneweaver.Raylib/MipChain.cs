using System.Runtime.InteropServices;
using Raylib_cs;

namespace Laneweaver.Raylib;

/// <summary>
/// Mipmaps made on the CPU and uploaded with the texture. Asking the GL driver to make them costs
/// far more where the GL runs in software: there each texture format needs a blit shader compiled
/// before its first mipmap, on the thread that owns the context.
/// </summary>
/// <remarks>
/// Each level halves the one above (sizes rounded down, never below 1), each texel the mean of the
/// 2×2 texels above it (the last row or column of an odd size is dropped, as a box filter does), down
/// to 1×1: the chain GL's own mipmap generation gives for the even sizes the atlases and pictures use.
/// </remarks>
public static unsafe class MipChain
{
    /// <summary>Levels of a full chain for a texture of this size (1 + floor(log2(max side))).</summary>
    public static int Levels(int width, int height)
    {
        int n = 1, side = Math.Max(width, height);
        while (side > 1)
        {
            side >>= 1;
            n++;
        }
        return n;
    }

    /// <summary>Bytes of the whole chain, in the order raylib uploads the levels.</summary>
    public static long Size(int width, int height, int bytesPerPixel)
    {
        long total = 0;
        for (int i = 0, w = width, h = height; i < Levels(width, height); i++)
        {
            total += (long)w * h * bytesPerPixel;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>
    /// Fills the levels below the first in <paramref name="chain"/>, whose first
    /// <c>width × height × bytesPerPixel</c> bytes hold the full-size picture. Every channel is
    /// averaged alike (1 to 4 bytes a texel).
    /// </summary>
    /// <exception cref="ArgumentException">The buffer is shorter than <see cref="Size"/>.</exception>
    public static void Fill(Span<byte> chain, int width, int height, int bytesPerPixel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerPixel, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bytesPerPixel, 4);
        if (chain.Length < Size(width, height, bytesPerPixel))
            throw new ArgumentException($"{chain.Length} bytes hold no full mip chain of {width}x{height}", nameof(chain));
        int levels = Levels(width, height);
        long src = 0;
        int sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            long dst = src + (long)sw * sh * bytesPerPixel;
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(chain, src, sw, sh, dst, dw, dh, bytesPerPixel);
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    private static void Halve(Span<byte> chain, long src, int sw, int sh, long dst, int dw, int dh, int bpp)
    {
        // A side of 1 stays 1: its texels are read twice instead of from a neighbour.
        int dx1 = sw > 1 ? bpp : 0;
        long rowStride = (long)sw * bpp;
        long dy1 = sh > 1 ? rowStride : 0;
        for (int y = 0; y < dh; y++)
        {
            long rowA = src + 2L * y * rowStride;
            long outRow = dst + (long)y * dw * bpp;
            for (int x = 0; x < dw; x++)
            {
                long a = rowA + 2L * x * bpp;
                long o = outRow + (long)x * bpp;
                for (int c = 0; c < bpp; c++)
                {
                    int sum = chain[(int)(a + c)] + chain[(int)(a + dx1 + c)] + chain[(int)(a + dy1 + c)] + chain[(int)(a + dy1 + dx1 + c)];
                    chain[(int)(o + c)] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }

    /// <summary>Bytes a texel of a format takes, for the uncompressed 8-bit formats the chain supports.</summary>
    /// <exception cref="ArgumentException">Any other format.</exception>
    public static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => throw new ArgumentException($"no CPU mipmaps for {format}", nameof(format)),
    };

    /// <summary>Uploads a picture with its mip chain made here, filtered trilinear; a texture with id 0 when the upload failed. Needs an open window.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format)
    {
        using var image = MipImage.Make(pixels, width, height, format);
        return image.Upload();
    }
}

/// <summary>
/// A picture and its mip chain in native memory, ready to upload: made on any thread, uploaded on the
/// one that owns the graphics context, and freed at once after (nothing large stays on the heap).
/// </summary>
public sealed unsafe class MipImage : IDisposable
{
    private byte* _data;

    private MipImage(byte* data, int width, int height, PixelFormat format)
    {
        _data = data;
        Width = width;
        Height = height;
        Format = format;
    }

    public int Width { get; }
    public int Height { get; }
    public PixelFormat Format { get; }
    public int Levels => MipChain.Levels(Width, Height);

    /// <summary>Copies the picture and makes its chain (no graphics context needed).</summary>
    /// <exception cref="ArgumentException">Too few bytes, a format without CPU mipmaps, or a picture too large.</exception>
    public static MipImage Make(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int bpp = MipChain.BytesPerPixel(format);
        long level0 = (long)width * height * bpp;
        if (pixels.Length < level0) throw new ArgumentException($"{pixels.Length} bytes for a {width}x{height} picture", nameof(pixels));
        long size = MipChain.Size(width, height, bpp);
        if (size > int.MaxValue) throw new ArgumentException($"a {width}x{height} picture is too large", nameof(pixels));
        var data = (byte*)NativeMemory.Alloc((nuint)size);
        var chain = new Span<byte>(data, (int)size);
        pixels[..(int)level0].CopyTo(chain);
        MipChain.Fill(chain, width, height, bpp);
        return new MipImage(data, width, height, format);
    }

    /// <summary>
    /// A picture of zeros with room for its chain, to be painted in place through <see cref="Level0"/>
    /// and then finished with <see cref="MakeChain"/>: a large picture made this way never passes
    /// through the managed heap.
    /// </summary>
    /// <exception cref="ArgumentException">A format without CPU mipmaps, or a picture too large.</exception>
    public static MipImage Blank(int width, int height, PixelFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        long size = MipChain.Size(width, height, MipChain.BytesPerPixel(format));
        if (size > int.MaxValue) throw new ArgumentException($"a {width}x{height} picture is too large", nameof(width));
        var data = (byte*)NativeMemory.AllocZeroed((nuint)size);
        return new MipImage(data, width, height, format);
    }

    /// <summary>The full-size picture, to paint before <see cref="MakeChain"/>.</summary>
    public Span<byte> Level0
    {
        get
        {
            ObjectDisposedException.ThrowIf(_data == null, this);
            return new Span<byte>(_data, Width * Height * MipChain.BytesPerPixel(Format));
        }
    }

    /// <summary>Makes the levels below the first from it.</summary>
    public void MakeChain()
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        int bpp = MipChain.BytesPerPixel(Format);
        MipChain.Fill(new Span<byte>(_data, (int)MipChain.Size(Width, Height, bpp)), Width, Height, bpp);
    }

    /// <summary>Uploads every level, filtered trilinear; a texture with id 0 when the upload failed. Needs an open window.</summary>
    public Texture2D Upload()
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        var image = new Image { Data = _data, Width = Width, Height = Height, Mipmaps = Levels, Format = Format };
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        if (texture.Id != 0) Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
    }
}
