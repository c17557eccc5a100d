using System.Globalization;
using Laneweaver.Game.Host;
using Laneweaver.Game.Hud;
using Laneweaver.Game.State;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Scenes;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Menus;

/// <summary>
/// The main menu's panels: title → bike → environment → mode → level → loading → ride, with "back"
/// walking the chain backwards. It sells the two paid menu bikes, grants coins and the first paid
/// bike for rewarded videos, keeps environments and modes locked while the host offers videos,
/// toggles sound for the process and tells the host which screen shows.
/// </summary>
public partial class MainMenu
{
    /// <summary>Menu bike prices, by index; bike 0 is free.</summary>
    public const int Bike1Price = 6688, Bike2Price = 9998;
    /// <summary>Seconds between choosing a level and loading its ride.</summary>
    public const float LevelLoadDelay = 4f;
    /// <summary>Level buttons that "back" from the level panel makes unpressable again.</summary>
    public const int ResetLevelButtons = 10;
    /// <summary>Degrees per second the turntable turns.</summary>
    public const float TurntableSpeed = 100f;

    // ---- set in the scene ----

    /// <summary>Title panel.</summary>
    public GameObject? mainMenuPanel;
    public GameObject? QuitPanel;
    /// <summary>Bike panel.</summary>
    public GameObject? Quad_panel;
    /// <summary>Camera of the bike panel; camera of every other panel.</summary>
    public GameObject? QuadCamera, MenuCamera;
    /// <summary>Hidden when the bike panel opens.</summary>
    public GameObject? QuadCenter;
    /// <summary>The three menu bike models, index = <see cref="Quads"/>.</summary>
    public List<GameObject?> bike = new();
    public Button? Quad_left, Quad_right;
    /// <summary>Shown over a bike that is not owned.</summary>
    public GameObject? BlackRibben;
    public Button? Buy, Select;
    /// <summary>Offers menu bike 1 for a rewarded video.</summary>
    public GameObject? freeGetBtn;
    /// <summary>Shows the stored "coins".</summary>
    public Text? coins;
    /// <summary>Price of the shown bike.</summary>
    public Text? amount;
    public GameObject? Enviro_panel;
    public Button? Enviro_left, Enviro_right;
    /// <summary>Lock icons of environments 1, 2, 3.</summary>
    public GameObject? envLock_2, envLock_3, envLock_4;
    /// <summary>Mode panel.</summary>
    public GameObject? mode_selection;
    /// <summary>Lock icons of modes 1, 2.</summary>
    public GameObject? modeLock_1, modeLock_2;
    public GameObject? LevelSelectionpanel;
    /// <summary>Parent of the level buttons; child i calls <see cref="LevelsSelection"/>(i + 1).</summary>
    public GameObject? LevelInnerPenal;
    public GameObject? LoadingPanel;
    /// <summary>Reward panels: free gold, unlock environment, unlock mode.</summary>
    public GameObject? freeGoldPanel, unlovkEnvPanel, unlockModePanel;
    /// <summary>Closed by the back key and <see cref="onCancel"/>.</summary>
    public GameObject? videopenal;
    /// <summary>Sound-on icon; sound-off icon, whose animation plays while sound is off.</summary>
    public GameObject? Musicon, Musicoff;
    /// <summary>Click sound.</summary>
    public AudioSource? ButtonClick;
    /// <summary>The turntable; replaced every frame by the live object tagged "quad".</summary>
    public GameObject? rot;
    /// <summary>Chosen mode: 0 timed, 1 fuel, 2 endless.</summary>
    public int mod;
    /// <summary>True while the title panel is still to be opened.</summary>
    public bool isStart;
    /// <summary>Rewards on, read once when the menu starts.</summary>
    public bool isReward;
    /// <summary>Store page opened by "moregame".</summary>
    public string moreGameUrl = "https://laneweaver.example/more-games";
    /// <summary>Store page of the other game offered by <see cref="download"/>.</summary>
    public string downloadUrl = "https://laneweaver.example/download";

    /// <summary>The ride scene load started by <see cref="LoadLevel"/>, or null (none yet, or no such scene).</summary>
    public AsyncOperation? LoadingOperation { get; private set; }
    /// <summary>The build index <see cref="LoadLevel"/> last asked for (-1 before any).</summary>
    public int RequestedSceneIndex { get; private set; } = -1;

