using Laneweaver.Game.Host;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Scenes;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Scenes;
using Laneweaver.Platform.Scripting;

namespace Laneweaver.Game;

/// <summary>How the game is started: the host, its answers, development shortcuts, the level to start at.</summary>
public sealed class GameOptions
{
    /// <summary>Put a simulated host activity behind the Java bridge, so the on-Android column runs.</summary>
    public bool SimulatedHost { get; set; }
    /// <summary>The simulated host's channel.</summary>
    public string Channel { get; set; } = "xiaomi";
    /// <summary>The simulated host's age rating.</summary>
    public int Age { get; set; } = 8;
    /// <summary>Whether the simulated host offers rewarded videos.</summary>
    public bool Rewards { get; set; } = true;
    /// <summary>How long a simulated video takes, in real seconds (0: reported at the end of the frame).</summary>
    public float VideoSeconds { get; set; }
    /// <summary>Development shortcuts that cheat or erase the store (keys G, D, P, Q, Delete, W).</summary>
    public bool Dev { get; set; }
    /// <summary>The level a ride scene started directly from the command line plays.</summary>
    public int? Level { get; set; }
}

/// <summary>Wires the game into an engine: its scenes, the host, the startup hook and the script hooks.</summary>
public static class GameSetup
{
    static Engine? engine;

    /// <summary>The options of the last <see cref="Install"/> (defaults before it).</summary>
    public static GameOptions Options { get; private set; } = new();

    /// <summary>The simulated host when the options ask for one.</summary>
    public static SimulatedHost? Host { get; private set; }

    /// <summary>Build index of each scene the game has; the rest of the table grows with the game.</summary>
    public const int HealthIndex = 0, SplashIndex = 14;

    public static void Install(Engine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        GameSetup.engine = engine;
        Options = options;

        engine.Scenes.Register(new SceneDefinition(HealthScene.Name, HealthIndex, HealthScene.Build));
        engine.Scenes.Register(new SceneDefinition(MainMenuScene.Name, MainMenuScene.BuildIndex, MainMenuScene.Build, MainMenuScene.Alias));
        engine.Scenes.Register(new SceneDefinition(SplashScene.Name, SplashIndex, SplashScene.Build));
        RideSceneBuilder.Register(engine.Scenes);
        ClassicRides.Register(engine.Scenes);
        engine.Scenes.Register(new SceneDefinition(ClassicMenuScene.Name, ClassicMenuScene.BuildIndex, ClassicMenuScene.Build));
        if (options.Dev) engine.Scenes.Register(new SceneDefinition(PreviewScene.Name, PreviewScene.BuildIndex, PreviewScene.Build));

        if (options.SimulatedHost)
        {
            Host = SimulatedHost.FromOptions(options);
            JavaBridge.Install(Host);
            Host.Attach(engine);
        }
        else
        {
            Host = null;
            JavaBridge.Uninstall();
        }

        engine.Scenes.AfterFirstSceneLoad -= Health.Initialize;
        engine.Scenes.AfterFirstSceneLoad += Health.Initialize;

        ScriptRunner.StaticsProvider = GameStatics.Snapshot;
        ScriptRunner.HostMessageHandler = SendHostMessage;
    }

    /// <summary>
    /// Loads the first scene: build index 0 when <paramref name="nameOrIndex"/> is null. A scene asked
    /// for by name or index is where the player wants to start, so the startup hook does not send
    /// that run to the health notice.
    /// </summary>
    public static void StartScene(string? nameOrIndex)
    {
        var e = engine ?? throw new InvalidOperationException("GameSetup.Install has not run.");
        var def = nameOrIndex == null ? ResolveIndex(e, HealthIndex) : e.Scenes.Resolve(nameOrIndex);
        if (def == null)
            throw new ArgumentException(nameOrIndex == null
                ? "No scene has build index 0."
                : $"Unknown scene '{nameOrIndex}'. Scenes: {string.Join(", ", SceneNames(e))}.");
        if (nameOrIndex != null) e.Scenes.AfterFirstSceneLoad -= Health.Initialize;
        // Started straight into a ride, the ride gets the choices the main menu would have made for it.
        if (RideSceneBuilder.TryDescribe(def.BuildIndex, out var env, out var mode))
            RideSceneBuilder.ChooseInMenu(env, mode, Options.Level is > 0 and int level ? level : 1);
        e.Scenes.LoadNow(def.BuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static SceneDefinition? ResolveIndex(Engine e, int index) =>
        e.Scenes.Resolve(index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static IEnumerable<string> SceneNames(Engine e)
    {
        foreach (var d in e.Scenes.Registered.OrderBy(static d => d.BuildIndex))
            yield return d.Name + " (" + d.BuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>Scripts' <c>host MESSAGE</c>: the simulated host sends it now. False without a simulated host.</summary>
    public static bool SendHostMessage(string message)
    {
        if (Host == null) return false;
        Host.SendToGame(message);
        return true;
    }

    internal static void ResetStatics()
    {
        engine = null;
        Options = new GameOptions();
        Host = null;
    }
}
