using System.Numerics;
using Laneweaver.Platform.Interface;

namespace Laneweaver.Platform.Rendering;

/// <summary>How the lines of a label line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text drawn in the world, in the object's x-y plane facing -z (towards a camera looking along +z).
/// One em is <see cref="characterSize"/> world units (times the object's scale); <see cref="fontSize"/>
/// is only the raster size the backend draws the glyphs at (0: its default), not the world size.
/// </summary>
public sealed class TextLabel : Renderer, IColored
{
    /// <summary>Average advance of a glyph in ems, for the bounds estimate.</summary>
    public const float AverageAdvance = 0.55f;

    string value = "";
    int lineCount = 1, longestLine;

    public string text
    {
        get => value;
        set { this.value = value ?? ""; Measure(); }
    }

    public Color color { get; set; } = Color.white;
    public float characterSize { get; set; } = 0.1f;
    public int fontSize { get; set; }
    /// <summary>Which point of the text block sits at the object's origin (the interface's anchor enum, rows top to bottom).</summary>
    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment alignment { get; set; } = TextAlignment.Left;
    public bool bold { get; set; }
    /// <summary>Distance between baselines, in lines.</summary>
    public float lineSpacing { get; set; } = 1f;

    public int LineCount => lineCount;

    /// <summary>Estimated size of the text block in the object's space (before its scale).</summary>
    public Vector2 EstimatedSize
    {
        get
        {
            float advance = AverageAdvance * (bold ? 1.08f : 1f);
            return new Vector2(longestLine * advance * characterSize, (1 + (lineCount - 1) * lineSpacing) * characterSize);
        }
    }

    /// <summary>Offset of the block's top-left corner from the origin, in the object's space (+y up).</summary>
    public Vector2 BlockTopLeft
    {
        get
        {
            var s = EstimatedSize;
            int col = (int)anchor % 3, row = (int)anchor / 3;
            return new Vector2(-s.X * 0.5f * col, s.Y * 0.5f * row);
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var s = EstimatedSize;
            var tl = BlockTopLeft;
            var local = new Bounds(new Vector3(tl.X + s.X * 0.5f, tl.Y - s.Y * 0.5f, 0f), new Vector3(s.X * 0.5f, s.Y * 0.5f, 0f));
            return local.Transformed(transform.localToWorldMatrix);
        }
    }

    void Measure()
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in value)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, run); run = 0; }
            else if (ch != '\r' && !char.IsLowSurrogate(ch)) run++;
        }
        lineCount = lines;
        longestLine = Math.Max(longest, run);
    }
}
