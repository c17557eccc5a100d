/*
 * Sets up a ride scene in memory and drives it with fixed frames, so that tests can ride without a
 * window or real time. The constructor makes a fresh engine, store, statics and random seed; a
 * test may then set menu choices and stored keys, and Build creates the objects, wakes them
 * together and starts the ride. Car, CoinGroup and Pickup add obstacles and rewards, both for the
 * tests and for the prefabs the run controller spawns from. Frames, Seconds and FramesUntil move
 * the time forward, and Dispose must follow, because events, log settings and ride state are
 * static.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Ride;

/// <summary>
/// A small ride scene: "GameController" with the run controller and its texts, "Scripts" with the
/// mission flow, "Audios" with its three sources, a sound player, the bike (rigid body, box collider,
/// body, flame effect, wheels, magnet effect) and the main camera with the chase camera. A fresh
/// engine, store and statics come first; the test sets menu choices and stored keys, then builds.
/// Nothing spawns until the test calls <c>OnGameStart</c> (the tilt tutorial's call in a real scene).
/// </summary>
internal sealed class RideFixture : IDisposable
{
    /// <summary>
    /// The length of one step in seconds, the same on each run and independent of how fast the test
    /// executes.
    /// </summary>
    public const float Dt = 1f / 60f;

    public readonly Engine Engine;
    public readonly MemoryLogSink Log = new();
    /// <summary>
    /// The log level is shared by the whole process, so it is kept here and put back by Dispose.
    /// </summary>
    readonly LogLevel previousLevel;

    public GameObject Controller = null!, Scripts = null!, Bike = null!, CameraObject = null!, Audios = null!;
    public GameObject BackAnchor = null!, Flame = null!, MagnetGlow = null!, EndMenu = null!, FailPanel = null!, Hud = null!, DistancePanel = null!, EndlessPanel = null!;
    public GamePlayController Run = null!;
    public GameDesign Design = null!;
    public playerBIKEControl Rider = null!;
    public Rigidbody Body = null!;
    public BoxCollider BikeBox = null!;
    public BIKECamera Chase = null!;
    public SoundController Sounds = null!;
    public AudioSource Boost = null!;
    public Transform Wheel = null!;
    public Text CoinsText = null!, DistanceText = null!, TargetText = null!, CoinTargetText = null!, BulletsText = null!, MissilesText = null!, EndlessText = null!;

    /// <summary>Template index of every traffic copy, in spawn order, and the copies.</summary>
    public readonly List<int> TrafficSpawned = new();
    public readonly List<GameObject> Traffic = new();
    public readonly List<GameObject> CoinGroups = new();
    public readonly List<GameObject> PowerUps = new();
    public readonly List<GameObject> CoinEffects = new();

    public int GameEndedCount, MagnetOnCount, MagnetOffCount;
    /// <summary>
    /// The handlers are kept in fields because removing them in Dispose needs the same delegates
    /// that Build added; writing the lambdas out again would remove nothing.
    /// </summary>
    readonly EventHandler countEnd, countOn, countOff;

    public RideFixture()
    {
        Engine = new Engine();
        // Lets an exception thrown inside a scene callback come out of the frame that ran it and
        // fail the test, which the throwing coin template below relies on.
        Engine.RethrowCallbackExceptions = true;
        PlayerPrefs.Store = PrefsStore.CreateInMemory();
        GameStatics.ResetAll();
        // A fixed seed repeats the same random draws on each run, so a spawn test that fails will
        // fail again in the same way.
        Rng.InitState(12345);
        // A timed ride at level 1 (target 30, 30 s on the clock) unless the test chooses otherwise.
        MainMenu.timed = true;
        MainMenu.CurrentLevel = 1;
        // The full name is needed here, since plain Log means this fixture's own sink.
        Laneweaver.Platform.Logging.Log.AddSink(Log);
        previousLevel = Laneweaver.Platform.Logging.Log.MinimumLevel;
        countEnd = (_, _) => GameEndedCount++;
        countOn = (_, _) => MagnetOnCount++;
        countOff = (_, _) => MagnetOffCount++;
    }

    /// <summary>
    /// Builds the scene in one batch; <paramref name="configure"/> runs before anything wakes. The mission
    /// flow opens its start panel (time frozen, brake held); <paramref name="start"/> presses its start.
    /// </summary>
    public RideFixture Build(Action<RideFixture>? configure = null, bool start = true)
    {
        // Objects wake when the batch closes, not as they are added, so components may be wired up
        // in any order inside it and configure can still change what they will find.
        using (Engine.Lifecycle.Batch())
        {
            Controller = new GameObject("GameController");
            Run = Controller.AddComponent<GamePlayController>();
            Hud = new GameObject("hud");
            DistancePanel = new GameObject("distancePanel");
            EndMenu = new GameObject("gameEndMenu");
            EndMenu.SetActive(false);
            EndlessPanel = new GameObject("endlessTargetPenal");
            EndlessPanel.SetActive(false);
            CoinsText = NewText("coinsText");
            DistanceText = NewText("distanceText");
            TargetText = NewText("TargetText");
            CoinTargetText = NewText("coinTargetText");
            BulletsText = NewText("BulletsText");
            MissilesText = NewText("MissilesText");
            EndlessText = NewText("endlesstargettext");

            Scripts = new GameObject("Scripts");
            Design = Scripts.AddComponent<GameDesign>();
            FailPanel = new GameObject("FailPanel");
            FailPanel.SetActive(false);
            Design.FailPanel = FailPanel;

            Audios = new GameObject("Audios");
            // The order matters because the sources are looked up by child index: 0 is gun, 1 is
            // crash and 2 is coin.
            foreach (var n in new[] { "gun", "crash", "coin" })
            {
                var child = new GameObject(n, Audios.transform);
                var src = child.AddComponent<AudioSource>();
                // Without this a source could already be playing when the scene wakes, and
                // isPlaying would no longer prove that the game started it.
                src.playOnAwake = false;
                src.clip = Clip(n);
            }

            var soundObject = new GameObject("SoundController");
            Sounds = soundObject.AddComponent<SoundController>();
            Sounds.BrakeSound = Clip("brake");
            Sounds.BIKECrashSound = Clip("bikeCrash");
            Sounds.pickUpSound = Clip("pickup");
            Sounds.coinHitSound = Clip("coinHit");
            // These two are used by index, and the tests read index 0 for the nitrous and crash
            // sounds. The source added to the sound object itself is a separate one, heard when a
            // flying coin arrives.
            Sounds.audioSources.Add(new GameObject("fx0", soundObject.transform).AddComponent<AudioSource>());
            Sounds.audioSources.Add(new GameObject("fx1", soundObject.transform).AddComponent<AudioSource>());
            soundObject.AddComponent<AudioSource>().playOnAwake = false;
            var boostObject = new GameObject("boost", soundObject.transform);
            Boost = boostObject.AddComponent<AudioSource>();
            Boost.clip = Clip("boost");
            Boost.loop = true;
            Sounds.boostAudioControl = Boost;

            CameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
            CameraObject.AddComponent<Camera>();
            Chase = CameraObject.AddComponent<BIKECamera>();
            Chase.thisTransform = CameraObject.transform;

            Bike = new GameObject("PlayerBike") { tag = "Player" };
            Body = Bike.AddComponent<Rigidbody>();
            // The scene has no ground to hold the bike up, so gravity would pull it below the
            // coins and cars.
            Body.useGravity = false;
            BikeBox = Bike.AddComponent<BoxCollider>();
            // With the centre at 0.7 the box covers x from -0.4 to 0.4, height from 0 to 1.4 and z
            // from -1 to 1 around the bike.
            BikeBox.size = new Vector3(0.8f, 1.4f, 2f);
            BikeBox.center = new Vector3(0f, 0.7f, 0f);
            BackAnchor = new GameObject("Body", Bike.transform);
            Flame = new GameObject("NitroEffect", BackAnchor.transform);
            MagnetGlow = new GameObject("MagnetGlow", Bike.transform);
            MagnetGlow.SetActive(false);
            Wheel = new GameObject("WheelBack", BackAnchor.transform).transform;
            Rider = Bike.AddComponent<playerBIKEControl>();
            Rider.backAnchor = BackAnchor.transform;
            Rider.wheelObjs.Add(Wheel);
            Rider.Particlemagnet = MagnetGlow;
            // Recording each effect as it is built gives the tests a handle on objects that the
            // bike creates by itself.
            Rider.ParticleCoin = new Prefab("coinEffect", () =>
            {
                var fx = new GameObject("coinEffect");
                CoinEffects.Add(fx);
                return fx;
            });

            Run.playerObj = Bike;
            Run.hudPanel = Hud;
            Run.DistancePanel = DistancePanel;
            Run.gameEndMenu = EndMenu;
            Run.endlessTargetPenal = EndlessPanel;
            Run.coinsText = CoinsText;
            Run.distanceText = DistanceText;
            Run.TargetText = TargetText;
            Run.coinTargetText = CoinTargetText;
            Run.BulletsText = BulletsText;
            Run.MissilesText = MissilesText;
            Run.endlesstargettext = EndlessText;
            for (int i = 0; i < 33; i++)
            {
                // The delegates run long after the loop, and a for loop has a single i for all of
                // them; without this copy each would see 33.
                int index = i;
                Run.trafficCars.Add(new Prefab("car" + index, () =>
                {
                    var car = Car("car" + index, Vector3.Zero);
                    TrafficSpawned.Add(index);
                    Traffic.Add(car);
                    return car;
                }));
            }
            Run.coinsParent.Add(new Prefab("coinRow", () =>
            {
                var group = CoinGroup(Vector3.Zero);
                CoinGroups.Add(group);
                return group;
            }));
            // A guard: if the run controller ever picks the last coin template, the exception
            // names the broken rule.
            Run.coinsParent.Add(new Prefab("coinRowNeverDrawn", () => throw new InvalidOperationException("the last coin template is never drawn")));
            Run.powerPickups.Add(new Prefab("MagnetPickup", () =>
            {
                var p = Pickup("MagnetPickup", Vector3.Zero);
                PowerUps.Add(p);
                return p;
            }));

            configure?.Invoke(this);
        }
        // Has to come after the batch, when the mission flow has woken and opened its start panel.
        // With start set to false, time stays frozen and the brake held.
        if (start) Design.resumeGame();
        // The counters join after the scene is awake and started, so they count only what happens
        // during the ride.
        playerBIKEControl.gameEnded += countEnd;
        playerBIKEControl.switchOnMagnetPower += countOn;
        playerBIKEControl.switchOFFMagnetPower += countOff;
        return this;
    }

    /// <summary>A traffic vehicle standing on the road.</summary>
    public GameObject Car(string name, Vector3 position)
    {
        var car = new GameObject(name) { tag = "trafficCar" };
        car.transform.position = position;
        var box = car.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 1.5f, 4.5f);
        box.center = new Vector3(0f, 0.75f, 0f);
        return car;
    }

    /// <summary>A group with one coin at its origin, at bike height.</summary>
    public GameObject CoinGroup(Vector3 position)
    {
        var group = new GameObject("coins");
        group.transform.position = position;
        var coin = new GameObject("coin", group.transform) { tag = "coin" };
        coin.transform.localPosition = new Vector3(0f, 0f, 0f);
        var box = coin.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = Vector3.One;
        box.center = new Vector3(0f, 0.7f, 0f);
        // Added last, since outside a batch the coin wakes at once and its collider must be there
        // by then. A coin made while the magnet is on already shows its wide box when this method
        // returns.
        coin.AddComponent<coinControl>();
        return group;
    }

    /// <summary>A pickup trigger volume with a name and a tag.</summary>
    public GameObject Pickup(string name, Vector3 position, string tag = "Untagged")
    {
        var p = new GameObject(name) { tag = tag };
        p.transform.position = position;
        var box = p.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        box.center = new Vector3(0f, 0.7f, 0f);
        return p;
    }

    /// <summary>
    /// Takes the first child, so it must be called while the group still has its coin.
    /// </summary>
    public coinControl CoinOf(GameObject group) => group.transform.GetChild(0).gameObject.GetComponent<coinControl>()!;

    Text NewText(string name) => new GameObject(name, Controller.transform).AddComponent<Text>();

    /// <summary>
    /// 16000 zero samples at a rate of 8000 make two seconds of silence, long enough for isPlaying
    /// to still hold when a test looks shortly after the start.
    /// </summary>
    static AudioClip Clip(string name) => new(name, new float[2 * 8000], 8000);

    public AudioSource AudiosChild(int i) => Audios.transform.GetChild(i).gameObject.GetComponent<AudioSource>()!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>
    /// Rounds because the division may land just under a whole number: 0.4 s has to give 24 frames,
    /// where a plain cast could give 23. These are unscaled seconds, so at a time scale of 0.25 the
    /// game sees only a quarter of them.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="max"/>; returns how many ran.</summary>
    public int FramesUntil(Func<bool> done, int max = 600)
    {
        for (int i = 1; i <= max; i++)
        {
            Engine.Frame(Dt);
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {max} frames");
    }

    /// <summary>
    /// Also works if Build was never called, as removing a handler that was not added does nothing.
    /// The statics are cleared last, so the next test does not inherit this ride's counts.
    /// </summary>
    public void Dispose()
    {
        playerBIKEControl.gameEnded -= countEnd;
        playerBIKEControl.switchOnMagnetPower -= countOn;
        playerBIKEControl.switchOFFMagnetPower -= countOff;
        Laneweaver.Platform.Logging.Log.RemoveSink(Log);
        Laneweaver.Platform.Logging.Log.MinimumLevel = previousLevel;
        GameStatics.ResetAll();
    }
}
