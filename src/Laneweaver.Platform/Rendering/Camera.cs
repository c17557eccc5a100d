using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Platform.Rendering;

/// <summary>
/// A camera: perspective or orthographic, drawn in order of <see cref="depth"/> into its viewport
/// (normalised, origin bottom-left). It sees the layers in <see cref="cullingMask"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView { get; set; } = 60f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    /// <summary>Viewport in normalised screen coordinates: x, y from the bottom-left, width, height.</summary>
    public Vector4 rect { get; set; } = new(0, 0, 1, 1);
    public bool clearDepthOnly { get; set; }
    public Color backgroundColor { get; set; } = new(0.45f, 0.65f, 0.9f);
    public int cullingMask { get; set; } = ~0;
    /// <summary>Layers that get fog and the light; interface cameras switch it off.</summary>
    public bool Lit { get; set; } = true;

    public static Camera? main => Engine.Current.Render.MainCamera;

    internal override void OnAttached() { base.OnAttached(); Engine.Current.Render.AddCamera(this); }
    internal override void OnRemoved() => Engine.Current.Render.RemoveCamera(this);

    /// <summary>Viewport in pixels (y from the top), for the current screen size.</summary>
    public (float x, float y, float w, float h) PixelRect
    {
        get
        {
            var s = Engine.Current.Screen;
            float w = rect.Z * s.width, h = rect.W * s.height;
            return (rect.X * s.width, s.height - (rect.Y * s.height + h), w, h);
        }
    }

    public float aspect { get { var r = PixelRect; return r.h > 0 ? r.w / r.h : 1f; } }

    /// <summary>View matrix of the left-handed world (camera looks along its +z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = transform;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position), out var v);
            return v;
        }
    }

    /// <summary>Ray from the camera through a screen point (pixels from the top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = (screen.X - r.x) / r.w * 2f - 1f;       // -1 left .. 1 right
        float ny = 1f - (screen.Y - r.y) / r.h * 2f;       // -1 bottom .. 1 top
        var t = transform;
        Vector3 right = t.right, up = t.up, fwd = t.forward, pos = t.position;
        if (orthographic)
        {
            float hh = orthographicSize, hw = orthographicSize * aspect;
            Vector3 origin = pos + right * (nx * hw) + up * (ny * hh) + fwd * nearClipPlane;
            return new Ray(origin, fwd);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        Vector3 dir = fwd + right * (nx * tan * aspect) + up * (ny * tan);
        dir = Vector3.Normalize(dir);
        return new Ray(pos + dir * (nearClipPlane / Vector3.Dot(dir, fwd)), dir);
    }

    /// <summary>Screen point (pixels from the top-left) and depth along the view of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var r = PixelRect;
        var t = transform;
        Vector3 d = world - t.position;
        float x = Vector3.Dot(d, t.right), y = Vector3.Dot(d, t.up), z = Vector3.Dot(d, t.forward);
        float nx, ny;
        if (orthographic) { nx = x / (orthographicSize * aspect); ny = y / orthographicSize; }
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
            float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
            nx = x / (zz * tan * aspect); ny = y / (zz * tan);
        }
        return new Vector3(r.x + (nx + 1f) * 0.5f * r.w, r.y + (1f - ny) * 0.5f * r.h, z);
    }

    /// <summary>Whether a world box may be seen: inside the view volume (a conservative frustum test).</summary>
    public bool CanSee(in Bounds world) => GetView().CanSee(world);

    /// <summary>
    /// The view volume as the camera stands now, for testing many boxes (a backend culling a frame):
    /// take it again after the camera moved or its lens or the screen changed.
    /// </summary>
    public CameraView GetView()
    {
        // Placed with one refresh for all of it; the axes and the lens's tangent are worked out again
        // only when the turn (bit for bit) or the angle changed: most frames a camera only moves, or
        // stands still.
        transform.GetWorld(out var position, out var turn, out _);
        if (!axesKept || !Bits.Same(turn, keptTurn))
        {
            keptRight = Vector3.Transform(Rotation.Right, turn);
            keptUp = Vector3.Transform(Rotation.Up, turn);
            keptForward = Vector3.Transform(Rotation.Forward, turn);
            keptTurn = turn;
            axesKept = true;
        }
        float fov = fieldOfView;
        if (!tanKept || !Bits.Same(fov, keptFov))
        {
            keptTan = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
            keptFov = fov;
            tanKept = true;
        }
        return new CameraView(this, position, keptRight, keptUp, keptForward, keptTan);
    }

    // What the last view was worked out from (internal, so a pooled copy's restore leaves it alone).
    internal Quaternion keptTurn;
    internal Vector3 keptRight, keptUp, keptForward;
    internal float keptFov, keptTan;
    internal bool axesKept, tanKept;
}
