using System.Globalization;
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Game.Ride;

/// <summary>The bike's state: riding or crashed.</summary>
public enum playerstates
{
    playerLive = 0,
    Playerdead = 1,
}

/// <summary>
/// The rider's motorbike. It is driven kinematically: every live frame it sets its rigid body's
/// velocity from the tilt, the brake and the nitrous multiplier, keeps itself on the road and turns
/// its nose the way it drifts; the physics step only integrates that velocity and reports contacts.
/// Pickups, the crash and the reward props live in the Pickups part, the weapon hooks in Weapons.
/// </summary>
public partial class playerBIKEControl : Behaviour
{
    // ---- process-wide state ----

    /// <summary>The live bike.</summary>
    public static playerBIKEControl? Instance;
    public static int TotalDestryedhelies;
    public static int TotalDestryedcars;
    public static int MissilesAmmo = 2;
    public static bool isFireAtheli;
    // Every coin subscribes when enabled: lists, so that subscribing allocates nothing.
    static readonly HandlerList gameEndedHandlers = new(), magnetOnHandlers = new(), magnetOffHandlers = new();
    /// <summary>The ride is over. Raised with no sender and no arguments.</summary>
    public static event EventHandler? gameEnded { add => gameEndedHandlers.Add(value); remove => gameEndedHandlers.Remove(value); }
    /// <summary>Magnet power starts.</summary>
    public static event EventHandler? switchOnMagnetPower { add => magnetOnHandlers.Add(value); remove => magnetOnHandlers.Remove(value); }
    /// <summary>Magnet power ends.</summary>
    public static event EventHandler? switchOFFMagnetPower { add => magnetOffHandlers.Add(value); remove => magnetOffHandlers.Remove(value); }
    /// <summary>Forward speed multiplier: 1.0 normally, 2.5 while nitrous burns.</summary>
    public static float isDoubleSpeed = 1f;
    /// <summary>The bike's world position, updated every live frame.</summary>
    public static Vector3 thisPosition;
    public static float bullets = 100f;
    public static bool isFire;

    // ---- set in the scene ----

    /// <summary>Coin pickup effect.</summary>
    public Prefab? ParticleCoin;
    /// <summary>Magnet effect on the bike.</summary>
    public GameObject? Particlemagnet;
    public float PlayerHealth = 100f;
    /// <summary>Overall speed factor on the lateral and the forward velocity alike.</summary>
    public float turnSpeed = 3f;
    /// <summary>Forward speed before the factors: 10 × 3 gives 30 m/s.</summary>
    public float carSpeed = 10f;
    /// <summary>Yaw in degrees per unit of lateral velocity.</summary>
    public float tilt = 1.5f;
    /// <summary>[0] lowest and [1] highest x the bike may reach: the road edges.</summary>
    public List<float> limits = new() { -13f, 13f };
    public Transform? carBody;
    /// <summary>The wheels, spun about their local x axis every live frame.</summary>
    public List<Transform> wheelObjs = new();
    /// <summary>Wheel spin in degrees per second.</summary>
    public float wheelSpeed = 1800f;
    /// <summary>Base magnet duration in seconds.</summary>
    public float magnetPowerTime = 3f;
    public float nextFire;
    public Transform? frontAnchor;
    /// <summary>The visual body: leans while nitrous burns and is thrown in the crash.</summary>
    public Transform? backAnchor;
    /// <summary>World rotation of <see cref="backAnchor"/> while nitrous burns (a wheelie).</summary>
    public Quaternion Back_RotationTarget = Rotation.Euler(-12f, 0f, 0f);

    // ---- set by code ----

    public Transform? thisTrans;
    /// <summary>The nitrous flame effect, found by name at activation.</summary>
    public GameObject? particleParent;
    /// <summary>A crash-fall step is pending.</summary>
    public bool isbikefalldown = true;
    /// <summary>All zero until the first live frame, as the blend target of <see cref="backAnchor"/>.</summary>
    public Quaternion back_currentRotation = new(0f, 0f, 0f, 0f);
    /// <summary>Divisor of the forward speed: 1.0 when not braking, rising towards 10 while braking; 0 until the first live frame without the brake.</summary>
    public float brakeSpeed;
    public BIKECamera? bikeScript;
    public Camera? mainCamera;
    public playerstates currentState = playerstates.playerLive;
    /// <summary>−1 or +1: the side the bike is thrown to in a crash.</summary>
    public float rotateDir;
    /// <summary>The nitrous visuals are on.</summary>
    public bool isUsingNitrous;

