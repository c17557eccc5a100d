using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Interface;

/// <summary>The handlers of a button's click, run in the order they were added; a failing one does not stop the rest.</summary>
public sealed class ButtonClickedEvent
{
    readonly List<Action> listeners = new(2);
    readonly object? owner;

    public ButtonClickedEvent() { }
    internal ButtonClickedEvent(object owner) => this.owner = owner;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Count re-read each time: a handler may clear the list (a panel rebinding its buttons).
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) when (Engine.HasCurrent && !(e is CallbackException)) { Engine.Current.ReportException(owner, e); }
        }
    }
}

/// <summary>The handlers of a slider's value change; each gets the new value.</summary>
public sealed class SliderEvent
{
    readonly List<Action<float>> listeners = new(2);
    readonly object? owner;

    public SliderEvent() { }
    internal SliderEvent(object owner) => this.owner = owner;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<float> call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action<float> call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(float value)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) when (Engine.HasCurrent && !(e is CallbackException)) { Engine.Current.ReportException(owner, e); }
        }
    }
}

/// <summary>
/// A pressable widget. A pointer pressed and released over it clicks it; the look (hover, pressed,
/// disabled) tints its <see cref="targetGraphic"/> through <see cref="Graphic.DisplayColor"/>.
/// </summary>
public sealed class Button : Behaviour
{
    Graphic? target;

    public Button() => onClick = new ButtonClickedEvent(this);

    public bool interactable { get; set; } = true;
    public ButtonClickedEvent onClick { get; }

    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            if (target != null && target.TintSource == this) target.TintSource = null;
            target = value;
            if (value != null) value.TintSource = this;
        }
    }

    public Color normalColor { get; set; } = Color.white;
    public Color hoverColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor { get; set; } = new(0.72f, 0.72f, 0.72f);
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>Held down by the pointer, which is still over it.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>The pointer is over it (and nothing above it takes the pointer).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The tint for the current look: disabled, pressed, hovered or normal.</summary>
    public Color CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? hoverColor : normalColor;

    public RectTransform rectTransform => RectTransform.Ensure(gameObject);

    /// <summary>Enabled, on an object shown in the hierarchy, and under no disabled canvas.</summary>
    public bool IsLive => IsAlive && enabled && gameObject.activeInHierarchy && InterfaceSystem.CanvasChainEnabled(gameObject);

    /// <summary>Clicks it from a key or a script: runs the handlers when it is interactable and live.</summary>
    public bool Press()
    {
        if (!interactable || !IsLive) return false;
        onClick.Invoke();
        return true;
    }

    internal override void OnAttached()
    {
        RectTransform.Ensure(gameObject);
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        base.OnAttached();
    }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill growing from the
/// left (its anchors follow the value) and an optional handle; dragging the pointer along it sets it.
/// </summary>
public sealed class Slider : Behaviour
{
    float min, max = 1f, current;
    RectTransform? fill, handle;

    public Slider() => onValueChanged = new SliderEvent(this);

    public float minValue { get => min; set { min = value; Set(current, true); } }
    public float maxValue { get => max; set { max = value; Set(current, true); } }
    /// <summary>Clamped to the range; a change runs <see cref="onValueChanged"/>.</summary>
    public float value { get => current; set => Set(value, true); }
    public bool interactable { get; set; } = true;
    public SliderEvent onValueChanged { get; }

    public float normalizedValue
    {
        get => max != min ? Math.Clamp((current - min) / (max - min), 0f, 1f) : 0f;
        set => this.value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public RectTransform? fillRect { get => fill; set { fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    public RectTransform rectTransform => RectTransform.Ensure(gameObject);

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        bool changed = v != current;
        current = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fill != null)
        {
            fill.anchorMin = new Vector2(0f, fill.anchorMin.Y);
            fill.anchorMax = new Vector2(t, fill.anchorMax.Y);
        }
        if (handle != null)
        {
            handle.anchorMin = new Vector2(t, handle.anchorMin.Y);
            handle.anchorMax = new Vector2(t, handle.anchorMax.Y);
        }
    }

    /// <summary>Sets the value from a pointer at that pixel: the left edge is the minimum, the right edge the maximum.</summary>
    internal void DragTo(Vector2 screenPoint)
    {
        var rt = rectTransform;
        if (!rt.ScreenToLocal(screenPoint, out var local)) return;
        var r = rt.rect;
        if (r.width <= 0f) return;
        normalizedValue = (local.X - r.xMin) / r.width;
    }

    internal override void OnAttached()
    {
        RectTransform.Ensure(gameObject);
        base.OnAttached();
    }
}
