using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Scenes;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using static Laneweaver.Game.Content.IconCanvas;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Desktop;

/// <summary>The look of the desktop screens: the menu's cards and colours, and a few widgets of their own.</summary>
internal static class DesktopUi
{
    public static readonly Color Ink = Color.white, Soft = new(1f, 1f, 1f, 0.7f), Faint = new(1f, 1f, 1f, 0.08f),
        Accent = MenuUi.Orange, On = MenuUi.Green, Off = Color.Hex(0x4A5570), Slot = Color.Hex(0x40599A), Capture = Color.Hex(0xFFB020),
        Warning = Color.Hex(0xFF8A7A), Focus = Color.Hex(0xFFD45A), Backdrop = new(0.02f, 0.03f, 0.08f, 0.78f);

    static Texture2D? gear;

    /// <summary>A white gear, for the settings buttons.</summary>
    public static Texture2D Gear => gear ??= PaintGear();

    static Texture2D PaintGear()
    {
        var c = new IconCanvas(Icons.Size);
        var centre = new Vector2(0.5f, 0.5f);
        Sdf shape = Circle(centre, 0.27f);
        for (int i = 0; i < 8; i++)
        {
            float deg = i * 45f;
            float a = deg * MathF.PI / 180f;
            var at = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.31f;
            shape = Union(shape, RoundRect(at, new Vector2(0.075f, 0.065f), 0.02f, deg));
        }
        shape = Subtract(shape, Circle(centre, 0.115f));
        c.Fill(shape, Color.white);
        return c.ToTexture("icon-gear");
    }

    /// <summary>
    /// A full-window shade that takes every touch (it reaches well past the interface column, so the
    /// sides of a wide window dim too), holding a card of <paramref name="cardSize"/>.
    /// </summary>
    public static Image Screen(Transform canvas, string name, Vector2 cardSize, out Transform card)
    {
        var shade = UiBuilder.Panel(canvas, name, Anchor.Stretch, Vector2.Zero, new Vector2(8000f, 8000f), Backdrop);
        card = MenuUi.Card(shade.transform, name + "Card", Vector2.Zero, cardSize).transform;
        return shade;
    }

    public static Text Title(Transform card, string name, string key, float y)
    {
        var t = MenuUi.Title(card, name, key, new Vector2(0f, y), 50f);
        t.rectTransform.sizeDelta = new Vector2(620f, 76f);
        return t;
    }

    /// <summary>A label whose text the code sets (values, key names).</summary>
    public static Text Text(Transform parent, string name, float size, Vector2 pos, Vector2 box, Color color, TextAnchor align, Anchor anchor)
    {
        var t = UiBuilder.Label(parent, name, "", size, pos, box, color, align, anchor);
        t.wrap = false;
        return t;
    }

    /// <summary>A localised label.</summary>
    public static Text Label(Transform parent, string name, string key, float size, Vector2 pos, Vector2 box, Color color,
        TextAnchor align = TextAnchor.MiddleLeft, Anchor anchor = Anchor.TopLeft)
    {
        var t = SceneArt.LocalizedLabel(parent, name, key, size, pos, box, color, anchor, align);
        t.wrap = false;
        return t;
    }

    /// <summary>A rounded button whose label the code sets; the label is the child <paramref name="name"/> + "Text".</summary>
    public static Button Button(Transform parent, string name, Vector2 pos, Vector2 size, Color face, Action onClick, Anchor anchor,
        float fontSize = 28f)
    {
        var b = UiBuilder.Button(parent, name, "", pos, size, face, onClick, anchor, fontSize, Ink, size.Y * 0.5f);
        var label = LabelOf(b);
        label.fontStyle = FontStyle.Bold;
        label.wrap = false;
        // A hover that lightens, so the mouse's look reads on dark faces.
        b.hoverColor = new Color(1.18f, 1.18f, 1.18f);
        return b;
    }

    public static Text LabelOf(Button b) => b.transform.Find(b.gameObject.name + "Text")!.gameObject.GetRequired<Text>();

    /// <summary>A localised button in the menu's style.</summary>
    public static Button TextButton(Transform parent, string name, string key, Vector2 pos, Vector2 size, Color face, Action onClick,
        Anchor anchor, float fontSize = 34f)
    {
        var b = MenuUi.TextButton(parent, name, key, pos, size, face, onClick, anchor, fontSize);
        b.hoverColor = new Color(1.15f, 1.15f, 1.15f);
        return b;
    }
}
