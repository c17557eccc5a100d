using System.Runtime.InteropServices;
using Raylib_cs;

namespace Laneweaver.Raylib;

/// <summary>
/// One-channel textures that sample as white with the channel in alpha, for pictures that are
/// coverage only (the font atlases): half the texels of grey-alpha, which keeps a constant white
/// channel beside the coverage, and where the GL runs in software the driver keeps every texel in the
/// program's own memory. raylib has no such format, so the texture goes up as grayscale and its
/// swizzle is then set through the GL itself; where that entry point cannot be found the atlas stays
/// grey-alpha.
/// </summary>
internal static unsafe class CoverageTexture
{
    const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    static readonly delegate* unmanaged<int, int, int*, void> texParameteriv = Resolve();

    /// <summary>Whether coverage textures can be one channel here; if not, callers upload grey-alpha.</summary>
    public static bool Available => texParameteriv != null;

    /// <summary>The format a coverage picture is built and uploaded in.</summary>
    public static PixelFormat Format => Available ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;

    /// <summary>Makes a grayscale texture sample as (1, 1, 1, grey). Needs the graphics context.</summary>
    public static void SampleAsAlpha(Texture2D texture)
    {
        if (texParameteriv == null || texture.Id == 0 || texture.Format != PixelFormat.UncompressedGrayscale) return;
        int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Rlgl.EnableTexture(texture.Id);
        texParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
    }

    static delegate* unmanaged<int, int, int*, void> Resolve()
    {
        // Texture swizzles came with GL 3.3; raylib says which GL it was built for.
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return null;
        // glTexParameteriv is a GL 1.0 entry point: the system's GL library exports it directly.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var fn))
                return (delegate* unmanaged<int, int, int*, void>)fn;
        }
        return null;
    }
}
