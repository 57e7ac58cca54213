using System.Numerics;
using Raylib_cs;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Our own lighting: one directional light plus ambient, per pixel (Lambert). One program for
/// each kind of surface (with or without a texture, lit or not), so that a pixel does only the
/// work its surface needs: under a software driver every pixel of the frame runs the program,
/// and a texture lookup on a blank texture, or lighting worked out to be thrown away, cost as
/// much as the rest. The uniforms that change between draws are sent only when they change.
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

    /// <summary>The fragment program of a surface with (<paramref name="textured"/>) or without a texture, lit or not.</summary>
    public static string FragmentSource(bool textured, bool lit) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 base = {{(textured ? "texture(texture0, fragTexCoord) * " : "")}}colDiffuse * fragColor;
        {{(lit ? """
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * (ambient + lightColor * diffuse), base.a);
        """ : """
            finalColor = base;
        """)}}
        }
        """;

    private sealed class Program
    {
        public Shader Shader;
        public int UvOffset, UvScale, LightDir, LightColor, Ambient;
        public Vector2 LastOffset = new(float.NaN), LastScale = new(float.NaN);
    }

    // Indexed by (textured ? 2 : 0) + (lit ? 1 : 0).
    private readonly Program[] _programs = new Program[4];

    public LitShader()
    {
        try
        {
            for (var i = 0; i < _programs.Length; i++)
            {
                var shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource(textured: i >= 2, lit: i % 2 == 1));
                if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
                    throw new InvalidOperationException("The lighting shader did not compile; see the log above.");
                _programs[i] = new Program
                {
                    Shader = shader,
                    UvOffset = Raylib_cs.Raylib.GetShaderLocation(shader, "uvOffset"),
                    UvScale = Raylib_cs.Raylib.GetShaderLocation(shader, "uvScale"),
                    LightDir = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDir"),
                    LightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor"),
                    Ambient = Raylib_cs.Raylib.GetShaderLocation(shader, "ambient"),
                };
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        foreach (var p in _programs)
        {
            // The unlit programs have no light to set (their locations are -1).
            if (p.LightDir < 0) continue;
            Raylib_cs.Raylib.SetShaderValue(p.Shader, p.LightDir, direction, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(p.Shader, p.LightColor, color, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(p.Shader, p.Ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>The program for a surface, with its texture placement set: the one to draw it with.</summary>
    public Shader Surface(bool textured, Vector2 offset, Vector2 scale, bool lit)
    {
        var p = _programs[(textured ? 2 : 0) + (lit ? 1 : 0)];
        if (textured && offset != p.LastOffset)
        {
            Raylib_cs.Raylib.SetShaderValue(p.Shader, p.UvOffset, offset, ShaderUniformDataType.Vec2);
            p.LastOffset = offset;
        }
        if (textured && scale != p.LastScale)
        {
            Raylib_cs.Raylib.SetShaderValue(p.Shader, p.UvScale, scale, ShaderUniformDataType.Vec2);
            p.LastScale = scale;
        }
        return p.Shader;
    }

    public void Dispose()
    {
        foreach (var p in _programs)
            if (p is not null) Raylib_cs.Raylib.UnloadShader(p.Shader);
    }
}
