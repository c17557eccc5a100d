using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Scenes;

/// <summary>The rider's bike of a ride scene and what the mission flow shows of it.</summary>
internal sealed class RideBikeParts
{
    public required playerBIKEControl Control;
    /// <summary>The three menu bikes' models, hidden until the mission flow shows the chosen one.</summary>
    public required List<GameObject?> Models;
    /// <summary>Each model's shadow on the road, shown with it.</summary>
    public required List<GameObject?> Shadows;
}

/// <summary>
/// The bike: a kinematic body tagged "Player" with one solid box, and under it the visual body
/// ("backAnchor", pivoting on the rear axle so the nitrous lean is a wheelie) holding the three menu
/// bikes' models, the nitrous flames, the muzzle flashes and the missile launch points; the magnet
/// aura hangs on the bike itself, and desert and snow rides throw up dust behind the rear wheel.
/// </summary>
internal static class RideBike
{
    /// <summary>Forward speed 10 × 3 = 30 m/s (75 under nitrous); sideways up to 4 × 3 = 12 m/s at full tilt.</summary>
    public const float CarSpeed = 10f, TurnSpeed = 3f;
    const float RearAxleHeight = 0.32f, RearAxleBack = 0.72f;

    public static RideBikeParts Build(RideEnvironment env)
    {
        var bike = new GameObject("PlayerBike") { tag = "Player", layer = RideLayers.Rider };
        var body = bike.AddComponent(new Rigidbody { useGravity = false });
        bike.AddComponent(new BoxCollider { center = new Vector3(0f, 0.7f, 0f), size = new Vector3(0.8f, 1.4f, 2.1f) });

        var anchor = new GameObject("backAnchor", bike.transform);
        anchor.transform.localPosition = new Vector3(0f, RearAxleHeight, -RearAxleBack);
        var model = new GameObject("bikeBody", anchor.transform);
        model.transform.localPosition = new Vector3(0f, -RearAxleHeight, RearAxleBack);
        model.AddComponent(new BikeLean { body = body });
        var front = new GameObject("frontAnchor", model.transform);
        front.transform.localPosition = new Vector3(0f, RearAxleHeight, RearAxleBack);

        var models = new List<GameObject?>();
        var shadows = new List<GameObject?>();
        var wheels = new List<Transform>();
        var shadowTexture = RideArt.Glow("bike-shadow", new Color(0f, 0f, 0f, 0.55f));
        for (int i = 0; i < Bikes.Menu.Count; i++)
        {
            var m = Bikes.MenuBike(i, model.transform);
            foreach (var w in Bikes.WheelsOf(m))
            {
                // Turned about, the wheel's own x points left, so the bike's backward spin rolls it forward.
                w.localRotation = Rotation.Euler(0f, 180f, 0f);
                wheels.Add(w);
            }
            m.SetActive(false);
            models.Add(m);

            var shadow = new GameObject("shadow" + i, bike.transform);
            shadow.transform.localPosition = new Vector3(0f, 0.03f, 0f);
            shadow.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
            float length = Bikes.Menu[i].Wheelbase + 0.9f;
            shadow.AddComponent(new MeshRenderer(RideArt.Quad(1.3f, length), new Material(new Color(1f, 1f, 1f, 0.99f), shadowTexture) { name = "shadow", Unlit = true }));
            shadow.SetActive(false);
            shadows.Add(shadow);
        }

        // Active now, so the bike finds it (by "Effect" in its name) when it wakes; hidden until nitrous burns.
        var flames = Effects.NitrousFlames(0.3f, model.transform);
        flames.name = "nitrousEffect";
        flames.transform.localPosition = new Vector3(0f, 0.5f, -0.95f);

        var magnet = Effects.MagnetAura(bike.transform, 1.8f);
        magnet.name = "Particlemagnet";
        magnet.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        magnet.SetActive(false);

        if (env.Weather != RideWeather.Clear)
        {
            var dust = Effects.Dust(model.transform, env.Weather == RideWeather.Snowfall ? Color.Hex(0xF4F8FC) : null);
            dust.transform.localPosition = new Vector3(0f, 0.1f, -RearAxleBack - 0.2f);
        }

        var control = bike.AddComponent(new playerBIKEControl
        {
            ParticleCoin = CoinSparkle,
            Particlemagnet = magnet,
            turnSpeed = TurnSpeed, carSpeed = CarSpeed, tilt = 1.5f,
            limits = new List<float> { -RideWorld.BikeLimit, RideWorld.BikeLimit },
            carBody = model.transform, wheelObjs = wheels, wheelSpeed = 2400f, magnetPowerTime = 3f,
            frontAnchor = front.transform, backAnchor = anchor.transform,
            Back_RotationTarget = Rotation.Euler(-12f, 0f, 0f),
        });
        // Guns and launch points on the body, so they lean with a wheelie; the kit's missile carries the
        // tag and the box a helicopter's hit test looks for.
        WeaponKit.Arm(control, new Vector3(0.32f, 0.78f, 0.95f), model.transform, new Vector3(0.55f, 1.1f, 0.2f));
        return new RideBikeParts { Control = control, Models = models, Shadows = shadows };
    }

    /// <summary>
    /// The coin pickup's sparkle, one template for every ride: a coin taken is the first thing that
    /// copies it, and a template new with each ride would look for its pool (and allocate) right then.
    /// </summary>
    internal static readonly Prefab CoinSparkle = new("coinSparkle", static () => Effects.CoinSparkle());
}
