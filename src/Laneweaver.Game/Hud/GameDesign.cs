using System.Globalization;
using Laneweaver.Game.Host;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Hud;

/// <summary>
/// The mission around a ride, on the scene object "Scripts": the start panel with the target, the
/// frozen ride until start, the bike chosen in the menu, the mission clock or fuel bar and the
/// barrier released when time is up, pause and resume, the complete and fail panels, and the
/// screen-space buttons.
/// </summary>
public partial class GameDesign : Behaviour
{
    /// <summary>Physics step while riding, whatever the time scale.</summary>
    public const float PhysicsStep = 0.002f;

    // ---- process-wide state ----

    /// <summary>Set by "next": the main menu then opens on its environment panel. Cleared when a ride starts.</summary>
    public static bool isLevelcomplete;
    /// <summary>The brake the bike obeys: held by the brake button, the start panel and the pause panel.</summary>
    public static bool isBrakesOn;
    /// <summary>The mission clock has run out; the bike's crash then skips its effects.</summary>
    public static bool timeend;

    // ---- set in the scene ----

    /// <summary>Nitrous display; hidden at the end of a mission.</summary>
    public GameObject? nitrousobject;
    public GameObject? pausePanel;
    /// <summary>In-ride HUD.</summary>
    public GameObject? hudPanel;
    public GameObject? DistancePanel;
    /// <summary>Clock display (timed mode).</summary>
    public GameObject? clock_user_can_see;
    /// <summary>Fuel bar (fuel mode).</summary>
    public GameObject? HealthBox;
    /// <summary>Fuel bar fill, 0 … 1.</summary>
    public Image? Health_remaing;
    public GameObject? CompletePanel;
    public GameObject? FailPanel;
    /// <summary>Start panel.</summary>
    public GameObject? Startmessagepanel;
    /// <summary>End-of-ride score display.</summary>
    public GameObject? Score;
    /// <summary>Remaining mission time in seconds.</summary>
    public float watch = 60f;
    /// <summary>Clock text.</summary>
    public Text? _clock;
    /// <summary>The start panel's target text.</summary>
    public Text? TargetDetail;
    /// <summary>Ride-scene bike models, one per choosable bike.</summary>
    public List<GameObject?> bike = new();
    /// <summary>Companion object of each bike model.</summary>
    public List<GameObject?> QuadBackBox = new();
    /// <summary>Mission time at the start: the fuel bar's full value.</summary>
    public float hel;
    /// <summary>End-of-time barrier, carried ahead of the rider under a moving parent.</summary>
    public Collider? objt;
    /// <summary>Rate-the-game pop-up.</summary>
    public GameObject? RatePopUp;
    /// <summary>
    /// Panel shown with the fail panel: the place for the game-over reward panel (its video offers
    /// for the ride's coins). Empty until the scene has one; a child of <see cref="FailPanel"/> serves as well.
    /// </summary>
    public GameObject? gameOverRewardPanel;

    int clockMinutes = int.MinValue, clockSeconds = int.MinValue, clockWatch;
    string? clockWritten;

    // ---- engine-driven ----

    protected override void Awake() => StartPanel();

    /// <summary>The start panel: ride frozen, brake held, HUD hidden, target text in the stored language.</summary>
    public void StartPanel()
    {
        var engine = gameObject.Engine;
        isBrakesOn = true;
        hudPanel?.SetActive(false);
        DistancePanel?.SetActive(false);
        engine.Audio.pause = true;

        string lang = PlayerPrefs.GetString(Keys.Lang);
        if (lang == "zh" || lang == "en")
        {
            bool zh = lang == "zh";
            int env = MainMenu.Environment;
            string text;
            if (MainMenu.endless && env >= 0 && env <= 3)
            {
                string c = Num(PlayerPrefs.GetInt(Keys.EndlessTarget(env), 0) + 100);
                string k = Num(PlayerPrefs.GetInt(Keys.CloseCall(env), 0) + 5);
                text = zh ? "收集 " + c + " 金币 和 " + k + " 次近距离超车" : "Collect " + c + " coins and " + k + " close calls";
            }
            else
            {
                string t = Num(GamePlayController.target);
                text = zh ? "收集 " + t + " 金币" : "Collect " + t + " coins to complete this level";
            }
            if (TargetDetail != null) TargetDetail.text = text;
        }

        Startmessagepanel?.SetActive(true);
        engine.Time.timeScale = 0f;
    }

    protected override void Start()
    {
        gameObject.Engine.Audio.pause = false;
        timeend = false;

        watch = 30f;
        if (MainMenu.CurrentLevel > 4) watch = 60f;
        if (MainMenu.CurrentLevel >= 8) watch = 120f;
        hel = watch;
        if (Health_remaing != null) Health_remaing.fillAmount = 1f;

        int q = MainMenu.Quads;
        if (q >= 0 && q < bike.Count) bike[q]?.SetActive(true);
        if (q >= 0 && q < QuadBackBox.Count) QuadBackBox[q]?.SetActive(true);

        objt?.gameObject.SetActive(false);
        isLevelcomplete = false;

        if (MainMenu.timed)
        {
            clock_user_can_see?.SetActive(true);
            HealthBox?.SetActive(false);
        }
        if (MainMenu.fuel)
        {
            HealthBox?.SetActive(true);
            clock_user_can_see?.SetActive(false);
        }
        if (MainMenu.endless)
        {
            watch = 1000000000f;
            clock_user_can_see?.SetActive(false);
            HealthBox?.SetActive(false);
        }
    }

