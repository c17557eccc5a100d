using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Ride;

/// <summary>
/// A coin on the road: its trigger widens while the magnet is on, a taken coin flies to the bike,
/// and every coin goes when the ride ends.
/// </summary>
public partial class coinControl : Behaviour
{
    /// <summary>The magnet power is on; cleared by the run controller when a ride starts.</summary>
    public static bool isONMagetPower;

    public BoxCollider? box;
    /// <summary>Size of <see cref="box"/> at activation, restored after the magnet.</summary>
    public Vector3 originalScale;
    /// <summary>The coin was taken and flies to the bike.</summary>
    public bool moveToPlayer
    {
        get => flying;
        set
        {
            flying = value;
            passUpdates = !value; // a coin at rest has nothing to do in the frame update
        }
    }
    bool flying;
    public Transform? thisTrans;

    static readonly Vector3 MagnetSize = new(9f, 9f, 9f);
    // Made with the component, so a pooled coin taken back (its fields as built) has them already.
    readonly EventHandler onMagnet, offMagnet, onEnd;

    public coinControl()
    {
        passUpdates = true;
        onMagnet = onMagenetPower;
        offMagnet = offMagenetPower;
        onEnd = onGameEnd;
    }

    protected override void OnEnable()
    {
        passUpdates = !flying;
        thisTrans = transform;
        box = GetComponent<BoxCollider>();
        if (box != null) originalScale = box.size;

        playerBIKEControl.switchOnMagnetPower += onMagnet;
        playerBIKEControl.switchOFFMagnetPower += offMagnet;
        playerBIKEControl.gameEnded += onEnd;

        if (isONMagetPower) onMagenetPower(null, null!);
    }

    protected override void OnDisable()
    {
        playerBIKEControl.switchOnMagnetPower -= onMagnet;
        playerBIKEControl.switchOFFMagnetPower -= offMagnet;
        playerBIKEControl.gameEnded -= onEnd;
    }

    public void onMagenetPower(object? sender, EventArgs args)
    {
        isONMagetPower = true;
        if (box != null && box.IsAlive) box.size = MagnetSize;
    }

    public void offMagenetPower(object? sender, EventArgs args)
    {
        isONMagetPower = false;
        resetSize();
    }

    public void resetSize()
    {
        if (box != null && box.IsAlive) box.size = originalScale;
    }

    public void onGameEnd(object? sender, EventArgs args) => GameObject.Destroy(gameObject);

    protected override void Update()
    {
        if (!moveToPlayer) return;
        var self = thisTrans ?? transform;
        var target = playerBIKEControl.thisPosition;
        var p = MoveTowards(self.position, target, 2f * playerBIKEControl.isDoubleSpeed);
        self.position = p;
        if (p.Z < target.Z)
        {
            moveToPlayer = false;
            SoundController.Static?.playCoinHit();
            GameObject.Destroy(gameObject);
        }
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
    }
}
