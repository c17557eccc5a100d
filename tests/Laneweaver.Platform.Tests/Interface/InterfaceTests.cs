/*
 * Drives the interface as a player would: UiBuilder makes canvases and widgets, engine.Input gets
 * a pointer position and button, and a frame lets the interface find the widget underneath and
 * raise its events. The tests then read clicks, logged events, colours or rectangles. A press and
 * its release need a frame each, in that order, or there is no click to see. Screen rectangles
 * measure y downwards from the top, while anchored positions count upwards, so the expected
 * numbers flip the sign.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Tests.Interface;

public sealed class InterfaceTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// At this size the column fills the screen at scale 1, so one interface unit is one pixel and
    /// the centre is (360, 640), until a test resizes the screen.
    /// </summary>
    Engine engine = new(720, 1280) { RethrowCallbackExceptions = true };

    /// <summary>
    /// Takes two points so that a release can land elsewhere, and gives press and release a frame
    /// each so that both edges are seen.
    /// </summary>
    void Tap(Vector2 down, Vector2 up)
    {
        engine.Input.SetPointer(down, true);
        engine.Frame(Dt);
        engine.Input.SetPointer(up, false);
        engine.Frame(Dt);
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    [Theory]
    [InlineData(720, 1280, 0, 0, 720, 1280, 1)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, 1.5)]
    [InlineData(1920, 1080, 656.25, 0, 607.5, 1080, 0.84375)]   // wide: centred, scenery either side
    [InlineData(540, 1280, 0, 160, 540, 960, 0.75)]             // narrower than 9:16: full width
    public void Column_is_centred_and_scaled_to_fit(int w, int h, float x, float y, float cw, float ch, float scale)
    {
        var canvasGo = UiBuilder.Canvas("UI");
        var canvas = canvasGo.GetComponent<Canvas>()!;
        // Resized after the canvas was made, so the column has to follow the present screen size.
        engine.Screen.Resize(w, h);

        // The scale is the smaller of w / 720 and h / 1280. For 1920 × 1080 that is 0.84375, so
        // the column is 607.5 wide and starts at (1920 - 607.5) / 2 = 656.25.
        AssertRect(new Rect(x, y, cw, ch), canvas.ColumnRect(w, h));
        Assert.Equal(scale, canvas.Scale, 5);
        // The canvas's own rectangle is the column, whatever its rect transform says.
        AssertRect(new Rect(x, y, cw, ch), canvasGo.GetComponent<RectTransform>()!.GetScreenRect());
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, pos, size → screen rect at 720×1280
        { new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(100, 50), new Rect(20, 30, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(100, 50), new Rect(610, 1220, 100, 50) },
        { new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(0, 100), new(200, 80), new Rect(260, 500, 200, 80) },
        { new(.5f, .5f), new(.5f, .5f), new(0, 0), new(0, 0), new(100, 100), new Rect(360, 540, 100, 100) },
        { new(0, 0), new(1, 1), new(.5f, .5f), new(0, 0), new(-40, -40), new Rect(20, 20, 680, 1240) },
        { new(0, 0), new(1, 0), new(.5f, 0), new(0, 0), new(0, 120), new Rect(0, 1160, 720, 120) },  // bottom bar
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivot_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var canvas = UiBuilder.Canvas("UI");
        var rt = new GameObject("W", canvas.transform).AddComponent<RectTransform>();
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;

        // In the third case the anchor is the middle (360, 640) and the pivot lies 100 above it at
        // y 540; half of 200 × 80 back from there gives (260, 500). With stretched anchors the
        // size is added to the parent's: 720 - 40 = 680.
        AssertRect(expected, rt.GetScreenRect());
    }

    [Fact]
    public void Nested_widgets_follow_parent_scale_and_the_wide_column()
    {
        engine.Screen.Resize(1920, 1080);
        var canvas = UiBuilder.Canvas("UI");
        var corner = UiBuilder.Panel(canvas.transform, "Corner", Anchor.TopLeft, new(20, -30), new(100, 50), Color.white);
        // 20 units in from the column's left edge, scaled by 1080/1280.
        AssertRect(new Rect(656.25f + 16.875f, 25.3125f, 84.375f, 42.1875f), corner.rectTransform.GetScreenRect());

        // Back to scale 1, so the numbers below are plain pixels.
        engine.Screen.Resize(720, 1280);
        var parent = UiBuilder.Panel(canvas.transform, "Parent", Anchor.Center, Vector2.Zero, new(200, 200), Color.white);
        var child = UiBuilder.Panel(parent.transform, "Child", Anchor.TopRight, Vector2.Zero, new(50, 50), Color.white);
        parent.transform.localScale = new Vector3(2, 2, 1);   // a scale pulse grows about the pivot, children with it
        // 200 doubled is 400, reaching 200 to each side of (360, 640).
        AssertRect(new Rect(160, 440, 400, 400), parent.rectTransform.GetScreenRect());
        // The child is doubled to 100 as well and stays in the parent's top right corner: 560 -
        // 100 = 460.
        AssertRect(new Rect(460, 440, 100, 100), child.rectTransform.GetScreenRect());
    }

    sealed class EventLog : Behaviour
    {
        public readonly List<InterfaceEventKind> Kinds = new();
        protected internal override void OnInterfaceEvent(InterfaceEvent e)
        {
            // Enter and exit are left out so that the expected list holds just the press, the
            // release and the click, however the pointer came to the button.
            if (e.Kind is not (InterfaceEventKind.PointerEnter or InterfaceEventKind.PointerExit)) Kinds.Add(e.Kind);
        }
    }

    /// <summary>
    /// Plain is the full click; each other value spoils one condition of it, so a case that still
    /// clicks points at the rule that was lost.
    /// </summary>
    public enum ClickCase { Plain, ReleasedOff, PressedOffReleasedOn, NotInteractable, ParentHidden, CanvasDisabled, HiddenWhilePressed }

    [Theory]
    [InlineData(ClickCase.Plain, 1)]
    [InlineData(ClickCase.ReleasedOff, 0)]
    [InlineData(ClickCase.PressedOffReleasedOn, 0)]
    [InlineData(ClickCase.NotInteractable, 0)]
    [InlineData(ClickCase.ParentHidden, 0)]
    [InlineData(ClickCase.CanvasDisabled, 0)]
    [InlineData(ClickCase.HiddenWhilePressed, 0)]
    public void A_click_needs_press_and_release_on_a_live_interactable_button(ClickCase kase, int expectedClicks)
    {
        var canvas = UiBuilder.Canvas("UI");
        // Stretched with a size of zero, the panel is as large as the canvas, so hiding it hides
        // the button inside.
        var panel = UiBuilder.Panel(canvas.transform, "Panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.clear);
        int clicks = 0;
        var button = UiBuilder.Button(panel.transform, "Play", "Play", new(0, 0), new(300, 100), Color.gray, () => clicks++);
        // The button covers x 210 to 510 and y 590 to 690, so the second point misses it but is
        // still over the panel.
        Vector2 on = new(360, 640), off = new(360, 900);

        if (kase == ClickCase.NotInteractable) button.interactable = false;
        if (kase == ClickCase.ParentHidden) panel.gameObject.SetActive(false);
        if (kase == ClickCase.CanvasDisabled) canvas.GetComponent<Canvas>()!.enabled = false;

        engine.Input.SetPointer(kase == ClickCase.PressedOffReleasedOn ? off : on, true);
        engine.Frame(Dt);
        // Falls between the press and the release: the press was good, but the button is gone when
        // the pointer comes up.
        if (kase == ClickCase.HiddenWhilePressed) panel.gameObject.SetActive(false);
        engine.Input.SetPointer(kase is ClickCase.ReleasedOff ? off : on, false);
        engine.Frame(Dt);
        // One more frame, so that a click raised late would be counted too.
        engine.Frame(Dt);

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Pressing_shows_the_pressed_look_and_tells_the_widget_object()
    {
        var canvas = UiBuilder.Canvas("UI");
        int clicks = 0;
        var button = UiBuilder.Button(canvas.transform, "Brake", "Brake", Vector2.Zero, new(300, 100), Color.white, () => clicks++);
        var log = button.gameObject.AddComponent<EventLog>();
        var face = button.targetGraphic!;

        engine.Input.SetPointer(new(360, 640), true);
        engine.Frame(Dt);
        Assert.True(button.IsPressed);
        Assert.True(button.IsHovered);
        Assert.True(engine.Interface.IsPointerOverInterface);
        // The button was made white, so DisplayColor has to come from the pressed state and not
        // from the graphic's own colour.
        Assert.Equal(button.pressedColor, face.DisplayColor);

        engine.Input.SetPointer(new(360, 640), false);
        engine.Frame(Dt);
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);
        // The order matters: the widget hears of the release before the click.
        Assert.Equal(new[] { InterfaceEventKind.PointerDown, InterfaceEventKind.PointerUp, InterfaceEventKind.Click }, log.Kinds);

        // A press that leaves the button keeps the pointer for the interface but loses the pressed look.
        engine.Input.SetPointer(new(360, 640), true);
        engine.Frame(Dt);
        // Moves with the button still held. No widget lies at y 1000, so the true value of
        // IsPointerOverInterface below rests on where the press began.
        engine.Input.MovePointer(new(360, 1000));
        engine.Frame(Dt);
        Assert.False(button.IsPressed);
        Assert.True(engine.Interface.IsPointerOverInterface);
        engine.Input.SetPointer(new(360, 1000), false);
        engine.Frame(Dt);
        Assert.False(engine.Interface.IsPointerOverInterface);
        Assert.Equal(1, clicks);
        // The widget that was pressed hears of the release even away from it, and no click
        // follows.
        Assert.Equal(InterfaceEventKind.PointerUp, log.Kinds[^1]);
    }

    [Fact]
    public void The_topmost_widget_takes_the_click()
    {
        var low = UiBuilder.Canvas("Low", sortingOrder: 0);
        var high = UiBuilder.Canvas("High", sortingOrder: 5);
        // The order is read from the present value, not from the 5 given at creation.
        high.GetComponent<Canvas>()!.sortingOrder = -1;   // reordered after creation: now below "Low"
        var clicks = new List<string>();
        UiBuilder.Button(high.transform, "UnderAll", "", Vector2.Zero, new(300, 300), Color.white, () => clicks.Add("UnderAll"));
        UiBuilder.Button(low.transform, "First", "", Vector2.Zero, new(300, 300), Color.white, () => clicks.Add("First"));
        UiBuilder.Button(low.transform, "Second", "", Vector2.Zero, new(300, 300), Color.white, () => clicks.Add("Second"));
        // A label on top lets the pointer through; an image on top swallows it.
        UiBuilder.Label(low.transform, "Caption", "hello", 40, Vector2.Zero, new(300, 300), Color.white);
        var c = new Vector2(360, 640);

        Tap(c, c);
        // Both buttons on "Low" fill the same square; the later sibling lies on top and takes the
        // tap alone.
        Assert.Equal(new[] { "Second" }, clicks);

        // The panel is fully transparent and still stops the pointer, so what can be seen does not
        // decide who is hit.
        var cover = UiBuilder.Panel(low.transform, "Cover", Anchor.Center, Vector2.Zero, new(300, 300), Color.clear);
        Tap(c, c);
        Assert.Equal(new[] { "Second" }, clicks);

        cover.gameObject.SetActive(false);
        low.GetComponent<Canvas>()!.enabled = false;
        Tap(c, c);
        // With the whole "Low" canvas off, the tap reaches the canvas below it.
        Assert.Equal(new[] { "Second", "UnderAll" }, clicks);
    }

    [Fact]
    public void Visible_graphics_come_in_draw_order()
    {
        var top = UiBuilder.Canvas("Top", sortingOrder: 2);
        var bottom = UiBuilder.Canvas("Bottom", sortingOrder: 1);
        var a = UiBuilder.Panel(bottom.transform, "A", Anchor.Center, Vector2.Zero, new(10, 10), Color.white);
        var a1 = UiBuilder.Panel(a.transform, "A1", Anchor.Center, Vector2.Zero, new(10, 10), Color.white);
        var b = UiBuilder.Panel(bottom.transform, "B", Anchor.Center, Vector2.Zero, new(10, 10), Color.white);
        var t = UiBuilder.Label(top.transform, "T", "x", 40, Vector2.Zero, new(10, 10), Color.white);
        var hidden = UiBuilder.Panel(b.transform, "Hidden", Anchor.Center, Vector2.Zero, new(10, 10), Color.white);
        hidden.gameObject.SetActive(false);
        var off = UiBuilder.Panel(b.transform, "Off", Anchor.Center, Vector2.Zero, new(10, 10), Color.white);
        off.enabled = false;

        var list = new List<Graphic>();
        engine.Interface.CollectVisible(list);
        // Canvases come by rising sorting order, though "Top" was made first. Inside a canvas a
        // parent comes before its children, and these before the next sibling. The inactive panel
        // and the disabled graphic are missing.
        Assert.Equal(new Graphic[] { a, a1, b, t }, list);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value()
    {
        var canvas = UiBuilder.Canvas("UI");
        var slider = UiBuilder.Slider(canvas.transform, "Volume", Vector2.Zero, new(400, 40), Color.gray, Color.white,
            minValue: 0, maxValue: 10, value: 5);
        var seen = new List<float>();
        // Added after the slider was built, so the starting value of 5 is not in the list.
        slider.onValueChanged.AddListener(seen.Add);
        // The track spans x 160..560.

        engine.Input.SetPointer(new(260, 640), true);
        engine.Frame(Dt);
        // (260 - 160) / 400 is a quarter of the track, and a quarter of 0 to 10 is 2.5.
        Assert.Equal(2.5f, slider.value, 4);
        engine.Input.MovePointer(new(460, 700));   // off the track vertically still drags
        engine.Frame(Dt);
        Assert.Equal(7.5f, slider.value, 4);
        // Far beyond the right end, so the value must stop at the maximum.
        engine.Input.MovePointer(new(900, 640));
        engine.Frame(Dt);
        Assert.Equal(10f, slider.value);
        // The filled part is shown by its right anchor, which is the value as a share of the
        // range.
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);
        engine.Input.SetPointer(new(900, 640), false);
        engine.Frame(Dt);
        // The button is up by now, so a move to the track's left end must not pull the value down.
        engine.Input.MovePointer(new(160, 640));
        engine.Frame(Dt);
        Assert.Equal(10f, slider.value);
        // One entry for each change of value; the release and the later move add none.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, seen);

        slider.interactable = false;
        Tap(new(260, 640), new(260, 640));
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void Screen_centre_lets_scripts_click_by_name()
    {
        engine.Screen.Resize(1920, 1080);
        var canvas = UiBuilder.Canvas("UI");
        var panel = UiBuilder.Panel(canvas.transform, "Panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.clear);
        int clicks = 0;
        UiBuilder.Button(panel.transform, "Start", "Start", new(-100, 200), new(200, 80), Color.white, () => clicks++,
            anchor: Anchor.Bottom);
        var loose = new GameObject("Loose");

        // The answer is a point in screen pixels, ready to be given to the pointer as it is.
        Assert.True(engine.Interface.TryGetScreenCenter(GameObject.Find("Start")!, out var c));
        // Bottom anchor: centre 100 left of the column's middle, 240 up from its bottom, at scale 0.84375.
        Assert.Equal(960 - 100 * 0.84375f, c.X, 3);
        // The 240 is the position of 200 plus half the height of 80, since the widget stands on
        // its lower edge.
        Assert.Equal(1080 - 240 * 0.84375f, c.Y, 3);
        // Tapping the returned point shows that it really hits the button, not just that the sums
        // agree.
        Tap(c, c);
        Assert.Equal(1, clicks);

        // An object outside any canvas has no place on the screen, so the call returns false.
        Assert.False(engine.Interface.TryGetScreenCenter(loose, out _));
        // Looked up while the button is still showing, and kept for the calls made after it is
        // hidden.
        var start = GameObject.Find("Start")!;
        canvas.GetComponent<Canvas>()!.enabled = false;
        Assert.False(engine.Interface.TryGetScreenCenter(start, out _));
        // Switched on again so that the last false can come only from the hidden panel.
        canvas.GetComponent<Canvas>()!.enabled = true;
        panel.gameObject.SetActive(false);
        Assert.False(engine.Interface.TryGetScreenCenter(start, out _));
    }

    [Fact]
    public void Press_from_a_key_obeys_interactable_and_visibility()
    {
        var canvas = UiBuilder.Canvas("UI");
        int clicks = 0;
        var button = UiBuilder.Button(canvas.transform, "Pause", "II", Vector2.Zero, new(100, 100), Color.white, () => clicks++);

        // Press clicks without a pointer or a frame and returns whether the click was taken.
        Assert.True(button.Press());
        button.interactable = false;
        Assert.False(button.Press());
        // Each condition is put right before the next is broken, so every refusal has a single
        // cause.
        button.interactable = true;
        canvas.GetComponent<Canvas>()!.enabled = false;
        Assert.False(button.Press());
        canvas.GetComponent<Canvas>()!.enabled = true;
        button.gameObject.SetActive(false);
        Assert.False(button.Press());
        // The three refused presses must not have reached the handler.
        Assert.Equal(1, clicks);
    }

    sealed class HoverLog : Behaviour
    {
        public readonly List<InterfaceEventKind> Kinds = new();
        /// <summary>
        /// Unlike EventLog it keeps enter and exit, which are what this test counts.
        /// </summary>
        protected internal override void OnInterfaceEvent(InterfaceEvent e) => Kinds.Add(e.Kind);
    }

    [Fact]
    public void A_still_pointer_sees_every_change_of_the_interface_under_it()
    {
        // The pointer rests where the button will be; nothing presses or moves it from here on.
        engine.Input.MovePointer(new(360, 640));
        engine.Frame(Dt);
        var canvasGo = UiBuilder.Canvas("UI");
        var canvas = canvasGo.GetComponent<Canvas>()!;
        engine.Frame(Dt);
        // An empty canvas covers the pointer without catching it: a graphic is needed for a hit.
        Assert.False(engine.Interface.IsPointerOverInterface);

        int clicks = 0;
        // Sits between canvas and button, so that the button can be moved without touching its own
        // rectangle.
        var holder = UiBuilder.Node(canvasGo.transform, "Holder", Anchor.Center, Vector2.Zero, new(720, 1280));
        var button = UiBuilder.Button(holder.transform, "Play", "Play", Vector2.Zero, new(300, 100), Color.white, () => clicks++);
        var log = button.gameObject.AddComponent<HoverLog>();
        var rt = button.rectTransform;
        var face = button.targetGraphic!;
        // Each change of the interface, then whether the still pointer is over the button after the next frame.
        var steps = new (string what, Action change, bool over)[]
        {
            ("appears", () => { }, true),
            ("moves away", () => rt.anchoredPosition = new Vector2(0, 400), false),
            ("comes back", () => rt.anchoredPosition = Vector2.Zero, true),
            ("is anchored to a corner", () => { rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.Zero; }, false),
            ("is anchored to the middle", () => { rt.anchorMin = new Vector2(0.5f, 0.5f); rt.anchorMax = new Vector2(0.5f, 0.5f); }, true),
            ("its canvas is switched off", () => canvas.enabled = false, false),
            ("its canvas is switched on", () => canvas.enabled = true, true),
            ("is hidden", () => button.gameObject.SetActive(false), false),
            ("is shown", () => button.gameObject.SetActive(true), true),
            ("lets the pointer through", () => face.raycastTarget = false, false),
            ("takes the pointer", () => face.raycastTarget = true, true),
            ("its parent moves it away", () => holder.anchoredPosition = new Vector2(0, -500), false),
            ("its parent puts it back", () => holder.anchoredPosition = Vector2.Zero, true),
            ("a cover is put over it", () => UiBuilder.Panel(canvasGo.transform, "Cover", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.black), false),
        };
        // The steps build on each other and alternate between over and not over, so their order
        // matters: each change that takes the button away is undone by the next before another is
        // tried.
        foreach (var (what, change, over) in steps)
        {
            change();
            engine.Frame(Dt);
            // The second frame changes nothing, so an enter or exit raised twice would show in the
            // total below.
            engine.Frame(Dt);
            Assert.True(over == (engine.Interface.HoveredButton == button), $"after the button {what}");
        }
        // An enter or an exit for each change, no more; none while hidden (a hidden handler hears nothing).
        Assert.Equal(13, log.Kinds.Count);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_press_after_idle_frames_clicks_at_once()
    {
        var canvas = UiBuilder.Canvas("UI");
        int clicks = 0;
        UiBuilder.Button(canvas.transform, "Play", "Play", Vector2.Zero, new(300, 100), Color.white, () => clicks++);
        engine.Input.MovePointer(new(360, 640));
        engine.Frame(Dt);
        engine.Frame(Dt);
        engine.Frame(Dt);
        // The pointer has not moved since the idle frames, so the press must be noticed from its
        // button alone.
        Tap(new(360, 640), new(360, 640));
        Assert.Equal(1, clicks);
        // A press and release in the same spot again, after more idle frames.
        engine.Frame(Dt);
        Tap(new(360, 640), new(360, 640));
        Assert.Equal(2, clicks);
    }

    sealed class EventCounter : Behaviour
    {
        public int Count;
        /// <summary>
        /// Counts instead of keeping a list, because a growing list would allocate during the
        /// measured rounds.
        /// </summary>
        protected internal override void OnInterfaceEvent(InterfaceEvent e) => Count++;
    }

    [Fact]
    public void Pointer_dispatch_and_collection_allocate_nothing_per_frame()
    {
        var canvas = UiBuilder.Canvas("UI");
        var panel = UiBuilder.Panel(canvas.transform, "Panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.clear);
        int clicks = 0;
        var counters = new List<EventCounter>();
        // Ten buttons 100 high, 110 apart, from 500 below the middle to 490 above it.
        for (int i = 0; i < 10; i++)
            counters.Add(UiBuilder.Button(panel.transform, "B" + i, "b", new(0, i * 110 - 500), new(300, 100), Color.white, () => clicks++)
                .gameObject.AddComponent<EventCounter>());
        UiBuilder.Slider(panel.transform, "S", new(0, 600), new(400, 40), Color.gray, Color.white);
        // Room is set aside at the start so that filling the list does not make it grow while
        // being measured.
        var list = new List<Graphic>(64);
        var input = engine.Input;
        // Runs the two calls under test directly instead of a whole frame, so nothing else in the
        // engine is measured. The button is down for two rounds and up in the third, while y moves
        // by 37 a round; press and release are then 74 apart, so some pairs fall on one button of
        // height 100 and click it.
        void Round(int i)
        {
            // Presses and releases while sweeping over the buttons and the slider.
            input.SetPointer(new(200 + i % 7 * 40, 40 + i * 37 % 1200), i % 3 != 2);
            engine.Interface.DispatchPointer();
            engine.Interface.CollectVisible(list);
            // Ends the press and release edges, which would otherwise still be there in the next
            // round.
            input.EndFrame();
        }
        // Warms up first, so that one-time allocations fall outside the measured rounds.
        for (int i = 0; i < 60; i++) Round(i);

        // Counts this thread alone, so tests running at the same time do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Round(i);
        // Taken before the assertions, as the Sum and its lambda may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check the test would also pass if the sweep hit nothing at all.
        Assert.True(clicks > 0 && counters.Sum(c => c.Count) > 0, "the sweep should press buttons");
        Assert.Equal(0, allocated);
    }
}