    protected override void Update()
    {
        var engine = gameObject.Engine;
        // The key first: nearly every frame it is up, and the panels need not be looked at.
        if (engine.Input.GetKeyDown(KeyCode.Escape) && !Shown(FailPanel) && !Shown(CompletePanel))
        {
            if (!Shown(pausePanel)) PauseGame();
            else resumeGame();
        }

        if (Health_remaing != null) Health_remaing.fillAmount = watch / hel;

        if (watch >= 0f && !GamePlayController.isGameEnded) watch -= engine.Time.deltaTime;

        if (watch <= 0f)
        {
            timeend = true;
            StopTyreSript.TryeAnimation = false;
            if (objt != null)
            {
                objt.transform.SetParent(null, worldPositionStays: true);
                objt.gameObject.SetActive(true);
            }
        }

        Tell_time();
    }

    /// <summary>
    /// Writes the clock: whole minutes, then the seconds of the minute rounded to two digits
    /// (125.2 s reads 2 : 05, 59.6 s reads 0 : 60). The text is rebuilt only when it changes.
    /// </summary>
    public void Tell_time()
    {
        // The same time left, bit for bit, reads the same: an endless ride's clock stands at its
        // billion seconds, and a stopped one where it stopped.
        if (_clock != null && clockWritten != null && BitConverter.SingleToInt32Bits(watch) == clockWatch && ReferenceEquals(_clock.text, clockWritten)) return;
        float minutes = watch / 60f;
        int m = minutes >= 0f ? (int)MathF.Floor(minutes) : 0;
        float s = watch % 60f;
        // Once time is up the clock rests a hair below zero: it reads 00, not -00.
        int si = Math.Max(0, (int)Math.Round((double)s, MidpointRounding.AwayFromZero));
        if (_clock == null) return;
        clockWatch = BitConverter.SingleToInt32Bits(watch);
        if (m == clockMinutes && si == clockSeconds && ReferenceEquals(_clock.text, clockWritten)) return;
        clockMinutes = m;
        clockSeconds = si;
        clockWritten = ClockStrings.Get(m, si);
        _clock.text = clockWritten;
    }

    // ---- pause and resume ----

    /// <summary>Pauses the ride: HUD hidden, brake held, pause panel up, time and audio stopped.</summary>
    public void PauseGame()
    {
        var engine = gameObject.Engine;
        hudPanel?.SetActive(false);
        DistancePanel?.SetActive(false);
        isBrakesOn = true;
        engine.Time.timeScale = 1f;
        engine.Time.fixedDeltaTime = engine.Time.timeScale * PhysicsStep;
        pausePanel?.SetActive(true);
        engine.Audio.pause = true;
        engine.Time.timeScale = 0f;
        CountAd(Keys.PauseAdsShow);
        Constant.instance?.changeState(7);
    }

    /// <summary>Resumes the ride; also closes the start panel (the start button).</summary>
    public void resumeGame()
    {
        var engine = gameObject.Engine;
        engine.Time.timeScale = 1f;
        hudPanel?.SetActive(true);
        DistancePanel?.SetActive(true);
        isBrakesOn = false;
        pausePanel?.SetActive(false);
        Startmessagepanel?.SetActive(false);
        engine.Time.fixedDeltaTime = engine.Time.timeScale * PhysicsStep;
        engine.Audio.pause = false;
        Constant.instance?.changeState(6);
    }

    // ---- end of a mission ----

    /// <summary>The coin target is met: the bike stops and the complete panel shows.</summary>
    public void MissionComplete()
    {
        Log.Info("游戏结束");
        Constant.instance?.changeState(8);
        StopPlayer();
        Score?.SetActive(true);
        hudPanel?.SetActive(false);
        nitrousobject?.SetActive(false);
        DistancePanel?.SetActive(false);
        CompletePanel?.SetActive(true);
        CountAd(Keys.CompleteAds);
    }

    /// <summary>The ride is over: the fail panel shows (the bike has already crashed).</summary>
    public void MissionFail()
    {
        Log.Info("游戏结束");
        Constant.instance?.changeState(8);
        nitrousobject?.SetActive(false);
        Score?.SetActive(true);
        hudPanel?.SetActive(false);
        DistancePanel?.SetActive(false);
        FailPanel?.SetActive(true);
        gameOverRewardPanel?.SetActive(true);
        CountAd(Keys.FailAds);
    }

    public void MissionFailAds() => _ = PlayerPrefs.GetInt(Keys.RemoveAdd, 0);

    public void MissionCompleteAds() => _ = PlayerPrefs.GetInt(Keys.RemoveAdd, 0);

    // ---- rate request ----

