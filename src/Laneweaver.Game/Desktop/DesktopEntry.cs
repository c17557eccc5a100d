using System.Numerics;
using Laneweaver.Game.Scenes;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;

namespace Laneweaver.Game.Desktop;

/// <summary>The way into the settings screen from the game's own panels.</summary>
public static class DesktopEntry
{
    /// <summary>A round gear button named "settings" that opens the settings screen.</summary>
    public static Button SettingsButton(Transform parent, Vector2 pos, float size, Anchor anchor)
    {
        var b = MenuUi.IconButton(parent, "settings", DesktopUi.Gear, pos, size, MenuUi.Shade, DesktopShell.OpenSettings, anchor, 0.62f);
        b.hoverColor = new Platform.Rendering.Color(1.25f, 1.25f, 1.25f);
        return b;
    }
}
