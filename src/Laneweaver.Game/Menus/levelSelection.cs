using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Menus;

/// <summary>The classic level selection's choice, read by the loading spinner of the next scene.</summary>
public partial class levelSelection : Behaviour
{
    /// <summary>Name of the scene to load; keeps the last choice for the whole process.</summary>
    public static string? levelName;

    internal static void ResetStatics() => levelName = null;
}
