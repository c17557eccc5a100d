using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Game.Ride;

/// <summary>A steering indicator that rolls with the device's tilt, without smoothing.</summary>
public partial class editSteer : Behaviour
{
    /// <summary>Roll in degrees for a full tilt reading of 1.</summary>
    public float maxAngle = 40f;
    /// <summary>Roll applied now.</summary>
    public float currentAngle;

    // The tilt often reads the same from frame to frame: the roll's turn is made again only for a new angle.
    EulerTurn turn;

    protected override void Update()
    {
        var input = gameObject.Engine.Input;
        float r = input.deviceOrientation == DeviceOrientation.FaceDown ? input.acceleration.Z : input.acceleration.X;
        currentAngle = -(r * maxAngle);
        transform.rotation = turn.Of(0f, 0f, currentAngle);
    }
}
