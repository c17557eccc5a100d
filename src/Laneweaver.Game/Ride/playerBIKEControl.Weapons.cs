using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Ride;

// The gun and the missiles. The frame update runs the bookkeeping before its state dispatch; the ride
// interface's gun and missile buttons (WeaponControls) call Fire, NoFire and Missiles.
public partial class playerBIKEControl
{
    /// <summary>The two muzzle flashes; each and its first child carry a particle effect.</summary>
    public List<GameObject> MuzzleFlash = new();
    /// <summary>No ammunition left.</summary>
    public bool isAmmoOver;
    /// <summary>No missile left.</summary>
    public bool isMissilesOver;
    /// <summary>The two missile templates.</summary>
    public List<Prefab> MissileInstance = new();
    /// <summary>The missiles' launch points.</summary>
    public List<GameObject> MissilePos = new();
    /// <summary>The missiles' target, the object tagged "Enemy".</summary>
    public Transform? Target;

    GameObject? rideCanvas;

    /// <summary>The gun button went down.</summary>
    public void Fire()
    {
        isFire = true;
        if (isAmmoOver) return;
        for (int i = 0; i < MuzzleFlash.Count && i < 2; i++) PlayFlash(MuzzleFlash[i]);
    }

    /// <summary>The gun button came up. The flashes keep going; the button's binding stops them.</summary>
    public void NoFire() => isFire = false;

    /// <summary>The missile button: a pair of missiles at the helicopter, or the low-ammunition message.</summary>
    public void Missiles()
    {
        if (isMissilesOver)
        {
            var button = MissileButton();
            if (button != null && button.transform.childCount > 1) button.transform.GetChild(1).gameObject.SetActive(true);
            Invoke(nameof(lowAmmo), 0.5f);
            return;
        }

        MissilesAmmo -= 1;
        var time = gameObject.Engine.Time;
        if (currentState == playerstates.playerLive && time.timeScale == 1f)
        {
            time.timeScale = 0.25f;
            time.fixedDeltaTime = time.timeScale * 0.02f;
        }
        isFireAtheli = true;
        Invoke(nameof(DisableMissileButton), 0.5f);

        var enemy = GameObject.FindWithTag("Enemy");
        if (enemy != null) Target = enemy.transform;
        else Log.Info("sorry");

        if (Target == null || !Target.IsAlive) return;
        for (int i = 0; i < 2 && i < MissileInstance.Count && i < MissilePos.Count; i++)
        {
            var template = MissileInstance[i];
            var from = MissilePos[i];
            if (template == null || from == null || !from.IsAlive) continue;
            var t = from.transform;
            var copy = template.Instantiate(t.position, t.rotation);
            var missile = copy.GetComponent<Missile>();
            if (missile != null) missile.Target = Target;
        }
    }

    /// <summary>Hides the missile button; run by name half a second after a launch.</summary>
    public void DisableMissileButton() => MissileButton()?.SetActive(false);

    /// <summary>Hides the low-ammunition message again; run by name.</summary>
    public void lowAmmo()
    {
        var button = MissileButton();
        if (button != null && button.transform.childCount > 1) button.transform.GetChild(1).gameObject.SetActive(false);
    }

    /// <summary>The gun sound on "Audios" child 0, looping while the trigger is held.</summary>
    internal void PlayGunSound()
    {
        var gun = AudiosChild(0);
        if (gun == null || isAmmoOver) return;
        gun.loop = true;
        if (!gun.isPlaying) gun.Play();
    }

    /// <summary>
    /// What letting go of the trigger does beyond <see cref="NoFire"/>: the looping flashes would go on
    /// firing, and hitting traffic, with no ammunition spent, so they stop here with the gun sound.
    /// </summary>
    internal void StopGun()
    {
        AudiosChild(0)?.Stop();
        for (int i = 0; i < MuzzleFlash.Count && i < 2; i++) StopFlash(MuzzleFlash[i]);
    }

    void WeaponBookkeeping()
    {
        if (isFire) bullets = Mathf.Clamp(bullets - 5f * gameObject.Engine.Time.deltaTime, 0f, 100f);
        if (bullets <= 0f)
        {
            isAmmoOver = true;
            StopGun();
        }
        else isAmmoOver = false;
        isMissilesOver = MissilesAmmo < 1;
    }

    /// <summary>"Canvas" → child 0 → child 0.</summary>
    GameObject? MissileButton()
    {
        if (rideCanvas == null || !rideCanvas.IsAlive) rideCanvas = GameObject.Find("Canvas");
        if (rideCanvas == null) return null;
        var t = rideCanvas.transform;
        if (t.childCount == 0) return null;
        var panel = t.GetChild(0);
        return panel.childCount > 0 ? panel.GetChild(0).gameObject : null;
    }

    static void PlayFlash(GameObject? flash)
    {
        if (flash == null || !flash.IsAlive) return;
        flash.GetComponent<ParticleEmitter>()?.Play();
        var t = flash.transform;
        if (t.childCount > 0) t.GetChild(0).gameObject.GetComponent<ParticleEmitter>()?.Play();
    }

    static void StopFlash(GameObject? flash)
    {
        if (flash == null || !flash.IsAlive) return;
        flash.GetComponent<ParticleEmitter>()?.Stop();
        var t = flash.transform;
        if (t.childCount > 0) t.GetChild(0).gameObject.GetComponent<ParticleEmitter>()?.Stop();
    }
}
