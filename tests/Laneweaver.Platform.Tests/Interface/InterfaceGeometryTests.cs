/*
 * Checks the shapes and boxes that InterfaceGeometry works out for images, pictures and text. Fan
 * calls ImageFan and boils the returned points down to an area and a centre, so the image tests
 * can say how much of a rectangle is shown, and where, without fixing the number or order of the
 * points. FitAspect and TextBox are compared with exact rectangles and positions instead. None of
 * these tests needs an engine.
 */
using System.Numerics;
using Laneweaver.Platform.Interface;

namespace Laneweaver.Platform.Tests.Interface;

public sealed class InterfaceGeometryTests
{
    /// <summary>
    /// Centred on the origin with an area of 20000, so a centre of (0, 0) means an even shape. Up
    /// is positive y here: a half bar from the bottom has its centre at y -25.
    /// </summary>
    static readonly Rect Box = new(-100f, -50f, 200f, 100f);

    static (float area, Vector2 centroid, Vector2[] points) Fan(Rect r, float radius, int segments, ImageType type,
        FillMethod method = FillMethod.Horizontal, int origin = 0, bool clockwise = true, float fill = 1f)
    {
        // Sized for the largest fan; ImageFan returns how many points it wrote, and the rest are
        // cut off at the end.
        var points = new Vector2[InterfaceGeometry.MaxFanPoints];
        int n = InterfaceGeometry.ImageFan(r, radius, segments, type, method, origin, clockwise, fill, points);
        float area = 0f;
        Vector2 weighted = Vector2.Zero;
        // All triangles share the first point. With fewer than three points the loop does not run
        // and the area stays 0.
        for (int i = 1; i < n - 1; i++)
        {
            var a = points[0]; var b = points[i]; var c = points[i + 1];
            // Half the cross product of two sides, negative for a clockwise triangle: (0,0),
            // (4,0), (0,3) gives (4 × 3 - 0 × 0) / 2 = 6.
            float t = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
            area += t;
            weighted += (a + b + c) / 3f * t;
        }
        // The centre is divided by the signed area, so the sign of the winding cancels out; only
        // the returned area drops it. The test for zero keeps an empty fan from giving NaN.
        return (MathF.Abs(area), area != 0f ? weighted / area : Vector2.Zero, points[..n]);
    }

