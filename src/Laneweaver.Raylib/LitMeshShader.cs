using System.Numerics;
using Raylib_cs;

namespace Laneweaver.Raylib;

/// <summary>
/// The mesh shader: vertex colour × material colour × texture, lit by one directional light over a
/// sky/ground ambient, fading into the sky colour with distance.
/// </summary>
/// <remarks>
/// Light direction and the "up" of the ambient are in the space the model matrices map into (raylib's
/// world); if the caller folds the x mirror into its model matrices, give the light direction
/// mirrored too. Fog uses the distance from the camera, so it is the same in either space.
/// Faces: meshes are front-facing where cross(b − a, c − a) points out (the usual convention of both
/// left- and right-handed engines). A transform that mirrors flips their winding on screen, so
/// <see cref="Draw(Mesh, Matrix4x4, Color, Texture2D?, Vector4, bool)"/> culls front faces instead of
/// back ones whenever the model matrix mirrors (negative determinant) XOR the caller says the view
/// mirrors. Culling, the program, its texture and the mesh stay bound from one draw to the next; call
/// <see cref="EndDraws"/> before drawing anything else with raylib.
/// </remarks>
public sealed unsafe class LitMeshShader : IDisposable
{
    /// <summary>GLSL 330 vertex stage (after the <c>#version</c> line; <c>TEXTURED</c> defined for textured draws).</summary>
    /// <remarks>
    /// The light is worked out per vertex: on the CPU rasteriser a frame pays for every value handed
    /// from vertex to fragment (set up per triangle, interpolated per pixel) and for every
    /// instruction per pixel, and the meshes are faceted or finely divided where they are round, so
    /// the light across a face looks the same. The distance stays per pixel, for the fog and the cut
    /// at the draw distance, and travels with the texture coordinates in one value. Untextured meshes
    /// (most of them) go through a program that samples no texture at all.
    /// </remarks>
    public const string VertexSource = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float unlit;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        uniform vec4 uvTransform;
        out vec3 fragTexDistance;
        #else
        out float fragDistance;
        #endif
        out vec4 fragShade;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            vec3 light = mix(ambient + lightColor * diffuse, vec3(1.0), unlit);
            fragShade = vec4(vertexColor.rgb * light, vertexColor.a);
            float eyeDistance = length((matView * world).xyz);
            #ifdef TEXTURED
            fragTexDistance = vec3(vertexTexCoord * uvTransform.xy + uvTransform.zw, eyeDistance);
            #else
            fragDistance = eyeDistance;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>GLSL 330 fragment stage (after the <c>#version</c> line; <c>TEXTURED</c> defined for textured draws).</summary>
    public const string FragmentSource = """
        #ifdef TEXTURED
        in vec3 fragTexDistance;
        uniform sampler2D texture0;
        #else
        in float fragDistance;
        #endif
        in vec4 fragShade;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogAmount;
        uniform float drawDistance;
        uniform float unlit;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexDistance.xy) * colDiffuse * fragShade;
            float eyeDistance = fragTexDistance.z;
            #else
            vec4 base = colDiffuse * fragShade;
            float eyeDistance = fragDistance;
            #endif
            // Cut-out pixels of a texture must not hide what lies behind them in the depth buffer.
            if (base.a < 0.01) discard;
            // Past the sky's radius lit surfaces give way to the sky; unlit ones (silhouettes, glows) stay.
            if (fogAmount > 0.5 && unlit < 0.5 && eyeDistance > drawDistance) discard;
            float fog = clamp((eyeDistance - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            // Unlit surfaces are skies, silhouettes and glows: they stand in front of the fog, not in it.
            fog = fog * fog * (3.0 - 2.0 * fog) * fogAmount * (1.0 - unlit);
            finalColor = vec4(mix(base.rgb + emission, fogColor, fog), base.a);
        }
        """;

    private const int CullFront = 0, CullBack = 1;

    /// <summary>One compiled variant, with its uniform slots and what was last sent to them (GL keeps a program's uniforms while it is unbound).</summary>
    private sealed class Program
    {
        public Shader Shader;
        public int Uv, LightDir, LightColor, Sky, Ground, FogColor, FogRange, FogAmount, Unlit, Emission, DrawDistance;
        public int View, Color, Model, Normal, Mvp;
        public int ViewVersion = -1;
        public Color LastColor;
        public bool ColorSent;
    }

    private readonly Program _textured, _plain;
    private readonly Program[] _programs;
    private float _fogAmount = -1f, _unlit = -1f;
    private Vector3 _emission = new(-1f);
    private Vector4 _uv = new(-1f);
    // The textures and the vertex array bound for the draws in progress (until EndDraws or a flush of raylib's batch).
    private bool _bound;
    private uint _textureId;
    private Matrix4x4 _view, _projection, _viewProjection;
    private int _viewVersion;
    private bool _cullingFront;
    private bool _disposed;

    /// <summary>Compiles the shader. Needs an open window.</summary>
    /// <exception cref="InvalidOperationException">The shader did not compile or link.</exception>
    public LitMeshShader()
    {
        _textured = Compile(textured: true);
        try
        {
            _plain = Compile(textured: false);
        }
        catch
        {
            Raylib_cs.Raylib.UnloadShader(_textured.Shader);
            throw;
        }
        _programs = [_textured, _plain];
        Shader = _textured.Shader;

        SetUv(new Vector4(1f, 1f, 0f, 0f));
        SetLight(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), new Color(255, 246, 230, 255),
            new Color(150, 165, 190, 255), new Color(90, 85, 80, 255));
        SetFog(new Color(135, 190, 235, 255), 80f, 400f);
        SetFogEnabled(true);
        SetSurface(false, Vector3.Zero);
    }

