namespace Laneweaver.Platform.Core;

/// <summary>The object layers the engine and the game agree on (bits of a camera's culling mask).</summary>
public static class Layers
{
    /// <summary>Layer 0, where objects start.</summary>
    public const int Default = 0;

    /// <summary>Interface objects: a collider on this layer is a 3D button.</summary>
    public const int Interface = 5;
}
