/*
 * Tests the bike's gun and what its bullets do to traffic, in a ride that WeaponsFixture builds
 * and disposes for each test. A key or the on-screen button sets the static isFire, and the bullet
 * count, the HUD text, the muzzle flashes and the gun sound are then read separately because each
 * has to follow it. The vehicle tests watch health drop by 20 a hit and count the fire effects
 * hung on the car. Counters are compared as absolute values, so they have to start from zero in
 * each test.
 */
using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Weapons;

public class GunTests
{
    [Fact]
    public void Twenty_seconds_of_holding_the_gun_spend_all_100_bullets_and_a_later_press_shows_no_flash()
    {
        using var f = new WeaponsFixture().Build();
        f.Ride.Frames(1);
        var flash = f.Rider.MuzzleFlash;
        var gunSound = f.Ride.AudiosChild(0);

        f.Key(KeyCode.F, true);
        Assert.True(playerBIKEControl.isFire);
        Assert.True(WeaponsFixture.Emitting(flash[0]) && WeaponsFixture.Emitting(flash[1]));
        Assert.True(gunSound.isPlaying);
        // The gun spends 5 bullets a second, so 10 seconds take the count from 100 to 50.
        f.GameSeconds(10f);
        Assert.Equal("50", f.Hud.BulletsText.text);
        Assert.True(gunSound.isPlaying);

        // The extra tenth of a second makes sure that the last bullet has been spent, since the
        // count falls in frame steps.
        f.GameSeconds(10.1f);
        Assert.Equal(0f, playerBIKEControl.bullets);
        Assert.Equal("0", f.Hud.BulletsText.text);
        Assert.True(f.Rider.isAmmoOver);
        Assert.False(WeaponsFixture.Emitting(flash[0]) || WeaponsFixture.Emitting(flash[1]));
        Assert.False(gunSound.isPlaying);

        f.Key(KeyCode.F, false);
        f.Pointer("Fire", true);
        // The flag follows the button even with no bullets left; it is the flashes and the sound
        // that must stay off.
        Assert.True(playerBIKEControl.isFire);
        Assert.False(WeaponsFixture.Emitting(flash[0]) || WeaponsFixture.Emitting(flash[1]));
        Assert.False(gunSound.isPlaying);
        Assert.Equal("0", f.Hud.BulletsText.text);
    }

    [Fact]
    public void Letting_go_of_the_gun_button_stops_the_bullets_the_flashes_and_the_sound()
    {
        using var f = new WeaponsFixture().Build();
        f.Ride.Frames(1);
        f.Pointer("Fire", true);
        f.GameSeconds(2f);
        f.Pointer("Fire", false);
        // Taken right at the release. Two seconds at 5 a second leave about 90, and the exact
        // comparison after two more seconds shows that nothing drains any longer.
        float left = playerBIKEControl.bullets;
        f.GameSeconds(2f);

        Assert.Equal(90f, left, 0);
        Assert.Equal(left, playerBIKEControl.bullets);
        Assert.Equal("90", f.Hud.BulletsText.text);
        Assert.False(playerBIKEControl.isFire);
        Assert.False(WeaponsFixture.Emitting(f.Rider.MuzzleFlash[0]));
        Assert.False(f.Ride.AudiosChild(0).isPlaying);
    }

