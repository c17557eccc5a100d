using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Menus;

/// <summary>
/// The main menu's choices that outlive its scene and are read by the ride scenes. They start at
/// these values when the process starts and only the code that owns them changes them.
/// </summary>
public partial class MainMenu : Behaviour
{
    /// <summary>The live main menu (set when it is created).</summary>
    public static MainMenu? Instance;
    /// <summary>0 highway, 1 snow, 2 desert, 3 city.</summary>
    public static int Environment;
    /// <summary>The level progress key, for example "highwayt"; unset until an environment is chosen.</summary>
    public static string? Prefernces;
    /// <summary>Chosen mode: exactly one becomes true once a mode is chosen.</summary>
    public static bool timed, fuel, endless;
    /// <summary>Chosen level number.</summary>
    public static int CurrentLevel;
    /// <summary>Sound wanted in this process; not stored.</summary>
    public static bool isMusic = true;
    /// <summary>Chosen menu bike 0 … 2.</summary>
    public static int Quads;

    internal static void ResetStatics()
    {
        Instance = null;
        Environment = 0;
        Prefernces = null;
        timed = fuel = endless = false;
        CurrentLevel = 0;
        isMusic = true;
        Quads = 0;
    }
}
