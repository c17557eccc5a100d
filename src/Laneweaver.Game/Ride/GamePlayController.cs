using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.State;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Ride;

/// <summary>
/// The run controller of a ride scene, on "GameController": fixes the coin target, spawns traffic,
/// power-ups and coins ahead of the rider on repeating timers, counts the distance, keeps the ride's
/// texts, checks the endless goal and the coin target, and closes the ride when the bike crashes.
/// </summary>
public partial class GamePlayController : Behaviour
{
    // ---- the ride's counters ----

    /// <summary>The ride's coin target; 99999 in endless mode.</summary>
    public static int target;
    /// <summary>Coins collected in this ride, close-call bonuses included.</summary>
    public static int collectedCoinsCounts;
    /// <summary>Distance of this ride in metres, as shown.</summary>
    public static int distanceTravelled;
    /// <summary>True from the bike's crash until the next ride starts.</summary>
    public static bool isGameEnded;
    /// <summary>Close calls scored in this ride (endless mode).</summary>
    public static int CloseCalls;

    // ---- set in the scene ----

    /// <summary>Set once the coin target is met.</summary>
    public bool ok;
    public GameObject? hudPanel;
    public GameObject? DistancePanel;
    /// <summary>Traffic templates; draws take indices 0 … 32.</summary>
    public List<Prefab> trafficCars = new();
    public List<GameObject> roadBlocks = new();
    public List<GameObject> vlcCans = new();
    public List<GameObject> sideTres = new();
    public List<Prefab> coinsParent = new();
    public List<Prefab> powerPickups = new();
    public List<GameObject> playerBIKEs = new();
    /// <summary>The rider's bike.</summary>
    public GameObject? playerObj;
    public GameObject? gameEndMenu;
    public GameObject? endlessTargetPenal;
    public Text? coinsText;
    public Text? distanceText;
    public Text? TargetText;
    public Text? coinTargetText;
    public float startPlayerBIKEPositionZ;
    public BIKECamera? bikeScript;
    public Text? BulletsText;
    public Text? endlesstargettext;
    public Text? MissilesText;
    /// <summary>Distance accumulator.</summary>
    public float ds;
    public GameObject? LevelCompleteDialogue;
    /// <summary>Lateral positions of the traffic lanes; the last one is never drawn.</summary>
    public List<float> trafficPositions = new() { -9.75f, -3.25f, 3.25f, 9.75f };
    /// <summary>Index of the last traffic template spawned.</summary>
    public int lastRandom;

    /// <summary>How many traffic templates the spawner draws from.</summary>
    const int TrafficTemplateCount = 33;

    EventHandler? onGameEndHandler;
    Action<Vector3>? onOriginShifted;
    NumberText targetShown, coinGoalShown, bulletsShown, missilesShown, coinsShown, distanceShown;

    protected override void OnEnable()
    {
        if (!MainMenu.endless)
            target = MainMenu.CurrentLevel < 5 ? MainMenu.CurrentLevel * 30 : MainMenu.CurrentLevel * 50;
        if (MainMenu.endless) target = 99999;
        isGameEnded = false;
        onGameEndHandler ??= onGameEnd;
        playerBIKEControl.gameEnded += onGameEndHandler;
        onOriginShifted ??= OriginShifted;
        gameObject.Engine.OriginShifted += onOriginShifted;
        coinControl.isONMagetPower = false;
    }

    protected override void OnDisable()
    {
        playerBIKEControl.gameEnded -= onGameEndHandler;
        gameObject.Engine.OriginShifted -= onOriginShifted;
    }

    /// <summary>The world moved back: the bike's start moves with it (the distance counts time, not z).</summary>
    void OriginShifted(Vector3 delta) => startPlayerBIKEPositionZ -= delta.Z;

    protected override void Start()
    {
        CloseCalls = 0;
        distanceTravelled = 0;
        int stored = PlayerPrefs.GetInt(Keys.Target);
        if (stored > 0) target = stored;
        int d = PlayerPrefs.GetInt(Keys.Distance);
        collectedCoinsCounts = 0;
        target -= d;
        if (bikeScript == null) bikeScript = Camera.main?.GetComponent<BIKECamera>();
        int env = MainMenu.Environment;
        if (MainMenu.endless && env >= 0 && env <= 3)
            PrepareGoalTexts(PlayerPrefs.GetInt(Keys.EndlessTarget(env)) + 200, PlayerPrefs.GetInt(Keys.CloseCall(env)) + 10);
        if (playerObj != null)
        {
            if (UIControl.Static != null) UIControl.Static.playerRigidBody = playerObj.GetComponent<Rigidbody>();
            startPlayerBIKEPositionZ = playerObj.transform.position.Z;
            if (bikeScript != null) bikeScript.targetTrans = playerObj.transform;
        }
    }

