namespace Laneweaver.Game.State;

/// <summary>
/// Names of every key the game keeps in the persistent store. Integer keys read with the default 0,
/// string keys with the empty string; yes/no values are stored as 1 and 0.
/// </summary>
public static class Keys
{
    /// <summary>Coin balance of the main-menu flow.</summary>
    public const string Coins = "coins";
    /// <summary>Coin bank of the showroom flow.</summary>
    public const string TotalCoins = "TotalCoins";
    /// <summary>1 = menu bike 1 owned.</summary>
    public const string MenuBike1 = "1";
    /// <summary>1 = menu bike 2 owned.</summary>
    public const string MenuBike2 = "2";

    /// <summary>1 = showroom bike <paramref name="index"/> (1 … 5) owned; bike 0 is always owned and has no key.</summary>
    public static string BikePurchased(int index) => "isBIKE" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Purchased";

    /// <summary>1 = environment 1 (snow) unlocked.</summary>
    public const string Env2 = "Env_2";
    /// <summary>1 = environment 2 (desert) unlocked.</summary>
    public const string Env3 = "Env_3";
    /// <summary>1 = environment 3 (city) unlocked.</summary>
    public const string Env4 = "Env_4";
    /// <summary>1 = mode 1 (fuel) unlocked.</summary>
    public const string Mode1 = "Mode_1";
    /// <summary>1 = mode 2 (endless) unlocked.</summary>
    public const string Mode2 = "Mode_2";

    // Endless goals: coin goal = value + 100, close-call goal = value + 5. Highway and snow start
    // with a capital letter, desert and city do not.
    public const string HighwayEndlessTarget = "Highwayendlesstarget";
    public const string SnowEndlessTarget = "Snowendlesstarget";
    public const string DesertEndlessTarget = "desertendlesstarget";
    public const string CityEndlessTarget = "cityendlesstarget";
    public const string HighwayCloseCall = "Highwayclosecall";
    public const string SnowCloseCall = "Snowclosecall";
    public const string DesertCloseCall = "desertclosecall";
    public const string CityCloseCall = "cityclosecall";

    /// <summary>Endless coin-goal key of environment 0 … 3.</summary>
    public static string EndlessTarget(int environment) => environment switch
    {
        0 => HighwayEndlessTarget, 1 => SnowEndlessTarget, 2 => DesertEndlessTarget, _ => CityEndlessTarget,
    };

    /// <summary>Endless close-call-goal key of environment 0 … 3.</summary>
    public static string CloseCall(int environment) => environment switch
    {
        0 => HighwayCloseCall, 1 => SnowCloseCall, 2 => DesertCloseCall, _ => CityCloseCall,
    };

    /// <summary>Best number of coins collected in one ride (the key keeps its old name).</summary>
    public const string BestDistance = "BestDistance";
    /// <summary>Bought nitrous charges, 0 … 100.</summary>
    public const string NitrousCount = "NitrousCount";
    /// <summary>Bought magnet upgrades, 0 … 4.</summary>
    public const string MagnetCount = "MagnetCount";
    /// <summary>String: "zh" or "en".</summary>
    public const string Lang = "lang";
    /// <summary>1 = sound on, 0 = sound off.</summary>
    public const string Music = "music";
    /// <summary>How often the tilt tutorial was shown.</summary>
    public const string TiltPlayTimes = "tiltPlayTimes";
    /// <summary>Running number of screenshot files.</summary>
    public const string Number = "number";
    /// <summary>Distance already covered when a ride is continued.</summary>
    public const string Distance = "distance";
    /// <summary>Carried target of a ride; stays 0.</summary>
    public const string Target = "target";

    // Keys nothing depends on; their owners still read and write them.
    public const string RemoveAllAds = "RemoveAllAds";
    public const string RemoveAdd = "removeadd";
    public const string PauseAdsShow = "PauseAdsShow";
    public const string CompleteAds = "completeAds";
    public const string FailAds = "FailAds";
    public const string RatedApp = "RatedApp";
    public const string Positive = "Positive";
    public const string Nagative = "Nagative";

    /// <summary>Environment names that start the level progress key (highway, snow, desert, city).</summary>
    public static readonly string[] EnvironmentNames = { "highway", "snow", "desert", "city" };
    /// <summary>Mode letters appended to the level progress key: timed, fuel, endless.</summary>
    public static readonly string[] ModeLetters = { "t", "f", "e" };
}
