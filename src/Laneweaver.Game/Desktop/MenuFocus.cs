using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Rect = Laneweaver.Platform.Interface.Rect;

namespace Laneweaver.Game.Desktop;

/// <summary>
/// Moves a keyboard and gamepad focus through what can be pressed on screen and presses it: the
/// interface's buttons, and the ride's 3D menu buttons (pause and end menus of the touch panel).
/// </summary>
/// <remarks>
/// A button counts when it is live, interactable and the pointer could reach it: a press at its
/// centre would land on it, so buttons under a pop-up or a panel are passed over. A step goes to
/// the nearest button in line in its direction, else the nearest within 45° of it (sideways distance
/// counting double). With no focus yet, the
/// first step or press picks the largest button (the screen's main action); a press with a single
/// button on screen presses it at once. Moving the mouse hides the focus.
/// </remarks>
internal sealed class MenuFocus
{
    struct Target
    {
        public Button? Button;
        public Collider? Collider;
        public Rect Screen;
        public readonly bool Valid => Button != null || Collider != null;
        public readonly bool Same(in Target o) => Valid && ReferenceEquals(Button, o.Button) && ReferenceEquals(Collider, o.Collider);
    }

    readonly Engine engine;
    readonly List<Button> buttons = new(64);
    readonly List<Target> candidates = new(64);
    readonly List<Collider> colliders = new(16);
    Target current;

    public MenuFocus(Engine engine) => this.engine = engine;

    /// <summary>Where the focus is on screen, when it shows.</summary>
    public bool TryGetFocus(out Rect screen)
    {
        screen = default;
        if (!current.Valid) return false;
        if (!Refresh(ref current)) { current = default; return false; }
        screen = current.Screen;
        return true;
    }

    /// <summary>The focused interface button, or null.</summary>
    public Button? FocusedButton => current.Valid ? current.Button : null;

    public void Clear() => current = default;

    /// <summary>
    /// One frame of navigation. <paramref name="scope"/> limits the focus to buttons under it (an open
    /// desktop screen); <paramref name="exclude"/> leaves out the buttons under it (the ride's HUD,
    /// whose buttons have keys of their own). Returns true when something was pressed.
    /// </summary>
    public bool Step(NavDirection nav, bool confirm, bool pointerActive, Transform? scope, GameObject? exclude)
    {
        if (pointerActive) current = default;
        if (nav == NavDirection.None && !confirm) return false;
        Gather(scope, exclude);
        if (candidates.Count == 0)
        {
            current = default;
            return false;
        }
        int at = -1;
        for (int i = 0; i < candidates.Count; i++) if (candidates[i].Same(current)) at = i;
        if (at < 0)
        {
            current = candidates[Largest()];
            if (confirm && candidates.Count == 1) return Press(current);
            return false;
        }
        current = candidates[at];
        if (nav != NavDirection.None)
        {
            int next = Neighbour(at, nav);
            if (next >= 0) current = candidates[next];
        }
        return confirm && Press(current);
    }

    /// <summary>Focuses a given interface button (a screen puts the focus on its first control).</summary>
    public void Focus(Button b)
    {
        var t = new Target { Button = b };
        if (Refresh(ref t)) current = t;
    }

