using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Ride;

/// <summary>
/// Fits a bike with its weapons and gives the templates they use: two muzzle flashes whose tracer
/// streams do damage (<see cref="Player"/>), two missile templates and two launch points set beside
/// the bike's solid collider, so that a missile leaving them never shoves the bike.
/// </summary>
public static class WeaponKit
{
    /// <summary>Fire and smoke for a damaged vehicle: flames about roof height above the vehicle's pivot.</summary>
    public static readonly Prefab FireAndSmoke = new("fireAndSmoke", static () => Effects.FireAndSmoke(null, 1.3f));

    /// <summary>An explosion that clears itself away afterwards.</summary>
    public static readonly Prefab Explosion = new("explosion", static () => Expiring(Effects.Explosion()));

    /// <summary>A larger explosion for a helicopter hit in the air.</summary>
    public static readonly Prefab BigExplosion = new("bigExplosion", static () => Expiring(Effects.Explosion(null, 1.8f)));

    /// <summary>A homing missile with its trail: tagged "missile", a solid box and <see cref="Missile"/>.</summary>
    public static readonly Prefab MissileTemplate = new("missile", static () =>
    {
        var go = Hostiles.Missile();
        go.tag = "missile";
        go.AddComponent(new BoxCollider { size = new Vector3(0.4f, 0.4f, 1.9f), center = new Vector3(0f, 0f, -0.2f) });
        go.AddComponent<Missile>();
        return go;
    });

    /// <summary>
    /// Arms <paramref name="bike"/>: fills its <c>MuzzleFlash</c>, <c>MissileInstance</c> and
    /// <c>MissilePos</c>. The guns and launch points hang on <paramref name="mount"/> (the bike itself by
    /// default; a ride hangs them on the bike's body so they lean with it). <paramref name="muzzle"/> and
    /// <paramref name="launchPoint"/> are the right side's local positions (the left mirrors them); muzzles
    /// may sit inside the bike's collider, a bullet never hits the collider it starts in. By default the
    /// launch points sit just beside the bike's solid box, so a missile leaving them never shoves the bike.
    /// </summary>
    public static void Arm(playerBIKEControl bike, Vector3? muzzle = null, Transform? mount = null, Vector3? launchPoint = null)
    {
        ArgumentNullException.ThrowIfNull(bike);
        var t = mount ?? bike.transform;
        var gun = muzzle ?? new Vector3(0.28f, 0.75f, 1.0f);
        var box = bike.gameObject.GetComponent<BoxCollider>();
        float half = box != null ? box.size.X * 0.5f + MathF.Abs(box.center.X) : 0.5f;
        float height = box != null ? box.center.Y : 0.8f;
        var launch = launchPoint ?? new Vector3(half + 0.55f, height, 0.4f);

        bike.MuzzleFlash.Clear();
        bike.MissileInstance.Clear();
        bike.MissilePos.Clear();
        for (int side = -1; side <= 1; side += 2)
        {
            string suffix = side < 0 ? "Left" : "Right";
            var flash = Effects.MuzzleFlash(t);
            flash.name = "muzzleFlash" + suffix;
            flash.transform.localPosition = new Vector3(side * gun.X, gun.Y, gun.Z);
            var stream = flash.transform.GetChild(0).gameObject;
            var damage = stream.AddComponent<Player>();
            damage.Explosions_Fire_And_Smoke.Add(FireAndSmoke);
            damage.Explosions_Fire_And_Smoke.Add(FireAndSmoke);
            damage.Explosions_Fire_And_Smoke.Add(Explosion);
            bike.MuzzleFlash.Add(flash);

            var pos = new GameObject("MissilePos" + suffix, t);
            pos.transform.localPosition = new Vector3(side * launch.X, launch.Y, launch.Z);
            bike.MissilePos.Add(pos);
            bike.MissileInstance.Add(MissileTemplate);
        }
    }

    static GameObject Expiring(GameObject effect)
    {
        effect.AddComponent<Destroyer>();
        return effect;
    }
}
