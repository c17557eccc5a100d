using System.Numerics;

namespace Laneweaver.Platform.Interface;

/// <summary>
/// The shapes a backend draws for widgets, worked out in the widget's own space (reference units,
/// y up): an image's outline with its rounded corners and fill, the part of the rectangle a picture
/// keeps its proportions in, and where a block of text sits in its rectangle.
/// </summary>
public static class InterfaceGeometry
{
    /// <summary>Most points <see cref="ImageFan"/> writes.</summary>
    public const int MaxFanPoints = 4 * (MaxCornerSegments + 1) + 8 + 2;

    /// <summary>Most segments one rounded corner is drawn with.</summary>
    public const int MaxCornerSegments = 16;

    /// <summary>
    /// The rectangle a picture of <paramref name="pictureWidth"/> × <paramref name="pictureHeight"/> fills
    /// inside <paramref name="r"/> when it keeps its proportions: as large as fits, centred.
    /// </summary>
    public static Rect FitAspect(Rect r, float pictureWidth, float pictureHeight)
    {
        if (pictureWidth <= 0f || pictureHeight <= 0f || r.width <= 0f || r.height <= 0f) return r;
        float k = MathF.Min(r.width / pictureWidth, r.height / pictureHeight);
        float w = pictureWidth * k, h = pictureHeight * k;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }

