/*
 * Lays out a gallery of content-kit models in one world and moves a single camera between its
 * pages. PreviewScene.Build gives each page its own stretch of the x axis, fills it through
 * Turntable and records a camera pose and environment for it in a list. The finished list and the
 * sky backdrops are handed to PreviewCamera, which from then on reacts to keys by changing pose,
 * light and visible sky; the models of all pages stay in place. PreviewReplay works apart from
 * that, restarting the particle effects under its own object on a timer.
 */
using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// "preview" (development only): every model and effect of the content kit on turntables, with a
/// label under each, one page at a time. Right and left arrows step through the pages, keys 1 … 9
/// jump to one; the road pages put on their environment's light and sky.
/// Pages: bikes, cars, heavy traffic, pickups and hostiles, effects, then the highway, snow, desert
/// and city roads with their props and barrier.
/// </summary>
public static class PreviewScene
{
    public const string Name = "preview";
    public const int BuildIndex = 99;

    /// <summary>Pages lie this far apart along x, beyond each other's sky backdrop.</summary>
    const float PageSpacing = 600f;

    /// <summary>
    /// Each block takes a PageOrigin number, which only decides where the models stand, and appends
    /// to the page list, whose order decides which key shows the page. A new block needs an origin
    /// number no other block uses: 0 to 4 are taken here and the roads count up from 5.
    /// </summary>
    public static void Build()
    {
        var pages = new List<PreviewCamera.Page>();
        var world = new GameObject("Preview");

        // bikes: the six of the showroom, then the three of the main menu
        {
            var origin = PageOrigin(0);
            var page = Section(world.transform, "bikes", origin);
            for (int i = 0; i < 9; i++)
            {
                // Three columns centred on the origin, a new row every third bike. For i = 7 the
                // column is 7 % 3 - 1 = 0 and the row 7 / 3 = 2, so the bike stands at x 0, z 10
                // and is menu bike 1.
                var at = origin + new Vector3((i % 3 - 1) * 2.7f, 0, (i / 3) * 5f);
                var bike = i < 6 ? Bikes.ShowroomBike(i) : Bikes.MenuBike(i - 6);
                string label = i < 6 ? $"{i}  {Bikes.Showroom[i].Name}" : $"menu {i - 6}  {Bikes.Menu[i - 6].Name}";
                Turntable(page, bike, at, 1.2f, label, 0.26f, 150f, 20f);
            }
            pages.Add(new PreviewCamera.Page("bikes", origin + new Vector3(0, 8.5f, -11.5f), origin + new Vector3(0, 0.3f, 5.2f), EnvironmentKind.Highway));
        }

        // cars: every light template, a row a shape
        {
            var origin = PageOrigin(1);
            var page = Section(world.transform, "cars", origin);
            float z = 0f;
            foreach (var shape in new[] { VehicleShape.Hatchback, VehicleShape.Sedan, VehicleShape.Taxi, VehicleShape.Suv, VehicleShape.Pickup, VehicleShape.Van })
            {
                var list = TrafficCatalog.OfShape(shape).ToList();
                for (int i = 0; i < list.Count; i++)
                {
                    // Subtracting 2.5 centres a row of six: x runs from -6.25 to 6.25. A shape
                    // with fewer templates still starts at -6.25 and leaves the right end empty.
                    var at = origin + new Vector3((i - 2.5f) * 2.5f, 0, z);
                    Turntable(page, list[i].Build(), at, 0f, list[i].Name, 0.3f, 165f, 0f);
                }
                // The step depends on the length of the shape just placed, so long vehicles push
                // the next row further back instead of running into it.
                z += TrafficVehicles.Dimensions(shape).Z + 2.4f;
            }
            pages.Add(new PreviewCamera.Page("cars", origin + new Vector3(0, 19f, -16f), origin + new Vector3(0, 0, 15f), EnvironmentKind.Highway));
        }

        // buses, trucks, tankers
        {
            var origin = PageOrigin(2);
            var page = Section(world.transform, "heavy traffic", origin);
            float z = 0f;
            foreach (var shape in new[] { VehicleShape.Bus, VehicleShape.BoxTruck, VehicleShape.Tanker })
            {
                var list = TrafficCatalog.OfShape(shape).ToList();
                for (int i = 0; i < list.Count; i++)
                {
                    // Centred for three vehicles a row, at x -4.2, 0 and 4.2.
                    var at = origin + new Vector3((i - 1) * 4.2f, 0, z);
                    Turntable(page, list[i].Build(), at, 0f, list[i].Name, 0.5f, 165f, 0f);
                }
                z += TrafficVehicles.Dimensions(shape).Z * 0.9f + 3f;
            }
            pages.Add(new PreviewCamera.Page("heavy", origin + new Vector3(0, 20f, -20f), origin + new Vector3(0, 0, 13f), EnvironmentKind.Highway));
        }

        // pickups, coins and hostiles
        {
            var origin = PageOrigin(3);
            var page = Section(world.transform, "pickups and hostiles", origin);
            Turntable(page, Pickups.Coin(spin: false), origin + new Vector3(-2.4f, 0, 0), 0.7f, "coin", 0.24f, 200f, 60f);
            Turntable(page, Pickups.Magnet(), origin + new Vector3(-0.8f, 0, 0), 0.7f, "Magnet", 0.24f, 180f, 0f);
            Turntable(page, Pickups.InstantNitrous(), origin + new Vector3(0.8f, 0, 0), 0.7f, "InstantNitrous", 0.2f, 180f, 0f);
            Turntable(page, Pickups.TimeBonus(), origin + new Vector3(2.4f, 0, 0), 0.7f, "TimeBonus", 0.24f, 180f, 0f);
            Turntable(page, Pickups.CoinLine(5, 1.5f), origin + new Vector3(-2.6f, 0, 3f), 0f, "coin line", 0.26f, 0f, 0f);
            Turntable(page, Pickups.CoinArc(6, 1.3f, 2f), origin + new Vector3(0f, 0, 3f), 0f, "coin arc", 0.26f, 0f, 0f);
            Turntable(page, Pickups.CoinZigZag(8, 1.2f, 0.8f, 2), origin + new Vector3(2.6f, 0, 3f), 0f, "coin zig-zag", 0.26f, 0f, 0f);
            var heli = Hostiles.Helicopter();
            Turntable(page, heli, origin + new Vector3(-1f, 3.2f, 18f), 0f, "helicopter", 0.8f, 150f, 0f);
            // Spins the helicopter's first child about its own z axis while the body stays still,
            // so this depends on the order in which Hostiles.Helicopter adds its children.
            heli.transform.GetChild(0).gameObject.AddComponent(new Spinner { axis = Vector3.UnitZ, degreesPerSecond = 600f, unscaled = true });
            Turntable(page, Hostiles.Missile(), origin + new Vector3(1.6f, 1.3f, 11f), 0f, "missile", 0.3f, 120f, 0f);
            pages.Add(new PreviewCamera.Page("pickups", origin + new Vector3(0, 5.8f, -9.8f), origin + new Vector3(0, 1.4f, 7f), EnvironmentKind.Highway));
        }

        // effects, replayed every few seconds
        {
            var origin = PageOrigin(4);
            var page = Section(world.transform, "effects", origin);
            for (int i = 0; i < Effects.All.Count; i++)
            {
                var (name, build) = Effects.All[i];
                var at = origin + new Vector3((i % 3 - 1) * 2.4f, 0, (i / 3) * 4.2f);
                var holder = new GameObject(name);
                var fx = build(holder.transform);
                // The offset is set on the effect and not on the holder, so it is kept when
                // Turntable hangs the holder under its turning object; the effect plays 0.9 above
                // that point.
                fx.transform.localPosition = new Vector3(0, 0.9f, 0);
                // These three are matched by their exact names in Effects.All; renaming one there
                // silently drops its quarter turn. The turn survives Turntable because the holder
                // is attached with its local pose kept.
                if (name is "nitrous flames" or "missile trail" or "dust") holder.transform.localRotation = Rotation.Euler(0, 90, 0);
                holder.AddComponent<PreviewReplay>();
                Turntable(page, holder, at, 0.9f, name, 0.26f, 0f, 0f);
            }
            pages.Add(new PreviewCamera.Page("effects", origin + new Vector3(0, 6.5f, -11f), origin + new Vector3(0, 1.2f, 4.2f), EnvironmentKind.Highway));
        }

        // the four roads with their props and the barrier
        foreach (var env in new[] { EnvironmentKind.Highway, EnvironmentKind.Snow, EnvironmentKind.Desert, EnvironmentKind.City })
        {
            // The environment's numeric value picks the origin, while the page's place in the list
            // follows the order of this loop.
            int index = 5 + (int)env;
            var origin = PageOrigin(index);
            var page = Section(world.transform, env.ToString().ToLowerInvariant(), origin);
            // Five segments of 48 are placed from z -48 to 144, so road also lies behind the
            // camera, which stands at z -10.
            for (int i = -1; i <= 3; i++)
                RoadKit.Segment(env, 48f, 4, page).transform.position = origin + new Vector3(0, 0, i * 48f);
            var barrier = RoadKit.Barrier();
            Turntable(page, barrier, origin + new Vector3(0, 0, 26f), 0f, "barrier", 0.5f, 0f, 0f);
            var kinds = Props.For(env);
            int k = 0;
            for (int row = 0; row < 2; row++)
                foreach (var kind in kinds)
                {
                    int side = k % 2 == 0 ? -1 : 1;
                    // Props alternate left and right, and each pair stands further out until the
                    // distance wraps after three pairs: k = 0 and 1 give x -12 and 12, k = 2 and 3
                    // give -17 and 17, k = 4 and 5 give -22 and 22, and k = 6 is back at -12.
                    float x = side * (12f + (k / 2 % 3) * 5f);
                    var prop = Props.Build(kind, k);
                    Turntable(page, prop, origin + new Vector3(x, 0, 8f + k * 6f), 0f, kind.ToString(), 0.6f, side < 0 ? 90f : -90f, 0f);
                    // k runs on through both rows, so the second pass places the same kinds
                    // further down the road and hands Props.Build a different number for each.
                    k++;
                }
            var bike = Bikes.ShowroomBike((int)env);
            Turntable(page, bike, origin + new Vector3(-1.65f, 0, 4f), 0f, "", 0.3f, 0f, 0f);
            // Steps through the catalogue in fives to show a different entry on each road; the
            // catalogue must hold more than five times the environment's value or the index
            // throws.
            var car = TrafficCatalog.All[(int)env * 5].Build();
            Turntable(page, car, origin + new Vector3(1.65f, 0, 14f), 0f, "", 0.3f, 0f, 0f);
            pages.Add(new PreviewCamera.Page(env.ToString(), origin + new Vector3(0, 5.5f, -10f), origin + new Vector3(0, 1f, 18f), env));
        }

        // the skies, one per environment, shown with their pages
        var skies = new GameObject[4];
        for (int e = 0; e < 4; e++)
        {
            // Stored by the environment's numeric value, which is how PreviewCamera.Show finds the
            // one to switch on.
            skies[e] = Sky.Backdrop((EnvironmentKind)e);
            skies[e].SetActive(e == 0);
        }

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 900f;
        var control = camGo.AddComponent<PreviewCamera>();
        // Pages and skies must be set, and the Camera added, before Show runs: with no pages it
        // returns at once and the camera would keep its default pose.
        control.pages = pages;
        control.skies = skies;
        control.Show(0);
    }

