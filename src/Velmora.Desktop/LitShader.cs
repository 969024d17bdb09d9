using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>
/// The one shader of the 3D pass: Lambert light from one fixed direction, computed per vertex (cheap on a software
/// rasteriser, where every fragment instruction counts), plus emission and linear fog. The fragment stage is a texture
/// fetch and two mixes, about what raylib's default shader costs.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec2 lighting;
        uniform vec4 uvTransform;
        uniform vec3 viewPos;
        uniform vec3 viewForward;
        uniform vec3 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            vec3 n = mat3(matNormal) * vertexNormal;
            float len2 = dot(n, n);
            float lambert = len2 > 1e-12 ? max(dot(n, lightDir), 0.0) * inversesqrt(len2) : 1.0;
            fragColor = vec4(vertexColor.rgb * (lighting.x + lighting.y * lambert), vertexColor.a);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            float depth = dot(world - viewPos, viewForward);
            fragFog = fogRange.z * clamp((depth - fogRange.x) * fogRange.y, 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            c.rgb = mix(c.rgb + emission, fogColor, fragFog);
            finalColor = c;
        }
        """;

    /// <summary>Direction towards the light: from above, a little to the right and from the viewer's side.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, 0.85f, -0.4f));
    public const float Ambient = 0.38f;
    public const float Diffuse = 0.72f;

    private bool mCameraFog;
    private float mFogStart, mFogScale = 1f;
    private readonly int mLightDir, mLighting, mUvTransform, mViewPos, mViewForward, mFogRange, mEmission, mFogColor;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsCustom = Shader.Id != Rlgl.GetShaderIdDefault();
        mLightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        mLighting = Raylib.GetShaderLocation(Shader, "lighting");
        mUvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
        mViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        mViewForward = Raylib.GetShaderLocation(Shader, "viewForward");
        mFogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        mEmission = Raylib.GetShaderLocation(Shader, "emission");
        mFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
    }

    public Shader Shader { get; }
    /// <summary>False when the driver refused the shader and raylib fell back to its default one (unlit).</summary>
    public bool IsCustom { get; }

    /// <summary>Per-camera values: the viewer and the fog band (start, end; off when the camera has no fog).</summary>
    public void SetView(Vector3 position, Vector3 forward, bool fog, float fogStart, float fogEnd)
    {
        mCameraFog = fog;
        mFogStart = fogStart;
        mFogScale = 1f / MathF.Max(1e-3f, fogEnd - fogStart);
        if (!IsCustom) return;
        Set(mLightDir, LightDirection);
        Set(mViewPos, position);
        Set(mViewForward, forward);
    }

    /// <summary>Per-material values; fog applies only when both the camera and the material have it.</summary>
    public void SetSurface(bool unlit, Vector3 emission, Vector4 uvTransform, Vector3 fogColor, bool receivesFog)
    {
        if (!IsCustom) return;
        Set(mLighting, unlit ? new Vector2(1f, 0f) : new Vector2(Ambient, Diffuse));
        Set(mEmission, emission);
        Set(mUvTransform, uvTransform);
        Set(mFogColor, fogColor);
        Set(mFogRange, new Vector3(mFogStart, mFogScale, mCameraFog && receivesFog ? 1f : 0f));
    }

    private void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    private void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    private void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }

    public void Dispose()
    {
        if (IsCustom) Raylib.UnloadShader(Shader);
    }
}