    /// <summary>Starts the spawning timers; the tilt tutorial calls it when it closes.</summary>
    public void OnGameStart()
    {
        InvokeRepeating(nameof(generateTrafficBIKEs), 0.5f, 0.9f);
        InvokeRepeating(nameof(generatePowerups), 5f, MainMenu.endless ? 10f : 12f);
        // The tutorial closes while the start panel holds time at 0; a call due "now" would still
        // fire then, so the first coins wait for the first instant of scaled time.
        InvokeRepeating(nameof(generateCoins), FirstInstant, 2f);
    }

    /// <summary>The shortest delay that still needs scaled time to pass.</summary>
    const float FirstInstant = 1e-6f;

    bool LevelCompleteShowing => LevelCompleteDialogue != null && LevelCompleteDialogue.activeInHierarchy;

    float BikeZ => playerObj != null ? playerObj.transform.position.Z : 0f;

    public void generateTrafficBIKEs()
    {
        if (LevelCompleteShowing) return;
        int a = Rng.Range(0, TrafficTemplateCount);
        if (a == lastRandom) a = Rng.Range(0, TrafficTemplateCount);
        if (a == lastRandom) return;
        lastRandom = a;
        int lane = Rng.Range(0, trafficPositions.Count - 1);
        int r = Rng.Range(18, 20);
        if (a >= trafficCars.Count || lane >= trafficPositions.Count || trafficCars[a] == null) return;
        var template = trafficCars[a];
        var copy = template.Instantiate();
        copy.transform.position = new Vector3(trafficPositions[lane], 0f, BikeZ + 250f + 10f * r);
    }

    public void generatePowerups()
    {
        if (LevelCompleteShowing) return;
        int i = Rng.Range(0, powerPickups.Count);
        int x = Rng.Range(-13, -7);
        int r = Rng.Range(1, 10);
        Place(powerPickups, i, new Vector3(x, 5f, BikeZ + 500f + 10f * r));
        if (MainMenu.endless) return;
        i = Rng.Range(0, powerPickups.Count);
        x = Rng.Range(7, 13);
        Place(powerPickups, i, new Vector3(x, 5f, BikeZ + 1300f));
    }

    public void generateCoins()
    {
        if (LevelCompleteShowing) return;
        int i = Rng.Range(0, coinsParent.Count - 1);
        int x = Rng.Range(-13, 8);
        Place(coinsParent, i, new Vector3(x, 3f, BikeZ + 180f));
    }

    /// <summary>
    /// Copies a pickup template. Nothing else removes a coin group or a power-up the rider passes by,
    /// so each copy goes once it is well behind the bike; otherwise a long ride piles them up.
    /// </summary>
    static void Place(List<Prefab> templates, int index, Vector3 position)
    {
        if (index < 0 || index >= templates.Count || templates[index] == null) return;
        var copy = templates[index].Instantiate();
        copy.transform.position = position;
        if (copy.GetComponent<RemoveBehindRider>() == null) copy.AddComponent<RemoveBehindRider>();
    }

    // What this update last read of the store, and the store's count of changes then: while the
    // same store's count stands, every value read then still holds: the goals read then, and the
    // target this update wrote 0 (a write of the value held is no change).
    PrefsStore? readFrom;
    long readAtChange;
    int readEnv = -1, readGoalCoins, readGoalCalls;

    /// <summary>Whether nothing in the store changed since the last look; takes this look.</summary>
    bool StoreAsLastRead()
    {
        var store = PlayerPrefs.Store;
        long changes = store.ChangeCount;
        bool held = ReferenceEquals(store, readFrom) && changes == readAtChange;
        readFrom = store;
        readAtChange = changes;
        return held;
    }

    protected override void Update()
    {
        bool held = StoreAsLastRead();
        // Set when this update calls out to what may write the store after the look.
        bool calledOut = false;
        int env = MainMenu.Environment;
        if (!MainMenu.endless || env < 0 || env > 3)
        {
            targetShown.Show(TargetText, target, NumberStrings.Plain);
        }
        else
        {
            if (!held || env != readEnv)
            {
                readGoalCoins = PlayerPrefs.GetInt(Keys.EndlessTarget(env));
                readGoalCalls = PlayerPrefs.GetInt(Keys.CloseCall(env));
                readEnv = env;
            }
            int c = readGoalCoins, k = readGoalCalls;
            if (k + 5 >= CloseCalls)
            {
                targetShown.Show(TargetText, k + 5 - CloseCalls, NumberStrings.Plain);
                coinGoalShown.Show(coinTargetText, c + 100, NumberStrings.Slash);
            }
            if (collectedCoinsCounts >= c + 100 && CloseCalls >= k + 5)
            {
                calledOut = true;
                EndlessGoalMet(env, c, k);
            }
        }

        if (LevelCompleteShowing)
        {
            calledOut = true;
            playerObj?.SetActive(false);
            StopTyreSript.TryeAnimation = false;
        }

        if (collectedCoinsCounts >= target && !ok)
        {
            calledOut = true;
            ok = true;
            MissionFlow()?.MissionComplete();
            gameEndMenu?.SetActive(true);
            if (!string.IsNullOrEmpty(MainMenu.Prefernces)) PlayerPrefs.SetInt(MainMenu.Prefernces, MainMenu.CurrentLevel);
        }

        bulletsShown.Show(BulletsText, Mathf.RoundToInt(Mathf.Clamp(playerBIKEControl.bullets, 0f, 100f)), NumberStrings.Plain);
        missilesShown.Show(MissilesText, Mathf.Clamp(playerBIKEControl.MissilesAmmo, 0, 5), NumberStrings.Plain);

        coinsShown.Show(coinsText, collectedCoinsCounts, NumberStrings.Plain);
        distanceShown.Show(distanceText, distanceTravelled, NumberStrings.Metres);

        if (!isGameEnded)
        {
            ds += 2f * gameObject.Engine.Time.deltaTime;
            if (!ok) distanceTravelled = Mathf.RoundToInt(ds);
        }

        // Nothing changed since the last update wrote 0, and nothing here could have: it still is.
        if (!held || calledOut) PlayerPrefs.SetInt(Keys.Target, 0);
    }

