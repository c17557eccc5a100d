using System.Numerics;
using System.Runtime.Intrinsics;

namespace Laneweaver.Platform.Rendering;

/// <summary>
/// A camera's view volume as it stands now, worked out once so that many boxes can be tested against
/// it: the placement's axes and the lens are read once instead of for every box. Taken again whenever
/// the camera may have changed (it moved, its lens or the screen changed).
/// </summary>
public readonly struct CameraView
{
    readonly Vector3 position;
    // The camera's axes by the world's axes, as lanes of forward, right and up (and a zero), and their
    // sizes for a box's reach across each plane normal: a box's place along the three axes and its
    // reach across them are each made at once, every lane adding its three terms in the order a dot
    // product adds them (the same numbers as one dot product an axis).
    readonly Vector128<float> alongX, alongY, alongZ, reachX, reachY, reachZ;
    readonly float near, far, aspect, tanHalfFov, orthographicSize;
    readonly bool orthographic;

    /// <summary>The layers the camera sees.</summary>
    public int CullingMask { get; }

    /// <summary>The view from a placement and a lens angle already worked out for the camera as it stands (<see cref="Camera.GetView"/>).</summary>
    internal CameraView(Camera camera, Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float tanHalfFov)
    {
        this.position = position;
        alongX = Vector128.Create(forward.X, right.X, up.X, 0f);
        alongY = Vector128.Create(forward.Y, right.Y, up.Y, 0f);
        alongZ = Vector128.Create(forward.Z, right.Z, up.Z, 0f);
        reachX = Vector128.Abs(alongX);
        reachY = Vector128.Abs(alongY);
        reachZ = Vector128.Abs(alongZ);
        near = camera.nearClipPlane;
        far = camera.farClipPlane;
        aspect = camera.aspect;
        orthographic = camera.orthographic;
        orthographicSize = camera.orthographicSize;
        this.tanHalfFov = tanHalfFov;
        CullingMask = camera.cullingMask;
    }

    /// <summary>Whether a world box may be seen: inside the view volume (a conservative frustum test).</summary>
    public bool CanSee(in Bounds world) => CanSee(world.center, world.extents);

    /// <summary>Whether the world box of <paramref name="center"/> and <paramref name="extents"/> may be seen.</summary>
    public bool CanSee(Vector3 center, Vector3 extents)
    {
        // The three axes at once, without the three sums waiting on one another; the far-off boxes are
        // still turned away on the first.
        Vector3 c = center - position;
        var along = Vector128.Create(c.X) * alongX + Vector128.Create(c.Y) * alongY + Vector128.Create(c.Z) * alongZ;
        var reach = Vector128.Create(extents.X) * reachX + Vector128.Create(extents.Y) * reachY + Vector128.Create(extents.Z) * reachZ;
        float z = along.ToScalar(), rz = reach.ToScalar();
        if (z + rz < near || z - rz > far) return false;
        float x = along.GetElement(1), y = along.GetElement(2), rx = reach.GetElement(1), ry = reach.GetElement(2);
        if (orthographic)
            return MathF.Abs(x) - rx <= orthographicSize * aspect && MathF.Abs(y) - ry <= orthographicSize;
        // Side planes: |x| <= z * tan * aspect, widened by the box's reach across the plane normal.
        float zMax = z + rz;
        if (zMax <= 0f) return false;
        return MathF.Abs(x) - rx <= zMax * tanHalfFov * aspect && MathF.Abs(y) - ry <= zMax * tanHalfFov;
    }
}
