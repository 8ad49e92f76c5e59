/*
 * Compiles a GLSL program through raylib and feeds it the values it shades with. The constructor
 * builds the program and looks up where each uniform lives; SetFrame then writes sun, eye position
 * and fog distances, and SetSurface writes what may differ between draws. Uniforms keep their last
 * value in the program, so both must have run before the first draw, and a surface's settings
 * carry over to the next draw unless SetSurface is called again. Construction needs an open raylib
 * window, since it talks to the GPU.
 */
using System.Numerics;
using Raylib_cs;

namespace Velorin.Desktop;

/// <summary>
/// One sun, a sky-tinted ambient, a soft highlight and distance fog. Culling is off (the view is
/// mirrored and meshes come with either winding), so lighting works from the normals alone.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are raylib's defaults, which it binds and fills itself when
    /// drawing a mesh; renaming one breaks that link. The normal is multiplied with w = 0 so
    /// translation cannot affect it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points away from the sun, hence the negation. The highlight fades out as diffuse
    /// reaches 0, so faces turned from the sun never shine. Unlit surfaces skip the lighting but
    /// still get fog. With fogRange (10, 30), a point 15 away gives 0.25, smoothed to about 0.16;
    /// the 0.001 floor avoids dividing by zero when both ends match.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float unlit;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, uv) * tint;
            vec3 rgb = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(worldNormal);
                vec3 toLight = -normalize(lightDir);
                vec3 toEye = normalize(viewPos - worldPos);
                float diffuse = max(dot(n, toLight), 0.0);
                // Faces turned to the sky get a cooler, brighter fill than those turned down.
                vec3 sky = mix(vec3(0.62, 0.64, 0.72), vec3(1.06, 1.05, 1.02), 0.5 + 0.5 * n.y);
                vec3 lit = ambient * sky + (1.0 - ambient) * diffuse * lightColor;
                vec3 h = normalize(toLight + toEye);
                float shine = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, gloss)) * gloss * 0.55 * smoothstep(0.0, 0.15, diffuse);
                rgb = rgb * lit + shine * lightColor;
            }
            float d = distance(viewPos, worldPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            rgb = mix(rgb, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// A uniform that isn't found gets location -1, and setting it does nothing.
    /// </summary>
    private readonly int tintLoc, lightDirLoc, lightColorLoc, ambientLoc, viewPosLoc, glossLoc, unlitLoc, fogColorLoc, fogRangeLoc;

    public SceneShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // When compiling or linking fails, raylib hands back its default shader's id, so testing
        // for 0 alone would miss it.
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        tintLoc = Raylib.GetShaderLocation(Shader, "tint");
        lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        glossLoc = Raylib.GetShaderLocation(Shader, "gloss");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(Shader, "fogRange");
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the program; raylib then draws with its default shader.</summary>
    public bool Valid { get; }

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, float ambient, Vector3 viewPos, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, lightDirLoc, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, viewPosLoc, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogRangeLoc, fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetSurface(Vector4 tint, float gloss, bool unlit, Vector3 fogColor)
    {
        Raylib.SetShaderValue(Shader, tintLoc, tint, ShaderUniformDataType.Vec4);
        // Outside 0 to 1 the shader's mix would extrapolate: a gloss of 2 would give exponent 184
        // instead of at most 96.
        Raylib.SetShaderValue(Shader, glossLoc, Math.Clamp(gloss, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, unlitLoc, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        // The fallback program belongs to raylib, which draws with it elsewhere, so only a program
        // built here is unloaded.
        if (Valid)
        {
            Raylib.UnloadShader(Shader);
        }
    }
}