    void Gather(Transform? scope, GameObject? exclude)
    {
        candidates.Clear();
        engine.Interface.CollectButtons(buttons);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (scope != null && !IsUnder(b.transform, scope)) continue;
            if (exclude != null && exclude.activeInHierarchy && IsUnder(b.transform, exclude.transform)) continue;
            var t = new Target { Button = b };
            if (Refresh(ref t)) candidates.Add(t);
        }
        buttons.Clear();
        if (scope != null) return;
        var panel = UIControl.Static;
        if (panel == null || !panel.IsAlive || !panel.isActiveAndEnabled) return;
        Add3D(panel.pauseMenu);
        Add3D(panel.GameEndMenu);
    }

    void Add3D(GameObject? menu)
    {
        if (menu == null || !menu.IsAlive || !menu.activeInHierarchy) return;
        menu.GetComponentsInChildren(colliders);
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = new Target { Collider = colliders[i] };
            if (Refresh(ref t)) candidates.Add(t);
        }
        colliders.Clear();
    }

    /// <summary>Updates the target's place on screen; false when it can no longer be pressed.</summary>
    bool Refresh(ref Target t)
    {
        var screen = engine.Screen;
        if (t.Button is { } b)
        {
            if (!b.IsAlive || !b.interactable || !b.IsLive) return false;
            var r = b.rectTransform.GetScreenRect();
            var c = r.center;
            if (r.width < 2f || r.height < 2f || c.X < 0f || c.Y < 0f || c.X > screen.width || c.Y > screen.height) return false;
            // The pointer could press it: what is hit at its centre is the button or part of it.
            var hit = engine.Interface.Raycast(c);
            if (hit == null || !IsUnder(hit.transform, b.transform)) return false;
            t.Screen = r;
            return true;
        }
        if (t.Collider is { } col)
        {
            if (!col.IsAlive || !col.enabled || !col.gameObject.activeInHierarchy || !Project(col, out var r)) return false;
            // A screen-space panel over it takes the touch.
            if (engine.Interface.Raycast(r.center) != null) return false;
            t.Screen = r;
            return true;
        }
        return false;
    }

    /// <summary>The collider's box on screen through the highest camera that sees it.</summary>
    bool Project(Collider collider, out Rect rect)
    {
        rect = default;
        var bounds = collider.WorldBounds;
        int layerBit = 1 << collider.gameObject.layer;
        var cameras = engine.Render.CamerasByDepth();
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            if (!cam.isActiveAndEnabled || (cam.cullingMask & layerBit) == 0 || !cam.CanSee(bounds)) continue;
            var a = cam.WorldToScreenPoint(bounds.min);
            var b = cam.WorldToScreenPoint(bounds.max);
            if (a.Z <= 0f || b.Z <= 0f) continue;
            float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
            rect = new Rect(x0, y0, MathF.Max(x1 - x0, 1f), MathF.Max(y1 - y0, 1f));
            return true;
        }
        return false;
    }

    bool Press(in Target t)
    {
        if (t.Button is { } b) return b.Press();
        var panel = UIControl.Static;
        if (panel == null || !panel.IsAlive) return false;
        var c = t.Screen.center;
        var at = new Vector3(c.X, c.Y, 0f);
        panel.downState(at);
        panel.upState(at);
        return true;
    }

    int Largest()
    {
        int best = 0;
        float area = -1f, top = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var r = candidates[i].Screen;
            float a = r.width * r.height;
            if (a > area * 1.02f || (a >= area * 0.98f && r.y < top))
            {
                best = i;
                area = a;
                top = r.y;
            }
        }
        return best;
    }

    /// <summary>
    /// The next button in a direction: among those in line with this one (overlapping it across the
    /// direction) the nearest, else the nearest within 45° of the direction; −1 when there is none.
    /// </summary>
    int Neighbour(int from, NavDirection dir)
    {
        int best = Nearest(from, dir, inLine: true);
        return best >= 0 ? best : Nearest(from, dir, inLine: false);
    }

    int Nearest(int from, NavDirection dir, bool inLine)
    {
        var source = candidates[from].Screen;
        var o = source.center;
        bool vertical = dir is NavDirection.Up or NavDirection.Down;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == from) continue;
            var r = candidates[i].Screen;
            var d = r.center - o;
            // Screen y grows downwards.
            float along = dir switch { NavDirection.Up => -d.Y, NavDirection.Down => d.Y, NavDirection.Left => -d.X, _ => d.X };
            float across = vertical ? MathF.Abs(d.X) : MathF.Abs(d.Y);
            if (along <= 1f) continue;
            if (inLine)
            {
                bool overlaps = vertical ? r.x < source.x + source.width && source.x < r.x + r.width
                    : r.y < source.y + source.height && source.y < r.y + r.height;
                if (!overlaps) continue;
            }
            else if (across > along) continue;
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