    public void RateUs() => PlayerPrefs.SetInt(Keys.RatedApp, 1);

    public void ClosePopUpMenu()
    {
        RatePopUp?.SetActive(false);
        CompletePanel?.SetActive(true);
        StopPlayer();
        Score?.SetActive(true);
        hudPanel?.SetActive(false);
        nitrousobject?.SetActive(false);
        DistancePanel?.SetActive(false);
        CompletePanel?.SetActive(true);
    }

    // ---- buttons ----

    /// <summary>End-panel and in-ride buttons, by the name the binding passes.</summary>
    public void Buttons(string BtnName)
    {
        var engine = gameObject.Engine;
        switch (BtnName)
        {
            case "camera":
            {
                var cam = BIKECamera.Static;
                if (cam == null) break;
                cam.camIndex += 1;
                if (cam.camIndex > cam.OffectTypes.Count - 1) cam.camIndex = 0;
                break;
            }
            case "home":
                engine.Time.timeScale = 1f;
                PlayerPrefs.SetInt(Keys.Distance, 0);
                PlayerPrefs.SetInt(Keys.Target, 0);
                engine.Scenes.LoadScene(1);
                engine.Audio.pause = true;
                break;
            case "retry":
                engine.Time.timeScale = 1f;
                PlayerPrefs.SetInt(Keys.Target, 0);
                PlayerPrefs.SetInt(Keys.Distance, 0);
                engine.Scenes.LoadScene(engine.Scenes.GetActiveScene().buildIndex);
                engine.Audio.pause = true;
                Constant.instance?.changeState(6);
                break;
            case "award":
                engine.Time.timeScale = 1f;
                PlayerPrefs.SetInt(Keys.Distance, GamePlayController.distanceTravelled);
                break;
            case "next":
                engine.Time.timeScale = 1f;
                PlayerPrefs.SetInt(Keys.Distance, 0);
                PlayerPrefs.SetInt(Keys.Target, 0);
                isLevelcomplete = true;
                engine.Scenes.LoadScene(1);
                engine.Audio.pause = true;
                break;
        }
    }

    /// <summary>Pointer down on the brake button.</summary>
    public void brakePress()
    {
        Constant.instance?.wuchu();
        isBrakesOn = true;
    }

    /// <summary>Pointer up on the brake button.</summary>
    public void brakeRelease() => isBrakesOn = false;

    /// <summary>Pointer down on the nitrous button; the indicator decides whether there is nitrous to burn.</summary>
    public void NOSPress()
    {
        Constant.instance?.wuchu();
        if (NitrousIndicator.Static != null) NitrousIndicator.Static.isNitrousOn = true;
    }

    /// <summary>Pointer up on the nitrous button.</summary>
    public void NOSRelease()
    {
        if (NitrousIndicator.Static != null) NitrousIndicator.Static.isNitrousOn = false;
        playerBIKEControl.isDoubleSpeed = 1f;
    }

    // ---- helpers ----

    /// <summary>The bike tagged "Player" stops and no longer collides.</summary>
    static void StopPlayer()
    {
        var player = GameObject.FindWithTag("Player");
        if (player == null) return;
        var control = player.GetComponent<playerBIKEControl>();
        if (control != null) control.carSpeed = 0f;
        var box = player.GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
    }

    /// <summary>Advert counters alternate 1, 0, 1 … unless adverts were removed.</summary>
    static void CountAd(string key)
    {
        if (PlayerPrefs.GetInt(Keys.RemoveAllAds, 0) != 0) return;
        int n = PlayerPrefs.GetInt(key, 0) + 1;
        if (n == 2) n = 0;
        PlayerPrefs.SetInt(key, n);
    }

    static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The clock's texts, "2 : 05", made a minute at a time and kept: the clock changes every second
    /// of a ride, and each change would otherwise build a string. The first quarter of an hour is made
    /// up front.
    /// </summary>
    static class ClockStrings
    {
        const int Seconds = 61; // 0 … 60: a minute's last half second rounds up to 60
        const int MaxKept = 600;
        static string?[][] rows = new string?[16][];

        static ClockStrings()
        {
            for (int m = 0; m < rows.Length; m++) rows[m] = Row(m);
        }

        public static string Get(int minutes, int seconds)
        {
            if (minutes < 0 || minutes >= MaxKept || seconds < 0 || seconds >= Seconds) return Make(minutes, seconds);
            if (minutes >= rows.Length) Array.Resize(ref rows, Math.Min(MaxKept, Math.Max(minutes + 1, rows.Length * 2)));
            return (rows[minutes] ??= Row(minutes))[seconds]!;
        }

        static string?[] Row(int minutes)
        {
            var row = new string?[Seconds];
            for (int s = 0; s < Seconds; s++) row[s] = Make(minutes, s);
            return row;
        }

        static string Make(int minutes, int seconds) =>
            minutes.ToString("0", CultureInfo.InvariantCulture) + " : " + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    internal static void ResetSharedStatics()
    {
        isLevelcomplete = false;
        isBrakesOn = false;
        timeend = false;
    }
}