    // Expected area as a fraction of the box, and where the shown part's centre lies (x, y in box units).
    public static TheoryData<string, ImageType, FillMethod, int, bool, float, float, float, float, float> Cases => new()
    {
        { "whole", ImageType.Simple, FillMethod.Horizontal, 0, true, 0.3f, 0f, 1f, 0f, 0f },
        { "bar from the left", ImageType.Filled, FillMethod.Horizontal, 0, true, 0.3f, 0f, 0.3f, -70f, 0f },
        { "bar from the right", ImageType.Filled, FillMethod.Horizontal, 1, true, 0.25f, 0f, 0.25f, 75f, 0f },
        { "bar from the bottom", ImageType.Filled, FillMethod.Vertical, 0, true, 0.5f, 0f, 0.5f, 0f, -25f },
        { "bar from the top", ImageType.Filled, FillMethod.Vertical, 1, true, 0.5f, 0f, 0.5f, 0f, 25f },
        { "half dial clockwise from the bottom", ImageType.Filled, FillMethod.Radial360, 0, true, 0.5f, 0f, 0.5f, -50f, 0f },
        { "half dial anticlockwise from the bottom", ImageType.Filled, FillMethod.Radial360, 0, false, 0.5f, 0f, 0.5f, 50f, 0f },
        { "half dial clockwise from the top", ImageType.Filled, FillMethod.Radial360, 2, true, 0.5f, 0f, 0.5f, 50f, 0f },
        { "half dial clockwise from the right", ImageType.Filled, FillMethod.Radial360, 1, true, 0.5f, 0f, 0.5f, 0f, -25f },
        { "full dial", ImageType.Filled, FillMethod.Radial360, 0, true, 1f, 0f, 1f, 0f, 0f },
        { "rounded, whole", ImageType.Simple, FillMethod.Horizontal, 0, true, 1f, 20f, 1f - (4f - MathF.PI) * 400f / 20000f, 0f, 0f },
        { "rounded bar", ImageType.Filled, FillMethod.Horizontal, 0, true, 0.5f, 20f, 0.5f - (4f - MathF.PI) * 200f / 20000f, -49.2f, 0f },
        { "rounded dial, three quarters", ImageType.Filled, FillMethod.Radial360, 3, false, 0.75f, 20f, 0.75f - (4f - MathF.PI) * 300f / 20000f, float.NaN, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Image_shapes_cover_the_shown_part(string name, ImageType type, FillMethod method, int origin, bool clockwise,
        float fill, float radius, float expectedFraction, float cx, float cy)
    {
        // Clockwise fans wind the other way; the area is what matters.
        var (area, centroid, points) = Fan(Box, radius, InterfaceGeometry.MaxCornerSegments, type, method, origin, clockwise, fill);
        // Four rounded corners of radius 20 take away (4 - π) × 400 = 343 of 20000, about 0.017.
        // The tolerance of 0.004, or 80 square units, leaves room for arcs made of straight pieces
        // yet still tells rounded from square.
        Assert.True(MathF.Abs(area / (Box.width * Box.height) - expectedFraction) < 0.004f, $"{name}: area {area}");
        // NaN marks a case whose centre is not checked.
        if (!float.IsNaN(cx))
        {
            Assert.True(MathF.Abs(centroid.X - cx) < 1f, $"{name}: centre x {centroid.X}");
            Assert.True(MathF.Abs(centroid.Y - cy) < 1f, $"{name}: centre y {centroid.Y}");
        }
        // Area and centre could still come out right with a stray point, so the points are tested
        // one by one.
        foreach (var p in points)
            Assert.True(p.X >= Box.xMin - 1e-3f && p.X <= Box.xMax + 1e-3f && p.Y >= Box.yMin - 1e-3f && p.Y <= Box.yMax + 1e-3f,
                $"{name}: {p} outside the rectangle");
    }

    [Theory]
    [InlineData(ImageType.Filled, 0f, 0f)]
    [InlineData(ImageType.Filled, float.NaN, 0f)]
    [InlineData(ImageType.Simple, 0f, 1f)]        // the fill amount matters only to a filled image
    public void Nothing_shown_draws_nothing(ImageType type, float fill, float expectedFraction)
    {
        var (area, _, _) = Fan(Box, 0f, 0, type, FillMethod.Radial360, 0, true, fill);
        Assert.Equal(expectedFraction, area / (Box.width * Box.height), 3);
        // A rectangle without width must give no points at all, not just a zero area.
        Assert.Empty(Fan(new Rect(0, 0, 0, 10), 0f, 0, ImageType.Simple).points);
    }

    [Fact]
    public void A_radius_beyond_half_the_side_makes_a_capsule()
    {
        var (area, _, _) = Fan(Box, 500f, InterfaceGeometry.MaxCornerSegments, ImageType.Simple);
        // A 200 × 100 capsule: a 100 × 100 middle and a disc of radius 50.
        Assert.Equal(100f * 100f + MathF.PI * 2500f, area, 0.01f * area);
    }

    [Theory]
    [InlineData(100f, 100f, 0f, 0f, 100f, 100f)]
    [InlineData(200f, 100f, 0f, 25f, 100f, 50f)]     // wide picture: full width, centred vertically
    [InlineData(50f, 100f, 25f, 0f, 50f, 100f)]      // tall picture: full height, centred across
    public void A_picture_keeps_its_proportions(float pw, float ph, float x, float y, float w, float h)
    {
        // The smaller of the two ratios sets the size: 200 × 100 shrinks by 0.5 to 100 × 50, and
        // the 50 left over is split into 25 above and below.
        var r = InterfaceGeometry.FitAspect(new Rect(0f, 0f, 100f, 100f), pw, ph);
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, 10f, 20f, 40f)]
    [InlineData(TextAnchor.MiddleCenter, false, 40f, 40f, 40f)]
    [InlineData(TextAnchor.LowerRight, false, 70f, 60f, 40f)]
    [InlineData(TextAnchor.MiddleCenter, true, 10f, 40f, 100f)]   // wrapped: the box is the rectangle's width
    [InlineData(TextAnchor.UpperRight, true, 10f, 20f, 100f)]
    public void Text_sits_in_its_rectangle_by_alignment(TextAnchor align, bool wraps, float x, float y, float box)
    {
        // The spare room is 100 - 40 = 60 across and 80 - 40 = 40 down, so the middle starts at
        // (10 + 30, 20 + 20). Wrapped text fills the width, which leaves only the vertical shift.
        var (topLeft, width) = InterfaceGeometry.TextBox(new Rect(10f, 20f, 100f, 80f), new Vector2(40f, 40f), align, wraps);
        Assert.Equal(new Vector2(x, y), topLeft);
        Assert.Equal(box, width);
    }
}
