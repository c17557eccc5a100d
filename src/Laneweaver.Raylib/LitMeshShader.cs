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
/// mirrors. Culling stays on; call <see cref="EndDraws"/> before drawing anything else with raylib.
/// </remarks>
public sealed unsafe class LitMeshShader : IDisposable
{
    /// <summary>GLSL 330 vertex stage.</summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragDistance;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragDistance = length((matView * world).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>GLSL 330 fragment stage.</summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogAmount;
        uniform float drawDistance;
        uniform float unlit;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            // Cut-out pixels of a texture must not hide what lies behind them in the depth buffer.
            if (base.a < 0.01) discard;
            // Past the sky's radius lit surfaces give way to the sky; unlit ones (silhouettes, glows) stay.
            if (fogAmount > 0.5 && unlit < 0.5 && fragDistance > drawDistance) discard;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            vec3 lit = mix(base.rgb * (ambient + lightColor * diffuse), base.rgb, unlit) + emission;
            float fog = clamp((fragDistance - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
            // Unlit surfaces are skies, silhouettes and glows: they stand in front of the fog, not in it.
            fog = fog * fog * (3.0 - 2.0 * fog) * fogAmount * (1.0 - unlit);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    private const int CullFront = 0, CullBack = 1;

    private readonly int _locUv, _locLightDir, _locLightColor, _locSky, _locGround, _locFogColor, _locFogRange;
    private readonly int _locFogAmount, _locUnlit, _locEmission, _locDrawDistance;
    private float _fogAmount = -1f, _unlit = -1f;
    private Vector3 _emission = new(-1f);
    private Vector4 _uv = new(-1f);
    private readonly Texture2D _white;
    private Material _material;
    private bool _cullingFront;
    private bool _disposed;

    /// <summary>Compiles the shader. Needs an open window.</summary>
    /// <exception cref="InvalidOperationException">The shader did not compile or link.</exception>
    public LitMeshShader()
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the mesh shader did not compile (see the raylib log above)");
        // raylib finds mvp, matView, matProjection, matModel, matNormal, colDiffuse and texture0 by
        // their default names; set the model and normal slots again in case a build does not.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(shader, "matNormal");
        shader.Locs[(int)ShaderLocationIndex.MatrixView] = Raylib_cs.Raylib.GetShaderLocation(shader, "matView");
        Shader = shader;
        _locUv = Raylib_cs.Raylib.GetShaderLocation(shader, "uvTransform");
        _locLightDir = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDir");
        _locLightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor");
        _locSky = Raylib_cs.Raylib.GetShaderLocation(shader, "skyAmbient");
        _locGround = Raylib_cs.Raylib.GetShaderLocation(shader, "groundAmbient");
        _locFogColor = Raylib_cs.Raylib.GetShaderLocation(shader, "fogColor");
        _locFogRange = Raylib_cs.Raylib.GetShaderLocation(shader, "fogRange");
        _locFogAmount = Raylib_cs.Raylib.GetShaderLocation(shader, "fogAmount");
        _locUnlit = Raylib_cs.Raylib.GetShaderLocation(shader, "unlit");
        _locEmission = Raylib_cs.Raylib.GetShaderLocation(shader, "emission");
        _locDrawDistance = Raylib_cs.Raylib.GetShaderLocation(shader, "drawDistance");

        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;

        SetUv(new Vector4(1f, 1f, 0f, 0f));
        SetLight(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), new Color(255, 246, 230, 255),
            new Color(150, 165, 190, 255), new Color(90, 85, 80, 255));
        SetFog(new Color(135, 190, 235, 255), 80f, 400f);
        SetFogEnabled(true);
        SetSurface(false, Vector3.Zero);
    }

