using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.World;

/// <summary>
/// One of two leapfrogging road blocks: when the rider enters this block's trigger volume, the
/// partner block jumps <see cref="BlockDistance"/> ahead along its own axes. The block re-arms half a
/// second later, unless the ride ends first.
/// </summary>
public partial class RoadGenerator : Behaviour
{
    /// <summary>A move has been made and the block is not yet re-armed.</summary>
    public bool justOnce;
    /// <summary>The partner block this one moves.</summary>
    public GameObject? otherRoadBlock;
    /// <summary>How far the partner block is moved forward: two block lengths for a pair of blocks.</summary>
    public float BlockDistance = 400f;

    /// <summary>Running number for the moved blocks' names; it keeps counting across rides.</summary>
    public static int roadBlockCount = 1;

    /// <summary>"road1", "road2" …: made up front, as a ride moves a block every few seconds.</summary>
    static readonly NumberStrings BlockNames = new("road", null, 1024);

    readonly EventHandler onGameEnded;

    /// <summary>Names made ready as each ride loads: a block moves about every 5 s, so these last about four hours.</summary>
    const int NamesAhead = 3072;

    public RoadGenerator() => onGameEnded = cancelDestroy;

    // The count goes on across rides, so the names the ride will need are made while it loads.
    protected override void Awake() => BlockNames.Prepare(roadBlockCount, roadBlockCount + NamesAhead);

    protected override void OnEnable() => playerBIKEControl.gameEnded += onGameEnded;

    protected override void OnDisable() => playerBIKEControl.gameEnded -= onGameEnded;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.tag.Contains("Player", StringComparison.Ordinal) || justOnce) return;
        var partner = otherRoadBlock != null && otherRoadBlock.IsAlive ? otherRoadBlock : null;
        if (partner != null) partner.name = BlockNames.Get(roadBlockCount);
        roadBlockCount++;
        partner?.transform.Translate(new Vector3(0f, 0f, BlockDistance));
        justOnce = true;
        Invoke(nameof(SwitchRoadBlocks), 0.5f);
    }

    /// <summary>Re-arms the block; run by name as a delayed call.</summary>
    public void SwitchRoadBlocks() => justOnce = false;

    /// <summary>The ride is over: the pending re-arming is dropped.</summary>
    public void cancelDestroy(object? sender, EventArgs e) => CancelInvoke(nameof(SwitchRoadBlocks));

    internal static void ResetStatics() => roadBlockCount = 1;
}
