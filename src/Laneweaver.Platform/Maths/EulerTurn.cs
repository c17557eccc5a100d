using System.Numerics;

namespace Laneweaver.Platform.Maths;

/// <summary>
/// The turn of some Euler angles, kept with them: a frame update whose angles often stand still (a
/// steering roll, a lean) makes it again only for new angles, bit for bit, and gets the same turn
/// <see cref="Rotation.Euler(float, float, float)"/> gives. Held in a field of its owner (a struct:
/// no object of its own).
/// </summary>
public struct EulerTurn
{
    Vector3 angles;
    Quaternion turn;
    bool kept;

    public Quaternion Of(float x, float y, float z) => Of(new Vector3(x, y, z));

    public Quaternion Of(Vector3 e)
    {
        if (!kept || !Bits.Same(e, angles))
        {
            angles = e;
            turn = Rotation.Euler(e.X, e.Y, e.Z);
            kept = true;
        }
        return turn;
    }
}
