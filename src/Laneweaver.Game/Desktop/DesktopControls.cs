using System.Numerics;
using Laneweaver.Platform.Input;

namespace Laneweaver.Game.Desktop;

/// <summary>A step through menu buttons.</summary>
public enum NavDirection { None, Up, Down, Left, Right }

/// <summary>
/// The desktop's input layer: at the start of every frame it turns physical keys and the gamepad into
/// the keys the game reads, steers, and notes the frame's presses of the desktop actions and of the
/// menu keys for the desktop shell.
/// </summary>
/// <remarks>
/// Keys: a key bound to an action the game reads (brake, nitrous, gun, missile) becomes that
/// action's game key (Down, Up, F, R); a game key no action holds any more reaches nothing; every
/// other key reaches the game as itself (Escape, Enter, and the development shortcuts among them).
/// The pad: its brake, nitrous, gun and missile buttons hold the same game keys, B is Escape. The
/// steering keys and the left stick lean the bike through <see cref="TiltEasing"/>, on real time,
/// and write the accelerometer only while they steer, so a script's tilt holds otherwise.
/// While <see cref="Blocked"/> (a desktop screen is open) the game gets no keys and no steering, and
/// keys still held when it ends reach the game only once pressed again; the same goes for the Enter of
/// Alt+Enter.
/// </remarks>
public sealed class DesktopControls : IInputLayer
{
    /// <summary>Seconds a held menu key waits before it repeats, then between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;
    /// <summary>Stick deflection that counts as a menu step.</summary>
    public const float StickStep = 0.6f;

    readonly KeyCode[] routes = new KeyCode[(int)KeyCode.Count];
    readonly bool[] want = new bool[(int)KeyCode.Count];
    readonly bool[] suppressed = new bool[(int)KeyCode.Count];
    readonly bool[] padSuppressed = new bool[(int)PadButton.Count];
    readonly bool[] pressed = new bool[(int)DesktopAction.Count];
    int routesVersion = -1;
    bool steering, blocked, wasBlocked;
    NavDirection heldNav;
    float navTimer;

    public DesktopControls(KeyBindings bindings) => Bindings = bindings ?? throw new ArgumentNullException(nameof(bindings));

    public KeyBindings Bindings { get; }
    public TiltEasing Tilt { get; } = new();
    public float Sensitivity { get; set; } = 1f;

    /// <summary>A desktop screen owns the input: the game gets no keys and no steering.</summary>
    public bool Blocked { get => blocked; set => blocked = value; }

    // ---- this frame ----
    public NavDirection Nav { get; private set; }
    /// <summary>Enter (not with Alt), keypad Enter, or the pad's A went down.</summary>
    public bool Confirm { get; private set; }
    /// <summary>Escape or the pad's B went down.</summary>
    public bool Back { get; private set; }
    /// <summary>Alt+Enter went down.</summary>
    public bool AltEnter { get; private set; }
    /// <summary>The pointer moved or pressed (the keyboard focus then hides).</summary>
    public bool PointerActive { get; private set; }

    /// <summary>Whether one of the action's keys, or its pad button, went down this frame.</summary>
    public bool Pressed(DesktopAction a) => pressed[(int)a];

    Vector2 lastPointer;

