using System.Numerics;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Hud;

/// <summary>The screens of the touch panel. The panel keeps its screen in which objects are shown, not in a value of this type.</summary>
public enum UiState
{
    pause = 0,
    resume = 1,
    gameOver = 2,
    empty = 3,
}

/// <summary>
/// The in-ride touch panel. Its buttons are 3D objects with colliders seen through an interface
/// camera: a touch becomes a ray, the button is named by the collider's object, its texture swaps
/// between idle and pressed, and its action runs when the finger is lifted. It also reads the brake
/// and nitrous keys, turns the speedometer needle, books the close-call award and hides the HUD when
/// the ride ends.
/// </summary>
public partial class UIControl : Behaviour
{
    /// <summary>How far a touch ray reaches.</summary>
    public const float RayLength = 500f;

    // ---- process-wide state ----

    /// <summary>The live panel; set each time a panel becomes active.</summary>
    public static UIControl? Static;
    /// <summary>True while the panel's brake button or a brake key is held.</summary>
    public static bool isBrakesOn;

    // ---- set in the scene ----

    /// <summary>Camera through which touches are cast as rays.</summary>
    public Camera? UICamera;
    /// <summary>Pause menu (holds "resume" and "mainmenu").</summary>
    public GameObject? pauseMenu;
    public GameObject? coinIngameCointainer;
    public GameObject? distanceInGameContainer;
    public GameObject? pauseButton;
    /// <summary>Nitrous display.</summary>
    public GameObject? NitrousUiParent;
    /// <summary>Scratch record of the last ray hit.</summary>
    public RaycastHit hit;
    /// <summary>Menu buttons: [0] idle, [1] pressed.</summary>
    public List<Texture2D?> buttonTex = new();
    public List<Texture2D?> pauseButtonTex = new();
    public List<Texture2D?> brakeButtonTex = new();
    public List<Texture2D?> nitrousButton = new();
    public List<Texture2D?> CameraChangeAngleText = new();
    public MeshRenderer? pauseButtonRenderer;
    public MeshRenderer? brakeRenderer;
    public MeshRenderer? nitrousButtonRenderer;
    public MeshRenderer? CameraChangeAngleRenderer;
    /// <summary>Menu buttons: [0] play again, [1] main menu, [2] share, [3] resume, [4] a second main menu.</summary>
    public List<MeshRenderer?> buttonRenders = new();
    /// <summary>Text of the coin award message.</summary>
    public TextLabel? coinMessageText;
    /// <summary>The coin award message, shown while active; the scene makes it hide itself.</summary>
    public GameObject? messageParent;
    /// <summary>Backdrop shown while the ride restarts.</summary>
    public GameObject? Loading;
    /// <summary>End-of-ride menu of the panel (holds "PlayAgain").</summary>
    public GameObject? GameEndMenu;
    /// <summary>Nitrous flame effect, shown and hidden by the bike.</summary>
    public GameObject? NitrousParticle;
    /// <summary>Tutorial overlay (holds the tilt tutorial).</summary>
    public GameObject? TutorialParent;
    public Transform? speedoMeterNeedle;
    /// <summary>Needle angles in degrees about z: [0] riding (upright), [1] braking (back to the left), [2] nitrous (over to the right).</summary>
    public List<float> needleRotations = new() { 0f, 60f, -60f };
    /// <summary>Share page opened by "fShare".</summary>
    public string shareUrl = "https://www.facebook.com/";

    // ---- set by code ----

    /// <summary>Which needle angle applies: 0 riding, 1 braking, 2 nitrous (written by the bike).</summary>
    public int neddleIndex;
    /// <summary>The rider's rigid body, stored by the run controller when the ride starts.</summary>
    public Rigidbody? playerRigidBody;

    EventHandler? onGameEndHandler;
    bool touchOnInterface;
    bool brakeHeldByPanel;

    protected override void OnEnable()
    {
        Static = this;
        onGameEndHandler ??= onGameEnd;
        playerBIKEControl.gameEnded += onGameEndHandler;
        TutorialParent?.SetActive(true);
    }

    protected override void OnDisable() => playerBIKEControl.gameEnded -= onGameEndHandler;

