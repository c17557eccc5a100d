using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.World;

/// <summary>Switches its object's tyre animation off for good once the clock has run out or the level is complete.</summary>
public partial class StopTyreSript : Behaviour
{
    /// <summary>Tyre animations may run; false once the clock has run out or the level is complete.</summary>
    public static bool TryeAnimation;

    LegacyAnimation? animator;

    protected override void Start()
    {
        TryeAnimation = true;
        animator = GetComponent<LegacyAnimation>();
    }

    protected override void Update()
    {
        if (!TryeAnimation && animator != null && animator.IsAlive) animator.enabled = false;
    }

    internal static void ResetSharedStatics() => TryeAnimation = false;
}
