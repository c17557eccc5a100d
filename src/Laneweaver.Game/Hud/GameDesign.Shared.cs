using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Hud;

// Members of the mission flow that the ride core uses; the mission flow's own file fills in the rest.
public partial class GameDesign : Behaviour
{
    /// <summary>The brake the bike obeys: held by the brake button, the start panel and the pause panel.</summary>
    public static bool isBrakesOn;
    /// <summary>The mission clock has run out; the bike's crash then skips its effects.</summary>
    public static bool timeend;

    /// <summary>Remaining mission time in seconds.</summary>
    public float watch = 60f;

    /// <summary>Placeholder until the mission flow lands: shows the mission-complete panel.</summary>
    public void MissionComplete() { }

    /// <summary>Placeholder until the mission flow lands: shows the mission-fail panel.</summary>
    public void MissionFail() { }

    internal static void ResetSharedStatics()
    {
        isBrakesOn = false;
        timeend = false;
    }
}