    protected override void Update()
    {
        var engine = gameObject.Engine;
        var input = engine.Input;
        var pointer = new Vector3(input.mousePosition.X, input.mousePosition.Y, 0f);

        // A touch that starts on a screen-space widget (the start or pause panel over the 3D buttons)
        // belongs to that widget; the panel leaves it alone until the finger is lifted.
        if (input.GetMouseButtonDown(0))
        {
            touchOnInterface = engine.Interface.IsPointerOverInterface;
            if (!touchOnInterface) downState(pointer);
        }
        if (input.GetMouseButtonUp(0))
        {
            if (!touchOnInterface) upState(pointer);
            touchOnInterface = false;
        }

        if (input.GetKeyUp(KeyCode.UpArrow) || input.GetKeyUp(KeyCode.RightControl))
        {
            if (NitrousIndicator.Static != null) NitrousIndicator.Static.isNitrousOn = false;
            SetLook(nitrousButtonRenderer, nitrousButton, 0);
            playerBIKEControl.isDoubleSpeed = 1f;
        }
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetKeyDown(KeyCode.RightControl))
        {
            if (NitrousIndicator.NitrousCount > 1f)
            {
                if (NitrousIndicator.Static != null) NitrousIndicator.Static.isNitrousOn = true;
                SetLook(nitrousButtonRenderer, nitrousButton, 1);
            }
        }
        if (input.GetKeyDown(KeyCode.DownArrow) || input.GetKeyDown(KeyCode.Space))
        {
            SetBrake(true);
            SetLook(brakeRenderer, brakeButtonTex, 1);
        }
        if (input.GetKeyUp(KeyCode.DownArrow) || input.GetKeyUp(KeyCode.Space))
        {
            SetBrake(false);
            SetLook(brakeRenderer, brakeButtonTex, 0);
        }