    void EndlessGoalMet(int env, int c, int k)
    {
        PlayerPrefs.SetInt(Keys.EndlessTarget(env), c + 100);
        PlayerPrefs.SetInt(Keys.CloseCall(env), k + 5);
        if (PlayerPrefs.GetInt(Keys.BestDistance) < collectedCoinsCounts)
            PlayerPrefs.SetInt(Keys.BestDistance, collectedCoinsCounts);

        int nextCoins = PlayerPrefs.GetInt(Keys.EndlessTarget(env)) + 100;
        int nextCalls = PlayerPrefs.GetInt(Keys.CloseCall(env)) + 5;
        if (endlesstargettext != null && GoalText(nextCoins, nextCalls) is { } goal) endlesstargettext.text = goal;

        collectedCoinsCounts = 0;
        CloseCalls = 0;
        var engine = gameObject.Engine;
        engine.Audio.pause = true;
        hudPanel?.SetActive(false);
        DistancePanel?.SetActive(false);
        endlessTargetPenal?.SetActive(true);
        engine.Time.timeScale = 0f;
    }

    static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The goal panel's texts for the ride's next goals, made when the ride starts (the goals that
    // follow are known then: each asks 100 coins and 5 close calls more than the last), so that
    // meeting a goal in the middle of the ride makes no string.
    const int PreparedGoals = 8;
    readonly string?[] goalTexts = new string?[PreparedGoals];
    readonly int[] goalCoins = new int[PreparedGoals], goalCalls = new int[PreparedGoals];
    string? goalTextsLang;
    int nextGoalSlot;

    void PrepareGoalTexts(int firstCoins, int firstCalls)
    {
        for (int i = 0; i < PreparedGoals; i++) GoalText(firstCoins + 100 * i, firstCalls + 5 * i);
    }

    /// <summary>The goal panel's text in the stored language; null for a language it has none for.</summary>
    string? GoalText(int nextCoins, int nextCalls)
    {
        string lang = PlayerPrefs.GetString(Keys.Lang);
        if (goalTextsLang != lang)
        {
            Array.Clear(goalTexts);
            goalTextsLang = lang;
        }
        for (int i = 0; i < PreparedGoals; i++)
            if (goalTexts[i] != null && goalCoins[i] == nextCoins && goalCalls[i] == nextCalls) return goalTexts[i];
        string? text = lang == "zh" ? "完成任务 \n 下一任务 收集 \n " + Num(nextCoins) + " 金币 \n" + Num(nextCalls) + " 近距离超车"
            : lang == "en" ? "Target complete \n Next taget collect \n " + Num(nextCoins) + " coins \n" + Num(nextCalls) + " close calls"
            : null;
        if (text == null) return null;
        int slot = nextGoalSlot;
        nextGoalSlot = (slot + 1) % PreparedGoals;
        goalTexts[slot] = text;
        goalCoins[slot] = nextCoins;
        goalCalls[slot] = nextCalls;
        return text;
    }

    /// <summary>Handler of the bike's <c>gameEnded</c>: stops spawning, freezes the texts, ends the ride 2 s later.</summary>
    public void onGameEnd(object? sender, EventArgs args)
    {
        CancelInvoke();
        Invoke(nameof(gameEndMenuActive), 2f);
        enabled = false;
    }

    /// <summary>The end-of-ride step: mission fail, bike hidden, end menu shown.</summary>
    public void gameEndMenuActive()
    {
        MissionFlow()?.MissionFail();
        playerObj?.SetActive(false);
        gameEndMenu?.SetActive(true);
    }

    static GameDesign? MissionFlow() => GameObject.Find("Scripts")?.GetComponent<GameDesign>();

    internal static void ResetStatics()
    {
        target = 0;
        collectedCoinsCounts = 0;
        distanceTravelled = 0;
        isGameEnded = false;
        CloseCalls = 0;
    }
}
