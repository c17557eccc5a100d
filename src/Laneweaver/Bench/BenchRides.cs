using System.Globalization;
using Laneweaver.Game;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Scenes;
using Laneweaver.Platform.Scripting;

namespace Laneweaver.Bench;

/// <summary>A scene the bench steps: built into a fresh engine, with the rider that drives it (if any).</summary>
internal interface IBenchRide
{
    string Name { get; }
    bool Synthetic { get; }
    /// <summary>Builds and loads the scene in <paramref name="engine"/> (the current one); returns its rider.</summary>
    BenchRider? Start(Engine engine);
    /// <summary>How the ride went, for the report: coins taken, distance ridden and the like.</summary>
    void Describe(Engine engine, IDictionary<string, double> into) { }
}

/// <summary>What the game registers, read once from a throwaway engine.</summary>
internal sealed class GameScenes
{
    public bool HasHighway { get; private init; }
    public bool HasMainMenu { get; private init; }
    public string FirstScene { get; private init; } = "";
    public int FirstIndex { get; private init; }

    public static GameScenes Probe()
    {
        var engine = new Engine();
        try
        {
            GameSetup.Install(engine, new GameOptions());
            int first = int.MaxValue;
            string firstName = "";
            foreach (var d in engine.Scenes.Registered)
                if (d.BuildIndex < first) { first = d.BuildIndex; firstName = d.Name; }
            return new GameScenes
            {
                HasHighway = engine.Scenes.Has(HighwayRide.SceneIndex),
                HasMainMenu = engine.Scenes.Has(MainMenuIndex),
                FirstScene = firstName,
                FirstIndex = first == int.MaxValue ? 0 : first,
            };
        }
        finally
        {
            ScriptRunner.StaticsProvider = null;
            ScriptRunner.HostMessageHandler = null;
        }
    }

    public const int MainMenuIndex = 1;

    /// <summary>The scene the start-up figure waits for, and its words for the report.</summary>
    public (string? sceneArgument, string label) StartupScene() => HasMainMenu
        ? (MainMenuIndex.ToString(CultureInfo.InvariantCulture), $"the main menu (build index {MainMenuIndex})")
        : (null, $"the first scene, '{FirstScene}' (build index {FirstIndex}): the main menu is not registered yet");
}

/// <summary>The loop's reference: a scene with nothing in it.</summary>
internal sealed class EmptyScene : IBenchRide
{
    public const string SceneName = "bench-empty";
    public string Name => "an empty scene";
    public bool Synthetic => true;

    public BenchRider? Start(Engine engine)
    {
        engine.Scenes.Register(new SceneDefinition(SceneName, 9000, static () => { }));
        engine.Scenes.LoadNow(SceneName);
        return null;
    }
}

/// <summary>The bench's own ride-like scene (see <see cref="SyntheticRide"/>), until the game has its ride.</summary>
internal sealed class SyntheticBenchRide : IBenchRide
{
    public string Name => "a synthetic ride-like scene (a bike, 20 cars, 20 coin triggers, a streamed road)";
    public bool Synthetic => true;

    public BenchRider? Start(Engine engine)
    {
        SyntheticRide.Register(engine);
        engine.Scenes.LoadNow(SyntheticRide.SceneName);
        var rider = new GameObject("BenchRider").AddComponent(new BenchRider
        {
            Lanes = SyntheticRide.Lanes,
            Crashed = static () => SyntheticBike.Current is { Crashed: true },
            Retry = static _ => SyntheticBike.Current?.Revive(),
        });
        return rider;
    }

    public void Describe(Engine engine, IDictionary<string, double> into)
    {
        if (SyntheticBike.Current is not { } bike) return;
        into["ride.coins"] = bike.Coins;
        into["ride.crashes"] = bike.Crashes;
        into["ride.distance_m"] = bike.transform.position.Z;
    }
}

/// <summary>
/// The endless highway ride, build index 1 + 3 × 0 + 2 + 1 = 4, as the game registers it: started the
/// way <c>--scene 4</c> starts it, with the bench rider on an object of its own kept across loads. A
/// crash ends the ride on its end screen; the rider then sees the bike stop and loads the scene again.
/// </summary>
internal sealed class HighwayRide : IBenchRide
{
    public const int SceneIndex = 1 + 3 * 0 + 2 + 1;

    /// <summary>
    /// The lanes the rider picks from: the spread of the highway's traffic lanes within the bike's
    /// limits (±13). Once the ride scene is built, its run controller's traffic lane list
    /// (<c>GamePlayController.trafficPositions</c>) is the exact set.
    /// </summary>
    public static readonly float[] Lanes = [-10f, -5f, 0f, 5f, 10f];

    /// <summary>The button of the ride's start panel and of its goal-met panel, both of which stop time until pressed.</summary>
    public const string ResumeButton = "resumeGame";

    public string Name => $"the endless highway ride (scene {SceneIndex})";

    public void Describe(Engine engine, IDictionary<string, double> into)
    {
        // The run controller's counters are those of the ride now going (they restart with each retry).
        into["ride.coins_this_run"] = GamePlayController.collectedCoinsCounts;
        into["ride.distance_this_run_m"] = GamePlayController.distanceTravelled;
        into["ride.close_calls_this_run"] = GamePlayController.CloseCalls;
        if (engine.Registry.FindActiveByTag("Player") is { } bike) into["ride.bike_z_m"] = bike.transform.position.Z;
    }

    static bool PressResume(Engine engine)
    {
        if (engine.Time.timeScale > 0f) return false;
        var button = engine.Registry.FindActiveByName(ResumeButton)?.GetComponent<Button>();
        return button != null && button.Press();
    }
    public bool Synthetic => false;

    public BenchRider? Start(Engine engine)
    {
        GameStatics.ResetAll();
        GameSetup.Install(engine, new GameOptions());
        GameSetup.StartScene(SceneIndex.ToString(CultureInfo.InvariantCulture));
        var go = new GameObject("BenchRider");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent(new BenchRider
        {
            Lanes = Lanes,
            Crashed = static () => GamePlayController.isGameEnded,
            Prompt = PressResume,
            // The run controller shows the end of the ride 2 s after the crash; the retry comes after it.
            RetryAfterCrashSeconds = 2.5f,
            // The end screen may have stopped time; the retried ride starts at normal speed.
            Retry = static e =>
            {
                e.Time.timeScale = 1f;
                e.Scenes.LoadScene(SceneIndex);
            },
        });
    }
}