        TurnNeedle();
    }

    void TurnNeedle()
    {
        var needle = speedoMeterNeedle;
        if (needle == null || (uint)neddleIndex >= (uint)needleRotations.Count) return;
        float angle = needleRotations[neddleIndex] + BIKESelection.BIKEIndex + Rng.Range(-3, 3);
        needle.rotation = Rotation.Slerp(needle.rotation, NeedleTurn(angle), 0.01f);
    }

    // The needle's target turns by angle: its places give a handful of angles a whole degree apart
    // (the jitter), so each turn is made once and kept, a slot for each of eight whole degrees.
    readonly int[] needleAngles = new int[8];
    readonly Quaternion[] needleTurns = new Quaternion[8];
    int needleTurnsKept;

    Quaternion NeedleTurn(float angle)
    {
        int bits = BitConverter.SingleToInt32Bits(angle);
        int slot = (int)angle & 7;
        if ((needleTurnsKept & (1 << slot)) != 0 && needleAngles[slot] == bits) return needleTurns[slot];
        var turn = Rotation.Euler(0f, 0f, angle);
        needleAngles[slot] = bits;
        needleTurns[slot] = turn;
        needleTurnsKept |= 1 << slot;
        return turn;
    }

    /// <summary>The collider under a screen position, seen through <see cref="UICamera"/>, within <see cref="RayLength"/>.</summary>
    bool Pick(Vector3 position)
    {
        if (UICamera == null || !UICamera.IsAlive) return false;
        var ray = UICamera.ScreenPointToRay(new Vector2(position.X, position.Y));
        return PhysicsQuery.Raycast(ray, out hit, RayLength);
    }

    /// <summary>Pointer pressed at a screen position.</summary>
    public void downState(Vector3 position)
    {
        if (!Pick(position)) return;
        ClickSound();
        switch (hit.collider.gameObject.name)
        {
            case "PlayAgain":
                ClickSound();
                SetLook(Renders(0), buttonTex, 1);
                break;
            case "mainmenu":
                SetLook(Renders(1), buttonTex, 1);
                SetLook(Renders(4), buttonTex, 1);
                break;
            case "fShare":
                SetLook(Renders(2), buttonTex, 1);
                break;
            case "resume":
                SetLook(Renders(3), buttonTex, 1);
                break;
            case "pauseIngame":
                SetLook(pauseButtonRenderer, pauseButtonTex, 1);
                break;
            case "NitrousButton":
                if (NitrousIndicator.NitrousCount > 1f)
                {
                    if (NitrousIndicator.Static != null) NitrousIndicator.Static.isNitrousOn = true;
                    SetLook(nitrousButtonRenderer, nitrousButton, 1);
                }
                break;
            case "BrakeButton":
                SetBrake(true);
                SetLook(brakeRenderer, brakeButtonTex, 1);
                break;
            case "CameraChangeAngleBtn":
                SetLook(CameraChangeAngleRenderer, CameraChangeAngleText, 1);
                break;
        }
    }

    /// <summary>Pointer released at a screen position: every look goes back to idle, then the button under it acts.</summary>
    public void upState(Vector3 position)
    {
        SetLook(pauseButtonRenderer, pauseButtonTex, 0);
        SetLook(nitrousButtonRenderer, nitrousButton, 0);
        SetLook(brakeRenderer, brakeButtonTex, 0);
        SetLook(CameraChangeAngleRenderer, CameraChangeAngleText, 0);
        SetLook(Renders(2), buttonTex, 0);
        SetBrake(false);

        if (Pick(position))
        {
            var engine = gameObject.Engine;
            switch (hit.collider.gameObject.name)
            {
                case "PlayAgain":
                    GamePlayController.isGameEnded = false;
                    GameEndMenu?.SetActive(false);
                    Loading?.SetActive(true);
                    Invoke(nameof(LoadingBg), 0.5f);
                    break;
                case "mainmenu":
                    // Left from the pause menu, frozen time would carry into the menu, whose slides,
                    // pulses and delayed close buttons run on game time: it goes back to 1 on the way.
                    engine.Time.timeScale = 1f;
                    engine.Scenes.LoadScene("mainMenu");
                    break;
                case "fShare":
                    Log.Info("fb share post");
                    engine.Application.OpenURL(shareUrl);
                    break;
                case "resume":
                    engine.Time.timeScale = 1f;
                    pauseButton?.SetActive(true);
                    pauseMenu?.SetActive(false);
                    coinIngameCointainer?.SetActive(true);
                    distanceInGameContainer?.SetActive(true);
                    NitrousUiParent?.SetActive(true);
                    break;
                case "pauseIngame":
                    engine.Time.timeScale = 0f;
                    pauseMenu?.SetActive(true);
                    coinIngameCointainer?.SetActive(false);
                    distanceInGameContainer?.SetActive(false);
                    NitrousUiParent?.SetActive(false);
                    pauseButton?.SetActive(false);
                    break;
                case "NitrousButton":
                    if (NitrousIndicator.Static != null) NitrousIndicator.Static.isNitrousOn = false;
                    playerBIKEControl.isDoubleSpeed = 1f;
                    break;
                case "CameraChangeAngleBtn":
                    BIKECamera.Static?.ChangeCamera();
                    break;
            }
        }

        for (int i = 0; i < buttonRenders.Count; i++) SetLook(buttonRenders[i], buttonTex, 0);
    }

    /// <summary>Reloads the scene that is loaded now, then hides the loading backdrop.</summary>
    public void LoadingBg()
    {
        var scenes = gameObject.Engine.Scenes;
        scenes.LoadScene(scenes.GetActiveScene().name);
        Loading?.SetActive(false);
    }

    /// <summary>The "+ 10" close-call award: 10 coins, a close call in endless mode; one at a time while the message shows.</summary>
    public void showCoinAwardMessage()
    {
        if (messageParent != null && messageParent.activeSelf) return;
        if (coinMessageText != null) coinMessageText.text = "+ 10";
        if (MainMenu.endless) GamePlayController.CloseCalls += 1;
        GamePlayController.collectedCoinsCounts += 10;
        PlayerPrefs.SetInt(Keys.Coins, PlayerPrefs.GetInt(Keys.Coins, 0) + 10);
        messageParent?.SetActive(true);
    }

    /// <summary>Handler of the bike's <c>gameEnded</c>: the HUD, the pause button and the pause menu go.</summary>
    public void onGameEnd(object? sender, EventArgs args)
    {
        pauseMenu?.SetActive(false);
        coinIngameCointainer?.SetActive(false);
        distanceInGameContainer?.SetActive(false);
        NitrousUiParent?.SetActive(false);
        pauseButton?.SetActive(false);
    }

    /// <summary>
    /// The panel's brake flag. The bike obeys the mission flow's flag, so while the ride runs the
    /// panel's brake (button and keys) holds that one too; otherwise the desktop's brake keys and the
    /// panel's brake button would brake nothing. Only a brake the panel itself set is let go, and not
    /// while time stands still, so a release never lifts the hold of the start or pause panel.
    /// </summary>
    void SetBrake(bool on)
    {
        isBrakesOn = on;
        if (on)
        {
            if (gameObject.Engine.Time.timeScale > 0f && !GameDesign.isBrakesOn)
            {
                GameDesign.isBrakesOn = true;
                brakeHeldByPanel = true;
            }
        }
        else if (brakeHeldByPanel)
        {
            brakeHeldByPanel = false;
            if (gameObject.Engine.Time.timeScale > 0f) GameDesign.isBrakesOn = false;
        }
    }

    MeshRenderer? Renders(int i) => i < buttonRenders.Count ? buttonRenders[i] : null;

    /// <summary>Puts texture <paramref name="index"/> of <paramref name="looks"/> on the renderer's material.</summary>
    static void SetLook(MeshRenderer? renderer, List<Texture2D?> looks, int index)
    {
        if (renderer == null || !renderer.IsAlive || index >= looks.Count) return;
        renderer.material.mainTexture = looks[index];
    }

    static void ClickSound()
    {
        var sound = SoundController.Static;
        sound?.swithAudioSources(sound.clickSound);
    }

    internal static void ResetSharedStatics()
    {
        Static = null;
        isBrakesOn = false;
    }
}
