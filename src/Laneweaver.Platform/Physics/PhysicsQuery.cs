/*
 * Passes each call on to the physics world of the current engine and keeps no state itself.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Physics;

/// <summary>
/// Static access to the running engine's physics world, for game code that queries the scene
/// (ray picks, segment and sphere tests) without holding the engine.
/// </summary>
public static class PhysicsQuery
{
    /// <summary>
    /// Looked up anew on each use, so there must be a current engine by then.
    /// </summary>
    static PhysicsWorld World => Engine.Current.Physics;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Added as gravity times dt to bodies that use it: at -9.81 and dt 0.02, Y velocity changes by
    /// -0.1962.
    /// </summary>
    public static Vector3 gravity { get => World.gravity; set => World.gravity = value; }

    /// <summary>Whether colliders on the two layers ignore each other (see <see cref="PhysicsWorld.IgnoreLayerCollision"/>).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>
    /// Throws for a layer outside 0 to 31; argument order does not matter, since both layers' bits
    /// change together.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// The direction is normalised first, so distances are in world units; a negative or NaN
    /// maxDistance finds nothing.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// A zero direction returns false.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Clears the list even when the ray is rejected.
    /// </summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.RaycastAll(ray, results, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// A null or destroyed camera returns false.
    /// </summary>
    public static bool RaycastFromCamera(Camera cam, Vector2 screenPoint, out RaycastHit hit, float maxDistance) =>
        World.RaycastFromCamera(cam, screenPoint, out hit, maxDistance);

    /// <summary>
    /// A segment of 1e-9 or shorter hits nothing, even inside a collider.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.Linecast(start, end, out hit, layerMask, hitTriggers);

    /// <summary>
    /// Radius 0 tests a point; a negative one returns 0. Results are not sorted by distance.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.OverlapSphere(center, radius, results, layerMask, hitTriggers);
}
