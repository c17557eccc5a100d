using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Hud;

/// <summary>
/// Turns a screen-space widget into a hold button: the pointer going down on it runs
/// <see cref="onPress"/>, and lifting it (wherever the finger is by then) runs <see cref="onRelease"/>.
/// The brake and nitrous buttons of the mission flow are bound this way.
/// </summary>
public sealed class HoldButton : Behaviour
{
    public Action? onPress;
    public Action? onRelease;

    protected override void OnInterfaceEvent(InterfaceEvent e)
    {
        if (e.Kind == InterfaceEventKind.PointerDown) onPress?.Invoke();
        else if (e.Kind == InterfaceEventKind.PointerUp) onRelease?.Invoke();
    }
}
