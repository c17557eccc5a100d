using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Hud;

// Members of the nitrous indicator that the ride core uses; the indicator's own file fills in the rest.
public partial class NitrousIndicator : Behaviour
{
    /// <summary>The live indicator.</summary>
    public static NitrousIndicator? Static;
    /// <summary>The nitrous budget of the ride, in units.</summary>
    public static float NitrousCount;

    /// <summary>Placeholder until the indicator lands: shows <see cref="NitrousCount"/> on the slider.</summary>
    public void UpdateNitrousDisplay() { }

    internal static void ResetSharedStatics()
    {
        Static = null;
        NitrousCount = 0f;
    }
}
