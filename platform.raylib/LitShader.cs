/*
 * Compiles the lighting shader and feeds its uniforms. The constructor looks up the uniform
 * locations, SetLight sends the light on every call, and SetSurface sends texture placement and
 * the lit switch only when they differ from the values last sent. Those remembered values hold
 * only while nothing else writes these uniforms on this shader.
 */
using System.Numerics;
using Raylib_cs;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Our own lighting: one directional light plus ambient, per pixel (Lambert). The uniforms
/// that change between draws are sent only when they change.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The attribute names, mvp and matNormal are ones the drawing library binds by name, so
    /// renaming them cuts the link. The normal is multiplied with w = 0 so that a translation in
    /// the matrix cannot shift it.
    /// </summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light direction is negated because it points the way the light travels. It is not
    /// normalised here, so its length scales the brightness. With ambient 0.3, light 0.7 and a unit
    /// direction meeting the surface 60 degrees off its normal, diffuse is 0.5 and the colour is
    /// scaled by 0.65. An unlit value of 1 returns the base colour unchanged; alpha is never lit.
    /// </summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    private readonly int _uvOffset, _uvScale, _lightDir, _lightColor, _ambient, _unlit;
    /// <summary>
    /// NaN equals nothing, itself included, so the first SetSurface sends all three values whatever
    /// they are.
    /// </summary>
    private Vector2 _lastOffset = new(float.NaN), _lastScale = new(float.NaN);
    private float _lastUnlit = float.NaN;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // The library can hand back its default shader when compiling fails, which passes as
        // valid, so the id is compared too.
        if (!Raylib_cs.Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lighting shader did not compile; see the log above.");
        _uvOffset = Raylib_cs.Raylib.GetShaderLocation(Shader, "uvOffset");
        _uvScale = Raylib_cs.Raylib.GetShaderLocation(Shader, "uvScale");
        _lightDir = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambient");
        _unlit = Raylib_cs.Raylib.GetShaderLocation(Shader, "unlit");
    }

    public Shader Shader { get; }

    /// <summary>Light for the whole frame: direction (library space, the way the light travels) and colours.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, _lightDir, direction, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Call it before drawing each surface: the values stay in the shader, so a surface that skips
    /// it is drawn with the previous one's offset, scale and lighting.
    /// </summary>
    public void SetSurface(Vector2 offset, Vector2 scale, bool lit)
    {
        if (offset != _lastOffset)
        {
            Raylib_cs.Raylib.SetShaderValue(Shader, _uvOffset, offset, ShaderUniformDataType.Vec2);
            _lastOffset = offset;
        }
        if (scale != _lastScale)
        {
            Raylib_cs.Raylib.SetShaderValue(Shader, _uvScale, scale, ShaderUniformDataType.Vec2);
            _lastScale = scale;
        }
        var unlit = lit ? 0f : 1f;
        if (unlit != _lastUnlit)
        {
            Raylib_cs.Raylib.SetShaderValue(Shader, _unlit, unlit, ShaderUniformDataType.Float);
            _lastUnlit = unlit;
        }
    }

    /// <summary>
    /// Needs the window's graphics context, so dispose of it before the window closes.
    /// </summary>
    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);
}
