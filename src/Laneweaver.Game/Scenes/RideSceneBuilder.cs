using Laneweaver.Game.Host;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Content;
using Laneweaver.Game.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Scenes;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// The twelve ride scenes, one per environment and mode, all built here from a
/// <see cref="RideEnvironment"/> and a <see cref="RideMode"/>. Build index = 1 + 3 × environment +
/// mode + 1, so 2 … 13; names "Ride_highway_timed" … "Ride_city_endless".
/// </summary>
/// <remarks>
/// Objects wake in the order they are made, and the order matters: the host bridge, then the
/// language (the start panel reads it), the run controller (its target) before the mission flow
/// (which writes the target into the start panel), the main camera before the bike (the bike binds
/// the chase camera when it wakes), and the canvas's tilt tutorial, which starts the spawners, once
/// the run controller is there.
/// </remarks>
public static class RideSceneBuilder
{
    public const int FirstIndex = 2, LastIndex = 13;

    /// <summary>The build index of environment <paramref name="environment"/> and mode <paramref name="mode"/>, as the main menu computes it.</summary>
    public static int BuildIndex(int environment, int mode) => 1 + 3 * environment + mode + 1;

    public static string SceneName(RideEnvironment env, RideMode mode) => $"Ride_{env.Key}_{mode.Key}";

    /// <summary>Registers the twelve scenes.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var env in RideEnvironment.All)
            foreach (var mode in RideMode.All)
            {
                var e = env;
                var m = mode;
                scenes.Register(new SceneDefinition(SceneName(e, m), BuildIndex(e.Index, m.Index), () => Build(e, m)));
            }
    }

    /// <summary>The environment and mode of a ride scene's build index; false for any other index.</summary>
    public static bool TryDescribe(int buildIndex, out RideEnvironment env, out RideMode mode)
    {
        env = RideEnvironment.Highway;
        mode = RideMode.Timed;
        if (buildIndex < FirstIndex || buildIndex > LastIndex) return false;
        int k = buildIndex - FirstIndex;
        env = RideEnvironment.All[k / 3];
        mode = RideMode.All[k % 3];
        return true;
    }

    /// <summary>
    /// Sets the main menu's choices that lead to this ride: environment, mode, level and the level
    /// progress key (the environment's name and the mode's letter, unless it already ends with it).
    /// </summary>
    public static void ChooseInMenu(RideEnvironment env, RideMode mode, int level)
    {
        MainMenu.Environment = env.Index;
        MainMenu.timed = mode == RideMode.Timed;
        MainMenu.fuel = mode == RideMode.Fuel;
        MainMenu.endless = mode == RideMode.Endless;
        MainMenu.CurrentLevel = level;
        string key = env.Key;
        if (!key.EndsWith(mode.Letter)) key += mode.Letter;
        MainMenu.Prefernces = key;
    }

    public static void Build(RideEnvironment env, RideMode mode)
    {
        var engine = Engine.Current;
        RideLayers.Apply(engine.Physics);
        new GameObject("Constant").AddComponent(new Constant { isTest = false });
        new GameObject("RideLanguage").AddComponent<RideLanguage>();
        var run = new GameObject("GameController").AddComponent<GamePlayController>();
        var design = new GameObject("Scripts").AddComponent<GameDesign>();

        var chase = RideWorld.MainCamera(env, engine);
        RideAudio.Build(env);
        var bike = RideBike.Build(env);
        RideWorld.SkyAndSun(env, bike.Control.transform);
        var road = RideWorld.Road(env);
        // An endless ride goes on for hours: the world moves back now and then to stay near the origin.
        new GameObject("RideOrigin").AddComponent(new RideOrigin { Step = RideOrigin.StepFor(env.SegmentLengths) });
        var blocks = RideWorld.Roadside(env);
        var barrier = RideWorld.Barrier(env);

        var hud = RideHud.Build(env, mode, design, run, bike.Control);
        var panel = RideTouchPanel.Build(env, hud);
        // Helicopters hunt the city's streets and every endless ride; the missile button follows them.
        bool helicopters = env.Kind == EnvironmentKind.City || mode == RideMode.Endless;
        if (helicopters) HelicopterSpawner.Create();
        // The up-arrow (the nitrous key) pops a quick wheelie.
        new GameObject("wheelieOnKey").AddComponent(new test { gb = bike.Control.backAnchor!.gameObject });

        run.playerObj = bike.Control.gameObject;
        run.bikeScript = chase;
        run.gameEndMenu = panel.Control.GameEndMenu;
        run.trafficCars = RideTraffic.Templates(env);
        run.trafficPositions = RideTraffic.Lanes(env);
        RideTraffic.Seed(run.trafficCars, run.trafficPositions, 77 + env.Index);
        run.coinsParent = RidePickups.CoinGroups();
        run.powerPickups = RidePickups.PowerUps(mode == RideMode.Endless);
        run.roadBlocks = blocks;
        // The counters' strings for about four hours of one ride (2 m of distance a second, a coin or
        // so a second), made once for the process: a ride that crossed into a new block mid-way made
        // its thousand strings in one frame.
        NumberStrings.Metres.Prepare(0, 4 * 3600 * 2);
        NumberStrings.Plain.Prepare(0, 4 * 3600);
        // After the traffic already on the road is placed, so that it finds the road as it would.
        RidePools.Prewarm(run.trafficCars, RidePools.TrafficCopies);
        RidePools.Prewarm(run.coinsParent, RidePools.CoinGroupCopies);
        RidePools.Prewarm(run.powerPickups, RidePools.PowerUpCopies);
        // The streamer's templates are made from the lengths, in their order.
        for (int i = 0; i < road.availableRooms.Count; i++)
            RidePools.Prewarm(road.availableRooms[i], RidePools.SegmentCopies(env.SegmentLengths, env.SegmentLengths[i]));
        if (helicopters) RidePools.Prewarm(HelicopterSpawner.Template, RidePools.HelicopterCopies);
        RidePools.PrewarmEffect(RideBike.CoinSparkle, RidePools.SparkleCopies);
        // The bike's own effects (magnet, flames, guns, dust) first emit minutes into a ride.
        RidePools.ReserveParticles(bike.Control.gameObject);
        run.playerBIKEs.Add(bike.Control.gameObject);

        design.bike = bike.Models;
        design.QuadBackBox = bike.Shadows;
        design.objt = barrier;

        var score = hud.Score;
        score.playAgainButton = panel.PlayAgain;
        score.mainMenuButton = panel.MainMenu;
        score.FbButton = panel.Share;
        score.playagain.Add(hud.AgainCaption);
        score.playagain.Add(hud.AgainHint);
        score.mainmenu.Add(hud.MenuCaption);
        score.nextResume.Add(hud.ShareCaption);
    }
}
