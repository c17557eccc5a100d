/*
 * On a key press in developer mode, requests a window size, captures the screen to a PNG and
 * advances a counter kept in PlayerPrefs, so numbering carries on between runs.
 */
using System.Globalization;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Menus;

/// <summary>Developer tool: key W saves a numbered screenshot into the data folder.</summary>
public class takeScreenShot : Behaviour
{
    /// <summary>Last resolution text, width + "X" + height.</summary>
    public string? resolution;

    protected override void Update()
    {
        if (!GameSetup.Options.Dev) return;
        var engine = gameObject.Engine;
        if (!engine.Input.GetKeyDown(KeyCode.W)) return;
        var screen = engine.Screen;
        screen.SetResolution(640, 1136, false);
        // Read back from the screen, so the file name carries the size it reports, not the one
        // requested.
        resolution = screen.width.ToString(CultureInfo.InvariantCulture) + "X" + screen.height.ToString(CultureInfo.InvariantCulture);
        int number = PlayerPrefs.GetInt(Keys.Number, 0);
        string file = "ScreenShot-" + resolution + "-" + number.ToString(CultureInfo.InvariantCulture) + ".png";
        string path = Path.Combine(engine.Application.persistentDataPath, file);
        if (!screen.CaptureScreenshot(path)) Log.Warning("screenshot " + path + " was not written (no screen to capture)");
        // Advances even after a failed capture: if number 3 is not written, the next press uses 4.
        PlayerPrefs.SetInt(Keys.Number, number + 1);
    }
}
