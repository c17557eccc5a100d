/*
 * Builds bikes, traffic, hostiles, pickups, road pieces, props, skies and effects through their
 * factories and asserts what can be read off the finished objects: child names and order, pivots,
 * facing, bounds, shared meshes and triangle counts. Most tests hand the object to
 * MeshChecks.Tree, which validates the meshes below it and returns the number of renderers, and
 * then examine transforms against world bounds. Those bounds are compared with fixed heights and
 * widths, so the objects are measured where the factory leaves them, before anything moves them.
 * The sky and effect tests also advance the game with Frames and Seconds, because what they check
 * happens only over time.
 */
using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Content;

public class ModelTests : GameFixture
{
    /// <summary>
    /// Lists direct children only, in sibling order, so callers can test the order as well as the
    /// presence of a name. An object without children gives an empty array.
    /// </summary>
    static string[] ChildNames(GameObject go)
    {
        var t = go.transform;
        var names = new string[t.childCount];
        for (int i = 0; i < names.Length; i++) names[i] = t.GetChild(i).gameObject.name;
        return names;
    }

    [Fact]
    public void Every_bike_has_wheels_on_its_axles_a_rider_and_exhaust_anchors()
    {
        // Both sets go into one list, six showroom bikes and three menu bikes, so the layout rules
        // below hold for all nine.
        var all = new List<GameObject>();
        for (int i = 0; i < Bikes.Showroom.Count; i++) all.Add(Bikes.ShowroomBike(i));
        for (int i = 0; i < Bikes.Menu.Count; i++) all.Add(Bikes.MenuBike(i));
        Assert.Equal(6, Bikes.Showroom.Count);
        Assert.Equal(new[] { "Hunter", "Eagle", "Racer", "Racer-X", "F1-Bike", "Truck" }, Bikes.Showroom.Select(d => d.Name));
        Assert.Equal(3, Bikes.Menu.Count);
        foreach (var bike in all)
        {
            // Tree both validates the meshes and counts the renderers, so this line fails on a
            // malformed mesh as well as on a bike with too few drawn pieces.
            Assert.True(MeshChecks.Tree(bike) >= 5);
            var names = ChildNames(bike);
            foreach (var n in new[] { Bikes.FrontWheel, Bikes.BackWheel, "rider", "lights", Bikes.ExhaustLeft, Bikes.ExhaustRight })
                Assert.Contains(n, names);
            var front = bike.transform.Find(Bikes.FrontWheel)!; var back = bike.transform.Find(Bikes.BackWheel)!;
            // wheels stand on the ground at the pivot's height, front ahead along +z
            Assert.True(front.localPosition.Z > 0.4f && back.localPosition.Z < -0.4f, bike.name);
            float tyre = front.GetComponent<MeshRenderer>()!.mesh!.bounds.extents.Y; // knobbly tyres bite a little into the ground
            // The mesh's half height serves as the tyre's radius. With a radius of 0.30 the axle
            // may stand between 0.27 and 0.305 above the bike's pivot: up to 0.03 sunk in, but
            // hardly floating.
            Assert.InRange(front.localPosition.Y, tyre - 0.03f, tyre + 0.005f);
            var ground = MeshChecks.WorldBounds(bike);
            // This measures the lowest point of the whole bike, not just the front tyre, so a
            // frame or exhaust hanging too far below the ground fails here too.
            Assert.InRange(ground.min.Y, -0.05f, 0.02f);
            // exhausts face backwards, mirrored across the bike
            var l = bike.transform.Find(Bikes.ExhaustLeft)!; var r = bike.transform.Find(Bikes.ExhaustRight)!;
            // A forward z below -0.99 leaves about 8 degrees of deviation from straight back.
            Assert.True(r.forward.Z < -0.99f && l.forward.Z < -0.99f);
            // The anchors' x values must be opposite when rounded to four decimals.
            Assert.Equal(-r.localPosition.X, l.localPosition.X, 4);
            Assert.Equal(2, Bikes.WheelsOf(bike).Length);
        }
        Assert.Null(Bikes.ShowroomBike(0, rider: false).transform.Find("rider"));
    }

