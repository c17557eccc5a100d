using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Menus;

/// <summary>A button's way back to the main menu, by build index.</summary>
public class loadmenu : Behaviour
{
    public void MenuCall() => gameObject.Engine.Scenes.LoadScene(1);
}