    public void Apply(InputState input, float unscaledDelta)
    {
        if (routesVersion != Bindings.Version)
        {
            Bindings.FillRoutes(routes);
            routesVersion = Bindings.Version;
        }
        var pad = input.Pad;
        if (input.FocusLost) Tilt.Reset();

        // Whatever is held as a screen opens or closes is let go, and only a new press counts.
        if (blocked != wasBlocked)
        {
            for (int k = 1; k < suppressed.Length; k++) suppressed[k] |= input.GetPhysicalKey((KeyCode)k);
            for (int b = 0; b < padSuppressed.Length; b++) padSuppressed[b] |= pad.GetButton((PadButton)b);
            wasBlocked = blocked;
        }
        for (int k = 1; k < suppressed.Length; k++)
            if (suppressed[k] && !input.GetPhysicalKey((KeyCode)k)) suppressed[k] = false;
        for (int b = 0; b < padSuppressed.Length; b++)
            if (padSuppressed[b] && !pad.GetButton((PadButton)b)) padSuppressed[b] = false;

        bool alt = input.GetPhysicalKey(KeyCode.LeftAlt) || input.GetPhysicalKey(KeyCode.RightAlt);
        AltEnter = alt && (input.GetPhysicalKeyDown(KeyCode.Return) || input.GetPhysicalKeyDown(KeyCode.KeypadEnter));
        if (AltEnter)
        {
            suppressed[(int)KeyCode.Return] |= input.GetPhysicalKey(KeyCode.Return);
            suppressed[(int)KeyCode.KeypadEnter] |= input.GetPhysicalKey(KeyCode.KeypadEnter);
        }

        // ---- the game's keys ----
        Array.Clear(want);
        if (!blocked)
        {
            for (int k = 1; k < want.Length; k++)
                if (input.GetPhysicalKey((KeyCode)k) && !suppressed[k]) want[(int)routes[k]] = true;
            foreach (var a in DesktopActions.All)
            {
                var g = DesktopActions.GameKey(a);
                var b = DesktopActions.Pad(a);
                if (g != KeyCode.None && b != PadButton.Count && PadHeld(pad, b)) want[(int)g] = true;
            }
            if (PadHeld(pad, PadButton.B)) want[(int)KeyCode.Escape] = true;
            want[0] = false;
        }
        for (int k = 1; k < want.Length; k++)
            if (want[k] != input.GetKey((KeyCode)k)) input.SetGameKey((KeyCode)k, want[k]);

        // ---- the desktop's presses ----
        foreach (var a in DesktopActions.All)
        {
            bool p = false;
            for (int s = 0; s < KeyBindings.Slots && !p; s++)
            {
                var k = Bindings.Get(a, s);
                p = k != KeyCode.None && input.GetPhysicalKeyDown(k) && !suppressed[(int)k];
            }
            var b = DesktopActions.Pad(a);
            if (!p && b != PadButton.Count) p = pad.GetButtonDown(b) && !padSuppressed[(int)b];
            pressed[(int)a] = p;
        }
        pressed[(int)DesktopAction.Fullscreen] |= AltEnter;
        Confirm = (input.GetPhysicalKeyDown(KeyCode.Return) || input.GetPhysicalKeyDown(KeyCode.KeypadEnter)) && !alt
            || pad.GetButtonDown(PadButton.A);
        Back = input.GetPhysicalKeyDown(KeyCode.Escape) || pad.GetButtonDown(PadButton.B);
        Navigate(input, pad, unscaledDelta);
        var pointer = input.PointerPosition;
        PointerActive = pointer != lastPointer || input.GetMouseButtonDown(0);
        lastPointer = pointer;

        // ---- steering ----
        bool left = false, right = false;
        if (!blocked)
        {
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                left |= Held(input, Bindings.Get(DesktopAction.SteerLeft, s));
                right |= Held(input, Bindings.Get(DesktopAction.SteerRight, s));
            }
        }
        float x = Tilt.Step(left, right, blocked ? 0f : pad.LeftX, unscaledDelta, Sensitivity);
        if (blocked && steering)
        {
            Tilt.Reset();
            x = 0f;
        }
        if (x != 0f || steering)
        {
            var acc = input.acceleration;
            input.acceleration = new Vector3(x, acc.Y, acc.Z);
        }
        steering = x != 0f;
    }

    bool Held(InputState input, KeyCode k) => k != KeyCode.None && input.GetPhysicalKey(k) && !suppressed[(int)k];

    bool PadHeld(Gamepad pad, PadButton b) => pad.GetButton(b) && !padSuppressed[(int)b];

    void Navigate(InputState input, Gamepad pad, float dt)
    {
        var now = NavDirection.None;
        if (input.GetPhysicalKey(KeyCode.UpArrow) || pad.GetButton(PadButton.DpadUp) || pad.LeftY < -StickStep) now = NavDirection.Up;
        else if (input.GetPhysicalKey(KeyCode.DownArrow) || pad.GetButton(PadButton.DpadDown) || pad.LeftY > StickStep) now = NavDirection.Down;
        else if (input.GetPhysicalKey(KeyCode.LeftArrow) || pad.GetButton(PadButton.DpadLeft) || pad.LeftX < -StickStep) now = NavDirection.Left;
        else if (input.GetPhysicalKey(KeyCode.RightArrow) || pad.GetButton(PadButton.DpadRight) || pad.LeftX > StickStep) now = NavDirection.Right;

        Nav = NavDirection.None;
        if (now == NavDirection.None)
        {
            heldNav = NavDirection.None;
            return;
        }
        if (now != heldNav)
        {
            heldNav = now;
            navTimer = RepeatDelay;
            Nav = now;
            return;
        }
        navTimer -= float.IsFinite(dt) && dt > 0f ? dt : 0f;
        if (navTimer > 0f) return;
        navTimer += RepeatInterval;
        Nav = now;
    }
}
