using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Menus;

// Members of the bike showroom that the ride's touch panel uses; the showroom's own file fills in the rest.
public partial class BIKESelection : Behaviour
{
    /// <summary>Index of the chosen showroom bike; kept across scenes.</summary>
    public static int BIKEIndex;

    internal static void ResetSharedStatics() => BIKEIndex = 0;
}
