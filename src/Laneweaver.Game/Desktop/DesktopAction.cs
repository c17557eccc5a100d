using Laneweaver.Platform.Input;

namespace Laneweaver.Game.Desktop;

/// <summary>What a desktop player can bind a key to.</summary>
public enum DesktopAction
{
    SteerLeft, SteerRight, Brake, Nitrous, Gun, Missile, Camera, Pause, Help, Fullscreen, Screenshot,
    Count,
}

/// <summary>
/// The facts of each action: its name in the settings file and the language table, its default
/// keys, the key the game itself reads for it (the ride's components listen for their own keys; a
/// bound key drives that one), and its gamepad button.
/// </summary>
public static class DesktopActions
{
    public static readonly DesktopAction[] All = BuildAll();

    static DesktopAction[] BuildAll()
    {
        var a = new DesktopAction[(int)DesktopAction.Count];
        for (int i = 0; i < a.Length; i++) a[i] = (DesktopAction)i;
        return a;
    }

    /// <summary>The name in the settings file; the language table's key is "action_" + it.</summary>
    public static string Id(DesktopAction a) => a switch
    {
        DesktopAction.SteerLeft => "steer_left",
        DesktopAction.SteerRight => "steer_right",
        DesktopAction.Brake => "brake",
        DesktopAction.Nitrous => "nitrous",
        DesktopAction.Gun => "gun",
        DesktopAction.Missile => "missile",
        DesktopAction.Camera => "camera",
        DesktopAction.Pause => "pause",
        DesktopAction.Help => "help",
        DesktopAction.Fullscreen => "fullscreen",
        DesktopAction.Screenshot => "screenshot",
        _ => throw new ArgumentOutOfRangeException(nameof(a), a, null),
    };

    public static bool TryParse(string id, out DesktopAction action)
    {
        foreach (var a in All)
        {
            if (Id(a) != id) continue;
            action = a;
            return true;
        }
        action = DesktopAction.Count;
        return false;
    }

    /// <summary>The keys an action has until the player changes them.</summary>
    public static KeyCode[] Defaults(DesktopAction a) => a switch
    {
        DesktopAction.SteerLeft => [KeyCode.LeftArrow, KeyCode.A],
        DesktopAction.SteerRight => [KeyCode.RightArrow, KeyCode.D],
        DesktopAction.Brake => [KeyCode.DownArrow, KeyCode.Space],
        DesktopAction.Nitrous => [KeyCode.UpArrow, KeyCode.RightControl],
        DesktopAction.Gun => [KeyCode.F],
        DesktopAction.Missile => [KeyCode.R],
        DesktopAction.Camera => [KeyCode.C],
        // P, like G, D, Q, W and Delete, is a development shortcut of the menus.
        DesktopAction.Pause => [KeyCode.Tab, KeyCode.Pause],
        DesktopAction.Help => [KeyCode.F1],
        DesktopAction.Fullscreen => [KeyCode.F11],
        DesktopAction.Screenshot => [KeyCode.F12],
        _ => [],
    };

    /// <summary>The key the ride's components read for the action, or <see cref="KeyCode.None"/> when the desktop shell carries it out.</summary>
    public static KeyCode GameKey(DesktopAction a) => a switch
    {
        DesktopAction.Brake => KeyCode.DownArrow,
        DesktopAction.Nitrous => KeyCode.UpArrow,
        DesktopAction.Gun => KeyCode.F,
        DesktopAction.Missile => KeyCode.R,
        _ => KeyCode.None,
    };

    /// <summary>
    /// Keys the game reads for an action (the brake's Down and Space, the nitrous' Up and Right Ctrl,
    /// the gun's F, the missile's R): only a binding reaches them, so a key the player took away from
    /// an action no longer does it.
    /// </summary>
    public static bool IsGameKey(KeyCode k) =>
        k is KeyCode.DownArrow or KeyCode.Space or KeyCode.UpArrow or KeyCode.RightControl or KeyCode.F or KeyCode.R;

    /// <summary>The gamepad button of an action, or <see cref="PadButton.Count"/> for none (steering is the left stick).</summary>
    public static PadButton Pad(DesktopAction a) => a switch
    {
        DesktopAction.Brake => PadButton.LeftTrigger,
        DesktopAction.Nitrous => PadButton.RightTrigger,
        DesktopAction.Gun => PadButton.RightShoulder,
        DesktopAction.Missile => PadButton.LeftShoulder,
        DesktopAction.Camera => PadButton.Y,
        DesktopAction.Pause => PadButton.Start,
        DesktopAction.Help => PadButton.Back,
        _ => PadButton.Count,
    };
}
