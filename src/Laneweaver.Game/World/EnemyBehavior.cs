using Laneweaver.Platform.Core;

namespace Laneweaver.Game.World;

/// <summary>Marks a hostile object; it has no behaviour of its own.</summary>
public partial class EnemyBehavior : Behaviour
{
}
