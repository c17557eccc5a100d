using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Interface;

/// <summary>
/// The root of a screen-space interface. Its widgets are laid out in reference units inside a column
/// of the reference aspect (9:16 by default), centred on the screen and scaled to fit it whole, so that
/// nothing is cut off or stretched on any window shape; the 3D view shows beside the column.
/// </summary>
public sealed class Canvas : Component
{
    int order;
    InterfaceSystem? system;
    internal int Serial;

    public static readonly Vector2 DefaultReferenceResolution = new(720, 1280);

    Vector2 reference = DefaultReferenceResolution;
    bool on = true;

    public Vector2 referenceResolution { get => reference; set { if (reference == value) return; reference = value; InterfaceChanged(); } }
    /// <summary>Canvases draw in ascending order; the highest one is on top and takes the pointer first.</summary>
    public int sortingOrder { get => order; set { if (order == value) return; order = value; system?.MarkOrderDirty(); } }
    /// <summary>A disabled canvas draws nothing and takes no pointer events.</summary>
    public bool enabled { get => on; set { if (on == value) return; on = value; InterfaceChanged(); } }

    /// <summary>Pixels per reference unit on a screen of that size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight) => ColumnScale(referenceResolution, screenWidth, screenHeight);

    /// <summary>Pixels per reference unit on the current screen.</summary>
    public float Scale { get { var s = gameObject.Engine.Screen; return ScaleFor(s.width, s.height); } }

    /// <summary>The column in pixels (top-left origin) on a screen of that size.</summary>
    public Rect ColumnRect(int screenWidth, int screenHeight) => Column(referenceResolution, screenWidth, screenHeight);

    /// <summary>The column in pixels on the current screen.</summary>
    public Rect ColumnRect() { var s = gameObject.Engine.Screen; return ColumnRect(s.width, s.height); }

    internal static float ColumnScale(Vector2 reference, int w, int h)
    {
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        return MathF.Min(w / reference.X, h / reference.Y);
    }

    internal static Rect Column(Vector2 reference, int w, int h)
    {
        float s = ColumnScale(reference, w, h);
        float cw = reference.X * s, ch = reference.Y * s;
        return new Rect((w - cw) * 0.5f, (h - ch) * 0.5f, cw, ch);
    }

    /// <summary>
    /// The root of the layout: the canvas's own space has its origin at the column's centre, reference
    /// units, y up; the matrix takes it to screen pixels.
    /// </summary>
    internal static void RootLayout(Vector2 reference, int w, int h, out Matrix3x2 toScreen, out Rect rect)
    {
        if (reference.X <= 0f || reference.Y <= 0f) reference = DefaultReferenceResolution;
        float s = ColumnScale(reference, w, h);
        var c = Column(reference, w, h).center;
        toScreen = new Matrix3x2(s, 0f, 0f, -s, c.X, c.Y);
        rect = new Rect(-reference.X * 0.5f, -reference.Y * 0.5f, reference.X, reference.Y);
    }

    internal override void OnAttached()
    {
        RectTransform.Ensure(gameObject);
        system = gameObject.Engine.Interface;
        system.AddCanvas(this);
    }

    internal override void OnRemoved()
    {
        system?.RemoveCanvas(this);
        system = null;
    }
}
