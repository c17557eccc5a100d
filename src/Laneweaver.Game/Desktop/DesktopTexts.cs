using Laneweaver.Game.Host;
using Laneweaver.Game.Localisation;
using Laneweaver.Game.State;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Desktop;

/// <summary>The desktop screens' words from the language table, and how keys and pad buttons are named.</summary>
public static class DesktopTexts
{
    /// <summary>
    /// Whether the table can be asked now: the language manager exists, or it can be made (its
    /// first use needs the language in the store or a scene's host bridge for the channel).
    /// </summary>
    public static bool Ready => LocalizationManager._instance != null || PlayerPrefs.HasKey(Keys.Lang) || Constant.instance != null;

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when the table lacks it.</summary>
    public static string Get(string key) => (Ready ? LocalizationManager.GetInstance.GetValue(key) : null) ?? key;

    public static bool Chinese => Ready && LocalizationManager.GetInstance.language == LocalizationManager.chinese;

    /// <summary>The action's name on screen.</summary>
    public static string Action(DesktopAction a) => Get("action_" + DesktopActions.Id(a));

    /// <summary>A key as it reads on screen: arrows as arrows, words in the current language.</summary>
    public static string Key(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.Space => Get("key_space"),
        KeyCode.Return => Get("key_enter"),
        KeyCode.Escape => "Esc",
        KeyCode.LeftShift => Get("key_left") + " Shift",
        KeyCode.RightShift => Get("key_right") + " Shift",
        KeyCode.LeftControl => Get("key_left") + " Ctrl",
        KeyCode.RightControl => Get("key_right") + " Ctrl",
        KeyCode.LeftAlt => Get("key_left") + " Alt",
        KeyCode.RightAlt => Get("key_right") + " Alt",
        KeyCode.Backspace => "Backspace",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Num " + (char)('0' + (k - KeyCode.Keypad0)),
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.Quote => "'",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Backslash => "\\",
        KeyCode.BackQuote => "`",
        KeyCode.KeypadEnter => "Num " + Get("key_enter"),
        KeyCode.KeypadPlus => "Num +",
        KeyCode.KeypadMinus => "Num -",
        KeyCode.KeypadMultiply => "Num *",
        KeyCode.KeypadDivide => "Num /",
        KeyCode.KeypadPeriod => "Num .",
        _ => k.ToString(),
    };

    /// <summary>A pad button as it reads on screen.</summary>
    public static string Pad(PadButton b) => b switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Back => "Back",
        PadButton.Start => "Start",
        PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight => Get("pad_dpad"),
        _ => b.ToString(),
    };

    /// <summary>The action's keys as bound, "A / B", or a dash when it has none.</summary>
    public static string BoundKeys(KeyBindings bindings, DesktopAction a)
    {
        var first = bindings.Get(a, 0);
        var second = bindings.Get(a, 1);
        if (first == KeyCode.None && second == KeyCode.None) return "—";
        if (first == KeyCode.None) return Key(second);
        if (second == KeyCode.None) return Key(first);
        return Key(first) + " / " + Key(second);
    }
}
