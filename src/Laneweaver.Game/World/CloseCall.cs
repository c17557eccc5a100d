using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.World;

/// <summary>
/// A close-call volume alongside traffic: entering it tops up the nitrous; leaving it more than 20
/// units from where the rider entered awards a close call.
/// </summary>
public partial class CloseCall : Behaviour
{
    /// <summary>Where the rider's collider was when it last entered this volume.</summary>
    public Vector3 entrancePoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.tag.Contains("Player", StringComparison.Ordinal)) return;
        entrancePoint = other.transform.position;
        if (NitrousIndicator.NitrousCount < 100f) NitrousIndicator.NitrousCount += 5f;
        NitrousIndicator.Static?.UpdateNitrousDisplay();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.tag.Contains("Player", StringComparison.Ordinal)) return;
        // A crash switches the bike's collider off, which ends its contact here too: that is no pass.
        if (GamePlayController.isGameEnded) return;
        if (Vector3.Distance(other.transform.position, entrancePoint) > 20f) UIControl.Static?.showCoinAwardMessage();
    }
}
