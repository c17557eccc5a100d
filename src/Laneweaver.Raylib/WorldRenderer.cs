using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using PCamera = Laneweaver.Platform.Rendering.Camera;
using PColor = Laneweaver.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using Material = Laneweaver.Platform.Rendering.Material;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Laneweaver.Raylib;

/// <summary>
/// Draws the 3D world once per enabled camera, lowest depth first, each into its viewport.
/// </summary>
/// <remarks>
/// The world is left-handed (+x right, +y up, +z forward) and raylib is right-handed, so every model
/// matrix is followed by a mirror of x, and the view of a camera is built in the mirrored space
/// (mirror · camera view · flip of z into the GL eye space, a proper rotation again). The mirror
/// reverses the winding of every triangle, which the mesh shader answers by culling front faces
/// for mirrored model matrices, so the outside of a mesh is what shows. Per camera: clear (the sky
/// gradient for the first lit camera, else the camera's background colour, or depth only), opaque
/// meshes, then transparent meshes back to front without depth writes, then 3D text labels and
/// particles, also without depth writes. Culling: the camera's layer mask and its frustum test.
/// </remarks>
internal sealed unsafe class WorldRenderer : IDisposable
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    static readonly Matrix4x4 MirrorToEye = Matrix4x4.CreateScale(1f, 1f, -1f);

    struct Queued
    {
        public Renderer Renderer;
        public float Depth;
    }

    // A cached delegate: Array.Sort with a comparer object makes a new delegate on every call.
    static readonly Comparison<Queued> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    readonly LitMeshShader shader;
    readonly GpuCache cache;
    readonly FontAtlas regular, bold;
    readonly Texture2D softDot;
    Queued[] transparent = new Queued[64];
    Queued[] labels = new Queued[32];
    Queued[] emitters = new Queued[32];
    int transparentCount, labelCount, emitterCount;

    public WorldRenderer(LitMeshShader shader, GpuCache cache, FontAtlas regular, FontAtlas bold)
    {
        this.shader = shader;
        this.cache = cache;
        this.regular = regular;
        this.bold = bold;
        softDot = MakeSoftDot(64);
    }

    /// <summary>Meshes drawn in the last frame, over all cameras.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>
    /// Draws every camera. <paramref name="pixelScale"/> is framebuffer pixels per screen unit (1 unless
    /// the display is high-DPI). Leaves the viewport and matrices for the caller to restore.
    /// </summary>
    public void Draw(Engine engine, int framebufferWidth, int framebufferHeight, float pixelScale)
    {
        DrawnMeshes = 0;
        var cameras = engine.Render.CamerasByDepth();
        bool skyDrawn = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            var (x, y, w, h) = cam.PixelRect;
            int vx = (int)MathF.Round(x * pixelScale), vy = (int)MathF.Round(y * pixelScale);
            int vw = (int)MathF.Round(w * pixelScale), vh = (int)MathF.Round(h * pixelScale);
            int x0 = Math.Max(vx, 0), y0 = Math.Max(vy, 0);
            int x1 = Math.Min(vx + vw, framebufferWidth), y1 = Math.Min(vy + vh, framebufferHeight);
            if (x1 <= x0 || y1 <= y0) continue;

            Rlgl.DrawRenderBatchActive();
            // GL counts rows from the bottom.
            Rlgl.Viewport(vx, framebufferHeight - vy - vh, vw, vh);
            Clear(engine, cam, ref skyDrawn, vx, vy, vw, vh, x0, y0, x1 - x0, y1 - y0, framebufferHeight, pixelScale);
            DrawScene(engine, cam, vw, vh);
        }
    }

    void Clear(Engine engine, PCamera cam, ref bool skyDrawn, int vx, int vy, int vw, int vh,
        int sx, int sy, int sw, int sh, int fbHeight, float pixelScale)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx, fbHeight - sy - sh, sw, sh);
        bool sky = !cam.clearDepthOnly && cam.Lit && !skyDrawn;
        if (cam.clearDepthOnly)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var bg = ToRl(sky ? engine.Render.HorizonColor : cam.backgroundColor);
            Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
        if (!sky) return;
        skyDrawn = true;

        // Sky colour overhead fading to the horizon colour at the horizon's height, which follows the
        // camera's pitch; below it the horizon colour goes on (the ground covers it).
        float horizon = vh;
        var t = cam.transform;
        var fwd = t.forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        if (!cam.orthographic && flat.LengthSquared() > 0.01f)
        {
            var p = cam.WorldToScreenPoint(t.position + Vector3.Normalize(flat) * (cam.farClipPlane * 0.5f));
            var (_, ry, _, _) = cam.PixelRect;
            if (p.Z > 0f) horizon = Math.Clamp((p.Y - ry) * pixelScale, 0f, vh);
        }
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Ortho(0f, vw, vh, 0f, -1f, 1f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var top = ToRl(engine.Render.SkyColor);
        var low = ToRl(engine.Render.HorizonColor);
        if (horizon > 0.5f) Band(0f, horizon, vw, top, low);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Band(float y0, float y1, float w, RColor top, RColor bottom)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(0f, y0);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(0f, y1);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(w, y1);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(w, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Sky meshes first, lowest render queue first, writing no depth: the world is drawn over them.</summary>
    void DrawBackground(Engine engine, IReadOnlyList<Renderer> list, int mask, PCamera cam, in CameraView seen)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || !mr.IsShown || (mask & (1 << mr.gameObject.layer)) == 0) continue;
            var mats = mr.materials;
            if (mr.mesh == null || mats.Length == 0 || mats[0] == null || !mats[0].Background) continue;
            if (!seen.CanSee(mr.WorldBounds)) continue;
            if (n == background.Length) Array.Resize(ref background, n * 2);
            // Insertion keeps equal queues in the scene's order.
            int j = n++;
            int queue = mats[0].renderQueue;
            while (j > 0 && background[j - 1].materials[0].renderQueue > queue) { background[j] = background[j - 1]; j--; }
            background[j] = mr;
        }
        if (n == 0) return;
        Rlgl.DisableDepthMask();
        // The sky's own lit parts (its far ground) reach its radius: none of them is cut away.
        shader.SetDrawDistance(float.PositiveInfinity);
        for (int i = 0; i < n; i++)
        {
            var mr = background[i];
            DrawMesh(mr, mr.mesh!, mr.materials[0], cam.Lit);
            background[i] = null!;
        }
        Rlgl.EnableDepthMask();
        shader.SetDrawDistance(engine.Render.DrawDistance);
    }

    MeshRenderer[] background = new MeshRenderer[16];

    void DrawScene(Engine engine, PCamera cam, int vw, int vh)
    {
        var ct = cam.transform;
        Vector3 camPos = ct.position, camFwd = ct.forward;
        float aspect = vh > 0 ? vw / (float)vh : 1f;
        float near = MathF.Max(cam.nearClipPlane, 1e-3f), far = MathF.Max(cam.farClipPlane, near + 1e-2f);
        Matrix4x4 projection;
        if (cam.orthographic)
        {
            float hh = cam.orthographicSize, hw = hh * aspect;
            projection = Ortho(-hw, hw, -hh, hh, near, far);
        }
        else
        {
            projection = Perspective(Math.Clamp(cam.fieldOfView, 1f, 179f) * (MathF.PI / 180f), aspect, near, far);
        }
        var view = Mirror * cam.ViewMatrix * MirrorToEye;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        var render = engine.Render;
        var light = render.LightDirection;
        var ambient = render.AmbientColor;
        shader.SetLight(new Vector3(-light.X, light.Y, light.Z), ToRl(render.LightColor), ToRl(ambient),
            ToRl(ambient.Scaled(0.6f)));
        shader.SetFog(ToRl(render.HorizonColor), render.FogStart, render.FogEnd, render.DrawDistance);
        shader.SetFogEnabled(cam.Lit);

        transparentCount = labelCount = emitterCount = 0;
        var list = render.Renderers;
        int mask = cam.cullingMask;
        // The view volume once for the whole pass: the camera does not move while it draws.
        var seen = cam.GetView();
        DrawBackground(engine, list, mask, cam, seen);
        bool fogged = cam.Lit;
        float drawDistance = render.DrawDistance;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsShown || (mask & (1 << r.gameObject.layer)) == 0) continue;
            switch (r)
            {
                case MeshRenderer mr:
                {
                    var mesh = mr.mesh;
                    var mats = mr.materials;
                    if (mesh == null || mats.Length == 0 || mats[0] == null || mats[0].Background) continue;
                    var bounds = mr.WorldBounds;
                    if (!seen.CanSee(bounds)) continue;
                    // Wholly past the draw distance a lit surface would be discarded pixel by pixel anyway.
                    if (fogged && !mats[0].Unlit && Vector3.Distance(bounds.center, camPos) - bounds.extents.Length() > drawDistance) continue;
                    if (mats[0].Transparent) Add(ref transparent, ref transparentCount, r, Vector3.Dot(bounds.center - camPos, camFwd));
                    else DrawMesh(mr, mesh, mats[0], cam.Lit);
                    break;
                }
                case TextLabel label:
                {
                    if (label.text.Length == 0 || label.color.a <= 0.002f) continue;
                    var bounds = label.WorldBounds;
                    if (!seen.CanSee(bounds)) continue;
                    Add(ref labels, ref labelCount, r, Vector3.Dot(bounds.center - camPos, camFwd));
                    break;
                }
                case ParticleEmitter pe:
                {
                    if (pe.LiveCount == 0) continue;
                    var bounds = pe.WorldBounds;
                    if (!seen.CanSee(bounds)) continue;
                    Add(ref emitters, ref emitterCount, r, Vector3.Dot(bounds.center - camPos, camFwd));
                    break;
                }
            }
        }

        if (transparentCount > 0)
        {
            transparent.AsSpan(0, transparentCount).Sort(FarFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++)
            {
                var mr = (MeshRenderer)transparent[i].Renderer;
                DrawMesh(mr, mr.mesh!, mr.materials[0], cam.Lit);
            }
            Rlgl.EnableDepthMask();
        }
        shader.EndDraws();

        if (labelCount > 0 || emitterCount > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            if (labelCount > 0)
            {
                labels.AsSpan(0, labelCount).Sort(FarFirst);
                for (int i = 0; i < labelCount; i++) DrawLabel((TextLabel)labels[i].Renderer);
            }
            if (emitterCount > 0)
            {
                emitters.AsSpan(0, emitterCount).Sort(FarFirst);
                var right = ct.right;
                var up = ct.up;
                right.X = -right.X;
                up.X = -up.X;
                for (int i = 0; i < emitterCount; i++)
                    DrawParticles((ParticleEmitter)emitters[i].Renderer, right, up, camPos, camFwd, near);
                RL.EndBlendMode();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // The queues must not keep destroyed objects alive until the next frame overwrites them.
        Array.Clear(transparent, 0, transparentCount);
        Array.Clear(labels, 0, labelCount);
        Array.Clear(emitters, 0, emitterCount);
    }

    static void Add(ref Queued[] items, ref int count, Renderer r, float depth)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = new Queued { Renderer = r, Depth = depth };
    }

    void DrawMesh(MeshRenderer mr, Laneweaver.Platform.Rendering.Mesh mesh, Material mat, bool cameraLit)
    {
        int uploads = cache.Uploads;
        var parts = cache.Mesh(mesh);
        if (parts.Length == 0) return;
        var model = mr.transform.localToWorldMatrix * Mirror;
        Texture2D? texture = mat.mainTexture != null ? cache.Texture(mat.mainTexture) : null;
        // An upload binds and unbinds GL objects behind the shader's back.
        if (cache.Uploads != uploads) shader.ForgetBindings();
        // Mesh uvs have v up; the texture's first row (its top) sits at t = 0.
        var scale = mat.mainTextureScale;
        var offset = mat.GetTextureOffset("_MainTex");
        var uv = new Vector4(scale.X, -scale.Y, offset.X, 1f - offset.Y);
        var e = mat.Emission;
        shader.SetSurface(mat.Unlit || !cameraLit, new Vector3(e.r, e.g, e.b));
        var color = ToRl(mat.color);
        for (int i = 0; i < parts.Length; i++) shader.Draw(parts[i], model, color, texture, uv);
        DrawnMeshes++;
    }

    // One em of the label is characterSize object units; the atlas draws at its own raster size, in
    // pixels down the page, so the label's matrix scales and flips that into the object's x-y plane.
    void DrawLabel(TextLabel label)
    {
        var atlas = label.bold ? bold : regular;
        float size = atlas.PixelSize;
        atlas.LineSpacing = label.lineSpacing > 0f ? label.lineSpacing : 1f;
        var block = atlas.MeasureText(label.text, size);
        float k = label.characterSize / size;
        int col = (int)label.anchor % 3, row = (int)label.anchor / 3;
        var topLeft = new Vector2(-block.X * k * 0.5f * col, block.Y * k * 0.5f * row);
        var m = Matrix4x4.CreateScale(k, -k, 1f) * Matrix4x4.CreateTranslation(topLeft.X, topLeft.Y, 0f)
            * label.transform.localToWorldMatrix * Mirror;
        var align = label.alignment switch
        {
            TextAlignment.Center => TextAlign.Center,
            TextAlignment.Right => TextAlign.Right,
            _ => TextAlign.Left,
        };
        Rlgl.PushMatrix();
        // A row-vector matrix in memory is the column-major array GL expects.
        Rlgl.MultMatrixf((float*)&m);
        atlas.DrawText(label.text, Vector2.Zero, size, 0f, ToRl(label.color), align);
        Rlgl.PopMatrix();
    }

    // Each particle is a quad facing the camera, drawn in raylib space (x mirrored). A quad is moved
    // toward the camera by up to its diameter (and shrunk to keep its size on screen), so a big puff
    // near the ground or a wall is not cut along a hard line where it passes into it.
    void DrawParticles(ParticleEmitter pe, Vector3 right, Vector3 up, Vector3 camPos, Vector3 camFwd, float near)
    {
        RL.BeginBlendMode(pe.additive ? BlendMode.Additive : BlendMode.Alpha);
        uint tex = softDot.Id;
        int n = pe.LiveCount;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref pe.GetParticle(i);
            float half = p.size * 0.5f;
            if (!(half > 0f)) continue;
            var c = ToRl(p.color);
            if (c.A == 0) continue;
            float depth = Vector3.Dot(p.position - camPos, camFwd);
            float pull = MathF.Min(2f * half, MathF.Max(0f, depth - near * 2f));
            // Shrunk as much as it came closer, so it looks the size it is.
            float size = depth > 1e-4f ? half * (depth - pull) / depth : half;
            var world = p.position - camFwd * pull;
            var pos = new Vector3(-world.X, world.Y, world.Z);
            var r = right * size;
            var u = up * size;
            Rlgl.CheckRenderBatchLimit(4);
            // Begin first: starting a draw of another kind resets its texture to the default.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(tex);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(pos - r + u, 0f, 0f);
            Corner(pos - r - u, 0f, 1f);
            Corner(pos + r - u, 1f, 1f);
            Corner(pos + r + u, 1f, 0f);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // A white disc whose alpha falls off smoothly to its rim: the soft look of every particle.
    static Texture2D MakeSoftDot(int size)
    {
        var pixels = new uint[size * size];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size * 0.5f);
            float a = Math.Clamp(1f - d, 0f, 1f);
            a = a * a * (3f - 2f * a);
            pixels[y * size + x] = 0x00FFFFFFu | ((uint)MathF.Round(a * 255f) << 24);
        }
        var tex = MipChain.Upload(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()), size, size, PixelFormat.UncompressedR8G8B8A8);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>A GL perspective projection as a row-vector matrix (depth −1..1, looking along −z).</summary>
    internal static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>A GL orthographic projection as a row-vector matrix.</summary>
    internal static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0f, 0f, 0f,
        0f, 2f / (top - bottom), 0f, 0f,
        0f, 0f, -2f / (far - near), 0f,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1f);

    internal static RColor ToRl(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose() => RL.UnloadTexture(softDot);
}
