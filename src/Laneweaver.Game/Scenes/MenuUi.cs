using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// The look the menu screens and reward panels share: colours, the backdrop gradient, localised
/// buttons with an optional icon, round icon buttons, cards and pop-ups with a dimmed backdrop.
/// </summary>
internal static class MenuUi
{
    public static readonly Color Orange = Color.Hex(0xFF7A1A), Green = Color.Hex(0x23B25A), Blue = Color.Hex(0x2F86F0),
        Red = Color.Hex(0xE5484D), CardFace = Color.Hex(0x23335C), CardEdge = Color.Hex(0x3B5288), Gold = Color.Hex(0xFFD45A),
        Ink = Color.Hex(0x1B2440), Muted = new(1f, 1f, 1f, 0.72f), Dim = new(0.02f, 0.03f, 0.08f, 0.66f),
        Glass = new(1f, 1f, 1f, 0.12f), Shade = new(0f, 0f, 0f, 0.38f), Grey = Color.Hex(0x56617C);

    public static readonly Color BackgroundTop = Color.Hex(0x141D3A), BackgroundBottom = Color.Hex(0x35548A);

    static Texture2D? background;

    /// <summary>The menu's backdrop gradient, made once.</summary>
    public static Texture2D Background => background ??= SceneArt.VerticalGradient("menu-gradient", BackgroundTop, BackgroundBottom);

    /// <summary>A panel filling its parent, painted with the menu backdrop.</summary>
    public static Image FullPanel(Transform parent, string name)
    {
        var img = UiBuilder.Image(parent, name, Background, Vector2.Zero, Vector2.Zero, Color.white, Anchor.Stretch);
        return img;
    }

    /// <summary>An empty object filling its parent (a panel whose 3D view shows through).</summary>
    public static RectTransform ClearPanel(Transform parent, string name) =>
        UiBuilder.Node(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero);

    /// <summary>A panel title in the table's words.</summary>
    public static Text Title(Transform parent, string name, string key, Vector2 pos, float fontSize = 54f, Anchor anchor = Anchor.Top)
    {
        var t = SceneArt.LocalizedLabel(parent, name, key, fontSize, pos, new Vector2(600f, fontSize * 1.5f), Color.white, anchor);
        t.fontStyle = FontStyle.Bold;
        t.outline = new Color(0f, 0f, 0f, 0.35f);
        t.wrap = false;
        return t;
    }

    /// <summary>
    /// A rounded button with a localised label; with an icon, the icon sits at the left and the label
    /// takes the rest of the face.
    /// </summary>
    public static Button TextButton(Transform parent, string name, string key, Vector2 pos, Vector2 size, Color face, Action? onClick,
        Anchor anchor = Anchor.Center, float fontSize = 40f, Texture2D? icon = null, float? radius = null)
    {
        var b = UiBuilder.Button(parent, name, "", pos, size, face, onClick, anchor, fontSize, Color.white, radius ?? size.Y * 0.5f);
        var label = b.transform.Find(name + "Text")!.gameObject.GetRequired<Text>();
        label.fontStyle = FontStyle.Bold;
        label.outline = new Color(0f, 0f, 0f, 0.18f);
        label.wrap = false;
        SceneArt.Localize(label, key);
        if (icon != null)
        {
            float side = size.Y * 0.62f;
            float pad = size.Y * 0.32f;
            var img = UiBuilder.Image(b.transform, name + "Icon", icon, new Vector2(pad, 0f), new Vector2(side, side), Color.white, Anchor.Left);
            img.preserveAspect = true;
            img.raycastTarget = false;
            var rt = label.rectTransform;
            float inset = pad + side;
            rt.sizeDelta = new Vector2(-inset - pad * 0.5f, 0f);
            rt.anchoredPosition = new Vector2(inset * 0.5f - pad * 0.25f, 0f);
        }
        return b;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Button IconButton(Transform parent, string name, Texture2D? icon, Vector2 pos, float size, Color face, Action onClick,
        Anchor anchor = Anchor.Center, float iconShare = 0.6f)
    {
        var b = UiBuilder.Button(parent, name, "", pos, new Vector2(size, size), face, onClick, anchor, 30f, Color.white, size * 0.5f);
        if (icon != null)
        {
            var img = UiBuilder.Image(b.transform, name + "Icon", icon, Vector2.Zero, new Vector2(size * iconShare, size * iconShare), Color.white);
            img.preserveAspect = true;
            img.raycastTarget = false;
        }
        return b;
    }

    /// <summary>A picture that lets the pointer through.</summary>
    public static Image Icon(Transform parent, string name, Texture2D icon, Vector2 pos, float size, Anchor anchor = Anchor.Center)
    {
        var img = UiBuilder.Image(parent, name, icon, pos, new Vector2(size, size), Color.white, anchor);
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A localised label that lets the pointer through.</summary>
    public static Text Label(Transform parent, string name, string key, float fontSize, Vector2 pos, Vector2 size, Color color,
        Anchor anchor = Anchor.Center, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = SceneArt.LocalizedLabel(parent, name, key, fontSize, pos, size, color, anchor, align);
        t.lineSpacing = 1.12f;
        return t;
    }

    /// <summary>A rounded card with a faint rim.</summary>
    public static Image Card(Transform parent, string name, Vector2 pos, Vector2 size, Anchor anchor = Anchor.Center, Color? face = null)
    {
        var rim = UiBuilder.Panel(parent, name, anchor, pos, size, CardEdge, 36f);
        var inner = UiBuilder.Panel(rim.transform, name + "Face", Anchor.Stretch, Vector2.Zero, new Vector2(-6f, -6f), face ?? CardFace, 33f);
        inner.raycastTarget = false;
        return rim;
    }

    /// <summary>
    /// A pop-up: a dimmed backdrop over the whole screen that takes every touch, with a card in the
    /// middle. Returns the backdrop (the object to show and hide); <paramref name="card"/> is the card.
    /// </summary>
    public static GameObject Popup(Transform parent, string name, Vector2 cardSize, out Transform card, Vector2? cardPos = null,
        Anchor cardAnchor = Anchor.Center)
    {
        var backdrop = UiBuilder.Panel(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Dim);
        card = Card(backdrop.transform, name + "Card", cardPos ?? Vector2.Zero, cardSize, cardAnchor).transform;
        return backdrop.gameObject;
    }

    /// <summary>The round cross at a card's top-right corner.</summary>
    public static Button CloseButton(Transform card, string name, Action onClick) =>
        IconButton(card, name, MenuArt.Close, new Vector2(-18f, -18f), 68f, new Color(1f, 1f, 1f, 0.16f), onClick, Anchor.TopRight, 0.7f);

    /// <summary>A big icon with a soft halo behind it.</summary>
    public static Image Hero(Transform parent, string name, Texture2D icon, Vector2 pos, float size, Color halo, Anchor anchor = Anchor.Top)
    {
        var glow = UiBuilder.Panel(parent, name + "Halo", anchor, pos, new Vector2(size * 1.3f, size * 1.3f), halo, size * 0.65f);
        glow.raycastTarget = false;
        return Icon(glow.transform, name, icon, Vector2.Zero, size);
    }
}
