using System.Collections;
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.State;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;
using Laneweaver.Platform.Timing;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Game.Ride;

// What happens when the bike meets something: pickups, the crash, the magnet and the reward props.
public partial class playerBIKEControl
{
    static readonly WaitForSeconds pickupLinger = new(0.5f);
    GameObject? audiosRoot;

    /// <summary>Pickup handling: the first rule that matches the collider that entered applies.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.tag.Contains("coin", StringComparison.Ordinal))
        {
            var t = other.transform;
            if (ParticleCoin != null)
            {
                var effect = ParticleCoin.Instantiate(t.position + new Vector3(0f, 0f, 15f), t.rotation);
                StartPs(effect);
            }
            StartPs(go);
            AudiosChild(2)?.Play();
            var coin = go.GetComponent<coinControl>();
            if (coin != null) coin.moveToPlayer = true;
            // The collider goes at once, so the same coin cannot be taken twice.
            GameObject.Destroy(other);
            GamePlayController.collectedCoinsCounts += 1;
            PlayerPrefs.SetInt(Keys.Coins, PlayerPrefs.GetInt(Keys.Coins) + 1);
        }
        else if (go.name.Contains("Magnet", StringComparison.Ordinal))
        {
            GameObject.Destroy(go);
            StartMagnetPower();
        }
        else if (go.name.Contains("InstantNitrous", StringComparison.Ordinal))
        {
            GameObject.Destroy(go);
            AddNitrous();
        }
        else if (go.tag == "Ammo")
        {
            var design = MissionFlow();
            if (design != null) design.watch += 10f;
            GameObject.Destroy(go);
        }
    }

    /// <summary>Removes <paramref name="C"/> after half a second of scaled time, if it is still there.</summary>
    public IEnumerator Ps(GameObject C)
    {
        yield return pickupLinger;
        if (C != null && C.IsAlive) GameObject.Destroy(C);
    }

    // The pickup's Ps sequences, kept as a list of due times rather than as a timed sequence each (two
    // objects built per coin taken, several coins a second). They end as the sequences would: at the
    // first frame whose scaled time reaches the due time, and not at all once the bike's object is
    // switched off. The destroy waits for the end of the frame either way, so running them in the
    // bike's frame update rather than after it changes nothing.
    struct PendingRemoval
    {
        public GameObject Target;
        public double Due;
    }

    PendingRemoval[] pendingRemovals = new PendingRemoval[32];
    int pendingRemovalCount;

    /// <summary>Starts <see cref="Ps"/> on <paramref name="C"/>.</summary>
    void StartPs(GameObject C)
    {
        // A sequence cannot start on a switched-off object.
        if (!gameObject.activeInHierarchy) return;
        if (!isActiveAndEnabled)
        {
            StartCoroutine(Ps(C));
            return;
        }
        if (pendingRemovalCount == pendingRemovals.Length) Array.Resize(ref pendingRemovals, pendingRemovalCount * 2);
        pendingRemovals[pendingRemovalCount++] = new PendingRemoval { Target = C, Due = gameObject.Engine.Time.ScaledTime + pickupLinger.Seconds };
    }

    /// <summary>Ends the pending <see cref="Ps"/> sequences that are due, in the order they started.</summary>
    void RunPendingRemovals()
    {
        if (pendingRemovalCount == 0) return;
        double now = gameObject.Engine.Time.ScaledTime;
        int kept = 0;
        for (int i = 0; i < pendingRemovalCount; i++)
        {
            var p = pendingRemovals[i];
            if (p.Due > now)
            {
                pendingRemovals[kept++] = p;
                continue;
            }
            if (p.Target != null && p.Target.IsAlive) GameObject.Destroy(p.Target);
        }
        Array.Clear(pendingRemovals, kept, pendingRemovalCount - kept);
        pendingRemovalCount = kept;
    }

    /// <summary>
    /// The bike stops updating. Switched off, its sequences would stop: the pending ones are dropped.
    /// Only disabled, they would go on: they become timed sequences, which run on regardless.
    /// </summary>
    void HandOverPendingRemovals()
    {
        if (pendingRemovalCount == 0) return;
        bool keepOn = gameObject.activeInHierarchy && gameObject.IsAlive;
        for (int i = 0; i < pendingRemovalCount; i++)
            if (keepOn) StartCoroutine(PsUntil(pendingRemovals[i].Target, pendingRemovals[i].Due));
        Array.Clear(pendingRemovals, 0, pendingRemovalCount);
        pendingRemovalCount = 0;
    }

    IEnumerator PsUntil(GameObject C, double due)
    {
        while (gameObject.Engine.Time.ScaledTime < due) yield return null;
        if (C != null && C.IsAlive) GameObject.Destroy(C);
    }

    /// <summary>Crash handling: only objects whose tag contains "trafficCar" end the ride.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var hit = collision.gameObject;
        if (!hit.tag.Contains("trafficCar", StringComparison.Ordinal)) return;

        var time = gameObject.Engine.Time;
        time.timeScale = 1f;
        time.fixedDeltaTime = time.timeScale * 0.02f;
        wheelSpeed = 0f;
        carSpeed = 0f;
        turnSpeed = 0f;
        if (body == null || !body.IsAlive) body = GetComponent<Rigidbody>();
        if (body != null) body.velocity = Vector3.Zero;
        isDoubleSpeed = 1f;
        GamePlayController.isGameEnded = true;
        Raise(gameEndedHandlers);

        // With the clock run out the ride just stops: no effects, and the bike stays live.
        if (GameDesign.timeend) return;

        var cam = Camera.main;
        if (cam != null) Tween.ShakePosition(cam.gameObject, Vector3.One, 0.6f);
        if (body != null) body.constraints = RigidbodyConstraints.FreezeAll;
        var sound = SoundController.Static;
        sound?.swithAudioSources(sound.BIKECrashSound);
        if (sound?.boostAudioControl != null) sound.boostAudioControl.enabled = false;
        hit.SendMessage("StopCar");
        Tween.RotateTo(hit, new Vector3(0f, 25f * Rng.Range(-1, 2), 0f), new TweenArgs { Time = 1f });
        currentState = playerstates.Playerdead;
        AudiosChild(1)?.Play();
        if (ownCollider == null || !ownCollider.IsAlive) ownCollider = GetComponent<Collider>();
        if (ownCollider != null) ownCollider.enabled = false;
    }

    /// <summary>Ends the magnet power; run by name as a delayed call.</summary>
    public void EndMagnetPower()
    {
        Particlemagnet?.SetActive(false);
        Raise(magnetOffHandlers);
    }

    /// <summary>Raises the magnet's switch-off alone.</summary>
    public void switchoffmagnet() => Raise(magnetOffHandlers);

    /// <summary>Reward prop: ten more seconds on the mission clock.</summary>
    public static void Prop_Time()
    {
        var design = MissionFlow();
        if (design != null) design.watch += 10f;
    }

    /// <summary>Reward prop: thirty more units of nitrous.</summary>
    public static void Prop_JiaSu() => AddNitrous();

    /// <summary>Reward prop: the magnet, as a magnet pickup without an object to remove.</summary>
    public void Prop_CiTie() => StartMagnetPower();

    void StartMagnetPower()
    {
        Particlemagnet?.SetActive(true);
        Raise(magnetOnHandlers);
        // Each start schedules its own end; a later magnet does not extend an earlier one.
        Invoke(nameof(EndMagnetPower), magnetPowerTime + PlayerPrefs.GetInt(Keys.MagnetCount));
        PlayPickupSound();
    }

    static void AddNitrous()
    {
        NitrousIndicator.NitrousCount += 30f;
        NitrousIndicator.Static?.UpdateNitrousDisplay();
        PlayPickupSound();
    }

    static void PlayPickupSound()
    {
        var sound = SoundController.Static;
        sound?.swithAudioSources(sound.pickUpSound);
    }

    static GameDesign? MissionFlow() => GameObject.Find("Scripts")?.GetComponent<GameDesign>();

    /// <summary>The audio source on child <paramref name="index"/> of "Audios" (0 gun, 1 crash, 2 coin).</summary>
    AudioSource? AudiosChild(int index)
    {
        if (audiosRoot == null || !audiosRoot.IsAlive) audiosRoot = GameObject.Find("Audios");
        if (audiosRoot == null) return null;
        var t = audiosRoot.transform;
        return index < t.childCount ? t.GetChild(index).gameObject.GetComponent<AudioSource>() : null;
    }
}
