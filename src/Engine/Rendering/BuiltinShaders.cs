using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>The shaders every window renderer knows: the default UI shader, a grey-scale variant of it, the UI glow, and the lit mesh shader.</summary>
public static class BuiltinShaders
{
    public const string DefaultName = "UI/Default";
    public const string SpriteDefaultName = "Sprites/Default";
    public const string GrayscaleName = "UI/Grayscale";
    public const string LitName = "Lit/Diffuse";
    public const string GlowName = "UI/Glow";

    /// <summary>Every built-in shader, by name.</summary>
    public static IReadOnlyList<ShaderSource> All => [Default, Grayscale, Glow, Lit];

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
    /// A glow around an image whose quad was widened by "_GlowSize" x "_GlowTime" texels on each side
    /// (its texture coordinates still span the sprite's rectangle "_UVRect", xMin yMin xMax yMax): the
    /// sprite is drawn at its own size in the middle and "_GlowColor" spreads around its opaque parts,
    /// averaged over "_GlowTime" rings "_GlowSize" texels apart and scaled by "_GlowStrength". Texels
    /// outside "_UVRect" count as clear, so neighbours in an atlas do not glow in.
    /// </summary>
    public static readonly ShaderSource Glow = new(GlowName, """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        uniform float _GlowSize;
        uniform int _GlowTime;
        uniform float _GlowStrength;
        uniform vec4 _GlowColor;
        uniform vec4 _UVRect;
        #ifdef USING_MASK
        uniform float _MinX;
        uniform float _MinY;
        uniform float _MaxX;
        uniform float _MaxY;
        #endif
        out vec4 finalColor;
        bool inSprite(vec2 uv)
        {
            return uv.x >= _UVRect.x && uv.y >= _UVRect.y && uv.x <= _UVRect.z && uv.y <= _UVRect.w;
        }
        float spriteAlpha(vec2 uv)
        {
            return inSprite(uv) ? texture(texture0, uv).a : 0.0;
        }
        void main()
        {
        #ifdef USING_MASK
            if (gl_FragCoord.x < _MinX || gl_FragCoord.x > _MaxX || gl_FragCoord.y < _MinY || gl_FragCoord.y > _MaxY) discard;
        #endif
            vec4 tint = fragColor * colDiffuse * _Color;
            vec2 span = _UVRect.zw - _UVRect.xy;
            int rings = min(_GlowTime, 16);
            if (span.x <= 0.0 || span.y <= 0.0 || rings <= 0 || _GlowSize <= 0.0)
            {
                vec4 plain = texture(texture0, fragTexCoord) * tint;
                if (plain.a <= 0.001) discard;
                finalColor = plain;
                return;
            }
            vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
            vec2 pad = _GlowSize * float(rings) * texel;
            vec2 t = (fragTexCoord - _UVRect.xy) / span;
            vec2 uv = _UVRect.xy + t * (span + 2.0 * pad) - pad;
            vec4 s = inSprite(uv) ? texture(texture0, uv) * tint : vec4(0.0);
            float sum = 0.0;
            for (int i = 1; i <= rings; i++)
            {
                vec2 d = _GlowSize * float(i) * texel;
                sum += spriteAlpha(uv + vec2(d.x, 0.0)) + spriteAlpha(uv - vec2(d.x, 0.0));
                sum += spriteAlpha(uv + vec2(0.0, d.y)) + spriteAlpha(uv - vec2(0.0, d.y));
                sum += spriteAlpha(uv + d * 0.7071) + spriteAlpha(uv - d * 0.7071);
                sum += spriteAlpha(uv + vec2(d.x, -d.y) * 0.7071) + spriteAlpha(uv + vec2(-d.x, d.y) * 0.7071);
            }
            float glow = clamp(sum / (8.0 * float(rings)) * _GlowStrength, 0.0, 1.0) * _GlowColor.a * tint.a;
            float a = s.a + glow * (1.0 - s.a);
            if (a <= 0.001) discard;
            vec3 rgb = (s.rgb * s.a + _GlowColor.rgb * glow * (1.0 - s.a)) / a;
            finalColor = vec4(rgb, a);
        }
        """)
    {
        Defaults = new Dictionary<string, object>
        {
            ["_Color"] = Color.white, ["_GlowColor"] = Color.white, ["_GlowSize"] = 1f, ["_GlowTime"] = 3, ["_GlowStrength"] = 1f,
        },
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
