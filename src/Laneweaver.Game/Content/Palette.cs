/*
 * Holds the colours, fog range and sunlight of each ride environment and copies the sky, fog and
 * light part onto a RenderWorld. Four shared, init-only Palette instances carry the values, and
 * For maps an enum value or a menu index to one of them, with Highway as the fallback. The Apply
 * overloads all end in the one taking a RenderWorld and an EnvironmentKind, which looks up the
 * palette and writes its values. Surface and prop colours are not passed on there; a caller gets
 * those from the palette itself.
 */
using System.Numerics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>The four ride environments, in the order of their index in the menus.</summary>
public enum EnvironmentKind { Highway = 0, Snow = 1, Desert = 2, City = 3 }

/// <summary>The colours and light of one environment.</summary>
public sealed record Palette
{
    /// <summary>
    /// Must match the field that holds the palette, as For picks the field without reading this
    /// value. Being required, like the other properties, it makes a palette that leaves it out fail
    /// to compile.
    /// </summary>
    public required EnvironmentKind Kind { get; init; }
    public required Color Asphalt { get; init; }
    public required Color LaneLine { get; init; }
    /// <summary>
    /// Has the same value as LaneLine in all four palettes but is stored apart, so a change to one
    /// does not carry over to the other.
    /// </summary>
    public required Color EdgeLine { get; init; }
    /// <summary>Centre line between the two directions.</summary>
    public required Color CentreLine { get; init; }
    public required Color Shoulder { get; init; }
    public required Color Curb { get; init; }
    public required Color CurbAlt { get; init; }
    public required Color Verge { get; init; }
    public required Color VergeDark { get; init; }
    /// <summary>Far ground round the road, under the horizon.</summary>
    public required Color Ground { get; init; }
    public required Color Foliage { get; init; }
    public required Color FoliageDark { get; init; }
    public required Color Trunk { get; init; }
    public required Color Rock { get; init; }
    public required Color PropAccent { get; init; }
    /// <summary>Far silhouettes of the backdrop (hills, dunes, skyline).</summary>
    public required Color Silhouette { get; init; }
    public required Color SilhouetteNear { get; init; }
    public required Color Sky { get; init; }
    /// <summary>
    /// Used twice by the camera overload of Apply: as the render world's horizon colour and as the
    /// camera's background, which keeps the two equal.
    /// </summary>
    public required Color Horizon { get; init; }
    /// <summary>
    /// Fog distances keep FogStart below FogEnd; the four ranges run from 45 to 200 in Snow up to
    /// 80 to 300 in Desert.
    /// </summary>
    public required float FogStart { get; init; }
    public required float FogEnd { get; init; }
    /// <summary>The way the sunlight travels (pointing down).</summary>
    public required Vector3 LightDirection { get; init; }
    public required Color Light { get; init; }
    public required Color Ambient { get; init; }
    public required Color Sun { get; init; }
    public required Color Cloud { get; init; }
}

/// <summary>The palettes and how an environment's look is put on the render world.</summary>
public static class EnvironmentLook
{
    static Color H(uint rgb) => Color.Hex(rgb);

