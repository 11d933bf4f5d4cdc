using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>The shaders every window renderer knows: the default UI shader and a grey-scale variant of it.</summary>
public static class BuiltinShaders
{
    public const string DefaultName = "UI/Default";
    public const string SpriteDefaultName = "Sprites/Default";
    public const string GrayscaleName = "UI/Grayscale";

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
}
