/*
 * Builds a playable ride scene in code and gives tests the means to press its buttons and read the
 * results. The constructor registers the scene, and each load runs BuildRide, which makes the
 * objects, wires the controllers to them and refills the fixture's fields. Input helpers turn an
 * object's name into a screen point, set the pointer or key and run a frame, so presses go through
 * the engine's real hit testing. Sounds and opened URLs are recorded instead of reaching the
 * machine. After a reload the fields point at the new scene, so references copied earlier are
 * stale.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Scenes;

namespace Laneweaver.Game.Tests.Hud;

/// <summary>
/// A small ride scene for the interface: "GameController" with the run controller, "Scripts" with the
/// mission flow, the bike, the main camera with the chase camera, the sound player, a desktop host
/// bridge, the screen-space canvas with the start, pause, fail and complete panels, the HUD, the clock,
/// the fuel bar, the score screen and the nitrous slider, and the 3D touch panel seen by its own
/// orthographic interface camera far below the road. Registered as ride scene 4 (plus a stub main
/// menu at 1), so retries and reloads build it again on the same store.
/// </summary>
public abstract class HudFixture : GameFixture
{
    /// <summary>
    /// Load passes this number as text, and it must match the index given to Register.
    /// </summary>
    public const int RideIndex = 4;
    /// <summary>
    /// The interface camera sits at this point and the touch panel ten units in front of it, so
    /// both move together if it changes.
    /// </summary>
    protected static readonly Vector3 PanelOrigin = new(0f, -1000f, 0f);

    /// <summary>
    /// Belongs to the fixture, not the scene, so recorded clips add up across reloads within a
    /// test.
    /// </summary>
    protected readonly RecordingAudio audio = new();
    /// <summary>Runs inside the build batch of every load of the ride scene, before anything wakes.</summary>
    protected Action? configure;
    /// <summary>Coin groups spawned by the run controller in the current scene (built or taken back from the pool).</summary>
    protected int coinGroups => coinRow == null ? 0 : coinRow.Built + coinRow.Reused;
    /// <summary>
    /// Replaced on every build, so coinGroups starts from zero again after a reload.
    /// </summary>
    Prefab? coinRow;
    protected readonly List<string> openedUrls = new();

    // The current scene's objects.
    protected GamePlayController run = null!;
    /// <summary>
    /// Canvas button callbacks read this field when clicked, not when built, so it must be set by
    /// the time a button is pressed.
    /// </summary>
    protected GameDesign design = null!;
    protected UIControl panel = null!;
    protected NitrousIndicator nitrous = null!;
    protected EndScoreDisplayer score = null!;
    protected SoundController sounds = null!;
    protected playerBIKEControl rider = null!;
    protected Rigidbody body = null!;
    protected BIKECamera chase = null!;
    protected Camera uiCamera = null!;
    protected BoxCollider barrier = null!;
    protected GameObject barrierCarrier = null!, bgSounds = null!, tutorial = null!, description = null!;
    protected AudioSource tick = null!;
    protected Texture2D idle = null!, pressed = null!;

    /// <summary>
    /// GameFixture's constructor has already made the engine and reset the game statics when this
    /// runs. Registering only stores the builders; no ride object exists until Load.
    /// </summary>
    protected HudFixture()
    {
        engine.Audio.Backend = audio;
        // Links the game opens land in the list, so no browser starts.
        engine.Application.UrlOpener = openedUrls.Add;
        engine.Scenes.Register(new SceneDefinition("MainMenu", 1, static () => new GameObject("menuStub"), "mainMenu"));
        engine.Scenes.Register(new SceneDefinition("highWayRide", RideIndex, BuildRide));
        // A fixed seed makes the random choices of a ride repeat from run to run.
        Rng.InitState(4242);
    }

    /// <summary>Loads the ride scene now and runs its first frame.</summary>
    protected void Load()
    {
        // LoadNow takes a string, so the index is written out in the invariant culture.
        engine.Scenes.LoadNow(RideIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Frames(1);
    }

    /// <summary>Loads the ride and presses start.</summary>
    protected void LoadAndStart()
    {
        // The frame inside Load must come first: Click needs the start panel built and laid out to
        // find its button.
        Load();
        Click("resumeGame");
    }

    /// <summary>
    /// The order matters. The barrier has to exist before BuildCanvas hands it to the mission flow,
    /// and both canvas and touch panel have to exist before the run controller takes its panels
    /// from them.
    /// </summary>
    void BuildRide()
    {
        idle = new Texture2D(2, 2) { name = "idle" };
        pressed = new Texture2D(2, 2) { name = "pressed" };

        // The run controller first: its target is fixed before the start panel is written.
        var controller = new GameObject("GameController");
        run = controller.AddComponent<GamePlayController>();
        new GameObject("Constant").AddComponent(new Laneweaver.Game.Host.Constant { isTest = false });
        var scripts = new GameObject("Scripts");
        design = scripts.AddComponent<GameDesign>();

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent(new Camera { farClipPlane = 600f });
        chase = cameraObject.AddComponent<BIKECamera>();
        chase.thisTransform = cameraObject.transform;

        var bike = new GameObject("PlayerBike") { tag = "Player" };
        // No ground is built in this scene, so nothing would hold the bike up if gravity were on.
        body = bike.AddComponent(new Rigidbody { useGravity = false });
        // A height of 1.4 centred at 0.7 puts the bottom of the box at y = 0.
        bike.AddComponent(new BoxCollider { size = new Vector3(0.8f, 1.4f, 2f), center = new Vector3(0f, 0.7f, 0f) });
        rider = bike.AddComponent(new playerBIKEControl { carSpeed = 10f, turnSpeed = 1f, limits = new() { -13f, 13f } });

        // The end-of-time barrier rides 30 ahead of the bike until the clock releases it.
        barrierCarrier = new GameObject("barrierCarrier");
        barrierCarrier.AddComponent<FollowRider>();
        var barrierObject = new GameObject("timeBarrier", barrierCarrier.transform) { tag = "trafficCar" };
        // 30 wide and centred, it covers x from -15 to 15, more than the rider's limits of -13 to
        // 13, so the bike cannot steer round it.
        barrier = barrierObject.AddComponent(new BoxCollider { size = new Vector3(30f, 4f, 1f), center = new Vector3(0f, 1f, 0f) });

        var soundObject = new GameObject("SoundController");
        sounds = soundObject.AddComponent<SoundController>();
        sounds.clickSound = Clip("click", 0.3f);
        sounds.coinHitSound = Clip("coinHit", 0.05f);
        sounds.pickUpSound = Clip("pickUp", 0.3f);
        sounds.BrakeSound = Clip("brake", 0.3f);
        sounds.BIKECrashSound = Clip("crash", 0.5f);
        sounds.Slider = Clip("slider", 0.3f);
        // None of the sources play on waking, so the recorded list holds only clips the game asked
        // for.
        sounds.audioSources.Add(new GameObject("fx0", soundObject.transform).AddComponent(new AudioSource { playOnAwake = false }));
        sounds.audioSources.Add(new GameObject("fx1", soundObject.transform).AddComponent(new AudioSource { playOnAwake = false }));
        soundObject.AddComponent(new AudioSource { playOnAwake = false });
        bgSounds = new GameObject("BgSounds", soundObject.transform);
        sounds.BgSoundsObj = bgSounds;

        BuildCanvas();
        BuildTouchPanel();

        run.playerObj = bike;
        // These read fields that BuildCanvas and BuildTouchPanel have just filled; moved above
        // those calls, they would copy null or hit a missing panel.
        run.hudPanel = design.hudPanel;
        run.DistancePanel = design.DistancePanel;
        run.gameEndMenu = panel.GameEndMenu;
        coinRow = new Prefab("coinRow", () => new GameObject("coinRow"));
        run.coinsParent.Add(coinRow);
        // A second, separate prefab; coinGroups counts only the first.
        run.coinsParent.Add(new Prefab("coinRowLast", () => new GameObject("coinRowLast")));

        // Runs last, so a test can override anything set above before the objects wake.
        configure?.Invoke();
    }

    void BuildCanvas()
    {
        var canvas = UiBuilder.Canvas("Canvas").transform;
        var white = Color.white;

        var hud = UiBuilder.Node(canvas, "hudPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        UiBuilder.Button(hud.transform, "PauseGame", "II", new Vector2(0f, -20f), new Vector2(100f, 80f), white, () => design.PauseGame(), Anchor.Top);
        // Brake and nitrous act for as long as they are held, so they get separate press and
        // release actions instead of a click.
        Hold(hud.transform, "brakePress", new Vector2(-100f, 40f), () => design.brakePress(), () => design.brakeRelease());
        Hold(hud.transform, "NOSPress", new Vector2(100f, 40f), () => design.NOSPress(), () => design.NOSRelease());
        UiBuilder.Button(hud.transform, "camera", "C", new Vector2(0f, 160f), new Vector2(100f, 80f), white, () => design.Buttons("camera"), Anchor.Bottom);
        var distance = UiBuilder.Node(canvas, "DistancePanel", Anchor.Top, new Vector2(0f, -120f), new Vector2(300f, 60f)).gameObject;

        var clock = UiBuilder.Node(canvas, "clock_user_can_see", Anchor.Top, new Vector2(0f, -200f), new Vector2(300f, 60f)).gameObject;
        var clockText = UiBuilder.Label(clock.transform, "_clock", "", 40f, Vector2.Zero, Vector2.Zero, white, anchor: Anchor.Stretch);
        var fuel = UiBuilder.Node(canvas, "HealthBox", Anchor.Top, new Vector2(0f, -280f), new Vector2(300f, 40f)).gameObject;
        var fill = UiBuilder.Image(fuel.transform, "Health_remaing", null, Vector2.Zero, Vector2.Zero, Color.green, Anchor.Stretch);
        // Only a filled image can show part of itself, which the fuel bar needs.
        fill.type = ImageType.Filled;

        // The one message panel left active: a ride begins with it open, and LoadAndStart presses
        // its button.
        var start = UiBuilder.Panel(canvas, "Startmessagepanel", Anchor.Center, Vector2.Zero, new Vector2(500f, 400f), Color.gray).gameObject;
        var target = UiBuilder.Label(start.transform, "TargetDetail", "scene text", 36f, new Vector2(0f, 80f), new Vector2(460f, 160f), white);
        UiBuilder.Button(start.transform, "resumeGame", "GO", new Vector2(0f, -100f), new Vector2(200f, 100f), white, () => design.resumeGame());

        // The pause panel covers the whole screen, 3D buttons included.
        var pause = UiBuilder.Panel(canvas, "pausePanel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.5f)).gameObject;
        // Shares the name "resumeGame" with the start panel's button. Lookup is by name among
        // active objects, so Click reaches the right one only while a single one of these panels
        // is open.
        UiBuilder.Button(pause.transform, "resumeGame", "GO", Vector2.Zero, new Vector2(200f, 100f), white, () => design.resumeGame());
        pause.SetActive(false);

        var fail = UiBuilder.Node(canvas, "FailPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        UiBuilder.Button(fail.transform, "home", "H", new Vector2(-200f, -400f), new Vector2(120f, 80f), white, () => design.Buttons("home"));
        UiBuilder.Button(fail.transform, "retry", "R", new Vector2(0f, -400f), new Vector2(120f, 80f), white, () => design.Buttons("retry"));
        UiBuilder.Button(fail.transform, "award", "A", new Vector2(200f, -400f), new Vector2(120f, 80f), white, () => design.Buttons("award"));
        fail.SetActive(false);
        var complete = UiBuilder.Node(canvas, "CompletePanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        UiBuilder.Button(complete.transform, "next", "N", new Vector2(0f, -400f), new Vector2(120f, 80f), white, () => design.Buttons("next"));
        complete.SetActive(false);
        var reward = UiBuilder.Node(canvas, "gameOverReward", Anchor.Center, Vector2.Zero, new Vector2(400f, 200f)).gameObject;
        reward.SetActive(false);
        var rate = UiBuilder.Node(canvas, "RatePopUp", Anchor.Center, Vector2.Zero, new Vector2(400f, 200f)).gameObject;
        rate.SetActive(false);

        var nitrousDisplay = UiBuilder.Node(canvas, "nitrousobject", Anchor.Left, new Vector2(20f, 0f), new Vector2(60f, 300f)).gameObject;
        var slider = UiBuilder.Slider(nitrousDisplay.transform, "countDown", Vector2.Zero, new Vector2(300f, 30f), Color.gray, Color.blue, 0f, 100f, 0f);
        // Lives on its own root object and only refers to the slider, so it keeps running when the
        // nitrous display is hidden.
        nitrous = new GameObject("NitrousIndicator").AddComponent(new NitrousIndicator { nitrousDecrementSpeed = 20f, countDown = slider });

        design.hudPanel = hud;
        design.DistancePanel = distance;
        design.clock_user_can_see = clock;
        design._clock = clockText;
        design.HealthBox = fuel;
        design.Health_remaing = fill;
        design.Startmessagepanel = start;
        design.TargetDetail = target;
        design.pausePanel = pause;
        design.FailPanel = fail;
        design.CompletePanel = complete;
        design.gameOverRewardPanel = reward;
        design.RatePopUp = rate;
        design.nitrousobject = nitrousDisplay;
        design.objt = barrier;
        // Both lists are filled in step, so index i means the same bike in each; all start hidden.
        for (int i = 0; i < 3; i++)
        {
            var model = new GameObject("bike" + i);
            model.SetActive(false);
            design.bike.Add(model);
            var box = new GameObject("quadBack" + i);
            box.SetActive(false);
            design.QuadBackBox.Add(box);
        }

        BuildScoreScreen(canvas);
    }

    void BuildScoreScreen(Transform canvas)
    {
        var white = Color.white;
        var scoreObject = UiBuilder.Node(canvas, "Score", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        // Switched off before the score component is added, so that component does not wake until
        // the mission flow shows the screen.
        scoreObject.SetActive(false);
        var t = scoreObject.transform;
        var coins = UiBuilder.Label(t, "coinsText", "", 40f, new Vector2(0f, 200f), new Vector2(300f, 60f), white);
        var dist = UiBuilder.Label(t, "distancetext", "", 40f, new Vector2(0f, 120f), new Vector2(300f, 60f), white);
        var best = UiBuilder.Label(t, "bestDistanceText", "", 40f, new Vector2(0f, 40f), new Vector2(300f, 60f), white);
        var sticker = UiBuilder.Node(t, "NewSticker", Anchor.Center, new Vector2(200f, 200f), new Vector2(80f, 80f)).gameObject;
        sticker.SetActive(false);
        // The next three sit at x = 0, and EndScoreTests measures their sideways start offset of
        // 40 from these places; moving them breaks its numbers.
        var again = UiBuilder.Node(t, "playAgainButton", Anchor.Center, new Vector2(0f, -100f), new Vector2(100f, 60f)).gameObject;
        var menu = UiBuilder.Node(t, "mainMenuButton", Anchor.Center, new Vector2(0f, -180f), new Vector2(100f, 60f)).gameObject;
        var share = UiBuilder.Node(t, "FbButton", Anchor.Center, new Vector2(0f, -260f), new Vector2(100f, 60f)).gameObject;
        var againGroup = UiBuilder.Node(t, "playagain", Anchor.Center, new Vector2(10f, -340f), new Vector2(100f, 60f)).gameObject;
        var againMark = UiBuilder.Node(t, "playagainMark", Anchor.Center, new Vector2(10f, -400f), new Vector2(40f, 40f)).gameObject;
        var menuGroup = UiBuilder.Node(t, "mainmenuGroup", Anchor.Center, new Vector2(-150f, -340f), new Vector2(100f, 60f)).gameObject;
        var nextGroup = UiBuilder.Node(t, "nextResume", Anchor.Center, new Vector2(150f, -340f), new Vector2(100f, 60f)).gameObject;
        // Hidden here so that a test can see the score screen reveal them once its counting is
        // done.
        foreach (var g in new[] { againGroup, againMark, menuGroup, nextGroup }) g.SetActive(false);
        tick = scoreObject.AddComponent(new AudioSource { playOnAwake = false, clip = Clip("tick", 0.05f) });
        score = scoreObject.AddComponent(new EndScoreDisplayer
        {
            coinsText = coins, distancetext = dist, bestDistanceText = best, NewSticker = sticker,
            playAgainButton = again, mainMenuButton = menu, FbButton = share, Coinsound = tick,
        });
        // Index 0 is the group that endless mode moves, index 1 the mark shown with it; the tests
        // rely on this order.
        score.playagain.Add(againGroup);
        score.playagain.Add(againMark);
        score.mainmenu.Add(menuGroup);
        score.nextResume.Add(nextGroup);
        design.Score = scoreObject;
    }

    void BuildTouchPanel()
    {
        var camObject = new GameObject("UICamera");
        camObject.transform.position = PanelOrigin;
        // An orthographic size of 5 is half the view height, so y from -5 to 5 is visible and the
        // buttons at 4 and -4.3 fit. Depth 1 with only the depth cleared draws the panel over the
        // main camera's picture. The mask admits the interface layer alone.
        uiCamera = camObject.AddComponent(new Camera
        {
            orthographic = true, orthographicSize = 5f, depth = 1f, clearDepthOnly = true,
            cullingMask = 1 << Layers.Interface, Lit = false, nearClipPlane = 0.1f, farClipPlane = 50f,
        });

        var root = new GameObject("TouchPanel");
        // Ten units ahead of the camera, inside its clip range of 0.1 to 50.
        root.transform.position = PanelOrigin + new Vector3(0f, 0f, 10f);
        var panelObject = new GameObject("UIControl");
        panel = panelObject.AddComponent(new UIControl { UICamera = uiCamera });

        panel.pauseButtonRenderer = Button3D(root.transform, "pauseIngame", new Vector2(1.8f, 4f));
        panel.pauseButton = panel.pauseButtonRenderer.gameObject;
        panel.CameraChangeAngleRenderer = Button3D(root.transform, "CameraChangeAngleBtn", new Vector2(-1.8f, 4f));
        panel.brakeRenderer = Button3D(root.transform, "BrakeButton", new Vector2(-1.8f, -4f));
        panel.nitrousButtonRenderer = Button3D(root.transform, "NitrousButton", new Vector2(1.8f, -4f));
        // The renderer is not handed to UIControl: this gives the panel a touchable object that is
        // none of its known buttons.
        Button3D(root.transform, "panelFrame", new Vector2(0f, -4.3f));

        var pauseMenu = new GameObject("pauseMenu", root.transform);
        var resume = Button3D(pauseMenu.transform, "resume", new Vector2(0f, 1f));
        // The end menu has a "mainmenu" button too. Tap3D finds the active one, so only one of the
        // two menus may be open when it is tapped.
        var toMenu = Button3D(pauseMenu.transform, "mainmenu", new Vector2(0f, -1f));
        pauseMenu.SetActive(false);
        var endMenu = new GameObject("GameEndMenu", root.transform);
        var again = Button3D(endMenu.transform, "PlayAgain", new Vector2(0f, 2f));
        var share = Button3D(endMenu.transform, "fShare", new Vector2(0f, 0.5f));
        var toMenu2 = Button3D(endMenu.transform, "mainmenu", new Vector2(0f, -1f));
        endMenu.SetActive(false);
        // The order is neither that of creation nor that of the screen: play again, pause-menu
        // home, share, resume, end-menu home. Entries can be told apart only by position, so keep
        // it when adding buttons.
        panel.buttonRenders.AddRange(new MeshRenderer?[] { again, toMenu, share, resume, toMenu2 });
        panel.pauseMenu = pauseMenu;
        panel.GameEndMenu = endMenu;

        panel.coinIngameCointainer = new GameObject("coinIngameCointainer", root.transform);
        panel.distanceInGameContainer = new GameObject("distanceInGameContainer", root.transform);
        panel.NitrousUiParent = new GameObject("NitrousUiParent", root.transform);
        panel.NitrousParticle = new GameObject("NitrousParticle", root.transform);
        var message = new GameObject("coinMessage", root.transform);
        // The message is switched off two lines below; inside the build batch this happens before
        // the tween can wake and play.
        message.AddComponent(new tweens { buttonTween = tweens.Tweenbuttons.bringToTop, canDisableOnComplete = true });
        panel.coinMessageText = new GameObject("coinMessageText", message.transform).AddComponent<TextLabel>();
        message.SetActive(false);
        panel.messageParent = message;
        panel.Loading = new GameObject("Loading", root.transform);
        panel.Loading.SetActive(false);
        var needle = new GameObject("needle", root.transform);
        panel.speedoMeterNeedle = needle.transform;
        panel.needleRotations = new List<float> { 0f, 90f, -60f };

        // Each list gets the same pair, idle at 0 and pressed at 1, so a test can compare LookOf
        // with the idle and pressed fields for any button.
        foreach (var list in new[] { panel.buttonTex, panel.pauseButtonTex, panel.brakeButtonTex, panel.nitrousButton, panel.CameraChangeAngleText })
        {
            list.Add(idle);
            list.Add(pressed);
        }

        var overlay = new GameObject("TutorialParent", root.transform);
        // Inactive before the tutorial is added beneath it, so TiltTuto wakes only when the
        // overlay is shown.
        overlay.SetActive(false);
        panel.TutorialParent = overlay;
        tutorial = new GameObject("TiltTuto", overlay.transform);
        description = new GameObject("description", tutorial.transform);
        description.transform.localScale = new Vector3(2f, 2f, 2f);
        tutorial.AddComponent(new TiltTuto { description = description, controller = run });
    }

    /// <summary>
    /// Makes a box that can be both seen and hit. The interface layer is needed twice: the
    /// interface camera draws nothing else, and Obj3D rejects objects on other layers.
    /// </summary>
    MeshRenderer Button3D(Transform parent, string name, Vector2 at)
    {
        var go = new GameObject(name, parent) { layer = Layers.Interface };
        go.transform.localPosition = new Vector3(at.X, at.Y, 0f);
        go.AddComponent(new BoxCollider { size = new Vector3(1f, 0.8f, 0.2f) });
        var r = go.AddComponent(new MeshRenderer());
        // A material for each button, so swapping one button's texture leaves the others alone.
        r.material = new Material(Color.white, idle);
        return r;
    }

    /// <summary>
    /// The plain Button has no click action here; the work is done by HoldButton, which gets the
    /// two callbacks.
    /// </summary>
    static void Hold(Transform parent, string name, Vector2 pos, Action press, Action release)
    {
        var img = UiBuilder.Image(parent, name, null, pos, new Vector2(140f, 100f), Color.white, Anchor.Bottom);
        img.gameObject.AddComponent<Button>();
        img.gameObject.AddComponent(new HoldButton { onPress = press, onRelease = release });
    }

    /// <summary>
    /// Silent samples at 1000 a second, so the length follows from the count: 0.05 s gives 50
    /// samples.
    /// </summary>
    protected static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    // ---- input ----

    /// <summary>Screen pixel of a 3D button's centre, through the interface camera.</summary>
    protected Vector2 ScreenOf3D(string name)
    {
        // Goes through the camera, so the point stays right if the panel origin or the view size
        // changes.
        var p = uiCamera.WorldToScreenPoint(Obj3D(name).transform.position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The pattern fails for a missing or inactive object and for one on another layer, so a canvas
    /// widget of the same name cannot be tapped by mistake.
    /// </summary>
    GameObject Obj3D(string name) =>
        GameObject.Find(name) is { layer: Layers.Interface } go ? go : throw new Xunit.Sdk.XunitException($"no active 3D button '{name}'");

    protected Vector2 ScreenOf(string widget)
    {
        var go = GameObject.Find(widget) ?? throw new Xunit.Sdk.XunitException($"no active widget '{widget}'");
        // An active object may still sit on a canvas that is not shown; failing here names the
        // widget instead of clicking at a meaningless point.
        Assert.True(engine.Interface.TryGetScreenCenter(go, out var c), $"'{widget}' is not on a shown canvas");
        return c;
    }

    /// <summary>
    /// Press and release each get a frame of their own; set within one frame, the press would be
    /// overwritten before the game read it.
    /// </summary>
    protected void PointerDown(Vector2 at) { engine.Input.SetPointer(at, true); Frames(1); }
    protected void PointerUp(Vector2 at) { engine.Input.SetPointer(at, false); Frames(1); }

    /// <summary>Presses and releases a screen-space widget by name.</summary>
    protected void Click(string widget)
    {
        // Taken before the press, because the press may hide or move the widget and the release
        // still needs the same point.
        var at = ScreenOf(widget);
        PointerDown(at);
        PointerUp(at);
    }

    protected void Tap3D(string name)
    {
        // As in Click, the point is fixed first: the button may be gone by the time of the
        // release.
        var at = ScreenOf3D(name);
        PointerDown(at);
        PointerUp(at);
    }

    /// <summary>
    /// The key stays down after this call until KeyUp, so a test can run more frames with it held.
    /// </summary>
    protected void KeyDown(Platform.Input.KeyCode k) { engine.Input.SetKey(k, true); Frames(1); }
    protected void KeyUp(Platform.Input.KeyCode k) { engine.Input.SetKey(k, false); Frames(1); }

    protected int Played(string clip) => audio.Played.Count(c => c == clip);

    /// <summary>
    /// Fails through Obj3D if the button is hidden, so a null result means an active button without
    /// a texture.
    /// </summary>
    protected Texture2D? LookOf(string button) => Obj3D(button).GetComponent<MeshRenderer>()!.material.mainTexture;
}

/// <summary>Keeps its object 30 units ahead of the rider along the road, as the barrier's carrier does in a ride.</summary>
public sealed class FollowRider : Behaviour
{
    /// <summary>
    /// LateUpdate runs after the frame's Update calls, so it sees where the rider has moved to. X
    /// stays 0: the carrier follows along the road but not sideways.
    /// </summary>
    protected override void LateUpdate() =>
        transform.position = new Vector3(0f, 0f, playerBIKEControl.thisPosition.Z + 30f);
}

/// <summary>A sound device that only lists the clips it was asked to play.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<string> Played = new();
    /// <summary>
    /// Reports a working device, so the game goes on to ask for its sounds and they can be counted.
    /// </summary>
    public bool IsAvailable => true;
    /// <summary>
    /// The new count serves as the voice number, giving 1, 2, 3 and so on without repeats. Volume,
    /// pitch and looping are not recorded, so a looped clip counts once.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop) { Played.Add(clip.name); return Played.Count; }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPaused(bool paused) { }
    public void SetMasterVolume(float volume) { }
}