    /// <summary>
    /// Also the fallback for unknown kinds and indices. Normalizing keeps only the direction of the
    /// light vector: (-0.45, -1, 0.55) has length 1.227 and becomes about (-0.37, -0.82, 0.45),
    /// light falling steeply from the +x side.
    /// </summary>
    public static readonly Palette Highway = new()
    {
        Kind = EnvironmentKind.Highway,
        Asphalt = H(0x4A4D52), LaneLine = H(0xF4F4EE), EdgeLine = H(0xF4F4EE), CentreLine = H(0xF2C230),
        Shoulder = H(0x6B6A66), Curb = H(0xE8E6DF), CurbAlt = H(0xC8433A),
        Verge = H(0x5E9E3C), VergeDark = H(0x477E2C), Ground = H(0x5A9438),
        Foliage = H(0x3F8F32), FoliageDark = H(0x2B6B26), Trunk = H(0x6E4A2E), Rock = H(0x8E8A82), PropAccent = H(0x2F6FD0),
        Silhouette = H(0x7FA6C4), SilhouetteNear = H(0x5F8E6A),
        Sky = H(0x3C86DA), Horizon = H(0xBFDDF3), FogStart = 70f, FogEnd = 260f,
        LightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.55f)),
        Light = H(0xFFF4DE), Ambient = H(0x8C9AB0), Sun = H(0xFFF6C8), Cloud = H(0xFFFFFF),
    };

    public static readonly Palette Snow = new()
    {
        Kind = EnvironmentKind.Snow,
        Asphalt = H(0x5A5F66), LaneLine = H(0xF7F9FA), EdgeLine = H(0xF7F9FA), CentreLine = H(0xF2C84A),
        Shoulder = H(0xB8C2CC), Curb = H(0xFFFFFF), CurbAlt = H(0xD04040),
        Verge = H(0xEEF3F8), VergeDark = H(0xD2DEEA), Ground = H(0xE6EEF5),
        Foliage = H(0x2E5E48), FoliageDark = H(0x1F4535), Trunk = H(0x5A4030), Rock = H(0x7D8590), PropAccent = H(0xD8453B),
        Silhouette = H(0x7E90A8), SilhouetteNear = H(0xC4D2E0),
        Sky = H(0x8FA3B8), Horizon = H(0xD8E2EC), FogStart = 45f, FogEnd = 200f,
        LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.6f)),
        Light = H(0xE8EEF6), Ambient = H(0xA4B2C4), Sun = H(0xF4F6FA), Cloud = H(0xE4EAF0),
    };

    public static readonly Palette Desert = new()
    {
        Kind = EnvironmentKind.Desert,
        Asphalt = H(0x5C5450), LaneLine = H(0xF6F0E2), EdgeLine = H(0xF6F0E2), CentreLine = H(0xF0B030),
        Shoulder = H(0xB89466), Curb = H(0xEEE2CC), CurbAlt = H(0xD06A2A),
        Verge = H(0xE0B878), VergeDark = H(0xCC9C5C), Ground = H(0xDDB070),
        Foliage = H(0x5E8A3A), FoliageDark = H(0x456A2A), Trunk = H(0x8A6A44), Rock = H(0xB8643A), PropAccent = H(0xE0802A),
        Silhouette = H(0xD99A6A), SilhouetteNear = H(0xC27A48),
        Sky = H(0x4A8FD0), Horizon = H(0xF6D6A6), FogStart = 80f, FogEnd = 300f,
        LightDirection = Vector3.Normalize(new Vector3(-0.6f, -0.8f, 0.45f)),
        Light = H(0xFFE8C0), Ambient = H(0xB09C88), Sun = H(0xFFF0C0), Cloud = H(0xFFF4E4),
    };

    /// <summary>
    /// The lowest sun of the four: y is about -0.45 after normalizing, so the light comes in about
    /// 27 degrees above the horizontal, against about 55 for Highway.
    /// </summary>
    public static readonly Palette City = new()
    {
        Kind = EnvironmentKind.City,
        Asphalt = H(0x3A3C42), LaneLine = H(0xEDEDE6), EdgeLine = H(0xEDEDE6), CentreLine = H(0xE8B830),
        Shoulder = H(0x8A8782), Curb = H(0xB8B4AC), CurbAlt = H(0x9C9890),
        Verge = H(0x9A968F), VergeDark = H(0x7E7A74), Ground = H(0x6E6B68),
        Foliage = H(0x3E7A3A), FoliageDark = H(0x2C5A2A), Trunk = H(0x5A4434), Rock = H(0x77736E), PropAccent = H(0xFFC860),
        Silhouette = H(0x4A4A6E), SilhouetteNear = H(0x3A3A58),
        Sky = H(0x2C2F6A), Horizon = H(0xF09A6A), FogStart = 50f, FogEnd = 230f,
        LightDirection = Vector3.Normalize(new Vector3(0.7f, -0.45f, 0.55f)),
        Light = H(0xFFC89A), Ambient = H(0x7A7490), Sun = H(0xFFB070), Cloud = H(0xE8A0A0),
    };

    /// <summary>
    /// Highway has no case because the default covers it, together with values outside the enum
    /// such as (EnvironmentKind)7. Callers share the returned instance; its init-only properties
    /// keep one caller from changing it for the rest.
    /// </summary>
    public static Palette For(EnvironmentKind kind) => kind switch
    {
        EnvironmentKind.Snow => Snow,
        EnvironmentKind.Desert => Desert,
        EnvironmentKind.City => City,
        _ => Highway,
    };

    /// <summary>The palette of a menu environment index (0 highway … 3 city); others fall back to highway.</summary>
    public static Palette For(int environment) =>
        environment is >= 0 and <= 3 ? For((EnvironmentKind)environment) : Highway;

    /// <summary>Puts an environment's sky, fog and light on the render world.</summary>
    public static void Apply(RenderWorld render, EnvironmentKind environment)
    {
        ArgumentNullException.ThrowIfNull(render);
        var p = For(environment);
        // All seven values are written on each call, so none of them is left over from the
        // environment shown before.
        render.SkyColor = p.Sky;
        render.HorizonColor = p.Horizon;
        render.FogStart = p.FogStart;
        render.FogEnd = p.FogEnd;
        render.LightDirection = p.LightDirection;
        render.LightColor = p.Light;
        render.AmbientColor = p.Ambient;
    }

    /// <summary>
    /// The range test precedes the cast, so 2 becomes Desert while -1 or 9 becomes Highway.
    /// </summary>
    public static void Apply(RenderWorld render, int environment) =>
        Apply(render, environment is >= 0 and <= 3 ? (EnvironmentKind)environment : EnvironmentKind.Highway);

    /// <summary>Also clears <paramref name="camera"/> to the environment's horizon colour.</summary>
    public static void Apply(RenderWorld render, EnvironmentKind environment, Camera camera)
    {
        // Runs first so that a null render throws before the camera is touched.
        Apply(render, environment);
        camera.backgroundColor = For(environment).Horizon;
    }
}
