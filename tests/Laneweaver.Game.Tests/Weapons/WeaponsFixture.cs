using System.Numerics;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Game.Tests.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Weapons;

/// <summary>
/// The small ride scene of the bike's tests (an endless ride, so no clock runs out), with the ride
/// canvas whose first panel holds the weapon controls, and the bike armed with guns and missiles.
/// </summary>
internal sealed class WeaponsFixture : IDisposable
{
    public readonly RideFixture Ride = new();
    public GameObject Canvas = null!;
    public WeaponsHud Hud = null!;

    public Engine Engine => Ride.Engine;
    public playerBIKEControl Rider => Ride.Rider;
    public GameObject MissileButton => Hud.MissileButton.gameObject;

    public WeaponsFixture Build(Action<WeaponsFixture>? configure = null, bool start = true)
    {
        MainMenu.timed = false;
        MainMenu.endless = true;
        Ride.Build(f =>
        {
            Canvas = UiBuilder.Canvas("Canvas");
            var panel = UiBuilder.Node(Canvas.transform, "hudPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero).transform;
            Hud = WeaponsHud.Build(panel, f.Run, f.Rider);
            WeaponKit.Arm(f.Rider);
            configure?.Invoke(this);
        }, start);
        return this;
    }

    /// <summary>A traffic vehicle with its component, standing in the bike's line of fire.</summary>
    public trafficCar Car(Vector3 position, float speed)
    {
        using (Engine.Lifecycle.Batch())
        {
            var car = Ride.Car("car", position).AddComponent<trafficCar>();
            car.speed = speed;
            return car;
        }
    }

    public GameObject Helicopter(float z) =>
        HelicopterSpawner.Template.Instantiate(new Vector3(0f, HelicopterSpawner.DefaultHeight, z), Quaternion.Identity);

    public int MissilesInFlight => GameObject.FindGameObjectsWithTag("missile").Length;

    public static bool Emitting(GameObject flash) =>
        flash.GetComponent<ParticleEmitter>()!.isEmitting && flash.transform.GetChild(0).gameObject.GetComponent<ParticleEmitter>()!.isEmitting;

    public void Key(KeyCode key, bool down)
    {
        Engine.Input.SetKey(key, down);
        Ride.Frames(1);
    }

    /// <summary>Presses and releases a key, a frame each.</summary>
    public void Tap(KeyCode key)
    {
        Key(key, true);
        Key(key, false);
    }

    public void Pointer(string widget, bool down)
    {
        var go = GameObject.Find(widget) ?? throw new Xunit.Sdk.XunitException($"no active widget '{widget}'");
        Assert.True(Engine.Interface.TryGetScreenCenter(go, out var at));
        Engine.Input.SetPointer(at, down);
        Ride.Frames(1);
    }

    /// <summary>Frames until <paramref name="seconds"/> of scaled game time have passed.</summary>
    public void GameSeconds(float seconds)
    {
        double end = Engine.Time.ScaledTime + seconds - 1e-4;
        while (Engine.Time.ScaledTime < end) Ride.Frames(1);
    }

    public void Dispose() => Ride.Dispose();
}
