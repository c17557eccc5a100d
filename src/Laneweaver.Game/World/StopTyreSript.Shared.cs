using Laneweaver.Platform.Core;

namespace Laneweaver.Game.World;

// Members of the tyre animation switch that the run controller uses; its own file fills in the rest.
public partial class StopTyreSript : Behaviour
{
    /// <summary>Tyre animations may run; false once the clock has run out or the level is complete.</summary>
    public static bool TryeAnimation;

    internal static void ResetSharedStatics() => TryeAnimation = false;
}