    Rigidbody? body;
    Collider? ownCollider;
    float wheelSpin = float.NaN;
    readonly TurnGroup wheelTurns = new();
    // The lean's yaw follows the steering, which often stands still: its turn is kept with its angle.
    EulerTurn leanTurn;

    protected override void Awake()
    {
        Instance = this;
        body = GetComponent<Rigidbody>();
        ownCollider = GetComponent<Collider>();
    }

    /// <summary>The world moved back: the last position read moves with it, for those who read it before the next frame.</summary>
    static readonly Action<Vector3> onOriginShifted = static delta => thisPosition -= delta;

    protected override void OnDisable()
    {
        gameObject.Engine.OriginShifted -= onOriginShifted;
        HandOverPendingRemovals();
    }

    protected override void OnEnable()
    {
        gameObject.Engine.OriginShifted -= onOriginShifted;
        gameObject.Engine.OriginShifted += onOriginShifted;
        TotalDestryedhelies = 0;
        TotalDestryedcars = 0;
        bullets = 100f;
        MissilesAmmo = 2;
        PlayerHealth = 100f;
        isMissilesOver = false;

        int r = Rng.Range(-4, 4);
        if (r < 1)
        {
            rotateDir = -1f;
            PlayerPrefs.SetInt(Keys.Nagative, 1);
        }
        else
        {
            rotateDir = 1f;
            PlayerPrefs.SetInt(Keys.Positive, 1);
        }

        thisTrans = transform;
        mainCamera = Camera.main;
        FindEffect(gameObject);
        isDoubleSpeed = 1f;
        bikeScript = mainCamera?.GetComponent<BIKECamera>();
        if (bikeScript != null) bikeScript.targetTrans = thisTrans;
        isAmmoOver = false;
    }

