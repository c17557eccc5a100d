using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Scripting;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Scenes;

/// <summary>
/// The real ride scenes, installed as the program installs them and started as <c>--scene N
/// --level L</c> starts them, driven by script lines (clicks and presses by object name, keys,
/// tilt) and read back through the scene's objects.
/// </summary>
public abstract class RideSceneFixture : GameFixture
{
    protected RideSceneFixture() => Rng.InitState(20240601);

    /// <summary>Installs the game and starts ride scene <paramref name="index"/> at <paramref name="level"/>, then runs one frame.</summary>
    protected void StartRide(int index, int level = 1, string? lang = "en")
    {
        if (lang != null) PlayerPrefs.SetString(Keys.Lang, lang);
        Install(new GameOptions { Level = level });
        GameSetup.StartScene(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Frames(1);
    }

    /// <summary>Plays script lines to their end, one fixed frame at a time.</summary>
    protected void Run(string lines)
    {
        var runner = new ScriptRunner(Script.Parse(lines, "test"));
        int guard = 0;
        while (!runner.Finished)
        {
            runner.BeforeFrame(engine);
            engine.Frame(Dt);
            runner.AfterFrame(engine);
            if (++guard > 200_000) throw new Xunit.Sdk.XunitException("script did not finish");
        }
        Assert.Null(runner.Error);
    }

    protected GamePlayController Controller => Obj("GameController").GetRequired<GamePlayController>();
    protected GameDesign Design => Obj("Scripts").GetRequired<GameDesign>();
    protected playerBIKEControl Bike => playerBIKEControl.Instance ?? throw new Xunit.Sdk.XunitException("no bike");
    protected Vector3 BikeAt => Bike.transform.position;

    /// <summary>The text of the active text widget named <paramref name="name"/>.</summary>
    protected string TextOf(string name) =>
        (GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active '{name}'")).GetRequired<Text>().text;

    protected bool Shown(string name) => GameObject.Find(name) != null;

    /// <summary>A car of the scene's own templates on the road, <paramref name="dz"/> ahead of the bike and <paramref name="dx"/> to its side.</summary>
    protected GameObject PlaceCar(float dx, float dz, int template = 0)
    {
        var car = Controller.trafficCars[template].Instantiate();
        car.transform.position = new Vector3(BikeAt.X + dx, 0f, BikeAt.Z + dz);
        return car;
    }

    /// <summary>A straight line of the scene's coins (its first group template) <paramref name="dz"/> ahead of the bike.</summary>
    protected void PlaceCoins(float dz)
    {
        var group = Controller.coinsParent[0].Instantiate();
        group.transform.position = new Vector3(BikeAt.X, 3f, BikeAt.Z + dz);
    }

    /// <summary>
    /// A close pass: a car whose close-call volume overlaps the bike's path, just off it, so the bike
    /// rides the length of the volume alongside it without touching the car.
    /// </summary>
    protected GameObject PlaceCloseCallCar(float dz)
    {
        var car = PlaceCar(0f, dz);
        float half = car.GetRequired<BoxCollider>().size.X * 0.5f;
        car.transform.position += new Vector3(half + 0.4f + 0.5f, 0f, 0f);
        return car;
    }

    protected int LinesWith(string fragment) => CountLines(fragment);

    // ---- a rider that keeps out of the traffic's way ----

    /// <summary>The free-lane rider the tests steer with; a test may set it to take coins.</summary>
    protected readonly RideAutopilot autopilot = new();

    /// <summary>One frame of steering through the input by the free-lane rider (<see cref="RideAutopilot"/>).</summary>
    protected void Autopilot() => autopilot.Steer(engine);
}
