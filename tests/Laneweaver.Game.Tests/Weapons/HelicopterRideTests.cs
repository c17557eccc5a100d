using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Game.Tests.Scenes;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Tests.Weapons;

/// <summary>Helicopters in the real ride scenes: which rides have them, the missile button they offer, and a hit.</summary>
public sealed class HelicopterRideTests : RideSceneFixture
{
    const int HighwayTimed = 2, HighwayEndless = 4, DesertFuel = 9, CityTimed = 11, CityEndless = 13;

    static GameObject? Helicopter() => GameObject.FindWithTag("Enemy");

    /// <summary>Carries the bike to <paramref name="z"/> on the middle of the road and lets two frames pass.</summary>
    void BikeTo(float z)
    {
        var t = Bike.transform;
        t.position = new Vector3(0f, t.position.Y, z);
        Frames(2);
    }

    [Theory]
    [InlineData(CityTimed, true)]
    [InlineData(CityEndless, true)]
    [InlineData(HighwayEndless, true)]
    [InlineData(HighwayTimed, false)]
    [InlineData(DesertFuel, false)]
    public void City_and_endless_rides_put_a_helicopter_1200_ahead(int scene, bool expected)
    {
        StartRide(scene);
        Run("click resumeGame\nframes 2");

        var heli = Helicopter();
        Assert.Equal(expected, heli != null);
        if (heli != null) Assert.InRange(heli.transform.position.Z - BikeAt.Z, 1150f, 1201f);
    }

    [Fact]
    public void A_flying_helicopter_faces_the_rider_aims_both_guns_at_it_and_spins_its_rotor()
    {
        StartRide(CityEndless);
        Run("click resumeGame\nframes 2");
        var heli = Helicopter()!.transform;
        var rotor = heli.GetChild(0);
        BikeTo(heli.position.Z - 100f);
        for (int frame = 0; frame < 3; frame++)
        {
            var spin = rotor.localRotation;
            Frames(1);
            var rider = Bike.transform.position;
            Assert.True(Vector3.Distance(Vector3.Normalize(rider - heli.position), heli.forward) < 1e-3f, "the helicopter looks away");
            // The guns aim before the helicopter turns and are carried by its turn, a hair each frame;
            // 100 units off, guns left along the helicopter's own look would miss by far more.
            foreach (var gun in new[] { heli.GetChild(2), heli.GetChild(3) })
            {
                float off = Vector3.Distance(Vector3.Normalize(rider - gun.position), gun.forward);
                Assert.True(off < 1e-2f, $"{gun.gameObject.name} aims {off} away");
            }
            Assert.True(Quaternion.Dot(spin, rotor.localRotation) < 0.99f, "the rotor stands still");
        }
    }

    [Fact]
    public void The_missile_button_comes_in_range_and_a_launch_brings_the_helicopter_down_in_slow_motion()
    {
        StartRide(CityEndless);
        Run("click resumeGame\nframes 2");
        var heli = Helicopter()!;
        float h = heli.transform.position.Z;
        int downed = playerBIKEControl.TotalDestryedhelies;

        BikeTo(h - 650f);
        Assert.False(Shown("Missiles"));
        BikeTo(h - 550f);
        Assert.True(Shown("Missiles"));

        Run("click Missiles\nframes 2");
        Assert.Equal(0.25f, engine.Time.timeScale);
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("missile").Length);

        // The missiles fly about 550 units at 312.5 a second of game time, a quarter of real time.
        for (int i = 0; i < 60 * 12 && engine.Time.timeScale != 1f; i++)
        {
            Bike.transform.position = new Vector3(0f, Bike.transform.position.Y, h - 550f);
            engine.Frame(Dt);
        }
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.Equal(downed + 1, playerBIKEControl.TotalDestryedhelies);
        Assert.False(Shown("Missiles"));

        Seconds(1.5f);
        Assert.False(heli.activeInHierarchy);
        var next = Helicopter();
        Assert.NotNull(next);
        Assert.InRange(next!.transform.position.Z - BikeAt.Z, 1450f, 1501f);
    }
}
