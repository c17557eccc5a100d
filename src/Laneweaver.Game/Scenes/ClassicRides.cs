using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Scenes;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// The four rides of the classic menu flow, loaded by name from its scene selection: a highway and a
/// city at dusk as in the main menu's rides, a city at night and an urban street by day. They are
/// endless rides: the classic flow has no mode or level to choose, and its coin bank fills from the
/// end-of-run screen, so a ride goes on until the rider crashes. Each is made by the ride scene
/// builder from an environment description; the night and the urban ride then get their own light,
/// sky and buildings.
/// </summary>
public static class ClassicRides
{
    public const int HighwayIndex = 16, CityIndex = 17, NightIndex = 18, UrbanIndex = 19;

    static Color H(uint c) => Color.Hex(c);

    /// <summary>A city at night: tall blocks with lit windows, street lamps on both sides, a moon.</summary>
    public static readonly RideEnvironment NightCity = RideEnvironment.City with
    {
        Key = "nightcity", TitleKey = "night_city",
        Roadside = new[]
        {
            new PropRow(new[] { PropKind.StreetLamp }, 15.6f, 15.6f, 24f, 0f, FaceRoad: true),
            new PropRow(new[] { PropKind.Building, PropKind.Tower, PropKind.Building }, 28f, 31f, 19f, 0.05f, FaceRoad: true),
            new PropRow(new[] { PropKind.Tower, PropKind.Tower, PropKind.Building }, 48f, 58f, 21f, 0.2f, FaceRoad: true),
            new PropRow(new[] { PropKind.TrafficLight }, 15.4f, 15.4f, 150f, 0f, FaceRoad: true, AlternateSides: true),
        },
        SunOffset = new Vector3(34f, 60f, 210f), SunRadius = 6f,
        Accent = H(0x7A8CFF),
    };

    /// <summary>An urban street by day: low blocks of flats close to the road, trees, billboards, a high sun.</summary>
    public static readonly RideEnvironment Urban = RideEnvironment.City with
    {
        Key = "urban", TitleKey = "urban_city",
        Roadside = new[]
        {
            new PropRow(new[] { PropKind.Tree }, 17.2f, 17.6f, 14f, 0.15f),
            new PropRow(new[] { PropKind.Building, PropKind.Building }, 23f, 25f, 16.5f, 0.05f, FaceRoad: true),
            new PropRow(new[] { PropKind.Building, PropKind.Tree, PropKind.Building }, 38f, 46f, 18f, 0.25f, FaceRoad: true),
            new PropRow(new[] { PropKind.Billboard, PropKind.TrafficLight }, 16.5f, 17f, 120f, 0.2f, FaceRoad: true, AlternateSides: true),
        },
        SunOffset = new Vector3(24f, 58f, 210f), SunRadius = 9f,
        Accent = H(0x2FB86A),
    };