    [Fact]
    public void Four_gun_hits_destroy_a_vehicle_each_of_the_first_three_adding_one_more_effect()
    {
        using var f = new WeaponsFixture().Build(w =>
        {
            // One gun, so that at most one bullet lands in a frame and every hit can be seen.
            var second = w.Rider.MuzzleFlash[1];
            // Taken out of the list before its object is destroyed, so the rider keeps no entry
            // for a dead emitter.
            w.Rider.MuzzleFlash.RemoveAt(1);
            GameObject.Destroy(second);
        });
        f.Ride.Frames(1);
        var gunX = f.Rider.MuzzleFlash[0].transform.position.X;
        // As fast as the bike, so it stays in the line of fire at the same distance.
        var car = f.Car(new Vector3(gunX, 0f, 40f), 30f);
        var carObject = car.gameObject;
        var box = carObject.GetComponent<BoxCollider>()!;
        f.Ride.Frames(1);

        var seen = new List<(float health, int fires)>();
        f.Key(KeyCode.F, true);
        f.Ride.FramesUntil(() =>
        {
            // Adds an entry only when health has changed since the last one, so the list holds one
            // pair per hit, led by the untouched (100, 0).
            if (seen.Count == 0 || seen[^1].health != car.Health) seen.Add((car.Health, Fires(carObject).Count));
            return car.Health <= 20f;
        }, 600);

        // The fourth hit leaves 20 health, not 0, and already destroys the vehicle: the effect
        // count stays at 3, the collider goes off and the speed drops to 0.
        Assert.Equal(new[] { (100f, 0), (80f, 1), (60f, 2), (40f, 3), (20f, 3) }, seen);
        Assert.Equal(new[] { 0.025f, 0.025f, 0.05f }, Fires(carObject).Select(t => t.localPosition.Y));
        Assert.Equal(new Vector3(0f, 0.025f, 0f), Fires(carObject)[0].localPosition);
        Assert.False(box.enabled);
        Assert.Equal(0f, car.speed);
        Assert.Equal(1, playerBIKEControl.TotalDestryedcars);
        var blast = f.Engine.Registry.FindAnyByName("explosion")!;
        Assert.True(blast.GetComponentInChildren<ParticleEmitter>()!.isPlaying);

        // Two counters run at different times: the bike's rises with the destroying hit, this one
        // only when the car object is gone, between 0.2 and 0.3 seconds later.
        Assert.Equal(0, Player.TotalVehicleDestroyed);
        f.GameSeconds(0.2f);
        Assert.True(carObject.IsAlive);
        f.GameSeconds(0.1f);
        Assert.False(carObject.IsAlive);
        Assert.Equal(1, Player.TotalVehicleDestroyed);
        Assert.False(GamePlayController.isGameEnded);
        // The explosion clears itself away.
        f.GameSeconds(15f);
        Assert.False(blast.IsAlive);
    }

    /// <summary>
    /// The first row shows that damage still applies below 15, with no floor at zero (10 - 20 =
    /// -10), but brings neither effects nor destruction. In the second row the shooter's Enemy tag
    /// keeps the health at 100.
    /// </summary>
    [Theory]
    [InlineData("Untagged", 10f, -10f)]
    [InlineData("Enemy", 100f, 100f)]
    public void Hits_leave_a_vehicle_below_15_as_it_is_and_guns_of_enemies_leave_traffic_alone(string shooterTag, float health, float after)
    {
        using var f = new WeaponsFixture().Build();
        f.Ride.Frames(1);
        var car = f.Car(new Vector3(-9f, 0f, 200f), 0f);
        f.Ride.Frames(1);
        car.Health = health;
        GameObject gun;
        using (f.Engine.Lifecycle.Batch())
        {
            var shooter = new GameObject("shooter") { tag = shooterTag };
            shooter.transform.position = new Vector3(-9f, 0.75f, 190f);
            gun = Laneweaver.Game.Content.Effects.MuzzleFlash(shooter.transform);
            // The inner braces add the three effects to the list the component already holds; they
            // do not assign a new list.
            gun.transform.GetChild(0).gameObject.AddComponent(new Player { Explosions_Fire_And_Smoke = { WeaponKit.FireAndSmoke, WeaponKit.FireAndSmoke, WeaponKit.Explosion } });
        }
        var bullets = gun.transform.GetChild(0).gameObject.GetComponent<ParticleEmitter>()!;
        // With no spread, no steady emission and a single Emit, exactly one bullet flies straight
        // at the car 10 units ahead, so the health change is that of one hit.
        bullets.coneAngle = 0f;
        bullets.emissionRate = 0f;
        bullets.Play();
        bullets.Emit(1);
        f.GameSeconds(0.5f);

        Assert.Equal(after, car.Health);
        Assert.Empty(Fires(car.gameObject));
        Assert.True(car.gameObject.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(0, playerBIKEControl.TotalDestryedcars);
    }

    /// <summary>
    /// Looks at direct children only and keeps their sibling order, which the checks by position
    /// rely on. A car without effects gives an empty list.
    /// </summary>
    static List<Transform> Fires(GameObject car)
    {
        var list = new List<Transform>();
        for (int i = 0; i < car.transform.childCount; i++)
            if (car.transform.GetChild(i).gameObject.name == "fireAndSmoke") list.Add(car.transform.GetChild(i));
        return list;
    }
}
