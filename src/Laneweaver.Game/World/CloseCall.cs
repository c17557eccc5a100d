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
    /// <summary>The world's origin offset at the entrance: the world may move back while the rider is alongside.</summary>
    Vector3 entranceOrigin;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.tag.Contains("Player", StringComparison.Ordinal)) return;
        entrancePoint = other.transform.position;
        entranceOrigin = gameObject.Engine.OriginOffset;
        if (NitrousIndicator.NitrousCount < 100f) NitrousIndicator.NitrousCount += 5f;
        NitrousIndicator.Static?.UpdateNitrousDisplay();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.tag.Contains("Player", StringComparison.Ordinal)) return;
        // A crash switches the bike's collider off, which ends its contact here too: that is no pass.
        if (GamePlayController.isGameEnded) return;
        var exit = other.transform.position + (gameObject.Engine.OriginOffset - entranceOrigin);
        if (Vector3.Distance(exit, entrancePoint) > 20f) UIControl.Static?.showCoinAwardMessage();
    }
}
