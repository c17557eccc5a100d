using System.Globalization;
using System.Numerics;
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
    BenchDriver? Start(Engine engine);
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

    public BenchDriver? Start(Engine engine)
    {
        engine.Scenes.Register(new SceneDefinition(SceneName, 9000, static () => { }));
        engine.Scenes.LoadNow(SceneName);
        return null;
    }
}

/// <summary>
/// The bench's own ride-like scene (see <see cref="SyntheticRide"/>), until the game has its ride. The
/// game's rider steers only the game's bike, so this one rides straight on and is revived after each crash.
/// </summary>
internal sealed class SyntheticBenchRide : IBenchRide
{
    public string Name => "a synthetic ride-like scene (a bike, 20 cars, 20 coin triggers, a streamed road)";
    public bool Synthetic => true;

    public BenchDriver? Start(Engine engine)
    {
        SyntheticRide.Register(engine);
        engine.Scenes.LoadNow(SyntheticRide.SceneName);
        return new BenchDriver(engine)
        {
            Crashed = static () => SyntheticBike.Current is { Crashed: true },
            Retry = static _ => SyntheticBike.Current?.Revive(),
        };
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
/// way <c>--scene 4</c> starts it, ridden by the game's own rider (<see cref="RideAutopilot"/>, the one
/// <c>--autopilot</c> uses) taking coins as it weaves through the traffic. A crash ends the ride on its
/// end screen; the driver then loads the scene again.
/// </summary>
internal sealed class HighwayRide : IBenchRide
{
    public const int SceneIndex = 1 + 3 * 0 + 2 + 1;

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

    public BenchDriver? Start(Engine engine)
    {
        GameStatics.ResetAll();
        GameSetup.Install(engine, new GameOptions());
        GameSetup.StartScene(SceneIndex.ToString(CultureInfo.InvariantCulture));
        return new BenchDriver(engine)
        {
            Rider = new RideAutopilot { TakeCoins = true },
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
        };
    }
}

/// <summary>
/// Drives a bench ride from outside its frames, as the program's loop drives <c>--autopilot</c>: before
/// each frame the rider (if any) steers through the input, what the ride asks of the player is
/// answered (<see cref="Prompt"/>), and when the ride says it crashed (<see cref="Crashed"/>), or the
/// bike makes no headway for a while (an end screen, a paused ride, no bike), the ride is started
/// again through <see cref="Retry"/>. It reads only the object tagged "Player" besides these.
/// </summary>
internal sealed class BenchDriver
{
    /// <summary>Steers the bike; none rides straight on.</summary>
    public RideAutopilot? Rider { get; init; }
    /// <summary>Unscaled seconds without half a metre of headway that count as a stopped ride.</summary>
    public float StallSeconds { get; init; } = 1.5f;
    /// <summary>Frames after a start or a retry that are not the ride's steady state (the scene settles).</summary>
    public const int SettleFrames = 120;
    /// <summary>Starts the ride again after a crash (reloads the scene, or revives the bike).</summary>
    public Action<Engine>? Retry { get; init; }
    /// <summary>Whether the ride has ended in a crash (a crashed bike may still be shoved along by traffic).</summary>
    public Func<bool>? Crashed { get; init; }
    /// <summary>Unscaled seconds from the crash to the retry (the crash and the end of the ride play out first).</summary>
    public float RetryAfterCrashSeconds { get; init; } = 1f;
    /// <summary>
    /// Answers what the ride asks of the player before it goes on (a start panel, a goal-met panel);
    /// true when it did something this frame, which counts as headway.
    /// </summary>
    public Func<Engine, bool>? Prompt { get; init; }

    public int Retries { get; private set; }
    public long SteadyFromFrame { get; private set; }

    Transform? bike;
    float progressZ = float.NegativeInfinity;
    double lastProgress, crashedSince = -1;

    public BenchDriver(Engine engine)
    {
        lastProgress = engine.Time.UnscaledTime;
        SteadyFromFrame = engine.Time.frameCount + SettleFrames;
        // Long rides move the world back now and then; the headway mark moves with it.
        engine.OriginShifted += delta => progressZ -= delta.Z;
    }

    /// <summary>One frame's driving, before the engine's frame.</summary>
    public void BeforeFrame(Engine engine)
    {
        double now = engine.Time.UnscaledTime;
        if (bike == null || !bike.IsAlive || !bike.gameObject.activeInHierarchy)
        {
            bike = engine.Registry.FindActiveByTag("Player")?.transform;
            progressZ = float.NegativeInfinity;
        }
        if (Crashed != null && Crashed())
        {
            if (crashedSince < 0) crashedSince = now;
            else if (now - crashedSince > RetryAfterCrashSeconds) Restart(engine, now);
            return;
        }
        crashedSince = -1;
        if (Prompt != null && Prompt(engine))
        {
            lastProgress = now;
            return;
        }
        if (bike == null)
        {
            if (now - lastProgress > StallSeconds) Restart(engine, now);
            return;
        }

        float z = bike.position.Z;
        if (z > progressZ + 0.5f)
        {
            progressZ = z;
            lastProgress = now;
        }
        else if (now - lastProgress > StallSeconds)
        {
            Restart(engine, now);
            return;
        }
        Rider?.Steer(engine);
    }

    void Restart(Engine engine, double now)
    {
        Retries++;
        lastProgress = now;
        crashedSince = -1;
        progressZ = float.NegativeInfinity;
        SteadyFromFrame = engine.Time.frameCount + SettleFrames;
        engine.Input.acceleration = new Vector3(0f, -1f, 0f);
        engine.Input.SetKey(Platform.Input.KeyCode.DownArrow, false);
        Retry?.Invoke(engine);
    }
}