    [Fact]
    public void The_bikes_differ_from_each_other()
    {
        // Sizes are cut down to steps of 0.05 units before they are compared: a width of 0.83
        // becomes 16, and so does 0.84. Differences that small therefore do not normally count as
        // another silhouette.
        var sizes = new HashSet<(int, int, int)>();
        // Comparing by reference counts mesh instances, so two bikes handed the same body mesh
        // would show up as one entry.
        var bodies = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var d in Bikes.Showroom.Concat(Bikes.Menu))
        {
            var bike = Bikes.Build(d);
            var b = MeshChecks.WorldBounds(bike);
            sizes.Add(((int)(b.size.X * 20), (int)(b.size.Y * 20), (int)(b.size.Z * 20)));
            bodies.Add(bike.GetComponent<MeshRenderer>()!.mesh!);
        }
        // Six showroom and three menu bikes need nine separate body meshes, while the outlines may
        // coincide once, hence eight below.
        Assert.Equal(9, bodies.Count);
        Assert.True(sizes.Count >= 8, $"only {sizes.Count} distinct silhouettes");
    }

    [Fact]
    public void The_traffic_catalog_holds_distinct_templates_whose_size_fits_the_model()
    {
        var all = TrafficCatalog.All;
        // The count is a lower bound, so templates can be added freely as long as the name and the
        // pair of shape and paint stay unique.
        Assert.True(all.Count >= 33);
        Assert.Equal(all.Count, all.Select(t => t.Name).Distinct().Count());
        Assert.Equal(all.Count, all.Select(t => (t.Shape, t.Paint)).Distinct().Count());
        Assert.True(all.Select(t => t.Shape).Distinct().Count() >= 8);
        foreach (var t in all)
        {
            var car = t.Build();
            Assert.Equal(t.Name, car.name);
            MeshChecks.Tree(car);
            // one object an axle, drawing the wheels at both of its ends, spinning about its own x
            var axles = TrafficVehicles.WheelsOf(car);
            Assert.True(axles.Count >= 2, t.Name);
            Assert.All(axles, a =>
            {
                // The axle's pivot has to lie exactly on the vehicle's centre line, since one mesh
                // carries the wheels of both sides and is measured symmetrically below.
                Assert.True(a.localPosition.Y > 0.25f);
                Assert.Equal(0f, a.localPosition.X);
                var wheels = a.gameObject.GetComponent<MeshRenderer>()!.mesh!.bounds;
                // The mesh must reach past 30% of the template's width on either side. For a width
                // of 1.8 that means beyond -0.54 and +0.54, which a single wheel in the middle
                // could not do.
                Assert.True(wheels.min.X < -t.Size.X * 0.3f && wheels.max.X > t.Size.X * 0.3f, $"{t.Name} axle {wheels.min.X} … {wheels.max.X}");
                // A mesh centred on its pivot in y and z turns in place; an offset would make the
                // wheels circle around the axle as they spin.
                Assert.True(MathF.Abs(wheels.center.Y) < 0.01f && MathF.Abs(wheels.center.Z) < 0.01f, $"{t.Name} axle off its pivot");
            });
            // the collider box the scene makes from the template holds the model
            var b = MeshChecks.WorldBounds(car);
            // The box is given as a centre and a full size, so half the size gives its reach. With
            // centre 0 and width 2, the model may span -1.35 to 1.35: 0.35 of overhang is allowed
            // on either side, and 0.4 above the top.
            var half = t.Size * 0.5f;
            Assert.True(b.min.X >= t.Center.X - half.X - 0.35f && b.max.X <= t.Center.X + half.X + 0.35f, $"{t.Name} width {b.size.X} vs {t.Size.X}");
            Assert.True(b.max.Y <= t.Center.Y + half.Y + 0.4f && b.min.Y >= -0.02f, $"{t.Name} height {b.size.Y} vs {t.Size.Y}");
            // Length is compared as a total and in both directions: a box 4.5 long accepts a model
            // longer than 4.0 and shorter than 5.0.
            Assert.True(MathF.Abs(b.size.Z - t.Size.Z) < 0.5f, $"{t.Name} length {b.size.Z} vs {t.Size.Z}");
            // The paint is the colour of the material on the root's renderer, which is also where
            // the test of shared copies looks for it.
            Assert.Equal(car.GetComponent<MeshRenderer>()!.material.color, t.Paint);
        }
    }

    [Fact]
    public void Copies_share_their_meshes_and_materials()
    {
        var t = TrafficCatalog.All[0];
        var a = t.Build(); var b = t.Build();
        // The sets compare by reference, so equal geometry in a second mesh instance would fail.
        Assert.True(MeshChecks.Meshes(a).SetEquals(MeshChecks.Meshes(b)));
        Assert.Same(a.GetComponent<MeshRenderer>()!.material, b.GetComponent<MeshRenderer>()!.material);
        // the same shape in another paint keeps the meshes and changes only the material
        var other = TrafficCatalog.OfShape(t.Shape).Last().Build();
        // This needs at least two paints for the first template's shape. With only one, Last would
        // return that same template and its shared material would fail the NotSame check.
        Assert.Same(a.GetComponent<MeshRenderer>()!.mesh, other.GetComponent<MeshRenderer>()!.mesh);
        Assert.NotSame(a.GetComponent<MeshRenderer>()!.material, other.GetComponent<MeshRenderer>()!.material);

        var coins = Enumerable.Range(0, 100).Select(_ => Pickups.Coin()).ToList();
        // A hundred coins have to come down to one mesh instance; a factory that made a new mesh
        // per call would leave a hundred here.
        Assert.Single(coins.SelectMany(MeshChecks.Meshes).Distinct(ReferenceEqualityComparer.Instance));
        Assert.Same(Bikes.ShowroomBike(3).GetComponent<MeshRenderer>()!.mesh, Bikes.ShowroomBike(3).GetComponent<MeshRenderer>()!.mesh);
    }

    [Fact]
    public void The_helicopter_keeps_its_child_order_and_its_rotor_spins_about_its_own_z()
    {
        var heli = Hostiles.Helicopter();
        MeshChecks.Tree(heli);
        var names = ChildNames(heli);
        // The first four children are fixed by position because the lines below fetch the rotor
        // and a gun by index. Further children may follow them.
        Assert.Equal(new[] { "rotor", "tailRotor", "gunLeft", "gunRight" }, names.Take(4));
        var rotor = heli.transform.GetChild(0);
        // A dot product above 0.999 keeps the axis within about 2.6 degrees of straight up, so a
        // spin about the rotor's own z sweeps the blades level.
        Assert.True(Vector3.Dot(rotor.forward, Vector3.UnitY) > 0.999f, "the rotor's z should point up");
        // guns aim along their own +z
        var gunMesh = heli.transform.GetChild(2).GetComponent<MeshRenderer>()!.mesh!;
        // The gun has to reach more than 1 unit ahead of its pivot and be over twice as long as it
        // is wide, which tells a barrel along z from one lying across.
        Assert.True(gunMesh.bounds.max.Z > 1f && gunMesh.bounds.size.Z > gunMesh.bounds.size.X * 2f);

        var missile = Hostiles.Missile();
        MeshChecks.Tree(missile);
        var flame = missile.transform.Find("flame")!;
        // The flame sits behind the missile's pivot, opposite the nose, which is checked to reach
        // forward along +z.
        Assert.True(flame.localPosition.Z < 0f);
        Assert.NotNull(flame.GetComponentInChildren<ParticleEmitter>());
        Assert.True(missile.GetComponent<MeshRenderer>()!.mesh!.bounds.max.Z > 0.7f); // nose forward
    }

    [Fact]
    public void Coin_groups_hold_their_coins_in_line_arc_and_zig_zag()
    {
        // Six coins, 2 units apart. All three groups share the rule tested in the loop, that child
        // i stands at z = 2i, so this line ends at z = 10; they differ only in x and y.
        var line = Pickups.CoinLine(6, 2f);
        var arc = Pickups.CoinArc(7, 2f, 3f);
        var zig = Pickups.CoinZigZag(9, 2f, 1.65f, 2);
        Assert.Equal(6, line.transform.childCount);
        Assert.Equal(7, arc.transform.childCount);
        Assert.Equal(9, zig.transform.childCount);
        foreach (var g in new[] { line, arc, zig })
            for (int i = 0; i < g.transform.childCount; i++)
            {
                var c = g.transform.GetChild(i);
                Assert.Equal("coin", c.gameObject.name);
                Assert.Equal(i * 2f, c.localPosition.Z, 4);
                // The mesh hangs on the "visual" child, so the coin object itself only gives the
                // position.
                Assert.NotNull(c.Find("visual")!.GetComponent<MeshRenderer>());
            }
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(0f, line.transform.GetChild(i).localPosition.X));
        // With seven coins index 3 is the middle one. The arc starts at the normal coin height and
        // peaks 3 above it, the last argument given to CoinArc.
        float mid = arc.transform.GetChild(3).localPosition.Y, end = arc.transform.GetChild(0).localPosition.Y;
        Assert.Equal(Pickups.CoinHeight + 3f, mid, 3);
        Assert.Equal(Pickups.CoinHeight, end, 3);
        // The last argument is the number of steps from one side to the other: two steps go -1.65,
        // 0, 1.65, and then the direction turns, so the extremes fall on the even indices.
        var xs = Enumerable.Range(0, 9).Select(i => zig.transform.GetChild(i).localPosition.X).ToArray();
        Assert.Equal(new[] { -1.65f, 0f, 1.65f, 0f, -1.65f, 0f, 1.65f, 0f, -1.65f }, xs.Select(x => MathF.Round(x, 2)));
        MeshChecks.Tree(line);
    }

    [Fact]
    public void Pickups_are_named_for_the_bike_and_draw_through_a_spinning_visual()
    {
        foreach (var (go, name) in new[] { (Pickups.Magnet(), "Magnet"), (Pickups.InstantNitrous(), "InstantNitrous"), (Pickups.TimeBonus(), "TimeBonus") })
        {
            Assert.Equal(name, go.name);
            Assert.True(MeshChecks.Tree(go) >= 2);
            Assert.NotNull(go.transform.Find("visual")!.GetComponent<Spinner>());
            // The root draws nothing and the spinner sits on the child, so the turning never
            // reaches the root's own transform.
            Assert.Null(go.GetComponent<MeshRenderer>());
        }
    }

    [Theory]
    [InlineData(EnvironmentKind.Highway, 48f)]
    [InlineData(EnvironmentKind.Snow, 36f)]
    [InlineData(EnvironmentKind.Desert, 60f)]
    [InlineData(EnvironmentKind.City, 24f)]
    public void A_road_segment_has_a_floor_whose_z_scale_is_its_length(EnvironmentKind env, float length)
    {
        var seg = RoadKit.Segment(env, length);
        MeshChecks.Tree(seg);
        var floor = seg.transform.Find("floor")!;
        // The floor must hang directly under the segment, so no object between them can add a
        // scale of its own to the one that stands for the length.
        Assert.Same(seg.transform, floor.Parent);
        Assert.Equal(length, floor.localScale.Z);
        var r = floor.GetComponent<MeshRenderer>()!;
        // Same checks for the identical instance, so segments of one environment share their road
        // texture and floor material.
        Assert.Same(Textures.Road(env), r.material.mainTexture);
        Assert.Same(RoadKit.FloorMaterial(env), r.material);
        // the scaled floor spans the segment, centred on its pivot
        var b = r.WorldBounds;
        // A scale equal to the length gives the right size only if the floor's mesh is exactly one
        // unit long: scale 48 on a unit mesh spans 48, from -24 to 24.
        Assert.Equal(length, b.size.Z, 3);
        Assert.Equal(0f, b.center.Z, 3);
        Assert.Equal(RoadKit.RoadWidth(4), b.size.X, 3);
        // the rest of the segment reaches as far as the floor and no further
        var all = MeshChecks.WorldBounds(seg);
        // Roadside pieces may add up to 4.5 units to the total: a segment of length 48 passes from
        // 47.99 to 52.5.
        Assert.InRange(all.size.Z, length - 0.01f, length + 4.5f);
        Assert.NotNull(seg.transform.Find("verge"));
        Assert.NotNull(seg.transform.Find("shoulders"));
    }

    [Fact]
    public void Props_skies_and_the_barrier_build_for_every_environment()
    {
        foreach (var kind in Enum.GetValues<PropKind>())
            for (int v = 0; v < Props.Variants; v++)
            {
                var p = Props.Build(kind, v);
                Assert.True(MeshChecks.Tree(p) >= 1);
                // World bounds work as a height above ground here because the prop stays where the
                // factory put it.
                Assert.InRange(MeshChecks.WorldBounds(p).min.Y, -0.8f, 0.05f); // on the ground; rocks may sink in
            }
        foreach (var env in Enum.GetValues<EnvironmentKind>())
        {
            Assert.NotEmpty(Props.For(env));
            var sky = Sky.Backdrop(env);
            Assert.True(MeshChecks.Tree(sky) >= 4);
            Assert.NotNull(sky.GetComponent<SkyFollow>());
        }
        var barrier = RoadKit.Barrier(14f);
        MeshChecks.Tree(barrier);
        // The barrier's length runs along x, across the road, and is compared after rounding to
        // one decimal.
        Assert.Equal(14f, MeshChecks.WorldBounds(barrier).size.X, 1);
        Assert.Same(Textures.HazardStripes, barrier.transform.Find("boards")!.GetComponent<MeshRenderer>()!.material.mainTexture);
    }

    [Fact]
    public void The_sky_follows_the_main_camera_across_the_ground_but_keeps_its_height()
    {
        // The tag marks this camera as the main one, which the sky follows without being handed a
        // reference.
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var sky = Sky.Backdrop(EnvironmentKind.City);
        sky.transform.position = new Vector3(0, 40f, 0);
        cam.transform.position = new Vector3(3f, 50f, 120f);
        Frames(2);
        // The x and z come from the camera, 3 and 120, while y stays at the sky's own 40 and not
        // the camera's 50. The match is exact, so the follow must have no lag left after two
        // frames.
        Assert.Equal(new Vector3(3f, 40f, 120f), sky.transform.position);
    }

    [Fact]
    public void Effects_build_configured_emitters_that_play_and_end()
    {
        foreach (var (name, build) in Effects.All)
        {
            var fx = build(null);
            var emitters = fx.GetComponentsInChildren<ParticleEmitter>();
            Assert.NotEmpty(emitters);
            // A particle limit or longest lifetime of zero would give an effect that plays without
            // showing anything.
            Assert.All(emitters, e => Assert.True(e.maxParticles > 0 && e.startLifetime.max > 0f, name));
        }
        // Both effects start without a call to play them. Three frames later particles must be
        // alive, and after 3.5 more seconds the sparkle must have stopped and the explosion must
        // have none left.
        var sparkle = Effects.CoinSparkle();
        var explosion = Effects.Explosion();
        Frames(3);
        Assert.True(sparkle.GetComponent<ParticleEmitter>()!.LiveCount > 0);
        Assert.True(explosion.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.LiveCount) > 20);
        Seconds(3.5f);
        Assert.False(sparkle.GetComponent<ParticleEmitter>()!.IsRunning);
        Assert.Equal(0, explosion.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.LiveCount));

        // the gun waits for the trigger, then its bullets are the colliding child
        var gun = Effects.MuzzleFlash();
        Frames(2);
        Assert.Equal(0, gun.GetComponent<ParticleEmitter>()!.LiveCount);
        var bullets = gun.transform.GetChild(0).GetComponent<ParticleEmitter>()!;
        Assert.True(bullets.collides);
        // The start is given at the root and has to reach the bullet emitter one level down, whose
        // particles are then counted.
        ParticleEmitter.PlayInHierarchy(gun);
        Frames(10);
        Assert.True(bullets.LiveCount > 0);

        var flames = Effects.NitrousFlames(0.4f);
        Assert.Equal(new[] { "flameLeft", "flameRight" }, ChildNames(flames));
        Assert.True(flames.transform.GetChild(0).forward.Z < -0.99f);
    }

    /// <summary>
    /// Reads the object's own renderer and not its children's, so callers pass the child that
    /// draws, such as a coin's "visual".
    /// </summary>
    static Mesh MeshOf(GameObject go) => go.GetComponent<MeshRenderer>()!.mesh!;

    [Fact]
    public void A_vehicles_axle_is_its_own_mirror_image_so_every_wheel_shows_its_face_outwards()
    {
        // One template per shape is enough to visit each shape once.
        foreach (var t in TrafficCatalog.All.DistinctBy(t => t.Shape))
        {
            foreach (var axle in TrafficVehicles.WheelsOf(t.Build()))
            {
                var m = MeshOf(axle.gameObject);
                // Takes the vertices on one side, flips x to positive, rounds to three decimals
                // and sorts, so the order in the mesh does not matter. On side -1, (-0.75, 0.3,
                // 0.1) becomes (0.75, 0.3, 0.1) and must meet its twin from side 1. Repeated
                // vertices stay in the list, so the counts have to match too.
                List<(float, float, float)> Side(int sign) => m.vertices.Where(v => v.X * sign > 0f)
                    .Select(v => (MathF.Round(v.X * sign, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3))).Order().ToList();
                Assert.Equal(Side(1), Side(-1));
                // the finished face (the rim's dish) faces away from the vehicle on both sides
                var right = m.vertices.Select((v, i) => (v, n: m.normals[i])).Where(x => x.v.X > 0f && MathF.Abs(x.n.X) > 0.99f && MathF.Abs(x.v.Y) < 0.05f && MathF.Abs(x.v.Z) < 0.05f);
                Assert.Contains(right, x => x.n.X > 0f);
            }
        }
    }

    [Fact]
    public void A_coin_carries_a_raised_star_on_both_faces()
    {
        var coin = MeshOf(Pickups.Coin().transform.Find("visual")!.gameObject);
        MeshChecks.WellFormed(coin);
        // A vertex passes only if it lies almost on the z axis: (0, 0, 0.05) has length 0.05,
        // under 0.06, while (0.4, 0, 0.05) has about 0.40 and is left out. The largest |z| left is
        // the height the star must rise above.
        float face = coin.vertices.Where((v, i) => v.Length() < 0.01f + MathF.Abs(v.Z)).Max(v => MathF.Abs(v.Z)); // the face's centre
        // Multiplying z by side folds the back face onto the front, so the same limits serve both.
        for (int side = -1; side <= 1; side += 2)
        {
            // the star's cap: turned outwards, standing off the face, its ten corners within the star's reach
            var cap = coin.vertices.Where((v, i) => coin.normals[i].Z * side > 0.99f && v.Z * side > face + 0.01f
                && new Vector2(v.X, v.Y).Length() < 0.25f).ToList();
            Assert.Equal(10, cap.Count);
            Assert.All(cap, v => Assert.Equal(cap[0].Z, v.Z));
        }
    }

    /// <summary>Models drawn many times a ride frame, and the triangles each may take (dozens of them share a frame).</summary>
    public static TheoryData<string, int> Budgets => new()
    {
        { "car axle", 700 }, { "truck twin axle", 1250 }, { "coin", 340 }, { "tree", 170 }, { "bush", 240 }, { "pine", 110 },
        { "highway roadside", 500 }, { "bike wheel", 1100 },
    };

    /// <summary>
    /// Runs once for each row of Budgets. The limit applies to a single mesh, not to the sum of the
    /// meshes chosen for that row.
    /// </summary>
    [Theory, MemberData(nameof(Budgets))]
    public void Models_drawn_many_times_a_frame_keep_to_their_triangle_budget(string model, int budget)
    {
        // The last arm serves "bike wheel" and any name without an arm of its own, so a new row in
        // Budgets needs a new arm or it measures bike wheels. Cars and trucks are told apart by
        // enum order, with shapes up to and including Van counting as cars, so reordering
        // VehicleShape moves models between budgets.
        IEnumerable<Mesh> meshes = model switch
        {
            "car axle" => TrafficCatalog.All.Where(t => t.Shape <= VehicleShape.Van).SelectMany(t => TrafficVehicles.WheelsOf(t.Build())).Select(a => MeshOf(a.gameObject)),
            "truck twin axle" => TrafficCatalog.All.Where(t => t.Shape > VehicleShape.Van).SelectMany(t => TrafficVehicles.WheelsOf(t.Build())).Select(a => MeshOf(a.gameObject)),
            "coin" => new[] { MeshOf(Pickups.Coin().transform.Find("visual")!.gameObject) },
            "tree" => Enumerable.Range(0, 3).Select(v => MeshOf(Props.Build(PropKind.Tree, v))),
            "bush" => Enumerable.Range(0, 3).Select(v => MeshOf(Props.Build(PropKind.Bush, v))),
            "pine" => Enumerable.Range(0, 3).Select(v => MeshOf(Props.Build(PropKind.Pine, v))),
            "highway roadside" => RoadKit.Segment(EnvironmentKind.Highway, 72f).GetComponentsInChildren<MeshRenderer>().Select(r => r.mesh!).Where(m => m.name.StartsWith("road-edge", StringComparison.Ordinal)),
            _ => Bikes.Menu.Concat(Bikes.Showroom).SelectMany(d => Bikes.WheelsOf(Bikes.Build(d))).Select(w => MeshOf(w.gameObject)),
        };
        // The queries are lazy; the list runs them once, so the models are not built again for the
        // emptiness check and the loop.
        var list = meshes.ToList();
        // A filter that matches nothing, say after the "road-edge" meshes are renamed, would
        // otherwise pass without measuring anything.
        Assert.NotEmpty(list);
        foreach (var m in list)
        {
            MeshChecks.WellFormed(m);
            // Three indices make a triangle, so 2100 indices are 700 triangles, which a budget of
            // 700 still allows.
            Assert.True(m.triangles.Length / 3 <= budget, $"{m.name}: {m.triangles.Length / 3} triangles, {budget} allowed");
        }
    }
}
