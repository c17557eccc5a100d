using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Interface;

/// <summary>
/// The layout of a widget inside its parent's rectangle, in reference units. The anchors (0..1, origin
/// bottom-left) mark a region of the parent; <see cref="sizeDelta"/> is added to that region's size; the
/// pivot (0..1 of the widget) sits at the anchors' pivot point moved by the anchored position. The
/// anchored position is the object's <c>transform.localPosition</c> x and y, and <c>localScale</c> and
/// the z rotation apply about the pivot, so the usual transform tweens move and pulse widgets.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 aMin = new(0.5f, 0.5f), aMax = new(0.5f, 0.5f), piv = new(0.5f, 0.5f), delta = new(100f, 100f);

    // A change of the layout may move a widget under the pointer: the interface hears of every one.
    public Vector2 anchorMin { get => aMin; set { if (aMin == value) return; aMin = value; InterfaceChanged(); } }
    public Vector2 anchorMax { get => aMax; set { if (aMax == value) return; aMax = value; InterfaceChanged(); } }
    public Vector2 pivot { get => piv; set { if (piv == value) return; piv = value; InterfaceChanged(); } }
    public Vector2 sizeDelta { get => delta; set { if (delta == value) return; delta = value; InterfaceChanged(); } }

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The widget's rectangle in its own space (reference units, relative to the pivot, y up).</summary>
    public Rect rect { get { Resolve(out _, out var r); return r; } }

    /// <summary>The widget's bounding rectangle on the current screen, in pixels (top-left origin).</summary>
    public Rect GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        Vector2 lo = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        Vector2 hi = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMax(lo, hi);
    }

    /// <summary>
    /// The four corners in pixels: top-left, top-right, bottom-right, bottom-left of the widget as it
    /// stands unrotated (a rotated or mirrored widget's corners follow it).
    /// </summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Resolve(out var m, out var r);
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
    }

    /// <summary>From the widget's own space (reference units, y up, origin at the pivot) to screen pixels.</summary>
    public Matrix3x2 GetLocalToScreen() { Resolve(out var m, out _); return m; }

    /// <summary>Pixels per reference unit along the widget's x and y (canvas scale times every local scale).</summary>
    public Vector2 GetScreenScale()
    {
        var m = GetLocalToScreen();
        return new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
    }

    /// <summary>The widget's rotation on screen in degrees, clockwise as seen (screen y is down).</summary>
    public float GetScreenRotation()
    {
        var m = GetLocalToScreen();
        return MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }

    /// <summary>Whether a screen pixel lies inside the widget (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Resolve(out var m, out var r);
        return Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(screenPoint, inv));
    }

    /// <summary>A screen pixel in the widget's own space; false when the widget is scaled to nothing.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        Resolve(out var m, out _);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    void Resolve(out Matrix3x2 toScreen, out Rect r)
    {
        var s = gameObject.Engine.Screen;
        Resolve(transform, s.width, s.height, out toScreen, out r);
    }

    /// <summary>
    /// Lays a transform out through its parents up to the nearest canvas (or, without one, a default
    /// column). An object inside a canvas without a rect transform fills its parent.
    /// </summary>
    internal static void Resolve(Transform t, int sw, int sh, out Matrix3x2 toScreen, out Rect r)
    {
        var go = t.gameObject;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null) { Canvas.RootLayout(canvas.referenceResolution, sw, sh, out toScreen, out r); return; }
        Matrix3x2 pm; Rect pr;
        if (t.Parent != null) Resolve(t.Parent, sw, sh, out pm, out pr);
        else Canvas.RootLayout(Canvas.DefaultReferenceResolution, sw, sh, out pm, out pr);
        Place(t, go.GetComponent<RectTransform>(), pm, pr, out toScreen, out r);
    }

    static void Place(Transform t, RectTransform? rt, in Matrix3x2 parentToScreen, in Rect parent,
        out Matrix3x2 toScreen, out Rect r)
    {
        Vector2 aMin = Vector2.Zero, aMax = Vector2.One, piv = new(0.5f, 0.5f), delta = Vector2.Zero;
        if (rt != null) { aMin = rt.anchorMin; aMax = rt.anchorMax; piv = rt.pivot; delta = rt.sizeDelta; }
        Vector2 lo = parent.min + aMin * parent.size, hi = parent.min + aMax * parent.size;
        Vector2 size = hi - lo + delta;
        var lp = t.localPosition;
        Vector2 pivotAt = lo + (hi - lo) * piv + new Vector2(lp.X, lp.Y);
        r = new Rect(-piv.X * size.X, -piv.Y * size.Y, size.X, size.Y);

        var scale = t.localScale;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y);
        var q = t.localRotation;
        if (!q.IsIdentity)
        {
            // Only the turn within the screen plane counts; its effect on the x axis gives the angle.
            var ax = Vector3.Transform(Vector3.UnitX, q);
            float angle = MathF.Atan2(ax.Y, ax.X);
            if (angle != 0f) local *= Matrix3x2.CreateRotation(angle);
        }
        local.Translation = pivotAt;
        toScreen = local * parentToScreen;
    }

    internal override void OnAttached()
    {
        transform.MarkInterface();
        InterfaceChanged();
    }

    internal static RectTransform Ensure(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
