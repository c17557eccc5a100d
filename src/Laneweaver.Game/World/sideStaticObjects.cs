using Laneweaver.Platform.Core;

namespace Laneweaver.Game.World;

/// <summary>Marks a roadside prop. It has no state and does nothing.</summary>
public partial class sideStaticObjects : Behaviour
{
}