    /// <summary>Registers "highWayGameplay", "cityGameplay", "NightGameplay" and "UrbanGameplay" at 16 … 19.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(new SceneDefinition("highWayGameplay", HighwayIndex, static () => Build(RideEnvironment.Highway, null)));
        scenes.Register(new SceneDefinition("cityGameplay", CityIndex, static () => Build(RideEnvironment.City, null)));
        scenes.Register(new SceneDefinition("NightGameplay", NightIndex, static () => Build(NightCity, Night)));
        scenes.Register(new SceneDefinition("UrbanGameplay", UrbanIndex, static () => Build(Urban, Day)));
    }

    static void Build(RideEnvironment env, Action<RideEnvironment>? look)
    {
        // The run controller and the mission flow read the main menu's choices, which the classic
        // flow never makes: the ride sets the endless choice it is.
        RideSceneBuilder.ChooseInMenu(env, RideMode.Endless, 1);
        RideSceneBuilder.Build(env, RideMode.Endless);
        look?.Invoke(env);
    }

    // ---- night ----

    static readonly Color NightSky = H(0x03050F), NightHorizon = H(0x162046);

    static void Night(RideEnvironment env)
    {
        var engine = Engine.Current;
        var render = engine.Render;
        render.SkyColor = NightSky;
        render.HorizonColor = NightHorizon;
        render.FogStart = 45f;
        render.FogEnd = 230f;
        render.LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.35f));
        render.LightColor = H(0x7888B8);
        render.AmbientColor = H(0x363E66);
        SetBackground(NightHorizon);

        var sky = GameObject.Find("skyBackdrop");
        if (sky != null)
        {
            float radius = Sky.DefaultRadius(env.Kind);
            ReplaceDome(sky.transform, NightDome(radius));
            var stars = new GameObject("stars", sky.transform);
            stars.AddComponent(new MeshRenderer(Stars(radius), Sky.Layer(Materials.Unlit(Color.white), Sky.StarsQueue)));
            // The skyline keeps its lit windows; its walls go dark, and there are no clouds at night.
            Tint(sky.transform, "far", new Color(0.22f, 0.24f, 0.36f));
            Tint(sky.transform, "near", new Color(0.16f, 0.18f, 0.28f));
            Hide(sky.transform, "clouds");
        }
        var moon = GameObject.Find("sun");
        if (moon != null)
        {
            var r = moon.GetComponent<MeshRenderer>()!;
            r.material = new Material(r.material) { mainTexture = RideArt.Sun("moon", H(0xDDE6FF)) };
        }

        foreach (var block in Blocks())
            foreach (var prop in Children(block))
                switch (prop.name)
                {
                    case nameof(PropKind.Building):
                        AddNightWindows(prop, 1.5f);
                        break;
                    case nameof(PropKind.Tower):
                        AddNightWindows(prop, 8f);
                        break;
                    case nameof(PropKind.StreetLamp):
                        AddLampPool(prop);
                        break;
                }
    }

    /// <summary>Lit windows over a block's walls, drawn unlit so they shine in the dark.</summary>
    /// <param name="aboveRoof">How far the roof's fittings (plant room, mast) reach above the walls.</param>
    static void AddNightWindows(GameObject building, float aboveRoof)
    {
        var body = building.GetComponent<MeshRenderer>();
        if (body?.mesh == null) return;
        var mesh = WindowsFor(body.mesh, aboveRoof);
        new GameObject("nightWindows", building.transform).AddComponent(new MeshRenderer(mesh, Materials.Unlit(Color.white)));
    }

    static readonly Dictionary<Mesh, Mesh> windows = new();

    static Mesh WindowsFor(Mesh building, float aboveRoof)
    {
        lock (windows)
        {
            if (windows.TryGetValue(building, out var m)) return m;
            // The walls stand round the origin; the roof ledge is a little wider than they are.
            var b = building.bounds;
            float hw = b.extents.X - 0.15f, hd = b.extents.Z - 0.15f;
            float top = b.max.Y - aboveRoof;
            var w = new MeshBuilder();
            int seed = building.Id * 31;
            Wall(w, new Vector3(0f, 0f, -hd - 0.06f), Vector3.UnitX, hw, top, -Vector3.UnitZ, seed);
            Wall(w, new Vector3(0f, 0f, hd + 0.06f), -Vector3.UnitX, hw, top, Vector3.UnitZ, seed + 1);
            Wall(w, new Vector3(-hw - 0.06f, 0f, 0f), -Vector3.UnitZ, hd, top, -Vector3.UnitX, seed + 2);
            Wall(w, new Vector3(hw + 0.06f, 0f, 0f), Vector3.UnitZ, hd, top, Vector3.UnitX, seed + 3);
            return windows[building] = w.ToMesh("night-windows");
        }
    }

    /// <summary>A grid of windows on one wall: one every 4 m along it and every 3.5 m up, above the ground floor.</summary>
    static void Wall(MeshBuilder b, Vector3 centre, Vector3 along, float halfWidth, float top, Vector3 normal, int seed)
    {
        int cols = Math.Max(1, (int)(halfWidth * 2f / 4f));
        float step = halfWidth * 2f / cols;
        for (int c = 0; c < cols; c++)
            for (float y = 4.4f; y + 1.6f < top; y += 3.5f)
            {
                float n = Noise.Hash(c, (int)(y * 10f), seed);
                if (n > 0.62f) continue; // dark rooms
                b.Colour = n < 0.12f ? H(0xB8E0FF) : n < 0.4f ? H(0xFFD27A) : H(0xFFB85A);
                var mid = centre + along * (-halfWidth + step * (c + 0.5f));
                var a = mid - along * 0.75f;
                var d = mid + along * 0.75f;
                b.Quad(a + new Vector3(0f, y, 0f), d + new Vector3(0f, y, 0f), d + new Vector3(0f, y + 1.5f, 0f), a + new Vector3(0f, y + 1.5f, 0f), normal);
            }
    }

    /// <summary>A warm pool of light on the road under a street lamp's head.</summary>
    static void AddLampPool(GameObject lamp)
    {
        var pool = new GameObject("lampPool", lamp.transform);
        pool.transform.localPosition = new Vector3(-1.8f, 0.06f, 0f);
        pool.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
        pool.AddComponent(new MeshRenderer(RideArt.Quad(9f, 9f), PoolMaterial.Value));
    }

    static readonly Lazy<Material> PoolMaterial = new(() =>
        new Material(new Color(1f, 0.8f, 0.45f, 0.42f), ClassicMenuArt.Glow) { name = "lamp-pool", Unlit = true });

    static Mesh NightDome(float radius) => Dome("classic-night-dome", radius, NightHorizon, NightSky);

    static readonly Dictionary<float, Mesh> stars = new();

    /// <summary>Stars scattered over the upper sky, inside the dome.</summary>
    static Mesh Stars(float radius)
    {
        lock (stars)
        {
            if (stars.TryGetValue(radius, out var m)) return m;
            var b = new MeshBuilder { Inward = true };
            var rng = new Random(4711);
            for (int i = 0; i < 420; i++)
            {
                float az = (float)rng.NextDouble() * MathF.Tau;
                float el = 0.12f + (float)Math.Asin(rng.NextDouble()) * 0.95f;
                var dir = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                MeshBuilder.Basis(dir, out var u, out var v);
                float s = radius * (0.0007f + 0.0014f * (float)rng.NextDouble());
                var c = dir * radius * 0.98f;
                b.Colour = Color.Lerp(H(0xFFFFFF), H(0xAFC8FF), (float)rng.NextDouble()).Scaled(0.6f + 0.4f * (float)rng.NextDouble());
                b.Quad(c - u * s - v * s, c + u * s - v * s, c + u * s + v * s, c - u * s + v * s, dir);
            }
            return stars[radius] = b.ToMesh("classic-stars");
        }
    }

    // ---- day ----

    static readonly Color DaySky = H(0x3F8FE0), DayHorizon = H(0xD2E8F6);

    static void Day(RideEnvironment env)
    {
        var render = Engine.Current.Render;
        render.SkyColor = DaySky;
        render.HorizonColor = DayHorizon;
        render.FogStart = 80f;
        render.FogEnd = 300f;
        render.LightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.35f));
        render.LightColor = H(0xFFF6E4);
        render.AmbientColor = H(0x98A8C0);
        SetBackground(DayHorizon);

        var sky = GameObject.Find("skyBackdrop");
        if (sky != null)
        {
            float radius = Sky.DefaultRadius(env.Kind);
            ReplaceDome(sky.transform, Dome("classic-day-dome", radius, DayHorizon, DaySky));
            // A hazy daytime skyline without the evening's lit windows and pink clouds.
            ReplaceMesh(sky.transform, "far", DaySkyline(radius * 0.97f, H(0xA9BCCF), 0.05f, 0.16f, 91));
            ReplaceMesh(sky.transform, "near", DaySkyline(radius * 0.9f, H(0x8C9CB0), 0.025f, 0.08f, 92));
            Hide(sky.transform, "windows");
            Hide(sky.transform, "clouds");
        }
        var sun = GameObject.Find("sun");
        if (sun != null)
        {
            var r = sun.GetComponent<MeshRenderer>()!;
            r.material = new Material(r.material) { mainTexture = RideArt.Sun("sun-urban", H(0xFFF2C0)) };
        }

        var facade = UrbanFacade.Value;
        foreach (var block in Blocks())
            foreach (var prop in Children(block))
                if (prop.name == nameof(PropKind.Building) && prop.GetComponent<MeshRenderer>() is { } body)
                    body.material = new Material(Color.white, facade) { name = "urban-facade" };
    }

    static readonly Dictionary<(float r, uint c, int seed), Mesh> skylines = new();

    /// <summary>A ring of blocks round the horizon, in one hazy colour.</summary>
    static Mesh DaySkyline(float r, Color colour, float minH, float maxH, int seed)
    {
        var key = (r, Texture2D.Pack(colour), seed);
        lock (skylines)
        {
            if (skylines.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder { Inward = true };
            float az = 0f;
            for (int i = 0; az < MathF.Tau - 0.005f; i++)
            {
                float w = MathF.Min((0.014f + 0.026f * Noise.Hash(i, 1, seed)) * MathF.Tau / 6f, MathF.Tau - az);
                float h = (minH + (maxH - minH) * MathF.Pow(Noise.Hash(i, 2, seed), 1.4f)) * r;
                var d0 = new Vector3(MathF.Cos(az), 0, MathF.Sin(az));
                var d1 = new Vector3(MathF.Cos(az + w), 0, MathF.Sin(az + w));
                var n = Vector3.Normalize(d0 + d1);
                float shade = 0.92f + 0.12f * Noise.Hash(i, 3, seed);
                b.Colour = colour.Scaled(shade * 0.94f);
                int a = b.Vertex(d0 * r + new Vector3(0, -0.02f * r, 0), n, default);
                int c = b.Vertex(d1 * r + new Vector3(0, -0.02f * r, 0), n, default);
                b.Colour = colour.Scaled(MathF.Min(shade, 1.05f));
                int e = b.Vertex(d0 * r + new Vector3(0, h, 0), n, default);
                int f = b.Vertex(d1 * r + new Vector3(0, h, 0), n, default);
                b.QuadIndices(a, c, f, e);
                az += w;
            }
            return skylines[key] = b.ToMesh("classic-day-skyline");
        }
    }

    static readonly Lazy<Texture2D> UrbanFacade = new(PaintUrbanFacade);

    /// <summary>
    /// The urban blocks' facade tile: two floors by two windows (8 m by 7 m) of brick in courses, with
    /// white frames, sills and sky in the panes; light, so that each block's wall colour tints it.
    /// </summary>
    static Texture2D PaintUrbanFacade()
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = "urban-facade", Repeat = true };
        var mortar = new Color(0.93f, 0.93f, 0.9f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // bricks: courses of 4 px, staggered every other course
                int course = y / 4;
                int bx = (x + (course % 2) * 6) % 12;
                bool joint = y % 4 == 0 || bx == 0;
                float k = 0.78f + 0.14f * Noise.Hash((x + (course % 2) * 6) / 12, course, 5);
                var c = joint ? mortar : new Color(k, k * 0.93f, k * 0.88f);
                // windows: two per floor, two floors; v grows up the wall, rows of the texture go down
                int fx = x % 64, fy = y % 64;
                if (fx >= 14 && fx < 50 && fy >= 12 && fy < 48)
                {
                    bool frame = fx < 17 || fx >= 47 || fy < 15 || fy >= 45 || (fx >= 31 && fx < 33);
                    c = frame ? new Color(0.97f, 0.97f, 0.95f) : Color.Lerp(H(0x9CC4E4), H(0x5A82A8), (fy - 15) / 30f);
                }
                if (fx >= 12 && fx < 52 && fy >= 48 && fy < 51) c = new Color(0.86f, 0.86f, 0.84f); // sill
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    // ---- shared ----

    static readonly Dictionary<string, Mesh> domes = new(StringComparer.Ordinal);

    /// <summary>A sky dome seen from inside: <paramref name="horizon"/> at the horizon up to <paramref name="zenith"/> overhead.</summary>
    static Mesh Dome(string name, float radius, Color horizon, Color zenith)
    {
        lock (domes)
        {
            if (domes.TryGetValue(name, out var m)) return m;
            var d = new MeshBuilder { Inward = true };
            const int seg = 32, rings = 10;
            for (int r = 0; r <= rings; r++)
            {
                float el = -0.12f + (MathF.PI / 2f + 0.12f) * r / rings;
                d.Colour = Color.Lerp(horizon, zenith, MathF.Pow(MathF.Max(0f, MathF.Sin(el)), 0.55f));
                for (int i = 0; i <= seg; i++)
                {
                    float az = i / (float)seg * MathF.Tau;
                    var dir = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                    d.Vertex(dir * radius, dir, new Vector2(i / (float)seg, r / (float)rings));
                }
            }
            for (int r = 0; r < rings; r++)
                for (int i = 0; i < seg; i++)
                {
                    int a = r * (seg + 1) + i;
                    d.QuadIndices(a, a + 1, a + seg + 2, a + seg + 1);
                }
            return domes[name] = d.ToMesh(name);
        }
    }

    static void SetBackground(Color colour)
    {
        var cam = GameObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (cam != null) cam.backgroundColor = colour;
    }

    static void ReplaceDome(Transform sky, Mesh dome) => ReplaceMesh(sky, "dome", dome);

    static void ReplaceMesh(Transform sky, string child, Mesh mesh)
    {
        var r = sky.Find(child)?.gameObject.GetComponent<MeshRenderer>();
        if (r != null) r.mesh = mesh;
    }

    static void Tint(Transform sky, string child, Color tint)
    {
        var r = sky.Find(child)?.gameObject.GetComponent<MeshRenderer>();
        if (r != null) r.material = new Material(r.material) { color = tint };
    }

    static void Hide(Transform sky, string child) => sky.Find(child)?.gameObject.SetActive(false);

    /// <summary>The two roadside blocks of the ride.</summary>
    static IEnumerable<GameObject> Blocks()
    {
        foreach (var name in new[] { "roadBlockA", "roadBlockB" })
            if (GameObject.Find(name) is { } block) yield return block;
    }

    static IEnumerable<GameObject> Children(GameObject parent)
    {
        var t = parent.transform;
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i).gameObject;
    }
}
