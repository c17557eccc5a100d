using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Game.Ride;

/// <summary>
/// The chase camera: sits at one of several fixed placements relative to the bike's progress along
/// the road (not its sideways drift or height), and drifts forward briefly once the ride is over.
/// </summary>
public partial class BIKECamera : Behaviour
{
    /// <summary>The live camera, set when it starts.</summary>
    public static BIKECamera? Static;

    /// <summary>What the camera follows: the bike.</summary>
    public Transform? targetTrans;
    /// <summary>The camera's own transform.</summary>
    public Transform? thisTransform;
    /// <summary>
    /// Placements: x and y absolute, z the distance along the road from the bike (negative = behind).
    /// The camera never follows the bike sideways, so the usual view (index 3) sits high and far enough
    /// back to keep most of a 26 m road in a portrait view (about ±11 m at the bike with a 75° field of
    /// view), with the bike a third of the way up from the bottom of the screen.
    /// </summary>
    public List<Vector3> OffectTypes = new()
    {
        new(0f, 6f, -13f),     // close chase
        new(0f, 16f, -32f),    // high, the whole road in view
        new(0f, 3f, -6f),      // low, just behind the rider
        new(0f, 11f, -24f),    // the usual chase view, used first
    };
    /// <summary>Euler angles of each placement.</summary>
    public List<Vector3> camRotations = new()
    {
        new(9f, 0f, 0f),
        new(15f, 0f, 0f),
        new(8f, 0f, 0f),
        new(10f, 0f, 0f),
    };
    /// <summary>The placement in use this frame.</summary>
    public Vector3 offset;
    /// <summary>The end-of-ride stop has been scheduled.</summary>
    public bool justOnce;
    /// <summary>Forward drift per frame once the ride is over.</summary>
    public float speed = 0.2f;
    /// <summary>Index of the placement in use.</summary>
    public int camIndex = 3;

    protected override void Start()
    {
        speed = 0.2f;
        Static = this;
        camIndex = 3;
    }

    /// <summary>Next placement, wrapping round to the first.</summary>
    public void ChangeCamera()
    {
        camIndex += 1;
        if (camIndex > OffectTypes.Count - 1) camIndex = 0;
    }

    /// <summary>Stops the end-of-ride drift; run by name as a delayed call.</summary>
    public void disableScript() => speed = 0f;

    protected override void LateUpdate()
    {
        var self = thisTransform ?? transform;
        if (camIndex < 0 || camIndex >= OffectTypes.Count || camIndex >= camRotations.Count) return;
        offset = OffectTypes[camIndex];
        Turn(self, camRotations[camIndex]);
        if (!GamePlayController.isGameEnded && targetTrans != null && targetTrans.IsAlive)
        {
            self.position = new Vector3(offset.X, offset.Y, targetTrans.position.Z + offset.Z);
        }
        else
        {
            self.Translate(new Vector3(0f, 0f, speed));
            if (!justOnce)
            {
                justOnce = true;
                Invoke(nameof(disableScript), 0.4f);
            }
        }
    }

    // The placement's turn as last put on the camera, and the turn the camera was left with.
    Vector3 turnAngles;
    Quaternion turnLeft;
    bool turnKept;

    /// <summary>
    /// Turns the camera to <paramref name="angles"/>. Most frames the camera only moves: when the
    /// angles are the last ones bit for bit, the camera has no parent and nothing turned it since,
    /// it already holds the very turn the write would give it, so neither the turn is made nor put.
    /// </summary>
    void Turn(Transform self, Vector3 angles)
    {
        if (turnKept && self.Parent == null && Bits.Same(angles, turnAngles) && Bits.Same(self.localRotation, turnLeft)) return;
        self.rotation = Rotation.Euler(angles);
        turnAngles = angles;
        turnLeft = self.localRotation;
        turnKept = true;
    }

    internal static void ResetStatics() => Static = null;
}
