/*
 * Compiles one GLSL program and feeds its uniforms at two rates: SetFrame once per camera with
 * light, ambient and eye, then SetEmission before each mesh. The scene renderer puts Shader into
 * its raylib material, so raylib's own mesh drawing fills the matrices, colDiffuse and the
 * samplers. If the program is not valid, the setters and Dispose do nothing, so callers may call
 * them without a check.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Volkari.Engine.Raylib;

/// <summary>
/// One directional light plus ambient, a touch of specular, and emission added on top. raylib's default
/// shader is unlit, so every scene renderer draws with this one.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are those raylib looks up by default; renaming one leaves it
    /// unbound. matNormal is the inverse transpose of the model matrix, which keeps normals
    /// perpendicular under uneven scale, and w = 0 drops translation.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus sign. Back faces flip their normal so
    /// both sides are lit. With white albedo, ambient 0.2 and white light straight on, the result
    /// is 1.0 * (0.2 + 1.0) plus at most 0.12 of shine. Emission is added after lighting, so it
    /// shows in full shade too.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec4 colDiffuse;
        uniform vec4 emissionColor;
        uniform int emissionOn;
        uniform vec3 lightDir;
        uniform vec4 lightColor;
        uniform vec4 ambient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse * fragColor * texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -normalize(lightDir);
            float ndl = max(dot(n, l), 0.0);
            vec3 v = normalize(viewPos - fragPosition);
            float shine = ndl > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * 0.12 : 0.0;
            vec3 color = albedo.rgb * (ambient.rgb + lightColor.rgb * ndl) + lightColor.rgb * shine;
            if (emissionOn == 1) color += emissionColor.rgb * texture(emissionMap, fragTexCoord).rgb;
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>
    /// These stay 0 when the program is not valid, and 0 can be a real uniform location, so the
    /// setters test IsValid first.
    /// </summary>
    private readonly int _emissionColorLoc;
    private readonly int _emissionOnLoc;
    private readonly int _lightDirLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;

    public unsafe LitShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Shader.Id != 0 && IsShaderValid(Shader);
        if (!IsValid)
        {
            return;
        }

        // raylib does not look up these two names itself. Its mesh drawing finds the sampler of
        // each material map through Locs; without this entry emissionMap would keep unit 0 and
        // read the albedo texture.
        Shader.Locs[(int)ShaderLocationIndex.VectorView] = GetShaderLocation(Shader, "viewPos");
        Shader.Locs[(int)ShaderLocationIndex.MapEmission] = GetShaderLocation(Shader, "emissionMap");
        _emissionColorLoc = GetShaderLocation(Shader, "emissionColor");
        _emissionOnLoc = GetShaderLocation(Shader, "emissionOn");
        _lightDirLoc = GetShaderLocation(Shader, "lightDir");
        _lightColorLoc = GetShaderLocation(Shader, "lightColor");
        _ambientLoc = GetShaderLocation(Shader, "ambient");
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the program; the renderer then falls back to raylib's unlit shader.</summary>
    public bool IsValid { get; }

    /// <summary>
    /// Uniforms stay in the program until overwritten, so one call serves every mesh of a camera,
    /// and the next camera needs its own.
    /// </summary>
    public unsafe void SetFrame(Vector3 lightDirection, Vector4 lightColor, Vector4 ambient, Vector3 viewPosition)
    {
        if (!IsValid)
        {
            return;
        }

        SetShaderValue(Shader, _lightDirLoc, lightDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColorLoc, lightColor, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _ambientLoc, ambient, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, Shader.Locs[(int)ShaderLocationIndex.VectorView], viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Needed for each mesh, also with on = false: otherwise the mesh would glow with the previous
    /// one's emission.
    /// </summary>
    public void SetEmission(bool on, Vector4 color)
    {
        if (!IsValid)
        {
            return;
        }

        SetShaderValue(Shader, _emissionOnLoc, on ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(Shader, _emissionColorLoc, color, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        if (IsValid)
        {
            UnloadShader(Shader);
        }
    }
}