    static Vector3 PageOrigin(int page) => new(page * PageSpacing, 0, 0);

    static Transform Section(Transform world, string name, Vector3 origin)
    {
        var go = new GameObject(name, world);
        go.transform.position = origin;
        return go.transform;
    }

    /// <summary>
    /// Built on first use and shared by the turntables. Its radius is 1 so that Turntable can scale
    /// it to size, and its top lies at height 0.09.
    /// </summary>
    static readonly Lazy<Mesh> plinth = new(() =>
    {
        var b = new MeshBuilder();
        b.Paint(Color.Hex(0xE6E8EC));
        b.Lathe(Vector3.Zero, Vector3.UnitY, new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0.06f), new Vector2(0.97f, 0.09f), new Vector2(0f, 0.09f) }, 32, 40f);
        b.Paint(Color.Hex(0x3A8AE0));
        b.Torus(new Vector3(0, 0.045f, 0), Vector3.UnitY, 1.0f, 0.02f, 32, 5);
        return b.ToMesh("preview-plinth");
    });

    /// <summary>Puts <paramref name="item"/> at <paramref name="at"/>, on a plinth of radius <paramref name="radius"/> (0: none), turning at <paramref name="spin"/> degrees a second, with a label in front.</summary>
    static void Turntable(Transform parent, GameObject item, Vector3 at, float radius, string label, float textSize, float yaw, float spin)
    {
        var table = new GameObject("turntable " + label, parent);
        table.transform.position = at;
        if (radius > 0f)
        {
            var p = Parts.MeshChild(table.transform, "plinth", plinth.Value, Materials.VertexLit);
            // Only the width is scaled; the height stays at 1 so that the top remains at 0.09 for
            // any radius, where the turning object is put.
            p.transform.localScale = new Vector3(radius, 1f, radius);
        }
        var turn = new GameObject("turn", table.transform);
        turn.transform.localPosition = new Vector3(0, radius > 0f ? 0.09f : 0f, 0);
        // The yaw is the starting angle; with a spin of 0 the item simply keeps it.
        turn.transform.localRotation = Rotation.Euler(0, yaw, 0);
        if (spin != 0f) turn.AddComponent(new Spinner { axis = Vector3.UnitY, degreesPerSecond = spin, unscaled = true });
        // Passing false keeps the item's local position and rotation and applies them relative to
        // the turning object, so offsets set beforehand still count.
        item.transform.SetParent(turn.transform, false);
        // An empty label means no text, as for the bike and car on the road pages.
        if (label.Length == 0) return;
        var text = new GameObject("label", table.transform);
        // The label hangs on the table and not on the turning object, so it stays put while the
        // item spins. It lies 0.35 in front of the plinth's edge, or of an assumed 0.6 when the
        // radius is smaller: radius 1.2 gives z -1.55, radius 0 gives -0.95.
        text.transform.localPosition = new Vector3(0, 0.05f, -(MathF.Max(radius, 0.6f) + 0.35f));
        text.transform.localRotation = Rotation.Euler(60f, 0, 0);
        text.AddComponent(new TextLabel { text = label, characterSize = textSize, color = Color.Hex(0x1A2030), anchor = TextAnchor.MiddleCenter, alignment = TextAlignment.Center, bold = true });
    }
}