    /// <summary>The compiled shader (owned by this object).</summary>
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
        SetVec3(_locLightColor, ToVec3(color));
        SetVec3(_locSky, ToVec3(skyAmbient));
        SetVec3(_locGround, ToVec3(groundAmbient));
    }

    /// <summary>Changes only the light's direction (normalised here; a zero vector is ignored).</summary>
    public void SetLightDirection(Vector3 direction)
    {
        if (!(direction.LengthSquared() > 1e-12f) || !float.IsFinite(direction.LengthSquared())) return;
        SetVec3(_locLightDir, Vector3.Normalize(direction));
    }

    /// <summary>
    /// Fog toward the sky colour: none nearer than <paramref name="start"/>, full at
    /// <paramref name="end"/> (distances from the camera in world units), eased in between.
    /// </summary>
    public void SetFog(Color skyColor, float start, float end, float drawDistance = float.PositiveInfinity)
    {
        SetVec3(_locFogColor, ToVec3(skyColor));
        var range = new Vector2(start, Math.Max(end, start + 0.001f));
        Raylib_cs.Raylib.SetShaderValue(Shader, _locFogRange, &range, ShaderUniformDataType.Vec2);
        SetDrawDistance(drawDistance);
    }

    /// <summary>Lit surfaces farther than this are not drawn (the sky shows there); infinite draws all.</summary>
    public void SetDrawDistance(float drawDistance)
    {
        // GLSL has no infinity literal to compare against; a huge distance does the same.
        float draw = float.IsFinite(drawDistance) ? drawDistance : 1e30f;
        Raylib_cs.Raylib.SetShaderValue(Shader, _locDrawDistance, &draw, ShaderUniformDataType.Float);
    }

    /// <summary>Turns the fog on or off for the following draws (an interface camera has none).</summary>
    public void SetFogEnabled(bool enabled)
    {
        float v = enabled ? 1f : 0f;
        if (v == _fogAmount) return;
        _fogAmount = v;
        Raylib_cs.Raylib.SetShaderValue(Shader, _locFogAmount, &v, ShaderUniformDataType.Float);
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
            Raylib_cs.Raylib.SetShaderValue(Shader, _locUnlit, &u, ShaderUniformDataType.Float);
        }
        if (emission != _emission)
        {
            _emission = emission;
            Raylib_cs.Raylib.SetShaderValue(Shader, _locEmission, &emission, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// Draws a mesh. <paramref name="model"/> is a System.Numerics matrix (row vectors, translation in
    /// M41..M43); it is transposed to raylib's layout here. <paramref name="uvScaleOffset"/> is
    /// (scale x, scale y, offset x, offset y) applied to the mesh UVs (default (1, 1, 0, 0)).
    /// <paramref name="viewMirrored"/> says the camera's view itself mirrors (the x flip done in the
    /// view rather than in the model matrices).
    /// </summary>
    public void Draw(Mesh mesh, Matrix4x4 model, Color color, Texture2D? texture = null,
        Vector4 uvScaleOffset = default, bool viewMirrored = false)
    {
        bool flip = (model.GetDeterminant() < 0f) != viewMirrored;
        if (flip != _cullingFront)
        {
            // Batched draws queued so far belong to the old culling state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(flip ? CullFront : CullBack);
            _cullingFront = flip;
        }
        SetUv(uvScaleOffset == default ? new Vector4(1f, 1f, 0f, 0f) : uvScaleOffset);
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = color;
        map->Texture = texture ?? _white;
        DrawLog?.Add(new DrawRecord(mesh, model, Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection(), color, texture, _uv,
            _unlit > 0.5f, _emission, _fogAmount > 0.5f, viewMirrored));
        Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
    }

    /// <summary>
    /// A material on this shader for raylib's own <c>DrawMesh(mesh, material, transform)</c>, which
    /// takes raylib's matrix layout and leaves culling alone. Free it with
    /// <see cref="ReleaseMaterial"/>, never <c>UnloadMaterial</c> (that would unload this shader and
    /// the texture).
    /// </summary>
    public Material CreateMaterial(Color color, Texture2D? texture = null)
    {
        var m = Raylib_cs.Raylib.LoadMaterialDefault();
        m.Shader = Shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        if (texture is { } t) m.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
        return m;
    }

    /// <summary>Frees a material made by <see cref="CreateMaterial"/>, leaving shader and texture loaded.</summary>
    public static void ReleaseMaterial(Material material)
    {
        if (material.Maps != null) Raylib_cs.Raylib.MemFree(material.Maps);
    }

    /// <summary>Puts raylib's usual back-face culling back; call after the last mesh of a pass.</summary>
    public void EndDraws()
    {
        if (!_cullingFront) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        _cullingFront = false;
    }

    /// <summary>Frees the shader and the material's map array (not any texture drawn with it).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EndDraws();
        // Not UnloadMaterial: it would also unload every texture last set on the material.
        Raylib_cs.Raylib.MemFree(_material.Maps);
        _material = default;
        Raylib_cs.Raylib.UnloadShader(Shader);
    }

    private void SetUv(Vector4 uv)
    {
        if (uv == _uv) return;
        _uv = uv;
        Raylib_cs.Raylib.SetShaderValue(Shader, _locUv, &uv, ShaderUniformDataType.Vec4);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 ToVec3(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
