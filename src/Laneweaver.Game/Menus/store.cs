using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Menus;

/// <summary>Marks the store panel of the classic menu flow; it has no state and no behaviour.</summary>
public class store : Behaviour
{
}
