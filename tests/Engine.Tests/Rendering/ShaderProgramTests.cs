/*
 * Checks that ShaderProgram.ParseUniforms maps uniform names to types, then uses it to hold the
 * built-in shaders to their own defaults.
 */
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Tests.Rendering;

public sealed class ShaderProgramTests
{
    [Fact]
    public void Uniform_declarations_are_found_with_their_types()
    {
        // Covers a precision qualifier, an initialiser and uneven spacing, none of which may end
        // up in the name or type.
        var uniforms = ShaderProgram.ParseUniforms("""
            uniform sampler2D texture0;
            uniform highp vec4 _Color = vec4(1.0);
            uniform   float _GrayAmount ;
            in vec2 notAUniform;
            """);
        Assert.Equal("sampler2D", uniforms["texture0"]);
        Assert.Equal("vec4", uniforms["_Color"]);
        Assert.Equal("float", uniforms["_GrayAmount"]);
        Assert.False(uniforms.ContainsKey("notAUniform"));
    }

    [Fact]
    public void Built_in_shaders_declare_the_uniforms_they_default()
    {
        foreach (ShaderSource s in new[] { BuiltinShaders.Default, BuiltinShaders.Grayscale })
        {
            var uniforms = ShaderProgram.ParseUniforms(s.Fragment);
            // A default whose name is missing from the fragment source would have no uniform to
            // set.
            foreach (string name in s.Defaults.Keys) Assert.True(uniforms.ContainsKey(name), $"{s.Name} lacks {name}");
            Assert.Contains("#ifdef USING_MASK", s.Fragment);
        }
    }
}
