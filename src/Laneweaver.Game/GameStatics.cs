/*
 * Gathers the game's static state behind two entry points that share no state of their own.
 * `ResetAll` runs straight through the owning classes, most of which clear their own fields, and
 * catches nothing, so an exception leaves the later classes unreset. `Snapshot` is a lazy iterator
 * that `GameSetup.Install` hands to `ScriptRunner.StaticsProvider`. It covers less than the reset
 * does: `Constant` and the Java bridge, for example, are reset but not reported.
 */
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
        // Clears only `instance`. `Constant.Awake` claims that slot just when it is null or no
        // longer alive, so a leftover live object would otherwise keep the next one out.
        Constant.ResetStatics();
        LocalizationManager.ResetStatics();
        // `GameSetup.ResetStatics` drops its `Host` reference but leaves the bridge alone; without
        // this call `Constant` would go on taking its on-Android path.
        JavaBridge.Uninstall();
        // From here `GameSetup.StartScene` throws until `Install` runs again, and
        // `SendHostMessage` returns false.
        GameSetup.ResetStatics();
        Ride.GamePlayController.ResetStatics();
        Ride.playerBIKEControl.ResetStatics();
        Ride.Player.ResetStatics();
        // Assigned directly rather than through a reset method, so another static on `coinControl`
        // needs its own line here.
        Ride.coinControl.isONMagetPower = false;
        Ride.BIKECamera.ResetStatics();
        Hud.SoundController.ResetStatics();
        Hud.GameDesign.ResetSharedStatics();
        Hud.UIControl.ResetSharedStatics();
        Hud.NitrousIndicator.ResetSharedStatics();
        Hud.EndScoreDisplayer.ResetSharedStatics();
        BIKESelection.ResetSharedStatics();
        buyPopUP.ResetStatics();
        World.StopTyreSript.ResetSharedStatics();
        World.RoadGenerator.ResetStatics();
        World.JustOneHeavyVechileOnScene.ResetStatics();
        Desktop.DesktopShell.ResetStatics();
    }

    /// <summary>The ride counters and the main menu's choices, by "Class.field".</summary>
    public static IEnumerable<KeyValuePair<string, object?>> Snapshot()
    {
        // Each field is read when the caller reaches its entry, so values changed during
        // enumeration can show up, and enumerating again reads afresh.
        yield return new("MainMenu.Environment", MainMenu.Environment);
        yield return new("MainMenu.Prefernces", MainMenu.Prefernces);
        yield return new("MainMenu.timed", MainMenu.timed);
        yield return new("MainMenu.fuel", MainMenu.fuel);
        yield return new("MainMenu.endless", MainMenu.endless);
        yield return new("MainMenu.CurrentLevel", MainMenu.CurrentLevel);
        yield return new("MainMenu.isMusic", MainMenu.isMusic);
        yield return new("MainMenu.Quads", MainMenu.Quads);
        yield return new("levelSelection.levelName", levelSelection.levelName);
        // Keys are plain literals without the namespace part (`Ride`, `Hud`, `World`); renaming a
        // field leaves its key unchanged.
        yield return new("GamePlayController.target", Ride.GamePlayController.target);
        yield return new("GamePlayController.collectedCoinsCounts", Ride.GamePlayController.collectedCoinsCounts);
        yield return new("GamePlayController.distanceTravelled", Ride.GamePlayController.distanceTravelled);
        yield return new("GamePlayController.isGameEnded", Ride.GamePlayController.isGameEnded);
        yield return new("GamePlayController.CloseCalls", Ride.GamePlayController.CloseCalls);
        yield return new("playerBIKEControl.isDoubleSpeed", Ride.playerBIKEControl.isDoubleSpeed);
        yield return new("playerBIKEControl.bullets", Ride.playerBIKEControl.bullets);
        yield return new("playerBIKEControl.MissilesAmmo", Ride.playerBIKEControl.MissilesAmmo);
        yield return new("GameDesign.isBrakesOn", Hud.GameDesign.isBrakesOn);
        yield return new("GameDesign.timeend", Hud.GameDesign.timeend);
        yield return new("GameDesign.isLevelcomplete", Hud.GameDesign.isLevelcomplete);
        // The class prefix keeps this key distinct from `GameDesign.isBrakesOn`, which is a
        // separate field.
        yield return new("UIControl.isBrakesOn", Hud.UIControl.isBrakesOn);
        yield return new("NitrousIndicator.NitrousCount", Hud.NitrousIndicator.NitrousCount);
        yield return new("BIKESelection.BIKEIndex", BIKESelection.BIKEIndex);
        yield return new("buyPopUP.BIKECost", buyPopUP.BIKECost);
        yield return new("RoadGenerator.roadBlockCount", World.RoadGenerator.roadBlockCount);
        yield return new("StopTyreSript.TryeAnimation", World.StopTyreSript.TryeAnimation);
        yield return new("JustOneHeavyVechileOnScene.isHeavyVechileOnScene", World.JustOneHeavyVechileOnScene.isHeavyVechileOnScene);
    }
}
