using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>The shaders every window renderer knows: the default UI shader, a grey-scale variant of it, and the lit mesh shader.</summary>
public static class BuiltinShaders
{
    public const string DefaultName = "UI/Default";
    public const string SpriteDefaultName = "Sprites/Default";
    public const string GrayscaleName = "UI/Grayscale";
    public const string LitName = "Lit/Diffuse";

    public const string PassThroughVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Fully transparent fragments are discarded so that a mask graphic marks the stencil only where
    // it is visible. USING_MASK clips to a rectangle in frame pixels (origin bottom-left).
    private const string CommonFragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        #ifdef USING_MASK
        uniform float _MinX;
        uniform float _MinY;
        uniform float _MaxX;
        uniform float _MaxY;
        #endif
        out vec4 finalColor;
        vec4 baseColor()
        {
        #ifdef USING_MASK
            if (gl_FragCoord.x < _MinX || gl_FragCoord.x > _MaxX || gl_FragCoord.y < _MinY || gl_FragCoord.y > _MaxY) discard;
        #endif
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
            if (c.a <= 0.001) discard;
            return c;
        }
        """;

    public static readonly ShaderSource Default = new(DefaultName, CommonFragmentHead + """

        void main()
        {
            finalColor = baseColor();
        }
        """)
    {
        Defaults = new Dictionary<string, object> { ["_Color"] = Color.white },
        Keywords = ["USING_MASK"],
    };

    /// <summary>Luminance grey; "_GrayAmount" blends from the original colours (0) to full grey (1).</summary>
    public static readonly ShaderSource Grayscale = new(GrayscaleName, CommonFragmentHead + """

        uniform float _GrayAmount;
        void main()
        {
            vec4 c = baseColor();
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), clamp(_GrayAmount, 0.0, 1.0)), c.a);
        }
        """)
    {
        Defaults = new Dictionary<string, object> { ["_Color"] = Color.white, ["_GrayAmount"] = 1f },
        Keywords = ["USING_MASK"],
    };

    /// <summary>
    /// Meshes: texture × vertex colour × "_Color", lit by one directional light (Lambert) plus an
    /// ambient colour. The renderer sets "_LightDir" (the way the light travels, world space),
    /// "_LightColor" and "_Ambient" per camera; normals go to world space through matNormal.
    /// </summary>
    public static readonly ShaderSource Lit = new(LitName, """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        uniform vec3 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
            float diffuse = max(dot(normalize(fragNormal), -_LightDir), 0.0);
            vec3 light = _Ambient.rgb + _LightColor.rgb * diffuse;
            finalColor = vec4(min(c.rgb * light, vec3(1.0)), c.a);
        }
        """)
    {
        Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            out vec2 fragTexCoord;
            out vec4 fragColor;
            out vec3 fragNormal;
            uniform mat4 mvp;
            uniform mat4 matNormal;
            void main()
            {
                fragTexCoord = vertexTexCoord;
                fragColor = vertexColor;
                fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """,
        Defaults = new Dictionary<string, object> { ["_Color"] = Color.white },
    };
}
