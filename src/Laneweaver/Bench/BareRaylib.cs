using System.Diagnostics;
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;
using Laneweaver.Raylib;
using Raylib_cs;
using PMesh = Laneweaver.Platform.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Laneweaver.Bench;

/// <summary>
/// The references for drawing: plain raylib with none of the engine. One child process that opens
/// a window and draws one frame (start-up), and a loop that draws a frozen copy of a scene — the
/// same meshes, uploaded the same way, with the same shader, from the same camera — for frame times.
/// </summary>
internal static class BareRaylib
{
    public const int Width = 540, Height = 960;

    /// <summary><c>bench --child bare-window</c>: a window, one frame, the start-up marker, and out.</summary>
    public static int WindowChild(TextWriter stdout, TextWriter stderr)
    {
        if (WindowHost.DisplayProblem() is { } problem)
        {
            stderr.WriteLine(problem);
            return ExitCodes.Failure;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitWindow(Width, Height, "bare raylib");
        if (!RL.IsWindowReady())
        {
            stderr.WriteLine("raylib could not open a window");
            return ExitCodes.Failure;
        }
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(140, 190, 240, 255));
        RL.DrawRectangle(Width / 4, Height / 3, Width / 2, Height / 3, new RColor(60, 60, 70, 255));
        RL.EndDrawing();
        StartupBench.WriteMarker(stdout, null);
        RL.CloseWindow();
        return ExitCodes.Ok;
    }

    /// <summary>Opens a bare window of the bench's size (when no frontend has one open).</summary>
    public static bool OpenWindow(out string error)
    {
        error = "";
        if (WindowHost.DisplayProblem() is { } problem)
        {
            error = problem;
            return false;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitWindow(Width, Height, "laneweaver bench");
        if (RL.IsWindowReady()) return true;
        error = "raylib could not open a window";
        return false;
    }

    public static void CloseWindow() => RL.CloseWindow();
}

/// <summary>
/// A frozen copy of what the scene's main camera sees: every shown mesh renderer inside its view,
/// uploaded once, drawn each frame with <see cref="LitMeshShader"/> under the scene's light and fog.
/// Needs an open window.
/// </summary>
internal sealed class BareScene : IDisposable
{
    readonly LitMeshShader shader;
    readonly Dictionary<PMesh, RMesh> uploaded = new();
    readonly List<(RMesh mesh, Matrix4x4 model, RColor color)> items = new();
    readonly RColor sky;
    Camera3D camera;

    public int Meshes => uploaded.Count;
    public int Draws => items.Count;
    public int Skipped { get; private set; }

    // World space is left-handed, raylib's right-handed: mirror x, as the window backend does.
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    public BareScene(Engine engine)
    {
        shader = new LitMeshShader();
        var render = engine.Render;
        sky = ToRl(render.SkyColor);
        shader.SetLight(M(render.LightDirection), ToRl(render.LightColor), ToRl(render.AmbientColor), ToRl(render.AmbientColor.Scaled(0.6f)));
        shader.SetFog(ToRl(render.HorizonColor), render.FogStart, render.FogEnd);

        var cam = render.MainCamera;
        if (cam == null)
        {
            var byDepth = render.CamerasByDepth();
            cam = byDepth.Count > 0 ? byDepth[0] : null;
        }
        if (cam != null)
        {
            var t = cam.transform;
            camera = new Camera3D(M(t.position), M(t.position + t.forward), M(t.up), cam.fieldOfView,
                cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        }
        else camera = new Camera3D(new Vector3(0, 4, -9), new Vector3(0, 1, 12), Vector3.UnitY, 60f, CameraProjection.Perspective);

        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.IsShown || mr.mesh is not { } mesh || mesh.vertices.Length == 0) continue;
            if (cam != null && (!cam.CanSee(mr.WorldBounds) || (cam.cullingMask & (1 << mr.gameObject.layer)) == 0)) continue;
            if (!uploaded.TryGetValue(mesh, out var gpu))
            {
                if (!TryUpload(mesh, out gpu)) { Skipped++; continue; }
                uploaded[mesh] = gpu;
            }
            items.Add((gpu, mr.transform.localToWorldMatrix * Mirror, ToRl(mr.material.color)));
        }
    }

    static bool TryUpload(PMesh mesh, out RMesh gpu)
    {
        var colors = new Vector4[mesh.colors.Length];
        for (int i = 0; i < colors.Length; i++) colors[i] = mesh.colors[i].ToVector4();
        try
        {
            gpu = MeshUpload.Create(mesh.vertices, mesh.normals, mesh.uv, colors, mesh.triangles);
            return true;
        }
        catch (ArgumentException)
        {
            gpu = default;
            return false;
        }
    }

    /// <summary>One frame: clear to the sky, the meshes, present. Returns the frame's wall time in ticks.</summary>
    public long DrawFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(sky);
        RL.BeginMode3D(camera);
        for (int i = 0; i < items.Count; i++)
        {
            var (mesh, model, color) = items[i];
            shader.Draw(mesh, model, color);
        }
        shader.EndDraws();
        RL.EndMode3D();
        RL.EndDrawing();
        return Stopwatch.GetTimestamp() - t0;
    }

    static RColor ToRl(Laneweaver.Platform.Rendering.Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    public void Dispose()
    {
        foreach (var m in uploaded.Values) RL.UnloadMesh(m);
        uploaded.Clear();
        items.Clear();
        shader.Dispose();
    }
}
