using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Scenery;

/// <summary>Turns a gauge needle by the vertical speed of the rigid body on the same object.</summary>
public class rigidSpeed : Behaviour
{
    /// <summary>The needle to turn.</summary>
    public Transform needle = null!;

    Rigidbody body = null!;

    protected override void Awake() => body = gameObject.GetRequired<Rigidbody>();

    protected override void Update() => needle.rotation = Rotation.Euler(0f, 0f, body.velocity.Y);
}
