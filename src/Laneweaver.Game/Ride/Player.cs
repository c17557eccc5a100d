using System.Collections;
using System.Globalization;
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Timing;

namespace Laneweaver.Game.Ride;

/// <summary>
/// The damage a gun's particle stream does, on the emitter whose particles collide: each bullet that
/// reaches a traffic vehicle takes 20 off its health, sets it on fire at 90 … 25 and blows it up at
/// 25 … 15; a bullet that reaches the rider takes one off the rider's health. Guns on an object
/// tagged "Enemy" leave traffic alone.
/// </summary>
public partial class Player : Behaviour
{
    /// <summary>[0] fire and smoke on a damaged vehicle, [2] the explosion of a destroyed one.</summary>
    public List<Prefab> Explosions_Fire_And_Smoke = new();
    /// <summary>Vehicles destroyed by gunfire in this ride.</summary>
    public static int TotalVehicleDestroyed;

    static readonly WaitForSeconds destroyDelay = new(0.25f);

    protected override void Start() => TotalVehicleDestroyed = 0;

    protected override void OnParticleCollision(GameObject other)
    {
        if (other.tag == "trafficCar" && transform.root.gameObject.tag != "Enemy")
        {
            var car = other.GetComponent<trafficCar>();
            if (car == null) return;
            car.Health -= 20f;
            float h = car.Health;
            if (h >= 50f && h <= 90f) AttachFire(car, 0.025f);
            else if (h > 25f && h < 50f) AttachFire(car, 0.05f);
            else if (h >= 15f && h <= 25f)
            {
                var box = other.GetComponent<BoxCollider>();
                if (box != null) box.enabled = false;
                car.speed = 0f;
                var blast = Effect(2);
                if (blast != null) Play(blast.Instantiate(other.transform.localPosition, Quaternion.Identity));
                playerBIKEControl.TotalDestryedcars += 1;
                StartCoroutine(Dest(other));
            }
        }
        if (other.tag == "Player")
        {
            var bike = other.GetComponent<playerBIKEControl>();
            if (bike == null) return;
            bike.PlayerHealth -= 1f;
            if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("PlayerHealth " + bike.PlayerHealth.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Waits a quarter of a second, then removes the vehicle and counts it.</summary>
    public IEnumerator Dest(GameObject vehicle)
    {
        yield return destroyDelay;
        if (vehicle != null && vehicle.IsAlive) GameObject.Destroy(vehicle);
        TotalVehicleDestroyed += 1;
    }

    /// <summary>Not called by the game itself: completes the mission and shows the run controller's end menu.</summary>
    public void MissionCompleted() => Missions.Complete();

    void AttachFire(trafficCar car, float height)
    {
        var template = Effect(0);
        if (template == null) return;
        var fire = template.Instantiate();
        Play(fire);
        fire.transform.SetParent(car.transform);
        fire.transform.localPosition = new Vector3(0f, height, 0f);
    }

    Prefab? Effect(int index) =>
        index < Explosions_Fire_And_Smoke.Count ? Explosions_Fire_And_Smoke[index] : null;

    static void Play(GameObject effect) => ParticleEmitter.PlayInHierarchy(effect);

    internal static void ResetStatics() => TotalVehicleDestroyed = 0;
}

/// <summary>The end of a mission from outside the ride's own flow.</summary>
internal static class Missions
{
    public static void Complete()
    {
        GameObject.Find("Scripts")?.GetComponent<GameDesign>()?.MissionComplete();
        var menu = GameObject.Find("GameController")?.GetComponent<GamePlayController>()?.gameEndMenu;
        menu?.SetActive(true);
    }
}
