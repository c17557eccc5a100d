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
/// a window and draws one frame (start-up); <see cref="BareReplay"/>, which draws again, with plain
/// raylib calls, every mesh the window frontend drew in its last frame; and, when there is no window
/// frontend, <see cref="BareScene"/>, a frozen copy of a scene for frame times.
/// </summary>
internal static class BareRaylib
{
    public const int Width = 540, Height = 960;

    /// <summary>
    /// <c>bench --child bare-window</c>: a window of the bench's size with the flags the game's window
    /// asks for (<see cref="WindowHost.Flags"/>: the same pixel format and multisampling, the same
    /// pacing), one frame, the start-up marker, and out.
    /// </summary>
    public static int WindowChild(TextWriter stdout, TextWriter stderr)
    {
        if (WindowHost.DisplayProblem() is { } problem)
        {
            stderr.WriteLine(problem);
            return ExitCodes.Failure;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(WindowHost.Flags(vsync: true, msaa: true));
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
/// The frontend's last frame drawn again with plain raylib: it records every mesh draw of the
/// frontend's shader (<see cref="LitMeshShader.DrawLog"/>) and draws the same meshes (the frontend's
/// own GPU copies) with the same textures, matrices, colours and shading, in the same order, into the
/// same window, through the same shader's draw (a handful of rlgl calls a mesh, which is also the
/// least a raylib program drawing these meshes would do): the sky cleared and its gradient, opaque meshes, transparent ones without depth
/// writes. What it leaves out is the engine (scene, simulation, culling, sorting), and the interface,
/// 3D text and particles, which are not mesh draws.
/// </summary>
internal sealed class BareReplay : LitMeshShader.IDrawLog
{
    readonly LitMeshShader shader;
    LitMeshShader.DrawRecord[] draws = new LitMeshShader.DrawRecord[512];
    int count;
    readonly HashSet<uint> meshes = new();
    long drawsReplayed;
    int framesReplayed;

    public BareReplay(LitMeshShader shader) => this.shader = shader;

    /// <summary>Draws recorded since the last <see cref="Clear"/>.</summary>
    public int Count => count;

    /// <summary>Different meshes (vertex arrays) among all the draws replayed.</summary>
    public int Meshes => meshes.Count;

    /// <summary>Mean draws a replayed frame.</summary>
    public double MeanDraws => framesReplayed == 0 ? 0 : drawsReplayed / (double)framesReplayed;

    public void Add(in LitMeshShader.DrawRecord draw)
    {
        if (count == draws.Length) Array.Resize(ref draws, count * 2);
        draws[count++] = draw;
    }

    public void Clear() => count = 0;

    /// <summary>
    /// One frame of the recorded draws: the sky (cleared to the horizon colour, the gradient down to
    /// <paramref name="horizonY"/>), the meshes, present. Returns the frame's wall time in ticks.
    /// </summary>
    public long DrawFrame(RColor sky, RColor horizon, float horizonY)
    {
        // The replay must not record itself.
        var log = shader.DrawLog;
        shader.DrawLog = null;
        long t0 = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        var projection2D = Rlgl.GetMatrixProjection();
        var modelview2D = Rlgl.GetMatrixModelview();
        RL.ClearBackground(horizon);
        if (horizonY > 0.5f) RL.DrawRectangleGradientV(0, 0, RL.GetRenderWidth(), (int)MathF.Round(horizonY), sky, horizon);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Matrix4x4 view = default, projection = default;
        bool depthWrites = true;
        for (int i = 0; i < count; i++)
        {
            ref readonly var d = ref draws[i];
            if (i == 0 || d.View != view || d.Projection != projection)
            {
                view = d.View;
                projection = d.Projection;
                Rlgl.SetMatrixProjection(projection);
                Rlgl.SetMatrixModelView(view);
            }
            bool writes = d.Color.A == 255;
            if (writes != depthWrites)
            {
                if (writes) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
                depthWrites = writes;
            }
            shader.SetFogEnabled(d.Fog);
            shader.SetSurface(d.Unlit, d.Emission);
            shader.Draw(d.Mesh, d.Model, d.Color, d.Texture, d.Uv, d.ViewMirrored);
        }
        shader.EndDraws();
        if (!depthWrites) Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection2D);
        Rlgl.SetMatrixModelView(modelview2D);
        RL.EndDrawing();
        long elapsed = Stopwatch.GetTimestamp() - t0;
        shader.DrawLog = log;
        drawsReplayed += count;
        framesReplayed++;
        for (int i = 0; i < count; i++) meshes.Add(draws[i].Mesh.VaoId);
        return elapsed;
    }

    /// <summary>
    /// Where the frontend's sky gradient ends on screen for this camera (framebuffer pixels from the
    /// top): the point half the far plane ahead on the level, as the window frontend places it.
    /// </summary>
    public static float HorizonY(Laneweaver.Platform.Rendering.Camera? cam, float viewHeight)
    {
        if (cam == null || cam.orthographic) return viewHeight;
        var t = cam.transform;
        var fwd = t.forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        if (flat.LengthSquared() <= 0.01f) return viewHeight;
        var p = cam.WorldToScreenPoint(t.position + Vector3.Normalize(flat) * (cam.farClipPlane * 0.5f));
        var (_, ry, _, _) = cam.PixelRect;
        return p.Z > 0f ? Math.Clamp(p.Y - ry, 0f, viewHeight) : viewHeight;
    }

    public static RColor ToRl(Laneweaver.Platform.Rendering.Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a));
    }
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
