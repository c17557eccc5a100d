using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Interface;

/// <summary>A drawn widget: a colour, and whether it takes the pointer.</summary>
public abstract class Graphic : Behaviour, IColored
{
    RectTransform? rt;
    bool takesPointer = true;
    internal Button? TintSource;

    public Color color { get; set; } = Color.white;
    /// <summary>Whether the pointer can hit it; a hit graphic hides what lies under it from the pointer.</summary>
    public bool raycastTarget { get => takesPointer; set { if (takesPointer == value) return; takesPointer = value; InterfaceChanged(); } }

    public RectTransform rectTransform => rt != null && rt.IsAlive ? rt : rt = RectTransform.Ensure(gameObject);

    /// <summary>The colour to draw: <see cref="color"/> tinted by the button it is the face of (hover, pressed, disabled).</summary>
    public Color DisplayColor
    {
        get
        {
            var b = TintSource;
            return b != null && b.IsAlive && b.enabled && b.targetGraphic == this ? color * b.CurrentTint : color;
        }
    }

    internal override void OnAttached()
    {
        rt = RectTransform.Ensure(gameObject);
        base.OnAttached();
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>A text label laid out in its rectangle. Labels let the pointer through unless told otherwise.</summary>
public sealed class Text : Graphic
{
    string content = "";

    public Text() => raycastTarget = false;

    public string text { get => content; set => content = value ?? ""; }
    /// <summary>Glyph height in reference units.</summary>
    public float fontSize { get; set; } = 40f;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public FontStyle fontStyle { get; set; }
    /// <summary>Line advance as a multiple of the font size.</summary>
    public float lineSpacing { get; set; } = 1f;
    /// <summary>An outline around the glyphs in this colour, or none.</summary>
    public Color? outline { get; set; }
    /// <summary>Outline thickness in reference units.</summary>
    public float outlineWidth { get; set; } = 2f;
    /// <summary>Break lines at the rectangle's width; otherwise lines only break at line feeds.</summary>
    public bool wrap { get; set; } = true;

    public bool bold => (fontStyle & FontStyle.Bold) != 0;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture, or a plain (optionally rounded) rectangle of its colour when it has none. A filled image
/// shows only <see cref="fillAmount"/> of itself: bars grow from <see cref="fillOrigin"/> (horizontal:
/// 0 left, 1 right; vertical: 0 bottom, 1 top), a radial fill sweeps from the origin (0 bottom, 1 right,
/// 2 top, 3 left) clockwise or not.
/// </summary>
public sealed class Image : Graphic
{
    float fill = 1f;

    public Texture2D? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Fit the picture inside the rectangle keeping its proportions.</summary>
    public bool preserveAspect { get; set; }
    /// <summary>Rounded corners, in reference units.</summary>
    public float cornerRadius { get; set; }

    /// <summary>
    /// The shown part of the rectangle as fractions of it (0..1, origin bottom-left): the whole of it
    /// unless it is a horizontal or vertical fill. Also the texture coordinates of that part (y up).
    /// </summary>
    public (Vector2 min, Vector2 max) FilledRegion
    {
        get
        {
            if (type != ImageType.Filled) return (Vector2.Zero, Vector2.One);
            return fillMethod switch
            {
                FillMethod.Horizontal => fillOrigin == 1 ? (new Vector2(1f - fill, 0f), Vector2.One) : (Vector2.Zero, new Vector2(fill, 1f)),
                FillMethod.Vertical => fillOrigin == 1 ? (new Vector2(0f, 1f - fill), Vector2.One) : (Vector2.Zero, new Vector2(1f, fill)),
                _ => (Vector2.Zero, Vector2.One),
            };
        }
    }
}
