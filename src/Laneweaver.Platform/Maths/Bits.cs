using System.Numerics;
using System.Runtime.Intrinsics;

namespace Laneweaver.Platform.Maths;

/// <summary>
/// Equality bit for bit: what a kept result is checked against when the same inputs must give the
/// very same numbers (a negative zero is not a zero, and a NaN equals the same NaN).
/// </summary>
public static class Bits
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public static bool Same(Quaternion a, Quaternion b) => a.AsVector128().AsInt32().Equals(b.AsVector128().AsInt32());
}
