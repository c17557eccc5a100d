using System.Numerics;

namespace Laneweaver.Platform.Rendering;

/// <summary>
/// A camera's view volume as it stands now, worked out once so that many boxes can be tested against
/// it: the placement's axes and the lens are read once instead of for every box. Taken again whenever
/// the camera may have changed (it moved, its lens or the screen changed).
/// </summary>
public readonly struct CameraView
{
    readonly Vector3 position, right, up, forward;
    // The axes' sizes along the world's axes, for a box's reach across each plane normal.
    readonly Vector3 absRight, absUp, absForward;
    readonly float near, far, aspect, tanHalfFov, orthographicSize;
    readonly bool orthographic;

    /// <summary>The layers the camera sees.</summary>
    public int CullingMask { get; }

    /// <summary>The view from a placement and a lens angle already worked out for the camera as it stands (<see cref="Camera.GetView"/>).</summary>
    internal CameraView(Camera camera, Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float tanHalfFov)
    {
        this.position = position;
        this.right = right;
        this.up = up;
        this.forward = forward;
        absRight = Vector3.Abs(right);
        absUp = Vector3.Abs(up);
        absForward = Vector3.Abs(forward);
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
        // Written out term by term, added in the order a dot product adds them: the same numbers
        // without the packed dot's long wait, and the far-off boxes are turned away on the first.
        Vector3 c = center - position, e = extents;
        float z = c.X * forward.X + c.Y * forward.Y + c.Z * forward.Z;
        float rz = absForward.X * e.X + absForward.Y * e.Y + absForward.Z * e.Z;
        if (z + rz < near || z - rz > far) return false;
        float x = c.X * right.X + c.Y * right.Y + c.Z * right.Z, y = c.X * up.X + c.Y * up.Y + c.Z * up.Z;
        float rx = absRight.X * e.X + absRight.Y * e.Y + absRight.Z * e.Z;
        float ry = absUp.X * e.X + absUp.Y * e.Y + absUp.Z * e.Z;
        if (orthographic)
            return MathF.Abs(x) - rx <= orthographicSize * aspect && MathF.Abs(y) - ry <= orthographicSize;
        // Side planes: |x| <= z * tan * aspect, widened by the box's reach across the plane normal.
        float zMax = z + rz;
        if (zMax <= 0f) return false;
        return MathF.Abs(x) - rx <= zMax * tanHalfFov * aspect && MathF.Abs(y) - ry <= zMax * tanHalfFov;
    }
}
