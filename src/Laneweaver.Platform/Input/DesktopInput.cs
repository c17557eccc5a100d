using System.Numerics;

namespace Laneweaver.Platform.Input;

/// <summary>
/// Feeds a desktop's keyboard, mouse and gamepad into <see cref="InputState"/> once a frame: keys as
/// physical keys, the left mouse button as the touch, the gamepad as <see cref="InputState.Pad"/>.
/// What the keys and the pad then mean (bindings, steering) is the input layer's business.
/// </summary>
/// <remarks>
/// Only changes are forwarded: a key whose state did not change and a mouse that did not move or click
/// leave the input alone, so a script driving the same input (a scripted click, a held key) is not
/// overwritten by an idle device every frame. Losing the window's focus raises
/// <see cref="InputState.FocusLost"/> once and releases every key, the pointer and the pad.
/// </remarks>
public sealed class DesktopInput
{
    readonly bool[] previous = new bool[(int)KeyCode.Count];
    bool pointerKnown, pointerWasDown, focused = true;
    Vector2 lastMouse;

    /// <summary>
    /// Applies one frame. <paramref name="keys"/> is indexed by <see cref="KeyCode"/> (true while held; a
    /// shorter span reads as released); <paramref name="mouse"/> is in window pixels from the top-left.
    /// </summary>
    public void Apply(InputState input, ReadOnlySpan<bool> keys, Vector2 mouse, bool mouseDown, in GamepadReading pad, bool hasFocus)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!hasFocus)
        {
            if (focused) LoseFocus(input);
            return;
        }
        focused = true;

        for (int k = 1; k < previous.Length; k++)
        {
            bool held = k < keys.Length && keys[k];
            if (held == previous[k]) continue;
            previous[k] = held;
            input.SetKey((KeyCode)k, held);
        }

        if (!pointerKnown || mouse != lastMouse || mouseDown != pointerWasDown)
        {
            input.SetPointer(mouse, mouseDown);
            pointerKnown = true;
            lastMouse = mouse;
            pointerWasDown = mouseDown;
        }

        input.Pad.Apply(pad);
    }

    void LoseFocus(InputState input)
    {
        focused = false;
        input.FocusLost = true;
        input.ReleaseAll();
        Array.Clear(previous);
        pointerKnown = false;
        pointerWasDown = false;
    }
}