    /// <summary>Segments for a rounded corner of <paramref name="radiusPixels"/> on screen: smooth, never wasteful.</summary>
    public static int CornerSegments(float radiusPixels) =>
        radiusPixels <= 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(radiusPixels / 3f), 2, MaxCornerSegments);

    /// <summary>
    /// The shown part of an image as a triangle fan: triangles (p0, p[i], p[i+1]) for i = 1 .. count − 2.
    /// <paramref name="r"/> is the rectangle in the widget's space (y up); <paramref name="cornerRadius"/>
    /// rounds it (capped at half the shorter side) with <paramref name="cornerSegments"/> segments a
    /// corner. A horizontal or vertical fill cuts the shape at <see cref="Image.FilledRegion"/>; a radial
    /// fill sweeps from the centre. Returns the number of points (under 3: nothing to draw).
    /// </summary>
    public static int ImageFan(Rect r, float cornerRadius, int cornerSegments, ImageType type, FillMethod method,
        int fillOrigin, bool clockwise, float fillAmount, Span<Vector2> points)
    {
        if (points.Length < MaxFanPoints) throw new ArgumentException($"room for {MaxFanPoints} points is needed", nameof(points));
        if (!(r.width > 0f) || !(r.height > 0f)) return 0;
        float fill = float.IsNaN(fillAmount) ? 0f : Math.Clamp(fillAmount, 0f, 1f);
        bool filled = type == ImageType.Filled;
        if (filled && fill <= 0f) return 0;

        Span<Vector2> outline = stackalloc Vector2[4 * (MaxCornerSegments + 1)];
        int n = Outline(r, cornerRadius, Math.Clamp(cornerSegments, 0, MaxCornerSegments), outline);
        outline = outline[..n];

        if (!filled || fill >= 1f) return Copy(outline, points);
        if (method == FillMethod.Radial360) return RadialFan(r, outline, fillOrigin, clockwise, fill, points);

        // A bar: the outline clipped to the filled strip (still convex, so its own fan).
        Vector2 lo = r.min, hi = r.max;
        if (method == FillMethod.Horizontal)
        {
            if (fillOrigin == 1) lo.X = r.xMax - fill * r.width;
            else hi.X = r.xMin + fill * r.width;
        }
        else
        {
            if (fillOrigin == 1) lo.Y = r.yMax - fill * r.height;
            else hi.Y = r.yMin + fill * r.height;
        }
        Span<Vector2> a = stackalloc Vector2[MaxFanPoints];
        Span<Vector2> b = stackalloc Vector2[MaxFanPoints];
        int count = Copy(outline, a);
        count = Clip(a[..count], b, new Vector2(1f, 0f), lo.X);
        count = Clip(b[..count], a, new Vector2(-1f, 0f), -hi.X);
        count = Clip(a[..count], b, new Vector2(0f, 1f), lo.Y);
        count = Clip(b[..count], a, new Vector2(0f, -1f), -hi.Y);
        return Copy(a[..count], points);
    }

    /// <summary>
    /// Where a text block of <paramref name="blockSize"/> sits in <paramref name="r"/> (screen pixels, y
    /// down) for an alignment: the top-left corner of the block's box and the box's width, which is the
    /// rectangle's width when the text wraps in it. Lines are then placed in that box by the alignment's
    /// column. A block larger than the rectangle overflows it evenly around the aligned edge.
    /// </summary>
    public static (Vector2 topLeft, float boxWidth) TextBox(Rect r, Vector2 blockSize, TextAnchor alignment, bool wraps)
    {
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float boxWidth = wraps ? r.width : blockSize.X;
        float x = r.x + (r.width - boxWidth) * 0.5f * col;
        float y = r.y + (r.height - blockSize.Y) * 0.5f * row;
        return (new Vector2(x, y), boxWidth);
    }

    // Counter-clockwise (y up) outline, starting at the bottom-left.
    static int Outline(Rect r, float radius, int segments, Span<Vector2> o)
    {
        float rad = MathF.Min(MathF.Max(radius, 0f), MathF.Min(r.width, r.height) * 0.5f);
        if (rad <= 0f || segments == 0 || !float.IsFinite(rad))
        {
            o[0] = new Vector2(r.xMin, r.yMin);
            o[1] = new Vector2(r.xMax, r.yMin);
            o[2] = new Vector2(r.xMax, r.yMax);
            o[3] = new Vector2(r.xMin, r.yMax);
            return 4;
        }
        int n = 0;
        Span<Vector2> centres =
        [
            new(r.xMin + rad, r.yMin + rad), new(r.xMax - rad, r.yMin + rad),
            new(r.xMax - rad, r.yMax - rad), new(r.xMin + rad, r.yMax - rad),
        ];
        for (int c = 0; c < 4; c++)
        {
            float start = MathF.PI + c * MathF.PI * 0.5f; // bottom-left corner's arc runs from 180° to 270°
            for (int s = 0; s <= segments; s++)
            {
                float a = start + s * (MathF.PI * 0.5f) / segments;
                var p = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                // Two corners meet without a straight edge when the radius is half the side: skip the repeat.
                if (n > 0 && Vector2.DistanceSquared(p, o[n - 1]) < 1e-10f) continue;
                o[n++] = p;
            }
        }
        if (n > 1 && Vector2.DistanceSquared(o[0], o[n - 1]) < 1e-10f) n--;
        return n;
    }

    // The fan from the centre over the outline between the start angle and start ± fill × 360°.
    static int RadialFan(Rect r, ReadOnlySpan<Vector2> outline, int origin, bool clockwise, float fill, Span<Vector2> points)
    {
        var c = r.center;
        float start = (origin & 3) switch { 1 => 0f, 2 => MathF.PI * 0.5f, 3 => MathF.PI, _ => -MathF.PI * 0.5f };
        float dir = clockwise ? -1f : 1f;
        float sweep = fill * MathF.Tau;
        int n = 0;
        points[n++] = c;
        points[n++] = RayHit(c, start, outline);

        // The outline goes counter-clockwise round the centre, so its angles rise along it; a clockwise
        // sweep walks it backwards.
        int count = outline.Length, first = 0;
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            float rel = Relative(outline[i] - c, start, dir);
            if (rel < best) { best = rel; first = i; }
        }
        int step = clockwise ? -1 : 1;
        for (int k = 0, i = first; k < count; k++, i = (i + step + count) % count)
        {
            float rel = Relative(outline[i] - c, start, dir);
            if (rel <= 1e-5f) continue;
            if (rel >= sweep) break;
            points[n++] = outline[i];
        }
        points[n++] = RayHit(c, start + dir * sweep, outline);
        return n;
    }

    // Angle of v from the start angle, measured in the sweep's direction, in [0, 2π).
    static float Relative(Vector2 v, float start, float dir)
    {
        float a = (MathF.Atan2(v.Y, v.X) - start) * dir;
        a %= MathF.Tau;
        if (a < 0f) a += MathF.Tau;
        return a;
    }

    // Where the ray from the centre at an angle leaves the convex outline.
    static Vector2 RayHit(Vector2 c, float angle, ReadOnlySpan<Vector2> outline)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float bestT = float.MaxValue;
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var e = outline[(i + 1) % outline.Length] - p;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-12f) continue;
            var w = p - c;
            float t = (w.X * e.Y - w.Y * e.X) / den;
            float s = (w.X * d.Y - w.Y * d.X) / den;
            if (t > 0f && s >= -1e-5f && s <= 1f + 1e-5f && t < bestT) bestT = t;
        }
        return bestT == float.MaxValue ? c : c + d * bestT;
    }

    // Keeps the part of a convex polygon where dot(normal, p) >= offset.
    static int Clip(ReadOnlySpan<Vector2> src, Span<Vector2> dst, Vector2 normal, float offset)
    {
        int n = 0;
        for (int i = 0; i < src.Length; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % src.Length];
            float da = Vector2.Dot(normal, a) - offset, db = Vector2.Dot(normal, b) - offset;
            if (da >= 0f) dst[n++] = a;
            if ((da >= 0f) != (db >= 0f)) dst[n++] = a + (b - a) * (da / (da - db));
        }
        return n;
    }

    static int Copy(ReadOnlySpan<Vector2> src, Span<Vector2> dst)
    {
        src.CopyTo(dst);
        return src.Length;
    }
}
