/*
 * Translates the platform's key codes to raylib's through a flat array, so a lookup is one index
 * by the code's integer value. Build fills the array once, when the static field is initialised,
 * and callers then read the shared Keys directly. The field is readonly but its elements are not,
 * so a write by one reader would change the mapping for all.
 */
using Laneweaver.Platform.Input;
using Raylib_cs;

namespace Laneweaver.Raylib;

/// <summary>The raylib key behind every <see cref="KeyCode"/>.</summary>
internal static class KeyMap
{
    /// <summary>Indexed by <see cref="KeyCode"/>; <see cref="KeyboardKey.Null"/> where none.</summary>
    public static readonly KeyboardKey[] Keys = Build();

    static KeyboardKey[] Build()
    {
        // New elements start at zero, which is KeyboardKey.Null, so a code given no line below
        // reads as having no key. Count must stay above every code assigned here, or the store
        // throws during type initialisation and Keys becomes unusable.
        var k = new KeyboardKey[(int)KeyCode.Count];
        k[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
        k[(int)KeyCode.Tab] = KeyboardKey.Tab;
        k[(int)KeyCode.Return] = KeyboardKey.Enter;
        k[(int)KeyCode.Escape] = KeyboardKey.Escape;
        k[(int)KeyCode.Space] = KeyboardKey.Space;
        k[(int)KeyCode.Delete] = KeyboardKey.Delete;
        k[(int)KeyCode.Insert] = KeyboardKey.Insert;
        k[(int)KeyCode.Home] = KeyboardKey.Home;
        k[(int)KeyCode.End] = KeyboardKey.End;
        k[(int)KeyCode.PageUp] = KeyboardKey.PageUp;
        k[(int)KeyCode.PageDown] = KeyboardKey.PageDown;
        k[(int)KeyCode.UpArrow] = KeyboardKey.Up;
        k[(int)KeyCode.DownArrow] = KeyboardKey.Down;
        k[(int)KeyCode.LeftArrow] = KeyboardKey.Left;
        k[(int)KeyCode.RightArrow] = KeyboardKey.Right;
        k[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
        k[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
        k[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
        k[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
        k[(int)KeyCode.LeftAlt] = KeyboardKey.LeftAlt;
        k[(int)KeyCode.RightAlt] = KeyboardKey.RightAlt;
        // Needs the digits to be consecutive in both enums: i = 3 pairs Alpha0 + 3 with Zero + 3,
        // which is raylib's Three.
        for (int i = 0; i <= 9; i++) k[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 26; i++) k[(int)KeyCode.A + i] = KeyboardKey.A + i;
        // Covers F1 to F12, as i stops at 11; the codes must run in unbroken order here too.
        for (int i = 0; i < 12; i++) k[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        k[(int)KeyCode.Minus] = KeyboardKey.Minus;
        k[(int)KeyCode.Equals] = KeyboardKey.Equal;
        k[(int)KeyCode.Comma] = KeyboardKey.Comma;
        k[(int)KeyCode.Period] = KeyboardKey.Period;
        k[(int)KeyCode.Slash] = KeyboardKey.Slash;
        k[(int)KeyCode.Pause] = KeyboardKey.Pause;
        k[(int)KeyCode.Semicolon] = KeyboardKey.Semicolon;
        k[(int)KeyCode.Quote] = KeyboardKey.Apostrophe;
        k[(int)KeyCode.LeftBracket] = KeyboardKey.LeftBracket;
        k[(int)KeyCode.RightBracket] = KeyboardKey.RightBracket;
        k[(int)KeyCode.Backslash] = KeyboardKey.Backslash;
        k[(int)KeyCode.BackQuote] = KeyboardKey.Grave;
        for (int i = 0; i <= 9; i++) k[(int)KeyCode.Keypad0 + i] = KeyboardKey.Kp0 + i;
        // Kept apart from Return, so code that accepts either Enter key has to check both codes.
        k[(int)KeyCode.KeypadEnter] = KeyboardKey.KpEnter;
        k[(int)KeyCode.KeypadPlus] = KeyboardKey.KpAdd;
        k[(int)KeyCode.KeypadMinus] = KeyboardKey.KpSubtract;
        k[(int)KeyCode.KeypadMultiply] = KeyboardKey.KpMultiply;
        k[(int)KeyCode.KeypadDivide] = KeyboardKey.KpDivide;
        k[(int)KeyCode.KeypadPeriod] = KeyboardKey.KpDecimal;
        return k;
    }
}
