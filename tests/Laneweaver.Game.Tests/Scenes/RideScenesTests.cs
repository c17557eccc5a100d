/*
 * Starts the ride scenes through the game's own installer and checks that each supplies what its
 * components read while running. The inherited StartRide installs the game, starts a scene by
 * index and runs one frame; a test then reads back the menu statics and the scene's objects. The
 * first theory walks the table of scenes, and the second puts coins and power-ups at the outermost
 * spots the spawners use and compares them with the bike's reach. The last two tests call the
 * installer and StartScene directly, because they start by name or without a level.
 */
using Laneweaver.Game.Hud;
using Laneweaver.Game.Scenes;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Scenes;

/// <summary>The twelve ride scenes as a whole: their names and indexes, the statics a start implies, and what the components find in them.</summary>
public sealed class RideScenesTests : RideSceneFixture
{
    /// <summary>
    /// The columns are scene index, scene name, environment 0 to 3, mode (0 timed, 1 fuel, 2
    /// endless), progress key, and a roadside prop that must be found active. The keys are spelled
    /// out because they follow no single pattern: desert timed is plain "desert", while the other
    /// timed rides end in t.
    /// </summary>
    public static TheoryData<int, string, int, int, string, string> Scenes => new()
    {
        { 2, "Ride_highway_timed", 0, 0, "highwayt", "Tree" },
        { 3, "Ride_highway_fuel", 0, 1, "highwayf", "Pine" },
        { 4, "Ride_highway_endless", 0, 2, "highwaye", "Bush" },
        { 5, "Ride_snow_timed", 1, 0, "snowt", "SnowyPine" },
        { 6, "Ride_snow_fuel", 1, 1, "snowf", "SnowRock" },
        { 7, "Ride_snow_endless", 1, 2, "snowe", "SnowyPine" },
        { 8, "Ride_desert_timed", 2, 0, "desert", "Saguaro" },
        { 9, "Ride_desert_fuel", 2, 1, "desertf", "BarrelCactus" },
        { 10, "Ride_desert_endless", 2, 2, "deserte", "DesertRock" },
        { 11, "Ride_city_timed", 3, 0, "cityt", "Building" },
        { 12, "Ride_city_fuel", 3, 1, "cityf", "StreetLamp" },
        { 13, "Ride_city_endless", 3, 2, "citye", "Tower" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_ride_scene_holds_what_its_components_look_for(int index, string name, int env, int mode, string progressKey, string prop)
    {
        // A start without a level gives level 1, so level 2 makes the check below fail if the
        // option is dropped on the way.
        StartRide(index, level: 2);

        var scene = engine.Scenes.GetActiveScene();
        Assert.Equal((name, index), (scene.name, scene.buildIndex));
        // The index packs environment and mode, three modes to an environment, starting at 2:
        // desert fuel is 1 + 3 * 2 + 1 + 1 = 9. Reordering the scenes or adding a mode breaks this
        // sum.
        Assert.Equal(index, 1 + 3 * env + mode + 1);
        // What the main menu would have chosen for this scene.
        Assert.Equal(env, MainMenu.Environment);
        Assert.Equal((mode == 0, mode == 1, mode == 2), (MainMenu.timed, MainMenu.fuel, MainMenu.endless));
        Assert.Equal(2, MainMenu.CurrentLevel);
        Assert.Equal(progressKey, MainMenu.Prefernces);

        // Frozen behind the start panel, which covers the screen.
        Assert.Equal(0f, engine.Time.timeScale);
        Assert.True(Shown("Startmessagepanel"));
        Assert.Equal(mode == 2 ? 99999 : 60, GamePlayController.target);

        Assert.NotNull(Obj("Scripts").GetComponent<GameDesign>());
        var audios = Obj("Audios").transform;
        Assert.Equal(3, audios.childCount);
        for (int i = 0; i < 3; i++) Assert.NotNull(audios.GetChild(i).gameObject.GetRequired<AudioSource>().clip);
        var canvas = Obj("Canvas").transform;
        var missile = canvas.GetChild(0).GetChild(0);
        Assert.Equal("Missiles", missile.gameObject.name);
        Assert.True(missile.childCount >= 2);
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.NotNull(Camera.main?.GetComponent<BIKECamera>());

        var run = Controller;
        Assert.Same(Bike.gameObject, run.playerObj);
        // What only the rider sets off meets the bike and nothing else: not traffic, not each other.
        var physics = engine.Physics;
        int riderLayer = Bike.gameObject.layer;
        // GetIgnoreLayerCollision is true for layers that do not touch, so the three checks mean:
        // meets the rider's layer, misses the default layer, misses its own. Comparing layers
        // needs no physics step and no real contact.
        void MeetsOnlyTheRider(Collider c)
        {
            int layer = c.gameObject.layer;
            Assert.False(physics.GetIgnoreLayerCollision(layer, riderLayer), c.gameObject.name);
            Assert.True(physics.GetIgnoreLayerCollision(layer, Layers.Default), c.gameObject.name);
            Assert.True(physics.GetIgnoreLayerCollision(layer, layer), c.gameObject.name);
        }
        // The rider must still meet the default layer, or whatever stays on that layer would pass
        // through the bike.
        Assert.False(physics.GetIgnoreLayerCollision(riderLayer, Layers.Default));
        foreach (var block in run.roadBlocks) MeetsOnlyTheRider(block.GetRequired<BoxCollider>());
        Assert.True(run.trafficCars.Count >= 33);
        foreach (var template in run.trafficCars)
        {
            var car = template.Instantiate();
            Assert.Contains("trafficCar", car.tag);
            Assert.False(car.GetRequired<BoxCollider>().isTrigger);
            Assert.NotNull(car.GetComponent<MeshRenderer>());
            Assert.NotNull(car.GetComponent<trafficCar>());
            // One close-call volume around the vehicle, reaching out beyond both of its sides.
            var volume = Assert.Single(car.GetComponentsInChildren<CloseCall>(includeInactive: true)).gameObject.GetRequired<BoxCollider>();
            Assert.True(volume.isTrigger);
            var body = car.GetRequired<BoxCollider>();
            Assert.Equal(body.size.X + 2f * RideTraffic.CloseCallWidth, volume.size.X, 3);
            // The right width could still sit off to one side, so the centres must agree too. The
            // volume's centre is given in its own object's space; adding that object's local
            // position brings it into the car's.
            Assert.Equal(body.center.X, volume.transform.localPosition.X + volume.center.X, 3);
            MeetsOnlyTheRider(volume);
            Assert.False(physics.GetIgnoreLayerCollision(body.gameObject.layer, riderLayer));
            GameObject.Destroy(car);
        }
        // The lanes lie inside the bike's limits; the last one (never drawn) is a spare.
        var limits = Bike.limits;
        for (int i = 0; i < run.trafficPositions.Count - 1; i++)
            Assert.InRange(run.trafficPositions[i], limits[0], limits[1]);

        foreach (var template in run.coinsParent)
        {
            var group = template.Instantiate();
            var coins = group.GetComponentsInChildren<coinControl>();
            Assert.NotEmpty(coins);
            foreach (var coin in coins)
            {
                Assert.Contains("coin", coin.gameObject.tag);
                Assert.True(coin.gameObject.GetRequired<BoxCollider>().isTrigger);
                MeetsOnlyTheRider(coin.gameObject.GetRequired<BoxCollider>());
            }
            GameObject.Destroy(group);
        }
        foreach (var template in run.powerPickups)
        {
            var pickup = template.Instantiate();
            MeetsOnlyTheRider(pickup.GetRequired<BoxCollider>());
            GameObject.Destroy(pickup);
        }
        // Names are tried before the Ammo tag, and anything unrecognised becomes a question mark,
        // which fails the comparison. Order counts as well: magnet, nitrous, then time, with no
        // time pickup in an endless ride.
        var kinds = run.powerPickups.Select(p => p.Instantiate()).Select(p => p.name.Contains("Magnet") ? "magnet"
            : p.name.Contains("InstantNitrous") ? "nitrous" : p.tag == "Ammo" ? "time" : "?").ToList();
        Assert.Equal(mode == 2 ? new[] { "magnet", "nitrous" } : new[] { "magnet", "nitrous", "time" }, kinds);

        Frames(1);
        // The barrier waits hidden under its carrier until the clock runs out.
        var barrier = Design.objt!;
        Assert.Contains("trafficCar", barrier.gameObject.tag);
        Assert.False(barrier.gameObject.activeSelf);
        Assert.NotNull(barrier.transform.Parent?.gameObject.GetComponent<Laneweaver.Game.Scenes.RiderFollower>());

        // Each environment looks like itself: its own sky, road paint and roadside.
        var look = Laneweaver.Game.Content.EnvironmentLook.For(env);
        Assert.Equal(look.Sky, engine.Render.SkyColor);
        var floor = Obj("floor").GetRequired<MeshRenderer>().material.mainTexture!;
        Assert.Contains(((Laneweaver.Game.Content.EnvironmentKind)env).ToString(), floor.name);
        Assert.NotNull(GameObject.Find(prop));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    public void Every_coin_and_power_up_the_spawners_can_put_down_is_within_the_bikes_reach(int index)
    {
        StartRide(index);
        var bike = Bike;
        var body = bike.gameObject.GetRequired<BoxCollider>();
        // The limits bound the bike's centre, so half the body's width is added on each side:
        // limits of -10 and 10 with a body 2 wide would give a reach from -11 to 11.
        float lo = bike.limits[0] - body.size.X * 0.5f, hi = bike.limits[1] + body.size.X * 0.5f;
        // The height span uses the collider's centre and size alone, which takes the bike's origin
        // to be at road height, 0.
        float bottom = body.center.Y - body.size.Y * 0.5f, top = body.center.Y + body.size.Y * 0.5f;
        void Reachable(BoxCollider volume)
        {
            var b = volume.WorldBounds;
            // Two ranges overlap when each begins before the other ends. Edges that just touch
            // count, and the item need not lie wholly within reach.
            Assert.True(b.max.X >= lo && b.min.X <= hi, $"{volume.gameObject.name} at x {b.min.X} … {b.max.X}");
            Assert.True(b.min.Y <= top && b.max.Y >= bottom, $"{volume.gameObject.name} at y {b.min.Y} … {b.max.Y}");
        }

        var run = Controller;
        // The spawner draws every coin group but the last, at x from -13 up to 7, 3 above the road.
        for (int i = 0; i < run.coinsParent.Count - 1; i++)
            foreach (int x in new[] { -13, 7 })
            {
                // Both ends of the range are enough: moving right from -13 cannot lose the left
                // limit, and moving left from 7 cannot lose the right one, so a coin that passes
                // at both ends passes everywhere between.
                var group = run.coinsParent[i].Instantiate();
                group.transform.position = new System.Numerics.Vector3(x, 3f, 0f);
                foreach (var coin in group.GetComponentsInChildren<coinControl>()) Reachable(coin.gameObject.GetRequired<BoxCollider>());
            }
        // Power-ups go 5 above the road at x from -13 to -8 on the left and 7 to 12 on the right.
        foreach (var template in run.powerPickups)
            foreach (int x in new[] { -13, -8, 7, 12 })
            {
                var p = template.Instantiate();
                p.transform.position = new System.Numerics.Vector3(x, 5f, 0f);
                Reachable(p.GetRequired<BoxCollider>());
            }
    }

    [Theory]
    [InlineData("Ride_desert_timed", 0, "desert", 1)]
    [InlineData("Ride_desert_fuel", 4, "desertf", 4)]
    [InlineData("9", 7, "desertf", 7)]
    public void A_ride_started_by_name_or_index_gets_the_menu_choices(string scene, int level, string progressKey, int expectedLevel)
    {
        // Level 0 in the table stands for no level given, which must end up as level 1.
        Install(new GameOptions { Level = level == 0 ? null : level });
        GameSetup.StartScene(scene);
        Frames(1);

        // The three rows are all desert rides; "9" is the index of Ride_desert_fuel, so a start by
        // number must give the same environment and key as a start by name.
        Assert.Equal(2, MainMenu.Environment);
        Assert.Equal(progressKey, MainMenu.Prefernces);
        Assert.Equal(expectedLevel, MainMenu.CurrentLevel);
    }

    [Fact]
    public void A_scene_that_is_no_ride_leaves_the_menu_choices_alone()
    {
        Install();
        GameSetup.StartScene("Splash");
        Frames(1);

        // Null and false are what unassigned statics hold, so this needs the statics to be free of
        // an earlier ride's choices before the scene starts.
        Assert.Null(MainMenu.Prefernces);
        Assert.False(MainMenu.timed || MainMenu.fuel || MainMenu.endless);
    }
}
