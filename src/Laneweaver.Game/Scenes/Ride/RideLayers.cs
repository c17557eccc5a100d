using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// The ride's physics layers. Close-call volumes, coins, power-ups and the road blocks' gates answer
/// only to the rider, so they sit on a layer that meets the rider's bike and nothing else: traffic,
/// coins and volumes passing through each other cost the physics no pairs and no events that every
/// one of them would ignore.
/// </summary>
internal static class RideLayers
{
    /// <summary>The bike, whose box carries the tag "Player".</summary>
    public const int Rider = 8;
    /// <summary>Volumes that only the rider sets off.</summary>
    public const int RiderOnly = 9;

    /// <summary>Makes the rider-only layer ignore every layer but the rider's.</summary>
    public static void Apply(PhysicsWorld physics)
    {
        for (int layer = 0; layer < PhysicsWorld.LayerCount; layer++)
            if (layer != Rider) physics.IgnoreLayerCollision(RiderOnly, layer);
    }
}
