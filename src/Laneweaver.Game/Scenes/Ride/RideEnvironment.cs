using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Scenes;

/// <summary>A row of roadside props on both verges: which kinds, how far out, how far apart.</summary>
public sealed record PropRow(PropKind[] Kinds, float NearX, float FarX, float Spacing, float Jitter = 0.35f,
    bool FaceRoad = false, bool AlternateSides = false);

/// <summary>What the rider weaves through in one environment besides traffic: falling snow, drifting dust.</summary>
public enum RideWeather { Clear, Snowfall, Dust }

/// <summary>
/// Everything that makes one environment's ride scenes look and sound like themselves: the palette
/// and road, the roadside rows, the sun, the weather, the traffic mix and the music. The scene
/// builder makes every ride scene from one of these and a <see cref="RideMode"/>.
/// </summary>
public sealed record RideEnvironment
{
    /// <summary>The main menu's environment index (0 highway … 3 city).</summary>
    public required int Index { get; init; }
    public required EnvironmentKind Kind { get; init; }
    /// <summary>Lower-case name: the level progress prefix and part of the scene names.</summary>
    public required string Key { get; init; }
    /// <summary>Language-table key of the environment's title.</summary>
    public required string TitleKey { get; init; }
    /// <summary>Lanes of the road; the bike's limits and the traffic lanes follow from them.</summary>
    public int Lanes { get; init; } = 8;
    /// <summary>Road segment lengths (multiples of the 12 m marking repeat), one template each.</summary>
    public float[] SegmentLengths { get; init; } = { 48f, 96f };
    public required PropRow[] Roadside { get; init; }
    /// <summary>The sun: sideways from the rider, height above the road, distance ahead (kept inside the sky dome).</summary>
    public required Vector3 SunOffset { get; init; }
    public required float SunRadius { get; init; }
    public RideWeather Weather { get; init; }
    /// <summary>Catalog templates this environment leaves out, so that 33 remain.</summary>
    public required string[] LeftOutTraffic { get; init; }
    /// <summary>Colour of the interface accents (buttons, bars) that suits the environment.</summary>
    public required Color Accent { get; init; }

    public Palette Palette => EnvironmentLook.For(Kind);
    public AudioClip Music => SoundBank.Music(Kind);

    static Color H(uint rgb) => Color.Hex(rgb);

    public static readonly RideEnvironment Highway = new()
    {
        Index = 0, Kind = EnvironmentKind.Highway, Key = "highway", TitleKey = "highway",
        Roadside = new[]
        {
            new PropRow(new[] { PropKind.Bush, PropKind.Rock, PropKind.Bush }, 17f, 22f, 16f),
            new PropRow(new[] { PropKind.Tree, PropKind.Pine, PropKind.Tree }, 21f, 34f, 12f),
            new PropRow(new[] { PropKind.Pine, PropKind.Tree, PropKind.Pine }, 34f, 60f, 15f),
            new PropRow(new[] { PropKind.Sign, PropKind.Billboard }, 17.5f, 19f, 110f, 0.2f, AlternateSides: true),
        },
        SunOffset = new Vector3(-42f, 31f, 190f), SunRadius = 8f,
        LeftOutTraffic = new[] { "Tanker-blue", "Bus-blue", "BoxTruck-red" },
        Accent = H(0x2F8FE8),
    };

    public static readonly RideEnvironment Snow = new()
    {
        Index = 1, Kind = EnvironmentKind.Snow, Key = "snow", TitleKey = "snow",
        Roadside = new[]
        {
            new PropRow(new[] { PropKind.SnowRock, PropKind.SnowyPine, PropKind.SnowRock }, 17f, 22f, 18f),
            new PropRow(new[] { PropKind.SnowyPine, PropKind.SnowyPine, PropKind.SnowRock }, 21f, 36f, 9f),
            new PropRow(new[] { PropKind.SnowyPine }, 36f, 62f, 10f),
            new PropRow(new[] { PropKind.Snowman, PropKind.SnowSign, PropKind.Fence }, 17.5f, 20f, 70f, 0.3f, AlternateSides: true),
        },
        SunOffset = new Vector3(34f, 27f, 140f), SunRadius = 6f, Weather = RideWeather.Snowfall,
        LeftOutTraffic = new[] { "Taxi-yellow", "Hatchback-yellow", "Van-yellow" },
        Accent = H(0x3FB6E8),
    };

    public static readonly RideEnvironment Desert = new()
    {
        Index = 2, Kind = EnvironmentKind.Desert, Key = "desert", TitleKey = "desert",
        Roadside = new[]
        {
            new PropRow(new[] { PropKind.BarrelCactus, PropKind.DesertRock, PropKind.BarrelCactus }, 17f, 24f, 20f),
            new PropRow(new[] { PropKind.Saguaro, PropKind.DesertRock, PropKind.DeadTree, PropKind.Saguaro }, 22f, 44f, 17f),
            new PropRow(new[] { PropKind.Saguaro, PropKind.DesertRock }, 44f, 70f, 26f),
            new PropRow(new[] { PropKind.DesertSign }, 17.5f, 19f, 130f, 0.2f, AlternateSides: true),
        },
        SunOffset = new Vector3(46f, 36f, 210f), SunRadius = 10f, Weather = RideWeather.Dust,
        LeftOutTraffic = new[] { "Taxi-green", "Hatchback-white", "Sedan-white" },
        Accent = H(0xE8892A),
    };

    public static readonly RideEnvironment City = new()
    {
        Index = 3, Kind = EnvironmentKind.City, Key = "city", TitleKey = "city",
        Roadside = new[]
        {
            new PropRow(new[] { PropKind.StreetLamp }, 15.6f, 15.6f, 30f, 0f, FaceRoad: true),
            new PropRow(new[] { PropKind.Tree }, 18.2f, 18.2f, 30f, 0.1f),
            new PropRow(new[] { PropKind.Building, PropKind.Building, PropKind.Tower }, 29f, 31f, 21f, 0.05f, FaceRoad: true),
            new PropRow(new[] { PropKind.Tower, PropKind.Building }, 50f, 58f, 24f, 0.2f, FaceRoad: true),
            new PropRow(new[] { PropKind.TrafficLight }, 15.4f, 15.4f, 150f, 0f, FaceRoad: true, AlternateSides: true),
        },
        SunOffset = new Vector3(-25f, 22f, 170f), SunRadius = 14f,
        LeftOutTraffic = new[] { "Tanker-red", "Tanker-white", "Pickup-orange" },
        Accent = H(0xF0A040),
    };

    /// <summary>The four environments in the order of their index.</summary>
    public static readonly IReadOnlyList<RideEnvironment> All = new[] { Highway, Snow, Desert, City };
}

/// <summary>The three ride modes of the main menu: timed, fuel and endless.</summary>
public sealed record RideMode(int Index, string Key, char Letter, string TitleKey)
{
    public static readonly RideMode Timed = new(0, "timed", 't', "timed_mode");
    public static readonly RideMode Fuel = new(1, "fuel", 'f', "fuel_mode");
    public static readonly RideMode Endless = new(2, "endless", 'e', "endless_mode");

    public static readonly IReadOnlyList<RideMode> All = new[] { Timed, Fuel, Endless };
}
