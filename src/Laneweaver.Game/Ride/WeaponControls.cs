using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;

namespace Laneweaver.Game.Ride;

/// <summary>
/// The gun button of the ride interface, which also carries the desktop keys of both weapons: holding
/// the button or <see cref="gunKey"/> fires the gun, and <see cref="missileKey"/> presses the missile
/// button while it is shown. The trigger is let go when both are up, when the interface is hidden and
/// when the bike crashes; a crashed bike does not fire.
/// </summary>
public sealed class WeaponControls : Behaviour
{
    /// <summary>The rider's bike; the live one when empty.</summary>
    public playerBIKEControl? bike;
    /// <summary>The missile button ("Canvas" → child 0 → child 0).</summary>
    public Button? missileButton;
    public KeyCode gunKey = KeyCode.F;
    public KeyCode missileKey = KeyCode.R;

    bool pointerHeld, keyHeld, triggered;

    playerBIKEControl? Bike => bike != null && bike.IsAlive ? bike : playerBIKEControl.Instance;

    protected override void OnInterfaceEvent(InterfaceEvent e)
    {
        if (e.Kind == InterfaceEventKind.PointerDown)
        {
            pointerHeld = true;
            Press();
        }
        else if (e.Kind == InterfaceEventKind.PointerUp)
        {
            pointerHeld = false;
            ReleaseWhenFree();
        }
    }

    protected override void Update()
    {
        var input = gameObject.Engine.Input;
        if (!keyHeld && input.GetKeyDown(gunKey))
        {
            keyHeld = true;
            Press();
        }
        // Held state, not the release edge: a release while the interface was hidden must not be missed.
        else if (keyHeld && !input.GetKey(gunKey))
        {
            keyHeld = false;
            ReleaseWhenFree();
        }
        if (input.GetKeyDown(missileKey) && missileButton != null && missileButton.IsLive && missileButton.interactable)
            LaunchMissiles();

        // A crash stops the gun (the bike clears isFire every physics step); the flashes go with it.
        if (triggered && Bike is { currentState: playerstates.Playerdead } b)
        {
            triggered = false;
            b.NoFire();
            b.StopGun();
        }
    }

    protected override void OnDisable()
    {
        pointerHeld = keyHeld = false;
        ReleaseWhenFree();
    }

    /// <summary>The missile button's click.</summary>
    public void LaunchMissiles() => Bike?.Missiles();

    void Press()
    {
        var b = Bike;
        if (b == null || b.currentState == playerstates.Playerdead) return;
        triggered = true;
        b.Fire();
        b.PlayGunSound();
    }

    void ReleaseWhenFree()
    {
        if (pointerHeld || keyHeld || !triggered) return;
        triggered = false;
        var b = Bike;
        if (b == null) return;
        b.NoFire();
        b.StopGun();
    }
}
