using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Interface;

/// <summary>
/// Screen-space canvases, their draw order and the pointer events on their widgets.
///
/// Draw order: canvases by ascending sorting order (ties: the one made first), then each canvas's
/// hierarchy depth first, a parent before its children, siblings in order. The pointer hits the topmost
/// raycast-target graphic, that is the last one in that order. A canvas nested in another is drawn as a
/// root of its own; inactive objects, disabled graphics and disabled canvases are skipped.
///
/// Each frame, right after input: the hit graphic decides the hovered button; a press over a button or
/// slider (the hit object's or the nearest one up its parents) presses it or starts a drag; the release
/// clicks the button when it is over the same button, which is still interactable and live. Behaviours on
/// the event object (the nearest object up from the hit that has a button, a slider or an interface-event
/// handler) are told PointerEnter/Exit, PointerDown, PointerUp (to the object pressed) and Click.
/// </summary>
public sealed class InterfaceSystem
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new(8);
    readonly List<Graphic> visible = new(256);
    readonly Action<Behaviour> deliver;
    InterfaceEvent pendingEvent;
    bool orderDirty;
    int canvasSerial;

    // Bumped by every change that can alter what the pointer finds (layout, activity, components,
    // switches, canvases); with the pointer idle and still and no change since the last pass, a pass
    // would find the same widget and raise nothing, so it is skipped.
    int changes;
    int passChanges = -1, passScreenWidth, passScreenHeight;
    Vector2 passPointer;

    GameObject? pressTarget, hoverTarget;
    Button? pressButton, hoverButton, pressedLook;
    Slider? dragSlider;
    bool pressOnInterface, overInterface;

    public InterfaceSystem(Engine engine)
    {
        this.engine = engine;
        deliver = b => b.OnInterfaceEvent(pendingEvent);
    }

    public int CanvasCount => canvases.Count;

    /// <summary>The button under the pointer since the last pointer dispatch, or null (the window shows a hand over it).</summary>
    public Button? HoveredButton => hoverButton != null && hoverButton.IsAlive && hoverButton.IsLive ? hoverButton : null;

    /// <summary>
    /// The pointer is over a raycast-target widget, or holds a press that began on one: 3D controls and
    /// scripts leave such touches to the interface.
    /// </summary>
    public bool IsPointerOverInterface => overInterface || pressOnInterface;

    internal void AddCanvas(Canvas c) { c.Serial = canvasSerial++; canvases.Add(c); orderDirty = true; changes++; }
    internal void RemoveCanvas(Canvas c) { OrderedLists.RemoveNewest(canvases, c); changes++; }
    internal void MarkOrderDirty() { orderDirty = true; changes++; }

    /// <summary>Something that decides what the pointer finds changed (see <see cref="changes"/>).</summary>
    internal void Changed() => changes++;

    /// <summary>Changes heard so far (tests).</summary>
    internal int ChangeCount => changes;

    // ---- the backend's side ----

    /// <summary>Fills <paramref name="list"/> (cleared first) with the graphics to draw, in draw order.</summary>
    public void CollectVisible(List<Graphic> list) => Gather(list, null);

    /// <summary>Fills <paramref name="list"/> (cleared first) with the live buttons, in draw order (keys and pads move through them).</summary>
    public void CollectButtons(List<Button> list) => Gather(null, list);

    /// <summary>The topmost raycast-target graphic at a screen pixel, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Gather(visible, null);
        return HitTest(screenPoint);
    }

    /// <summary>
    /// The pixel centre of a widget's rectangle, when it is an active widget under an enabled canvas
    /// (scripts press buttons by name this way).
    /// </summary>
    public bool TryGetScreenCenter(GameObject go, out Vector2 center)
    {
        center = default;
        if (go == null || !go.IsAlive || !go.activeInHierarchy) return false;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null || !UnderShownCanvas(go)) return false;
        center = rt.GetScreenRect().center;
        return true;
    }

    /// <summary>Whether no canvas on the way up from the object is disabled.</summary>
    internal static bool CanvasChainEnabled(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.Parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && !c.enabled) return false;
        }
        return true;
    }

    static bool UnderShownCanvas(GameObject go)
    {
        bool found = false;
        for (var t = go.transform; t != null; t = t.Parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c == null) continue;
            if (!c.enabled) return false;
            found = true;
        }
        return found;
    }

    // ---- gathering in draw order ----

    void Gather(List<Graphic>? graphics, List<Button>? buttons)
    {
        graphics?.Clear();
        buttons?.Clear();
        if (orderDirty) SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsAlive) continue;
            var go = c.gameObject;
            if (!go.activeInHierarchy || !CanvasChainEnabled(go)) continue;
            Take(go, graphics, buttons);
            Walk(go.transform, graphics, buttons);
        }
    }

    static void Walk(Transform t, List<Graphic>? graphics, List<Button>? buttons)
    {
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].gameObject;
            if (!go.activeInHierarchy || go.GetComponent<Canvas>() != null) continue;
            Take(go, graphics, buttons);
            Walk(kids[i], graphics, buttons);
        }
    }

    static void Take(GameObject go, List<Graphic>? graphics, List<Button>? buttons)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            if (graphics != null && c is Graphic g && g.enabled) graphics.Add(g);
            else if (buttons != null && c is Button b && b.enabled) buttons.Add(b);
        }
    }

    void SortCanvases()
    {
        // Insertion sort: few canvases, stable, and no allocation.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        orderDirty = false;
    }

    static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.Serial < b.Serial;

    Graphic? HitTest(Vector2 p)
    {
        for (int i = visible.Count - 1; i >= 0; i--)
        {
            var g = visible[i];
            if (g.raycastTarget && g.rectTransform.ContainsScreenPoint(p)) return g;
        }
        return null;
    }

    // ---- pointer events ----

    /// <summary>Called by the engine each frame right after input.</summary>
    internal void DispatchPointer()
    {
        var input = engine.Input;
        Vector2 pos = input.PointerPosition;
        var screen = engine.Screen;
        bool idle = !input.GetMouseButton(0) && !input.GetMouseButtonDown(0) && !input.GetMouseButtonUp(0);
        if (idle && changes == passChanges && pos == passPointer && screen.width == passScreenWidth && screen.height == passScreenHeight)
            return;
        // Taken before any handler runs: a change a handler makes is seen by the next frame's pass.
        passChanges = changes;
        passPointer = pos;
        passScreenWidth = screen.width;
        passScreenHeight = screen.height;

        Gather(visible, null);
        var hit = HitTest(pos);
        visible.Clear();
        overInterface = hit != null;

        var hitTarget = hit != null ? EventTarget(hit.gameObject) : null;
        var hitSelectable = hit != null ? NearestSelectable(hit.gameObject) : null;
        var hitButton = hitSelectable as Button;

        if (hitTarget != hoverTarget)
        {
            if (hoverTarget != null && hoverTarget.IsAlive) Deliver(hoverTarget, InterfaceEventKind.PointerExit, pos);
            hoverTarget = hitTarget;
            if (hitTarget != null) Deliver(hitTarget, InterfaceEventKind.PointerEnter, pos);
        }
        if (hoverButton != hitButton)
        {
            if (hoverButton != null) hoverButton.IsHovered = false;
            hoverButton = hitButton;
        }
        if (hitButton != null) hitButton.IsHovered = true;

        if (input.GetMouseButtonDown(0))
        {
            pressOnInterface = hit != null;
            pressTarget = hitTarget;
            pressButton = hitButton;
            dragSlider = hitSelectable as Slider;
            if (pressTarget != null) Deliver(pressTarget, InterfaceEventKind.PointerDown, pos);
        }

        if (dragSlider != null && (input.GetMouseButton(0) || input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0)))
        {
            if (dragSlider.interactable && dragSlider.IsAlive && dragSlider.enabled && dragSlider.gameObject.activeInHierarchy)
                dragSlider.DragTo(pos);
        }

        SetPressedLook(input.GetMouseButton(0) && pressButton != null && pressButton == hitButton ? pressButton : null);

        if (input.GetMouseButtonUp(0))
        {
            var target = pressTarget;
            var button = pressButton;
            pressTarget = null; pressButton = null; dragSlider = null; pressOnInterface = false;
            SetPressedLook(null);
            if (target != null && target.IsAlive)
            {
                Deliver(target, InterfaceEventKind.PointerUp, pos);
                bool blocked = button != null && !button.interactable;
                if (target == hitTarget && !blocked) Deliver(target, InterfaceEventKind.Click, pos);
            }
            if (button != null && button == hitButton && button.interactable && button.IsLive)
                button.onClick.Invoke();
        }
    }

    void SetPressedLook(Button? b)
    {
        if (pressedLook == b) return;
        if (pressedLook != null) pressedLook.IsPressed = false;
        pressedLook = b;
        if (b != null) b.IsPressed = true;
    }

    /// <summary>The nearest enabled button or slider on the object or up its parents, within its canvas.</summary>
    static Behaviour? NearestSelectable(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.Parent)
        {
            var comps = t.gameObject.Components;
            bool isCanvas = false;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed) continue;
                if (c is Button b && b.enabled) return b;
                if (c is Slider s && s.enabled) return s;
                if (c is Canvas) isCanvas = true;
            }
            if (isCanvas) break;
        }
        return null;
    }

    /// <summary>The object told about the pointer: the nearest up from the hit that can handle it, else the hit's own.</summary>
    static GameObject EventTarget(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.Parent)
        {
            var comps = t.gameObject.Components;
            bool isCanvas = false;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed) continue;
                if ((c is Button b && b.enabled) || (c is Slider s && s.enabled)) return t.gameObject;
                if (c is Behaviour h && (h.Callbacks & CallbackMask.InterfaceEvent) != 0) return t.gameObject;
                if (c is Canvas) isCanvas = true;
            }
            if (isCanvas) break;
        }
        return go;
    }

    void Deliver(GameObject go, InterfaceEventKind kind, Vector2 pos)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.Callbacks & CallbackMask.InterfaceEvent) == 0 || !b.isActiveAndEnabled) continue;
            pendingEvent = new InterfaceEvent(kind, pos);
            engine.Guard(b, deliver);
        }
    }
}
