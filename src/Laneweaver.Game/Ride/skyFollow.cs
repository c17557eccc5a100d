using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Ride;

/// <summary>Keeps the sky backdrop at a fixed offset from the bike, at a fixed height.</summary>
public partial class skyFollow : Behaviour
{
    /// <summary>What the backdrop follows: the bike.</summary>
    public Transform? targetTrans;
    public Transform? thisTransform;
    /// <summary>Offset from the target; y is the backdrop's absolute height.</summary>
    public Vector3 offset = new(0f, 60f, 600f);

    protected override void Start() => thisTransform = transform;

    protected override void LateUpdate()
    {
        if (GamePlayController.isGameEnded || targetTrans == null || !targetTrans.IsAlive) return;
        var t = targetTrans.position;
        (thisTransform ?? transform).position = new Vector3(t.X + offset.X, offset.Y, t.Z + offset.Z);
    }
}
