using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Game.Ride;

/// <summary>
/// A homing missile: flies straight along its own axis at 312.5 units a second and, from half a second
/// after launch, turns towards its target. It goes when the target is level with or behind the rider,
/// and half a second after it has lost its target.
/// </summary>
public partial class Missile : Behaviour
{
    /// <summary>Base speed; it flies at 1.25 times this.</summary>
    public float speed = 250f;
    /// <summary>What it homes on.</summary>
    public Transform? Target;
    /// <summary>The rider, found when it starts.</summary>
    public Transform? Player;
    /// <summary>Homing is on.</summary>
    public bool isLooking;

    protected override void Start()
    {
        speed = 250f;
        isLooking = false;
        Player = GameObject.FindWithTag("Player")?.transform;
        Invoke(nameof(MissilLookAt), 0.5f);
    }

    protected override void Update()
    {
        float dt = gameObject.Engine.Time.deltaTime;
        var self = transform;
        // A helicopter put away after its crash is as good as gone: the missile would circle its last spot.
        if (Target != null && Target.IsAlive && Target.gameObject.activeInHierarchy)
        {
            var target = Target.position;
            if (Player != null && Player.IsAlive && target.Z <= Player.position.Z + 5f)
            {
                GameObject.Destroy(gameObject);
                return;
            }
            if (isLooking)
            {
                var to = target - self.position;
                if (to.LengthSquared() > 1e-8f)
                    self.rotation = Rotation.Slerp(self.rotation, Rotation.LookRotation(to), 2f * dt);
            }
        }
        else
        {
            if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("missile without a target");
            // Once is enough: every later call would fire after this one had already removed it.
            if (!IsInvoking(nameof(dest))) Invoke(nameof(dest), 0.5f);
        }
        self.Translate(new Vector3(0f, 0f, speed * 1.25f * dt));
    }

    /// <summary>Switches homing on; run by name half a second after launch.</summary>
    public void MissilLookAt() => isLooking = true;

    /// <summary>Removes the missile; run by name.</summary>
    public void dest() => GameObject.Destroy(gameObject);
}
