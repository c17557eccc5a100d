namespace Laneweaver.Platform.Input;

/// <summary>Gamepad buttons by their place on a common layout (A the lower face button).</summary>
public enum PadButton
{
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    /// <summary>The triggers read as buttons once pressed past half way.</summary>
    LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>One reading of a gamepad: which buttons are held (bit i is <see cref="PadButton"/> i) and its sticks.</summary>
public struct GamepadReading
{
    public bool Connected;
    public uint Buttons;
    /// <summary>Left stick, each axis in [-1, 1], y down.</summary>
    public float LeftX, LeftY;
    /// <summary>Triggers in [0, 1].</summary>
    public float LeftTrigger, RightTrigger;

    public readonly bool Has(PadButton b) => (Buttons & (1u << (int)b)) != 0;

    public void Set(PadButton b, bool held)
    {
        if (held) Buttons |= 1u << (int)b;
        else Buttons &= ~(1u << (int)b);
    }
}

/// <summary>The first gamepad as the game sees it: held buttons with their one-frame edges, and the sticks.</summary>
public sealed class Gamepad
{
    readonly bool[] held = new bool[(int)PadButton.Count];
    readonly bool[] down = new bool[(int)PadButton.Count];
    readonly bool[] up = new bool[(int)PadButton.Count];
    // Some edge was set this frame: most frames have none, and then there is nothing to clear.
    bool anyEdge;

    public bool Connected { get; private set; }
    public float LeftX { get; private set; }
    public float LeftY { get; private set; }
    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }

    public bool GetButton(PadButton b) => held[(int)b];
    public bool GetButtonDown(PadButton b) => down[(int)b];
    public bool GetButtonUp(PadButton b) => up[(int)b];

    public void SetButton(PadButton b, bool isDown)
    {
        int i = (int)b;
        if (isDown && !held[i]) { down[i] = true; anyEdge = true; }
        if (!isDown && held[i]) { up[i] = true; anyEdge = true; }
        held[i] = isDown;
    }

    /// <summary>Takes a whole reading; a pad that went away lets go of everything and centres.</summary>
    public void Apply(in GamepadReading r)
    {
        Connected = r.Connected;
        for (int i = 0; i < held.Length; i++) SetButton((PadButton)i, r.Connected && r.Has((PadButton)i));
        LeftX = r.Connected && float.IsFinite(r.LeftX) ? Math.Clamp(r.LeftX, -1f, 1f) : 0f;
        LeftY = r.Connected && float.IsFinite(r.LeftY) ? Math.Clamp(r.LeftY, -1f, 1f) : 0f;
        LeftTrigger = r.Connected && float.IsFinite(r.LeftTrigger) ? Math.Clamp(r.LeftTrigger, 0f, 1f) : 0f;
        RightTrigger = r.Connected && float.IsFinite(r.RightTrigger) ? Math.Clamp(r.RightTrigger, 0f, 1f) : 0f;
    }

    internal void EndFrame()
    {
        if (!anyEdge) return;
        Array.Clear(down);
        Array.Clear(up);
        anyEdge = false;
    }

    internal void ReleaseAll()
    {
        for (int i = 0; i < held.Length; i++) if (held[i]) SetButton((PadButton)i, false);
        LeftX = LeftY = LeftTrigger = RightTrigger = 0f;
    }
}