    private static Program Compile(bool textured)
    {
        string prefix = textured ? "#version 330\n#define TEXTURED\n" : "#version 330\n";
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(prefix + VertexSource, prefix + FragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the mesh shader did not compile (see the raylib log above)");
        int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(shader, name);
        var p = new Program
        {
            Shader = shader,
            Uv = Loc("uvTransform"), LightDir = Loc("lightDir"), LightColor = Loc("lightColor"),
            Sky = Loc("skyAmbient"), Ground = Loc("groundAmbient"), FogColor = Loc("fogColor"),
            FogRange = Loc("fogRange"), FogAmount = Loc("fogAmount"), Unlit = Loc("unlit"),
            Emission = Loc("emission"), DrawDistance = Loc("drawDistance"),
            View = Loc("matView"), Color = Loc("colDiffuse"), Model = Loc("matModel"), Normal = Loc("matNormal"), Mvp = Loc("mvp"),
        };
        if (textured)
        {
            // The one sampler reads texture unit 0; set once, as the program keeps it.
            int unit = 0;
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniform(Loc("texture0"), &unit, (int)ShaderUniformDataType.Sampler2D, 1);
            Rlgl.DisableShader();
        }
        return p;
    }

    /// <summary>The compiled program textured meshes are drawn with (owned by this object).</summary>
    public Shader Shader { get; }

    /// <summary>
    /// Receives every draw with everything it was drawn with, for the benchmark's bare loop to draw
    /// again with plain raylib; null (nothing recorded, one test a draw) while playing.
    /// </summary>
    public IDrawLog? DrawLog { get; set; }

    /// <summary>Where <see cref="DrawLog"/> writes.</summary>
    public interface IDrawLog
    {
        void Add(in DrawRecord draw);
    }

    /// <summary>
    /// One draw: the mesh and its model matrix (row vectors), the view and projection it was seen
    /// through (raylib's layout, as rlgl held them), the material's colour, texture and uv transform,
    /// and the shading that was set (unlit, emission, fog on or off).
    /// </summary>
    public readonly record struct DrawRecord(Mesh Mesh, Matrix4x4 Model, Matrix4x4 View, Matrix4x4 Projection, Color Color,
        Texture2D? Texture, Vector4 Uv, bool Unlit, Vector3 Emission, bool Fog, bool ViewMirrored);

    /// <summary>
    /// The light: <paramref name="direction"/> is the way the light travels (pointing down for sun
    /// from above), normalised here; <paramref name="skyAmbient"/> lights faces pointing up,
    /// <paramref name="groundAmbient"/> faces pointing down, blended in between.
    /// </summary>
    public void SetLight(Vector3 direction, Color color, Color skyAmbient, Color groundAmbient)
    {
        SetLightDirection(direction);
        foreach (var p in _programs)
        {
            SetVec3(p, p.LightColor, ToVec3(color));
            SetVec3(p, p.Sky, ToVec3(skyAmbient));
            SetVec3(p, p.Ground, ToVec3(groundAmbient));
        }
    }

    /// <summary>Changes only the light's direction (normalised here; a zero vector is ignored).</summary>
    public void SetLightDirection(Vector3 direction)
    {
        if (!(direction.LengthSquared() > 1e-12f) || !float.IsFinite(direction.LengthSquared())) return;
        foreach (var p in _programs) SetVec3(p, p.LightDir, Vector3.Normalize(direction));
    }

    /// <summary>
    /// Fog toward the sky colour: none nearer than <paramref name="start"/>, full at
    /// <paramref name="end"/> (distances from the camera in world units), eased in between.
    /// </summary>
    public void SetFog(Color skyColor, float start, float end, float drawDistance = float.PositiveInfinity)
    {
        var range = new Vector2(start, Math.Max(end, start + 0.001f));
        foreach (var p in _programs)
        {
            SetVec3(p, p.FogColor, ToVec3(skyColor));
            Raylib_cs.Raylib.SetShaderValue(p.Shader, p.FogRange, &range, ShaderUniformDataType.Vec2);
        }
        SetDrawDistance(drawDistance);
    }

    /// <summary>Lit surfaces farther than this are not drawn (the sky shows there); infinite draws all.</summary>
    public void SetDrawDistance(float drawDistance)
    {
        // GLSL has no infinity literal to compare against; a huge distance does the same.
        float draw = float.IsFinite(drawDistance) ? drawDistance : 1e30f;
        foreach (var p in _programs) Raylib_cs.Raylib.SetShaderValue(p.Shader, p.DrawDistance, &draw, ShaderUniformDataType.Float);
    }

    /// <summary>Turns the fog on or off for the following draws (an interface camera has none).</summary>
    public void SetFogEnabled(bool enabled)
    {
        float v = enabled ? 1f : 0f;
        if (v == _fogAmount) return;
        _fogAmount = v;
        foreach (var p in _programs) Raylib_cs.Raylib.SetShaderValue(p.Shader, p.FogAmount, &v, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// How the following draws are shaded: <paramref name="unlit"/> shows the base colour as it is
    /// (no light, no fog),
    /// <paramref name="emission"/> (linear 0..1 rgb) is added to the lit colour. Unchanged values
    /// cost nothing.
    /// </summary>
    public void SetSurface(bool unlit, Vector3 emission)
    {
        float u = unlit ? 1f : 0f;
        if (u != _unlit)
        {
            _unlit = u;
            foreach (var p in _programs) Raylib_cs.Raylib.SetShaderValue(p.Shader, p.Unlit, &u, ShaderUniformDataType.Float);
        }
        if (emission != _emission)
        {
            _emission = emission;
            foreach (var p in _programs) Raylib_cs.Raylib.SetShaderValue(p.Shader, p.Emission, &emission, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// Draws a mesh. <paramref name="model"/> is a System.Numerics matrix (row vectors, translation in
    /// M41..M43); it is transposed to GL's layout here. <paramref name="uvScaleOffset"/> is
    /// (scale x, scale y, offset x, offset y) applied to the mesh UVs (default (1, 1, 0, 0)).
    /// <paramref name="viewMirrored"/> says the camera's view itself mirrors (the x flip done in the
    /// view rather than in the model matrices). The view and projection are rlgl's current ones.
    /// </summary>
    public void Draw(Mesh mesh, Matrix4x4 model, Color color, Texture2D? texture = null,
        Vector4 uvScaleOffset = default, bool viewMirrored = false)
    {
        bool flip = (model.GetDeterminant() < 0f) != viewMirrored;
        if (flip != _cullingFront)
        {
            // Batched draws queued so far belong to the old culling state; drawing them rebinds GL.
            Unbind();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(flip ? CullFront : CullBack);
            _cullingFront = flip;
        }
        SetUv(uvScaleOffset == default ? new Vector4(1f, 1f, 0f, 0f) : uvScaleOffset);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        DrawLog?.Add(new DrawRecord(mesh, model, view, projection, color, texture, _uv,
            _unlit > 0.5f, _emission, _fogAmount > 0.5f, viewMirrored));

        // What raylib's DrawMesh does, without binding and unbinding the program, the texture and the
        // vertex array around every draw (each of which makes the GL driver check its whole state
        // again) and without sending uniforms that have not changed.
        if (view != _view || projection != _projection || _viewVersion == 0)
        {
            _view = view;
            _projection = projection;
            // rlgl hands its matrices over in GL's layout, the transpose of System.Numerics' row vectors.
            _viewProjection = Matrix4x4.Transpose(view) * Matrix4x4.Transpose(projection);
            _viewVersion++;
        }
        var p = texture.HasValue ? _textured : _plain;
        Rlgl.EnableShader(p.Shader.Id);
        if (p.ViewVersion != _viewVersion)
        {
            p.ViewVersion = _viewVersion;
            Rlgl.SetUniformMatrix(p.View, view);
        }
        if (!p.ColorSent || !SameColor(color, p.LastColor))
        {
            p.LastColor = color;
            p.ColorSent = true;
            var c = new Vector4(color.R, color.G, color.B, color.A) / 255f;
            Rlgl.SetUniform(p.Color, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (texture is { } t && (!_bound || t.Id != _textureId))
        {
            _textureId = t.Id;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(t.Id);
        }
        else if (!_bound) _textureId = 0;
        _bound = true;
        Rlgl.SetUniformMatrix(p.Model, Matrix4x4.Transpose(model));
        // GL's normal matrix is the transposed inverse; in this layout that is the inverse as it is.
        Matrix4x4.Invert(model, out var inverse);
        Rlgl.SetUniformMatrix(p.Normal, inverse);
        Rlgl.SetUniformMatrix(p.Mvp, Matrix4x4.Transpose(model * _viewProjection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    private static bool SameColor(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// Something other than these draws bound a texture (an upload of a mesh or a texture between two
    /// draws): the next textured draw binds its own again instead of trusting the last one. The program
    /// and the vertex array are bound by every draw anyway.
    /// </summary>
    public void ForgetBindings() => _textureId = 0;

    // Leaves GL as raylib expects it between its own draws: no program, texture or vertex array bound.
    private void Unbind()
    {
        if (!_bound) return;
        _bound = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Unbinds the program and puts raylib's usual back-face culling back; call after the last mesh of a pass.</summary>
    public void EndDraws()
    {
        Unbind();
        if (!_cullingFront) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        _cullingFront = false;
    }

    /// <summary>Frees the programs (not any texture drawn with them).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EndDraws();
        foreach (var p in _programs) Raylib_cs.Raylib.UnloadShader(p.Shader);
    }

    private void SetUv(Vector4 uv)
    {
        if (uv == _uv) return;
        _uv = uv;
        Raylib_cs.Raylib.SetShaderValue(_textured.Shader, _textured.Uv, &uv, ShaderUniformDataType.Vec4);
    }

    private static void SetVec3(Program p, int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(p.Shader, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 ToVec3(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
