using System.Numerics;

namespace Laneweaver.Platform.Input;

/// <summary>
/// What the player does this frame, filled by the backend before the frame runs (a window's mouse and
/// keys, or a script). Screen positions are pixels from the top-left corner.
/// </summary>
public sealed class InputState
{
    readonly bool[] held = new bool[(int)KeyCode.Count];
    readonly bool[] down = new bool[(int)KeyCode.Count];
    readonly bool[] up = new bool[(int)KeyCode.Count];
    bool pointerHeld, pointerDown, pointerUp;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>The device tilt: x is the sideways lean in [-1, 1] (steering).</summary>
    public Vector3 acceleration { get; set; } = new(0, -1, 0);
    public DeviceOrientation deviceOrientation { get; set; } = DeviceOrientation.Portrait;
    /// <summary>Set when the window lost focus this frame (the desktop shell pauses a ride then).</summary>
    public bool FocusLost { get; set; }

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

    // ---- the backend's side ----
    public void SetKey(KeyCode k, bool isDown)
    {
        int i = (int)k;
        if (isDown && !held[i]) down[i] = true;
        if (!isDown && held[i]) up[i] = true;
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

    /// <summary>Clears the one-frame edges; called by the engine after the frame.</summary>
    internal void EndFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        pointerDown = pointerUp = false;
        FocusLost = false;
    }

    /// <summary>Releases everything (focus loss, scene change in scripts).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < held.Length; i++) if (held[i]) SetKey((KeyCode)i, false);
        if (pointerHeld) SetPointer(PointerPosition, false);
    }
}

public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }
