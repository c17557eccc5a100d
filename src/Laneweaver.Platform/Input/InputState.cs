using System.Numerics;

namespace Laneweaver.Platform.Input;

/// <summary>
/// Turns what the devices say into what the game reads, once a frame, at the start of the frame
/// (after the backend and any script have set this frame's input). A desktop's key bindings are one.
/// </summary>
public interface IInputLayer
{
    /// <summary>Sets the game's keys (and whatever else it drives) from the physical keys and the pad.</summary>
    void Apply(InputState input, float unscaledDelta);
}

/// <summary>
/// What the player does this frame, filled by the backend before the frame runs (a window's mouse and
/// keys, or a script). Screen positions are pixels from the top-left corner.
/// </summary>
/// <remarks>
/// Keys come in two tiers. The physical keys are what the keyboard (or a script) says;
/// the game's keys are what <see cref="GetKey"/> and its kin answer. With no <see cref="Layer"/> they
/// are the same keys. With a layer, the layer sets the game's keys from the physical ones at the
/// start of every frame, so a player's bindings can drive the keys the game reads.
/// </remarks>
public sealed class InputState
{
    readonly bool[] held = new bool[(int)KeyCode.Count];
    readonly bool[] down = new bool[(int)KeyCode.Count];
    readonly bool[] up = new bool[(int)KeyCode.Count];
    readonly bool[] physicalHeld = new bool[(int)KeyCode.Count];
    readonly bool[] physicalDown = new bool[(int)KeyCode.Count];
    readonly bool[] physicalUp = new bool[(int)KeyCode.Count];
    bool pointerHeld, pointerDown, pointerUp;
    // Some key edge was set this frame: most frames have none, and then there is nothing to clear.
    bool anyKeyEdge;
    IInputLayer? layer;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>The device tilt: x is the sideways lean in [-1, 1] (steering).</summary>
    public Vector3 acceleration { get; set; } = new(0, -1, 0);
    public DeviceOrientation deviceOrientation { get; set; } = DeviceOrientation.Portrait;
    /// <summary>Set when the window lost focus this frame (the desktop shell pauses a ride then).</summary>
    public bool FocusLost { get; set; }
    /// <summary>The first gamepad: its buttons and sticks, as the backend last read them.</summary>
    public Gamepad Pad { get; } = new();

    /// <summary>
    /// Sets the game's keys from the physical ones each frame; null passes physical keys straight
    /// through. A change lets go of every game key, so nothing stays held from the old mapping.
    /// </summary>
    public IInputLayer? Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            for (int i = 0; i < held.Length; i++) if (held[i]) SetGameKey((KeyCode)i, false);
            layer = value;
            if (value == null) for (int i = 0; i < physicalHeld.Length; i++) if (physicalHeld[i]) SetGameKey((KeyCode)i, true);
        }
    }

    // ---- the game's queries ----
    public bool GetKey(KeyCode k) => held[(int)k];
    public bool GetKeyDown(KeyCode k) => down[(int)k];
    public bool GetKeyUp(KeyCode k) => up[(int)k];
    public bool GetMouseButton(int button) => button == 0 && pointerHeld;
    public bool GetMouseButtonDown(int button) => button == 0 && pointerDown;
    public bool GetMouseButtonUp(int button) => button == 0 && pointerUp;
    public Vector2 mousePosition => PointerPosition;
    public int touchCount => pointerHeld || pointerDown || pointerUp ? 1 : 0;
    public bool anyKey { get { if (pointerHeld) return true; foreach (var h in held) if (h) return true; return false; } }

    // ---- the physical keys (the layer and the desktop shell read these) ----
    public bool GetPhysicalKey(KeyCode k) => physicalHeld[(int)k];
    public bool GetPhysicalKeyDown(KeyCode k) => physicalDown[(int)k];
    public bool GetPhysicalKeyUp(KeyCode k) => physicalUp[(int)k];

    /// <summary>The first physical key pressed this frame, or <see cref="KeyCode.None"/>.</summary>
    public KeyCode FirstPhysicalKeyDown()
    {
        for (int i = 1; i < physicalDown.Length; i++) if (physicalDown[i]) return (KeyCode)i;
        return KeyCode.None;
    }

    // ---- the backend's side ----

    /// <summary>A physical key went down or up (a keyboard, a script).</summary>
    public void SetKey(KeyCode k, bool isDown)
    {
        int i = (int)k;
        if (isDown && !physicalHeld[i]) { physicalDown[i] = true; anyKeyEdge = true; }
        if (!isDown && physicalHeld[i]) { physicalUp[i] = true; anyKeyEdge = true; }
        physicalHeld[i] = isDown;
        if (layer == null) SetGameKey(k, isDown);
    }

    /// <summary>A key the game reads went down or up (the layer's side).</summary>
    public void SetGameKey(KeyCode k, bool isDown)
    {
        int i = (int)k;
        if (isDown && !held[i]) { down[i] = true; anyKeyEdge = true; }
        if (!isDown && held[i]) { up[i] = true; anyKeyEdge = true; }
        held[i] = isDown;
    }

    public void SetPointer(Vector2 position, bool isDown)
    {
        PointerPosition = position;
        if (isDown && !pointerHeld) pointerDown = true;
        if (!isDown && pointerHeld) pointerUp = true;
        pointerHeld = isDown;
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    /// <summary>Runs the layer; called by the engine at the start of the frame.</summary>
    internal void BeginFrame(float unscaledDelta) => layer?.Apply(this, unscaledDelta);

    /// <summary>Clears the one-frame edges; called by the engine after the frame.</summary>
    internal void EndFrame()
    {
        if (anyKeyEdge)
        {
            Array.Clear(down);
            Array.Clear(up);
            Array.Clear(physicalDown);
            Array.Clear(physicalUp);
            anyKeyEdge = false;
        }
        pointerDown = pointerUp = false;
        FocusLost = false;
        Pad.EndFrame();
    }

    /// <summary>Releases everything (focus loss, scene change in scripts).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < physicalHeld.Length; i++) if (physicalHeld[i]) SetKey((KeyCode)i, false);
        for (int i = 0; i < held.Length; i++) if (held[i]) SetGameKey((KeyCode)i, false);
        if (pointerHeld) SetPointer(PointerPosition, false);
        Pad.ReleaseAll();
    }
}

public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }
