using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Ride;

/// <summary>
/// Removes a spawned pickup (a coin group, a power-up) once the rider is well past it. The run
/// controller adds it to what it spawns; nothing else would remove the ones the rider leaves.
/// </summary>
public sealed class RemoveBehindRider : Behaviour
{
    /// <summary>How far behind the bike, along the road, the object goes.</summary>
    public float distanceBehind = 40f;

    protected override void Update()
    {
        if (transform.position.Z < playerBIKEControl.thisPosition.Z - distanceBehind) GameObject.Destroy(gameObject);
    }
}
