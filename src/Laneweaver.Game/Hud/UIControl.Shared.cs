using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Hud;

// Members of the touch panel that the ride core uses; the panel's own file fills in the rest.
public partial class UIControl : Behaviour
{
    /// <summary>The live panel.</summary>
    public static UIControl? Static;

    /// <summary>Needle angle in use: 0 riding, 1 braking, 2 nitrous (written by the bike).</summary>
    public int neddleIndex;
    /// <summary>Nitrous flame effect, shown and hidden by the bike.</summary>
    public GameObject? NitrousParticle;
    /// <summary>The rider's rigid body, stored by the run controller when the ride starts.</summary>
    public Rigidbody? playerRigidBody;

    internal static void ResetSharedStatics() => Static = null;
}