/// <summary>The preview's camera: one pose per page, stepped with the arrow keys or picked with 1 … 9.</summary>
public sealed class PreviewCamera : Behaviour
{
    public sealed record Page(string name, Vector3 position, Vector3 target, EnvironmentKind environment);

    public List<Page> pages = new();
    /// <summary>
    /// Indexed by the numeric value of EnvironmentKind, not by page number.
    /// </summary>
    public GameObject[] skies = Array.Empty<GameObject>();
    public int current;

    public void Show(int page)
    {
        if (pages.Count == 0) return;
        // Wraps in both directions. The remainder of a negative number is negative in C#, so the
        // count is added and the remainder taken again: with nine pages, -1 becomes 8 and 9
        // becomes 0.
        current = ((page % pages.Count) + pages.Count) % pages.Count;
        var p = pages[current];
        transform.position = p.position;
        // The target must differ from the position, since their difference is the viewing
        // direction.
        transform.rotation = Rotation.LookRotation(p.target - p.position);
        var cam = GetComponent<Camera>();
        if (cam != null) EnvironmentLook.Apply(Engine.Current.Render, p.environment, cam);
        else EnvironmentLook.Apply(Engine.Current.Render, p.environment);
        // Several pages may share one sky; the five model pages use the highway's.
        for (int i = 0; i < skies.Length; i++) skies[i].SetActive(i == (int)p.environment);
    }

