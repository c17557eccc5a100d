using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Raylib_cs;
using PImage = Laneweaver.Platform.Interface.Image;
using PText = Laneweaver.Platform.Interface.Text;
using RColor = Raylib_cs.Color;

namespace Laneweaver.Raylib;

/// <summary>
/// Draws the screen-space interface over the 3D view, in the interface's draw order: images as
/// fans of their shape (rounded corners, fills, rotation and scale of their widget),
/// texts through the font atlas at <c>fontSize</c> × the widget's scale in pixels, so they stay crisp
/// at any window size. Buttons and sliders are drawn by their images; a button's look (hover,
/// pressed, disabled) reaches the image through its display colour.
/// </summary>
internal sealed class InterfaceRenderer
{
    static readonly Vector2[] OutlineDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    readonly GpuCache cache;
    readonly FontAtlas regular, bold;
    readonly List<Graphic> visible = new(256);
    readonly Vector2[] fan = new Vector2[InterfaceGeometry.MaxFanPoints];

    public InterfaceRenderer(GpuCache cache, FontAtlas regular, FontAtlas bold)
    {
        this.cache = cache;
        this.regular = regular;
        this.bold = bold;
    }

    /// <summary>Widgets drawn in the last frame.</summary>
    public int DrawnWidgets { get; private set; }

    /// <summary>Draws every visible widget; expects raylib's 2D state (screen units, y down, no depth test).</summary>
    public void Draw(Engine engine)
    {
        DrawnWidgets = 0;
        engine.Interface.CollectVisible(visible);
        if (visible.Count == 0) return;
        int sw = engine.Screen.width, sh = engine.Screen.height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < visible.Count; i++)
        {
            var g = visible[i];
            if (!g.IsAlive) continue;
            if (g is PImage image) DrawImage(image, sw, sh);
            else if (g is PText text) DrawText(text, sw, sh);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        visible.Clear();
    }

    void DrawImage(PImage img, int sw, int sh)
    {
        var color = img.DisplayColor;
        if (color.a <= 0.002f) return;
        RectTransform.Resolve(img.transform, sw, sh, out var m, out var r);
        var sprite = img.sprite;
        if (sprite != null && img.preserveAspect) r = InterfaceGeometry.FitAspect(r, sprite.width, sprite.height);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        int segments = InterfaceGeometry.CornerSegments(img.cornerRadius * MathF.Min(sx, sy));
        int n = InterfaceGeometry.ImageFan(r, img.cornerRadius, segments, img.type, img.fillMethod, img.fillOrigin,
            img.fillClockwise, img.fillAmount, fan);
        if (n < 3) return;

        uint tex = sprite != null ? cache.Texture(sprite).Id : Rlgl.GetTextureIdDefault();
        var c = WorldRenderer.ToRl(color);
        float invW = 1f / r.width, invH = 1f / r.height;
        // Quads only: rlgl mixes quads and triangles in one batch badly, and the text is quads. Two
        // neighbouring fan triangles make one quad (its second triangle shares the fan's hub); an odd
        // last one repeats its final corner.
        Rlgl.CheckRenderBatchLimit((n / 2) * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i < n - 1; i += 2)
        {
            int last = Math.Min(i + 2, n - 1);
            Vertex(fan[0], r, invW, invH, m);
            Vertex(fan[i], r, invW, invH, m);
            Vertex(fan[i + 1], r, invW, invH, m);
            Vertex(fan[last], r, invW, invH, m);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawnWidgets++;
    }

    // A point of the widget's space: its texture coordinate from where it lies in the rectangle (the
    // texture's first row is its top), its position through the widget's matrix.
    static void Vertex(Vector2 p, in Rect r, float invW, float invH, in Matrix3x2 m)
    {
        Rlgl.TexCoord2f((p.X - r.xMin) * invW, (r.yMax - p.Y) * invH);
        var s = Vector2.Transform(p, m);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    void DrawText(PText text, int sw, int sh)
    {
        string s = text.text;
        if (s.Length == 0) return;
        var color = text.DisplayColor;
        if (color.a <= 0.002f) return;
        RectTransform.Resolve(text.transform, sw, sh, out var m, out var r);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        float size = text.fontSize * sy;
        if (size < 2f || sx <= 0f) return;

        // The rectangle on screen as if unturned about the pivot; a turned widget turns the drawing.
        var pivot = m.Translation;
        var screen = new Rect(pivot.X + r.xMin * sx, pivot.Y - r.yMax * sy, r.width * sx, r.height * sy);
        float angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        bool turned = MathF.Abs(angle) > 0.05f;

        var atlas = text.bold ? bold : regular;
        atlas.LineSpacing = text.lineSpacing > 0f ? text.lineSpacing : 1f;
        // A rectangle with no width has nothing to wrap in: its text runs on, centred on it by alignment.
        bool wraps = text.wrap && screen.width >= 1f;
        float wrap = wraps ? screen.width : 0f;
        var block = atlas.MeasureText(s, size, 0f, wrap);
        var (topLeft, _) = InterfaceGeometry.TextBox(screen, block, text.alignment, wraps);
        var align = ((int)text.alignment % 3) switch { 1 => TextAlign.Center, 2 => TextAlign.Right, _ => TextAlign.Left };

        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(pivot.X, pivot.Y, 0f);
            Rlgl.Rotatef(angle, 0f, 0f, 1f);
            Rlgl.Translatef(-pivot.X, -pivot.Y, 0f);
        }
        if (text.outline is { } outline && outline.a > 0.002f)
        {
            float width = MathF.Max(1f, text.outlineWidth * sy);
            var oc = WorldRenderer.ToRl(outline.WithAlpha(outline.a * color.a));
            foreach (var d in OutlineDirections)
                atlas.DrawText(s, topLeft + d * width, size, 0f, oc, align, wrap);
        }
        atlas.DrawText(s, topLeft, size, 0f, WorldRenderer.ToRl(color), align, wrap);
        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        DrawnWidgets++;
    }
}
