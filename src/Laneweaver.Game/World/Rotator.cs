using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.World;

/// <summary>
/// A hostile helicopter hovering over the road. It faces the rider and spins its rotor (child 0), aims
/// its guns (children 2 and 3), offers the ride interface's missile button once the rider is 600 to
/// 500 units short of it, and withdraws the button when the rider passes. A missile makes it tumble and
/// fall; passed or hit, it ends the slow motion and is put away a little later.
/// </summary>
public partial class Rotator : Behaviour
{
    /// <summary>Rotor factor: 1 while flying, 20 after a hit.</summary>
    public float rotSpeed = 1f;
    public bool isHeliDead;
    /// <summary>The missile button: "Canvas" → child 0 → child 0.</summary>
    public GameObject? MissileUIButton;
    /// <summary>Set by the first missile hit, so that the helicopter is counted once.</summary>
    public bool isHit;
    /// <summary>Optional burst at a missile hit (an explosion); it is left where the hit was.</summary>
    public Prefab? HitEffect;

    Transform? rider;
    Rigidbody? body;

    protected override void Start()
    {
        rotSpeed = 1f;
        isHeliDead = false;
        isHit = false;
        var canvas = GameObject.Find("Canvas");
        if (canvas != null && canvas.transform.childCount > 0 && canvas.transform.GetChild(0).childCount > 0)
            MissileUIButton = canvas.transform.GetChild(0).GetChild(0).gameObject;
        body = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        var self = transform;
        var riderTransform = Rider();
        var riderPosition = riderTransform != null ? riderTransform.position : default;
        if (riderTransform != null)
        {
            float p = riderPosition.Z;
            float h = self.position.Z;

            // A helicopter already hit offers nothing more: the button would come back for a wreck.
            if (!isHeliDead && p >= h - 600f && p <= h - 500f && MissileUIButton != null && !MissileUIButton.activeSelf
                && !playerBIKEControl.isFireAtheli)
                MissileUIButton.SetActive(true);
            else if (p > h)
            {
                playerBIKEControl.isFireAtheli = false;
                MissileUIButton?.SetActive(false);
            }

            // One pending call does what one every frame did: dest cancels them all when it runs.
            if (p > h + 2f && !IsInvoking(nameof(dest))) Invoke(nameof(dest), 0.25f);

            if (self.childCount > 3)
            {
                // The guns aim from the helicopter's turn as it stands, then a flying one faces the rider
                // too (a falling one tumbles instead): the three looks made at once.
                if (!isHeliDead) Transform.LookAt(self.GetChild(2), self.GetChild(3), self, riderPosition);
                else
                {
                    self.GetChild(2).LookAt(riderPosition);
                    self.GetChild(3).LookAt(riderPosition);
                }
            }
            else if (!isHeliDead) self.LookAt(riderPosition);
        }

        if (isHeliDead)
        {
            var e = self.eulerAngles;
            float pitch = Mathf.Lerp(0f, self.position.X, 2f * gameObject.Engine.Time.deltaTime);
            self.eulerAngles = new Vector3(e.X + pitch, e.Y + rotSpeed, e.Z);
        }
        else if (riderTransform != null)
        {
            if (self.childCount > 0)
            {
                var q = self.rotation;
                var rotor = self.GetChild(0);
                rotor.localEulerAngles += new Vector3(q.X, q.Y * rotSpeed, 50f);
            }
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other.tag != "missile") return;
        isHeliDead = true;
        playerBIKEControl.isFireAtheli = false;
        rotSpeed = 20f;
        if (!isHit)
        {
            playerBIKEControl.TotalDestryedhelies += 1;
            if (HitEffect != null) ParticleEmitter.PlayInHierarchy(HitEffect.Instantiate(transform.position, Quaternion.Identity));
        }
        isHit = true;
        if (body == null || !body.IsAlive) body = GetComponent<Rigidbody>();
        if (body != null) body.useGravity = true;
        Invoke(nameof(dest), 0.25f);
        MissileUIButton?.SetActive(false);
        GameObject.Destroy(other);
    }

    /// <summary>Ends the slow motion and puts the helicopter away a second later; run by name.</summary>
    public void dest()
    {
        CancelInvoke(nameof(dest));
        gameObject.Engine.Time.timeScale = 1f;
        Invoke(nameof(MissileHit), 1f);
    }

    /// <summary>Puts the helicopter away; run by name.</summary>
    public void MissileHit() => gameObject.SetActive(false);

    /// <summary>Not called by the game itself: completes the mission and shows the run controller's end menu.</summary>
    public void MissionCompleted() => Missions.Complete();

    Transform? Rider()
    {
        if (rider == null || !rider.IsAlive || !rider.gameObject.activeInHierarchy) rider = GameObject.FindWithTag("Player")?.transform;
        return rider;
    }
}
