using Laneweaver.Game.Host;
using Laneweaver.Game.Localisation;
using Laneweaver.Game.Menus;
using Laneweaver.Game.State;

namespace Laneweaver.Game;

/// <summary>
/// The game's process-wide statics in one place: a snapshot for scripts' <c>dump</c>, and a reset
/// to the values they have when the process starts. Only tests reset; the game never does.
/// Every class that adds a static adds it to both lists.
/// </summary>
public static class GameStatics
{
    /// <summary>Puts every static of the game back to its process-start value.</summary>
    public static void ResetAll()
    {
        MainMenu.ResetStatics();
        levelSelection.ResetStatics();
        TotalCoins.ResetStatics();
        Constant.ResetStatics();
        LocalizationManager.ResetStatics();
        JavaBridge.Uninstall();
        GameSetup.ResetStatics();
    }

    /// <summary>The ride counters and the main menu's choices, by "Class.field".</summary>
    public static IEnumerable<KeyValuePair<string, object?>> Snapshot()
    {
        yield return new("MainMenu.Environment", MainMenu.Environment);
        yield return new("MainMenu.Prefernces", MainMenu.Prefernces);
        yield return new("MainMenu.timed", MainMenu.timed);
        yield return new("MainMenu.fuel", MainMenu.fuel);
        yield return new("MainMenu.endless", MainMenu.endless);
        yield return new("MainMenu.CurrentLevel", MainMenu.CurrentLevel);
        yield return new("MainMenu.isMusic", MainMenu.isMusic);
        yield return new("MainMenu.Quads", MainMenu.Quads);
        yield return new("levelSelection.levelName", levelSelection.levelName);
    }
}