    int shownCoins = int.MinValue;
    Action? grantCoins, grantBike;

    // ---- engine-driven ----

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        var engine = gameObject.Engine;
        isReward = Constant.instance!.getReward();

        engine.Audio.pause = false;
        isStart = true;
        PlayerPrefs.SetInt(Keys.Target, 0);
        PlayerPrefs.SetInt(Keys.Distance, 0);
        engine.Screen.sleepTimeout = -1; // never dim

        for (int i = 0; i < 3; i++) ShowBike(i, false);
        ShowBike(Quads, true);
        RefreshCoins();
        Show(Quad_left, false);

        if (GameDesign.isLevelcomplete)
        {
            // Back from a completed level with "next": straight to the environment panel.
            isStart = false;
            LoadingPanel?.SetActive(false);
            mainMenuPanel?.SetActive(false);
            MenuCamera?.SetActive(true);
            Enviro_panel?.SetActive(true);
        }
        if (isStart) Invoke(nameof(StartPanel), 0.1f);

        if (isMusic) Musicon?.SetActive(true);
        else Musicoff?.SetActive(true);

        if (isReward)
        {
            UpdateEnvLock();
            UpdateModeLock();
        }
    }

    protected override void Update()
    {
        // 1. Turntable.
        if (rot != null && rot.IsAlive) rot = GameObject.FindWithTag("quad");
        if (rot != null && rot.IsAlive) rot.transform.Rotate(0f, TurntableSpeed * gameObject.Engine.Time.deltaTime, 0f);

        // 2–4. The shown bike: arrows, ownership, price and what can be pressed.
        switch (Quads)
        {
            case 0:
                Show(Quad_left, false);
                Show(Quad_right, true);
                BlackRibben?.SetActive(false);
                Show(Buy, false);
                Show(Select, true);
                freeGetBtn?.SetActive(false);
                RefreshCoins();
                SetAmount("");
                break;
            case 1:
                if (PlayerPrefs.GetInt(Keys.MenuBike1, 0) == 0)
                {
                    BlackRibben?.SetActive(true);
                    Show(Select, false);
                    RefreshCoins();
                    SetAmount("6688");
                    if (isReward) freeGetBtn?.SetActive(true);
                    else Show(Buy, PlayerPrefs.GetInt(Keys.Coins, 0) >= Bike1Price);
                }
                else
                {
                    BlackRibben?.SetActive(false);
                    Show(Buy, false);
                    Show(Select, true);
                    RefreshCoins();
                    freeGetBtn?.SetActive(false);
                }
                break;
            case 2:
                Show(Quad_right, false);
                Show(Quad_left, true);
                freeGetBtn?.SetActive(false);
                if (PlayerPrefs.GetInt(Keys.MenuBike2, 0) == 0)
                {
                    BlackRibben?.SetActive(true);
                    Show(Select, false);
                    RefreshCoins();
                    SetAmount("9998");
                    Show(Buy, PlayerPrefs.GetInt(Keys.Coins, 0) >= Bike2Price);
                }
                else
                {
                    BlackRibben?.SetActive(false);
                    Show(Buy, false);
                    Show(Select, true);
                    RefreshCoins();
                }
                break;
        }

        // 5. The back key.
        if (gameObject.Engine.Input.GetKeyDown(KeyCode.Escape))
        {
            PlayClick();
            if (IsShown(mainMenuPanel)) Constant.instance!.exit();
            else if (IsShown(QuitPanel))
            {
                QuitPanel!.SetActive(false);
                mainMenuPanel?.SetActive(true);
            }
            else if (IsShown(videopenal)) videopenal!.SetActive(false);
        }
    }

    // ---- panels ----

    /// <summary>Opens the title panel (a delayed call when the menu starts).</summary>
    public void StartPanel()
    {
        for (int i = 0; i < 3; i++) ShowBike(i, false);
        LoadingPanel?.SetActive(false);
        mainMenuPanel?.SetActive(true);
        MenuCamera?.SetActive(true);
        QuadCamera?.SetActive(false);
        if (Constant.instance!.getReward()) freeGoldPanel?.SetActive(true);
        else Constant.instance.changeState(1);
    }

    /// <summary>The central button handler, by the name the button passes.</summary>
    public void Buttons(string buttonName)
    {
        PlayClick();
        var engine = gameObject.Engine;
        switch (buttonName)
        {
            case "play":
                Quads = 0;
                ShowBike(0, true);
                ShowBike(1, false);
                ShowBike(2, false);
                MenuCamera?.SetActive(false);
                QuadCamera?.SetActive(true);
                QuadCenter?.SetActive(false);
                mainMenuPanel?.SetActive(false);
                Quad_panel?.SetActive(true);
                engine.Audio.pause = true;
                Constant.instance!.changeState(2);
                break;
            case "QR":
                if (Quads >= 2) Show(Quad_right, false);
                else
                {
                    ShowBike(Quads, false);
                    Quads++;
                    ShowBike(Quads, true);
                }
                Show(Quad_left, true);
                break;
            case "QL":
                ShowBike(Quads, false);
                Quads--;
                ShowBike(Quads, true);
                Show(Quad_right, true);
                if (Quads <= 0)
                {
                    Show(Quad_left, false);
                    SetAmount("0");
                }
                break;
            case "ST":
                QuadCamera?.SetActive(false);
                MenuCamera?.SetActive(true);
                Quad_panel?.SetActive(false);
                Enviro_panel?.SetActive(true);
                engine.Audio.pause = false;
                OfferEnvironmentUnlock();
                break;
            case "ER":
                if (Environment > 2) Show(Enviro_right, false);
                Environment++;
                Show(Enviro_left, true);
                if (Environment >= 3) Show(Enviro_right, false);
                break;
            case "EL":
                if (Environment < 1) Show(Enviro_left, false);
                Environment--;
                Show(Enviro_right, true);
                if (Environment <= 0) Show(Enviro_left, false);
                break;
            case "SE":
                MenuCamera?.SetActive(true);
                mode_selection?.SetActive(true);
                OfferModeUnlock();
                break;
            case "moregame":
                engine.Application.OpenURL(moreGameUrl);
                break;
            case "sound":
                ToggleSound();
                break;
            case "quityes":
                engine.Application.Quit();
                break;
            case "back":
                Back();
                break;
        }
    }

    void ToggleSound()
    {
        var engine = gameObject.Engine;
        isMusic = !isMusic;
        var anim = Musicoff?.GetComponent<LegacyAnimation>();
        if (isMusic)
        {
            engine.Audio.pause = false;
            Musicon?.SetActive(true);
            anim?.Stop();
            if (Musicoff != null) Musicoff.transform.localScale = System.Numerics.Vector3.One;
            Musicoff?.SetActive(false);
        }
        else
        {
            engine.Audio.pause = true;
            Musicoff?.SetActive(true);
            anim?.Play();
        }
    }

    void Back()
    {
        if (IsShown(mainMenuPanel))
        {
            mainMenuPanel!.SetActive(false);
            QuitPanel?.SetActive(true);
        }
        else if (IsShown(LevelSelectionpanel))
        {
            LevelSelectionpanel!.SetActive(false);
            mode_selection?.SetActive(true);
            if (LevelInnerPenal != null)
            {
                var inner = LevelInnerPenal.transform;
                for (int i = 0; i < ResetLevelButtons && i < inner.childCount; i++)
                {
                    var b = inner.GetChild(i).gameObject.GetComponent<Button>();
                    if (b != null) b.interactable = false;
                }
            }
            if (!string.IsNullOrEmpty(Prefernces)) Prefernces = Prefernces[..^1];
            OfferModeUnlock();
        }
        else if (IsShown(mode_selection))
        {
            mode_selection!.SetActive(false);
            Enviro_panel?.SetActive(true);
            OfferEnvironmentUnlock();
        }
        else if (IsShown(Enviro_panel))
        {
            Quads = 0;
            BlackRibben?.SetActive(false);
            QuadCenter?.SetActive(false);
            Enviro_panel!.SetActive(false);
            MenuCamera?.SetActive(false);
            ShowBike(0, true);
            ShowBike(1, false);
            ShowBike(2, false);
            Quad_panel?.SetActive(true);
            QuadCamera?.SetActive(true);
            Constant.instance!.changeState(2);
        }
        else if (IsShown(Quad_panel))
        {
            Show(Quad_left, false);
            for (int i = 0; i < 3; i++) ShowBike(i, false);
            Quad_panel!.SetActive(false);
            QuadCamera?.SetActive(false);
            mainMenuPanel?.SetActive(true);
            MenuCamera?.SetActive(true);
            if (Constant.instance!.getReward()) freeGoldPanel?.SetActive(true);
            else Constant.instance.changeState(1);
        }
        else if (IsShown(QuitPanel))
        {
            QuitPanel!.SetActive(false);
            mainMenuPanel?.SetActive(true);
            MenuCamera?.SetActive(true);
        }
    }

    void OfferEnvironmentUnlock()
    {
        var host = Constant.instance!;
        if (!host.getReward() || (Unlocked(Keys.Env2) && Unlocked(Keys.Env3) && Unlocked(Keys.Env4))) host.changeState(3);
        else unlovkEnvPanel?.SetActive(true);
    }

    void OfferModeUnlock()
    {
        var host = Constant.instance!;
        if (!host.getReward() || (Unlocked(Keys.Mode1) && Unlocked(Keys.Mode2))) host.changeState(4);
        else unlockModePanel?.SetActive(true);
    }

    // ---- choices ----

    /// <summary>Chooses environment <paramref name="i"/>; a locked one only moves <see cref="Environment"/>.</summary>
    public void en(int i)
    {
        Environment = i;
        if (i == 0) Prefernces = Keys.EnvironmentNames[0];
        else if (i is >= 1 and <= 3)
        {
            if (Constant.instance!.getReward() && !Unlocked(EnvKey(i))) return;
            Prefernces = Keys.EnvironmentNames[i];
        }
        Enviro_panel?.SetActive(false);
        Buttons("SE");
    }

    /// <summary>Chooses mode <paramref name="i"/>: the level panel for modes 0 and 1, the ride at once for endless.</summary>
    public void mode_button(int i)
    {
        mode_selection?.SetActive(false);
        var host = Constant.instance!;
        switch (i)
        {
            case 0:
                timed = true; fuel = false; endless = false;
                LevelSelectionpanel?.SetActive(true);
                AppendModeLetter('t');
                mod = 0;
                host.changeState(5);
                break;
            case 1:
            {
                bool rewards = host.getReward();
                if (rewards && !Unlocked(Keys.Mode1))
                {
                    mode_selection?.SetActive(true);
                    return;
                }
                fuel = true; timed = false; endless = false;
                LevelSelectionpanel?.SetActive(true);
                AppendModeLetter('f');
                mod = 1;
                if (!rewards) host.changeState(5);
                break;
            }
            case 2:
                if (host.getReward() && !Unlocked(Keys.Mode2))
                {
                    mode_selection?.SetActive(true);
                    return;
                }
                AppendModeLetter('e');
                mod = 2;
                endless = true; timed = false; fuel = false;
                LoadLevel();
                break;
        }

        // Levels up to the stored progress become pressable (the value is read afresh each step).
        if (LevelInnerPenal == null) return;
        var levels = LevelInnerPenal.transform;
        for (int index = 0; index <= PlayerPrefs.GetInt(Prefernces ?? "", 0) && index < levels.childCount; index++)
        {
            var b = levels.GetChild(index).gameObject.GetComponent<Button>();
            if (b != null) b.interactable = true;
        }
    }

    static void AppendModeLetter(char letter)
    {
        var p = Prefernces ?? "";
        if (p.Length == 0 || p[^1] != letter) p += letter;
        Prefernces = p;
    }

    /// <summary>Chooses level <paramref name="LevelNum"/>; the ride loads after <see cref="LevelLoadDelay"/> s.</summary>
    public void LevelsSelection(int LevelNum)
    {
        PlayClick();
        CurrentLevel = LevelNum;
        LoadingPanel?.SetActive(true);
        LevelSelectionpanel?.SetActive(false);
        Invoke(nameof(LoadLevel), LevelLoadDelay);
    }

    /// <summary>Starts loading the ride scene of the chosen environment and mode.</summary>
    public void LoadLevel()
    {
        Constant.instance!.changeState(6);
        Musicoff?.GetComponent<LegacyAnimation>()?.Stop();

        int e = Environment, m = mod;
        if (e is < 0 or > 3 || m is < 0 or > 2) return;
        if (m == 2) LoadingPanel?.SetActive(true);
        var scenes = gameObject.Engine.Scenes;
        RequestedSceneIndex = scenes.GetActiveScene().buildIndex + 3 * e + m + 1;
        LoadingOperation = scenes.LoadSceneAsync(RequestedSceneIndex);
    }

    // ---- purchases and videos ----

    /// <summary>Buys the shown bike. The balance is not tested: the button only shows when it suffices.</summary>
    public void Buy_button()
    {
        switch (Quads)
        {
            case 1:
                PlayerPrefs.SetInt(Keys.MenuBike1, 1);
                PlayerPrefs.SetInt(Keys.Coins, PlayerPrefs.GetInt(Keys.Coins, 0) - Bike1Price);
                break;
            case 2:
                PlayerPrefs.SetInt(Keys.MenuBike2, 1);
                PlayerPrefs.SetInt(Keys.Coins, PlayerPrefs.GetInt(Keys.Coins, 0) - Bike2Price);
                break;
            default:
                return;
        }
        RefreshCoins();
    }

    /// <summary>500 coins for a rewarded video (only while the host offers videos).</summary>
    public void JiLi()
    {
        var host = Constant.instance!;
        if (!host.getReward()) return;
        host.openVideo(grantCoins ??= static () =>
        {
            Log.Info("获得 500 金币");
            PlayerPrefs.SetInt(Keys.Coins, PlayerPrefs.GetInt(Keys.Coins, 0) + 500);
        });
    }

    /// <summary>Menu bike 1 for a rewarded video.</summary>
    public void OnFreeBtnClick()
    {
        Constant.instance!.openVideo(grantBike ??= static () =>
        {
            Log.Info("获得新的车辆");
            PlayerPrefs.SetInt(Keys.MenuBike1, 1);
        });
    }

    /// <summary>Opens the store page of another game.</summary>
    public void download() => gameObject.Engine.Application.OpenURL(downloadUrl);

    /// <summary>Hides the video panel when it shows.</summary>
    public void onCancel()
    {
        if (IsShown(videopenal)) videopenal!.SetActive(false);
    }

    // ---- locks ----

    public void UpdateEnvLock()
    {
        envLock_2?.SetActive(!Unlocked(Keys.Env2));
        envLock_3?.SetActive(!Unlocked(Keys.Env3));
        envLock_4?.SetActive(!Unlocked(Keys.Env4));
    }

    public void UpdateModeLock()
    {
        modeLock_1?.SetActive(!Unlocked(Keys.Mode1));
        modeLock_2?.SetActive(!Unlocked(Keys.Mode2));
    }

    /// <summary>The unlock key of environment 1, 2 or 3.</summary>
    public static string EnvKey(int environment) => environment switch
    {
        1 => Keys.Env2, 2 => Keys.Env3, _ => Keys.Env4,
    };

    static bool Unlocked(string key) => PlayerPrefs.GetInt(key, 0) != 0;

    // ---- helpers ----

    void PlayClick() => ButtonClick?.Play();

    static bool IsShown(GameObject? go) => go != null && go.activeSelf;

    static void Show(Component? c, bool on) { if (c != null) c.gameObject.SetActive(on); }

    void ShowBike(int index, bool on)
    {
        if (index < 0 || index >= bike.Count) return;
        bike[index]?.SetActive(on);
    }

    /// <summary>Writes the balance only when it changed, so the label is not rebuilt every frame.</summary>
    void RefreshCoins()
    {
        if (coins == null) return;
        int value = PlayerPrefs.GetInt(Keys.Coins, 0);
        if (value == shownCoins && coins.text.Length > 0) return;
        shownCoins = value;
        coins.text = value.ToString(CultureInfo.InvariantCulture);
    }

    void SetAmount(string text)
    {
        if (amount != null && !string.Equals(amount.text, text, StringComparison.Ordinal)) amount.text = text;
    }
}