    /// <summary>Depth first over the object and its active descendants; the last name with "Effect" wins.</summary>
    void FindEffect(GameObject go)
    {
        if (go.name.Contains("Effect", StringComparison.Ordinal)) particleParent = go;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.activeInHierarchy) FindEffect(child);
        }
    }

    protected override void Update()
    {
        RunPendingRemovals();
        WeaponBookkeeping();
        if (currentState == playerstates.Playerdead)
        {
            CrashFallStep();
            return;
        }
        LiveUpdate();
        playerIFixedUpdate();
    }

    protected override void FixedUpdate()
    {
        if (currentState == playerstates.Playerdead) isFire = false;
    }

    /// <summary>The live-frame visuals: the body's lean and the nitrous state.</summary>
    public void LiveUpdate()
    {
        if (backAnchor != null) backAnchor.rotation = Rotation.Lerp(backAnchor.rotation, back_currentRotation, 0.1f);
        if (isDoubleSpeed == 1f)
        {
            hideNitrousParticle();
            if (UIControl.Static != null) UIControl.Static.neddleIndex = 0;
        }
        else showNitrousParticle();
    }

    public void showNitrousParticle()
    {
        particleParent?.SetActive(true);
        var sound = SoundController.Static;
        if (sound?.boostAudioControl != null) sound.boostAudioControl.enabled = true;
        var panel = UIControl.Static;
        if (panel != null)
        {
            panel.neddleIndex = 2;
            panel.NitrousParticle?.SetActive(true);
        }
        isUsingNitrous = true;
        back_currentRotation = Back_RotationTarget;
    }

    public void hideNitrousParticle()
    {
        particleParent?.SetActive(false);
        back_currentRotation = Quaternion.Identity;
        isUsingNitrous = false;
        var sound = SoundController.Static;
        if (sound?.boostAudioControl != null) sound.boostAudioControl.enabled = false;
        UIControl.Static?.NitrousParticle?.SetActive(false);
    }

    /// <summary>The motion model. Despite its name it runs once a frame, from the frame update.</summary>
    public void playerIFixedUpdate()
    {
        var engine = gameObject.Engine;
        float dt = engine.Time.deltaTime;
        var self = thisTrans ?? transform;
        thisPosition = self.position;

        if (GameDesign.isBrakesOn)
        {
            brakeSpeed += (10f - brakeSpeed) * MathF.Min(1f, 0.25f * dt);
            if (UIControl.Static != null) UIControl.Static.neddleIndex = 1;
            var sound = SoundController.Static;
            sound?.swithAudioSources(sound.BrakeSound);
        }
        else brakeSpeed = 1f;

        float x = engine.Input.acceleration.X;
        if (x < -0.5f) x += (-1f - x) * MathF.Min(1f, dt / 6f);
        else if (x > 0.5f) x += (1f - x) * MathF.Min(1f, dt / 6f);

        // Sixty lines a second: kept at debug level, and formatted only when someone listens.
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("重力角度" + x.ToString(CultureInfo.InvariantCulture));

        float spin = -wheelSpeed * dt;
        if (spin != 0f && wheelObjs.Count > 0)
        {
            // Rotate(spin, 0, 0) on each wheel, the turn made once (and again only when the frame time
            // changes), as a vehicle's wheels turn. The wheels of every model the bike carries turn, the
            // hidden ones' too: as a group, a wheel that nothing reads makes its turns only when it is next read.
            if (spin != wheelSpin)
            {
                wheelSpin = spin;
                wheelTurns.TurnAll(wheelObjs, Rotation.Euler(spin, 0f, 0f));
            }
            else wheelTurns.TurnAgain(wheelObjs);
        }

        if (body == null || !body.IsAlive) body = GetComponent<Rigidbody>();
        if (body == null) return;

        // brakeSpeed is 0 before the first frame without the brake, and braking from there would pass
        // through tiny divisors: below 1 the bike simply rides at full speed.
        float divisor = brakeSpeed >= 1f ? brakeSpeed : 1f;
        var velocity = new Vector3(4f * x * turnSpeed, 0f, carSpeed * isDoubleSpeed / divisor * turnSpeed);
        if (!Mathf.IsFinite(velocity)) velocity = Vector3.Zero;
        body.velocity = velocity;

        var p = body.position;
        float px = limits.Count >= 2 ? Mathf.Clamp(p.X, limits[0], limits[1]) : p.X;
        body.position = new Vector3(px, 0f, p.Z);
        body.rotation = leanTurn.Of(0f, velocity.X * tilt, 0f);
    }

    /// <summary>One step of the crash-fall animation, while one is pending.</summary>
    void CrashFallStep()
    {
        if (!isbikefalldown) return;
        if (backAnchor != null)
        {
            float d = rotateDir;
            var p = (thisTrans ?? transform).position;
            var go = backAnchor.gameObject;
            if (isUsingNitrous)
            {
                Tween.RotateTo(go, new Vector3(d * 180f, 0f, 0f), new TweenArgs { Time = 1f });
                Tween.MoveTo(go, p + new Vector3(d * 10f, 15f, 40f), new TweenArgs { Time = 1f });
                Invoke(nameof(bringBikeToGround), 0.3f);
            }
            else
            {
                Tween.RotateTo(go, new Vector3(0f, d * 50f, d * 70f), new TweenArgs { Time = 1f });
                Tween.MoveTo(go, p + new Vector3(d * 10f, 2f, 40f), new TweenArgs { Time = 1f });
            }
        }
        isbikefalldown = false;
    }

    /// <summary>Second step of a crash under nitrous: sets the next frame's fall onto the ordinary branch.</summary>
    public void bringBikeToGround()
    {
        if (backAnchor != null)
        {
            var p = (thisTrans ?? transform).position;
            Tween.MoveTo(backAnchor.gameObject, p + new Vector3(0f, rotateDir * 90f, 60f), new TweenArgs { Time = 1.5f });
        }
        isbikefalldown = true;
        isUsingNitrous = false;
    }

    static void Raise(HandlerList handlers) => handlers.Raise(null, null!);

    internal static void ResetStatics()
    {
        Instance = null;
        TotalDestryedhelies = 0;
        TotalDestryedcars = 0;
        MissilesAmmo = 2;
        isFireAtheli = false;
        gameEndedHandlers.Clear();
        magnetOnHandlers.Clear();
        magnetOffHandlers.Clear();
        isDoubleSpeed = 1f;
        thisPosition = Vector3.Zero;
        bullets = 100f;
        isFire = false;
    }
}
