/*
 * Compiles one GLSL program and feeds it the values raylib doesn't supply itself. RaylibRenderer
 * puts the program in its material, so each DrawMesh call passes the matrices, texture and tint.
 * SetScene runs once per view and SetMetallic before each part; uniforms keep their value until
 * overwritten, so both must precede the draws they affect. Construction needs the window's GL
 * context.
 */
using System.Numerics;
using Raylib_cs;

namespace CoinToss.Engine.Window.Rendering;

/// <summary>
/// The one shader of the 3D view: a directional light, an ambient term and a Blinn-Phong highlight whose
/// tightness and colour follow the material's metallic value. Metal also reflects a fixed sky/ground
/// gradient, which is what makes a coin read as metal when no highlight happens to face the camera.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// raylib binds these attributes and matrices by name, so renaming one disconnects it from the
    /// mesh data. The normal is multiplied with w = 0, which drops any translation.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Back faces flip their normal, so both sides are lit. Metallic moves weight from ambient and
    /// diffuse to highlight and sky: at 0.5 shininess is 76 and the diffuse factor 0.7. The sum is
    /// capped at 1, while alpha passes through for blending.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float metallic;
        out vec4 finalColor;
        void main()
        {
            vec4 surface = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 base = surface.rgb;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float diffuse = max(dot(n, l), 0.0);
            float shininess = mix(24.0, 128.0, metallic);
            float highlight = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), shininess) : 0.0;
            vec3 specularColor = mix(vec3(0.06), base * 1.6 + 0.1, metallic);
            // A studio sky: bright near the horizon, dimmer overhead, dark below; metal mirrors it.
            vec3 r = reflect(-v, n);
            float up = clamp(r.y, -1.0, 1.0);
            vec3 sky = up >= 0.0
                ? mix(vec3(1.0, 0.97, 0.9), vec3(0.62, 0.64, 0.7), pow(up, 0.6))
                : mix(vec3(0.5, 0.45, 0.4), vec3(0.08, 0.07, 0.06), pow(-up, 0.5));
            float fresnel = pow(1.0 - max(dot(n, v), 0.0), 4.0);
            vec3 color = ambient * base * (1.0 - 0.6 * metallic)
                + base * diffuse * lightColor * (1.0 - 0.6 * metallic)
                + specularColor * highlight * lightColor * (1.0 + 2.0 * metallic)
                + metallic * base * sky * 0.8
                + fresnel * mix(0.05, 0.3, metallic) * sky;
            finalColor = vec4(min(color, vec3(1.0)), surface.a);
        }
        """;

    private readonly int _viewPosition;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _metallic;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The lighting shader did not compile; the GL driver needs GLSL 3.30.");
        }

        // Each string must match a uniform declared in FragmentSource.
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPos");
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _metallic = Raylib.GetShaderLocation(Shader, "metallic");
    }

    public Shader Shader { get; }

    /// <summary>
    /// The direction is the way the light travels; the shader negates it to point at the light. The
    /// colour arrives already multiplied by intensity, so it may exceed 1.
    /// </summary>
    public void SetScene(Vector3 viewPosition, Vector3 lightDirection, Vector3 lightColor, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightDirection, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Clamped because the shader's mix extrapolates: a metallic of 2 would give shininess 232 and
    /// a diffuse factor of -0.2.
    /// </summary>
    public void SetMetallic(float metallic) =>
        Raylib.SetShaderValue(Shader, _metallic, Math.Clamp(metallic, 0f, 1f), ShaderUniformDataType.Float);

    /// <summary>
    /// Frees the program here, as the renderer frees only its material's maps and leaves the shader
    /// to this class.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
