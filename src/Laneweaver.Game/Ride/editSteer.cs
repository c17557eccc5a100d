using System.Numerics;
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
    float turnAngle;
    bool turnKept;
    Quaternion turn;

    protected override void Update()
    {
        var input = gameObject.Engine.Input;
        float r = input.deviceOrientation == DeviceOrientation.FaceDown ? input.acceleration.Z : input.acceleration.X;
        currentAngle = -(r * maxAngle);
        if (!turnKept || BitConverter.SingleToInt32Bits(currentAngle) != BitConverter.SingleToInt32Bits(turnAngle))
        {
            turnKept = true;
            turnAngle = currentAngle;
            turn = Rotation.Euler(0f, 0f, currentAngle);
        }
        transform.rotation = turn;
    }
}