    protected override void Update()
    {
        var input = Engine.Current.Input;
        if (input.GetKeyDown(KeyCode.RightArrow)) Show(current + 1);
        else if (input.GetKeyDown(KeyCode.LeftArrow)) Show(current - 1);
        // Relies on the digit key codes being consecutive. A digit pressed in the same frame as an
        // arrow wins, because its Show runs later.
        for (int k = 0; k < 9; k++)
            if (input.GetKeyDown(KeyCode.Alpha1 + k)) Show(k);
    }
}

/// <summary>Replays the one-shot effects under its object every few seconds, so the preview keeps showing them.</summary>
public sealed class PreviewReplay : Behaviour
{
    public float period = 1.5f;
    float clock;

    protected override void Update()
    {
        clock += Engine.Current.Time.unscaledDeltaTime;
        // The clock restarts from zero and drops any excess, so replays come at the first frame at
        // or past the period: with frames of 0.4 s and a period of 1.5 s, every 1.6 s.
        if (clock < period) return;
        clock = 0f;
        ParticleEmitter.PlayInHierarchy(gameObject);
    }

    /// <summary>
    /// Plays once at the start, so the first showing does not wait for a full period.
    /// </summary>
    protected override void Start() => ParticleEmitter.PlayInHierarchy(gameObject);
}
