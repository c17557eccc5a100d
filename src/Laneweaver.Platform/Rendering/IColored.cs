namespace Laneweaver.Platform.Rendering;

/// <summary>Something with one tint colour (interface widgets, 3D text labels); colour tweens drive it.</summary>
public interface IColored
{
    Color color { get; set; }
}
