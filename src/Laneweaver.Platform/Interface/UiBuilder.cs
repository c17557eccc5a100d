using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Interface;

/// <summary>Where a widget hangs in its parent; the pivot goes to the same point, so positions are margins from it.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch }

/// <summary>
/// Builds interface objects the same way everywhere. Positions and sizes are reference units (y up).
/// With a corner or edge anchor the widget's matching point sits at that point of the parent moved by
/// <c>pos</c>: a top-left widget 20 in from both edges has pos (20, -20). With <see cref="Anchor.Stretch"/>
/// the size is added to the parent's (negative values inset it).
/// </summary>
public static class UiBuilder
{
    public static Vector2 AnchorPoint(Anchor a) => a switch
    {
        Anchor.TopLeft => new(0f, 1f), Anchor.Top => new(0.5f, 1f), Anchor.TopRight => new(1f, 1f),
        Anchor.Left => new(0f, 0.5f), Anchor.Right => new(1f, 0.5f),
        Anchor.BottomLeft => new(0f, 0f), Anchor.Bottom => new(0.5f, 0f), Anchor.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>Sets a widget's anchors, pivot, position and size.</summary>
    public static RectTransform Place(RectTransform rt, Anchor anchor, Vector2 pos, Vector2 size)
    {
        if (anchor == Anchor.Stretch) { rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.pivot = new(0.5f, 0.5f); }
        else { var p = AnchorPoint(anchor); rt.anchorMin = p; rt.anchorMax = p; rt.pivot = p; }
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>An object with a rect transform under <paramref name="parent"/>.</summary>
    public static RectTransform Node(Transform parent, string name, Anchor anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        return Place(go.AddComponent<RectTransform>(), anchor, pos, size);
    }

    /// <summary>A canvas filling the interface column.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        Place(rt, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A plain or rounded rectangle with explicit anchors (pivot at its centre).</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size,
        Color color, float cornerRadius = 0f)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = new(0.5f, 0.5f);
        rt.anchoredPosition = pos; rt.sizeDelta = size;
        var img = go.AddComponent<Image>();
        img.color = color; img.cornerRadius = cornerRadius;
        return img;
    }

    public static Image Panel(Transform parent, string name, Anchor anchor, Vector2 pos, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var img = Image(parent, name, null, pos, size, color, anchor);
        img.cornerRadius = cornerRadius;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float fontSize, Vector2 pos, Vector2 size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, Anchor anchor = Anchor.Center)
    {
        var rt = Node(parent, name, anchor, pos, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color; t.alignment = align;
        return t;
    }

    public static Image Image(Transform parent, string name, Texture2D? sprite, Vector2 pos, Vector2 size, Color color,
        Anchor anchor = Anchor.Center)
    {
        var rt = Node(parent, name, anchor, pos, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite; img.color = color;
        return img;
    }

    /// <summary>A rounded face with a centred label in a child named <paramref name="name"/> + "Text".</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 pos, Vector2 size, Color face, Action? onClick,
        Anchor anchor = Anchor.Center, float fontSize = 40f, Color? labelColor = null, float cornerRadius = 16f)
    {
        var img = Image(parent, name, null, pos, size, face, anchor);
        img.cornerRadius = cornerRadius;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (onClick != null) button.onClick.AddListener(onClick);
        Label(img.transform, name + "Text", label, fontSize, Vector2.Zero, Vector2.Zero, labelColor ?? Color.white,
            TextAnchor.MiddleCenter, Anchor.Stretch);
        return button;
    }

    /// <summary>
    /// A track (the slider's own image) with a fill child <paramref name="name"/> + "Fill" and, when a
    /// handle colour is given, a round handle child <paramref name="name"/> + "Handle".
    /// </summary>
    public static Slider Slider(Transform parent, string name, Vector2 pos, Vector2 size, Color track, Color fill,
        float minValue = 0f, float maxValue = 1f, float value = 0f, Anchor anchor = Anchor.Center, Color? handle = null)
    {
        var trackImg = Image(parent, name, null, pos, size, track, anchor);
        float radius = size.Y * 0.5f;
        trackImg.cornerRadius = radius;
        var slider = trackImg.gameObject.AddComponent<Slider>();

        var fillImg = Image(trackImg.transform, name + "Fill", null, Vector2.Zero, Vector2.Zero, fill, Anchor.Stretch);
        fillImg.cornerRadius = radius;
        fillImg.raycastTarget = false;
        var fillRt = fillImg.rectTransform;
        fillRt.pivot = new(0f, 0.5f);
        slider.fillRect = fillRt;

        if (handle is Color h)
        {
            float d = size.Y * 1.6f;
            var handleImg = Image(trackImg.transform, name + "Handle", null, Vector2.Zero, new Vector2(d, d), h, Anchor.Center);
            handleImg.cornerRadius = d * 0.5f;
            handleImg.raycastTarget = false;
            slider.handleRect = handleImg.rectTransform;
        }

        slider.minValue = minValue;
        slider.maxValue = maxValue;
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
