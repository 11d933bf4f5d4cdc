using System.Numerics;
using System.Text.RegularExpressions;
using Material = DiceHost.Engine.Assets.Material;
using Raylib_cs;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Backends.Raylib;

// This room is itself called Raylib, so the library class is named through an alias.
using Raylib = Raylib_cs.Raylib;

/// <summary>One compiled variant of a <see cref="ShaderSource"/> and the uniform state last uploaded to it.</summary>
internal sealed partial class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _uniformTypes;
    private Material? _lastMaterial;
    private int _lastVersion = -1;
    private bool _hasExtraTextures;
    private int _nextTextureUnit;

    public ShaderProgram(ShaderSource source, IReadOnlyCollection<string> keywords)
    {
        Source = source;
        string defines = string.Concat(keywords.Order(StringComparer.Ordinal).Select(k => "#define " + k + "\n"));
        string vs = InsertDefines(source.Vertex ?? BuiltinShaders.PassThroughVertex, defines);
        string fs = InsertDefines(source.Fragment, defines);
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"shader '{source.Name}' did not compile (see the GL log above)");
        _uniformTypes = ParseUniforms(vs + "\n" + fs);
        CheckAttribute("vertexPosition", UiMeshBuffer.PositionLocation);
        CheckAttribute("vertexTexCoord", UiMeshBuffer.TexCoordLocation);
        CheckAttribute("vertexColor", UiMeshBuffer.ColorLocation);
    }

    private void CheckAttribute(string name, uint expected)
    {
        int loc = Raylib.GetShaderLocationAttrib(Shader, name);
        if (loc >= 0 && loc != expected)
        {
            Raylib.UnloadShader(Shader);
            throw new InvalidOperationException($"shader '{Source.Name}' put attribute {name} at {loc}, not {expected}");
        }
    }

    /// <summary>Uniforms every draw list sets: the projection, a white diffuse colour and texture unit 0.</summary>
    public void SetListUniforms(Matrix4x4 mvp)
    {
        int loc = Location("mvp");
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, mvp);
        loc = Location("colDiffuse");
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, Vector4.One, ShaderUniformDataType.Vec4);
        loc = Location("texture0");
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, 0, ShaderUniformDataType.Int);
    }

    public const int MaxTextureUnits = 8;

    public ShaderSource Source { get; }
    public Raylib_cs.Shader Shader { get; }

    /// <summary>Puts the material's values (or the shader's defaults) into the uniforms, skipping an unchanged material.</summary>
    public void Apply(Material? material, Func<Assets.Texture2D, uint> textureId)
    {
        _nextTextureUnit = 1;
        int version = material?.version ?? 0;
        if (ReferenceEquals(material, _lastMaterial) && version == _lastVersion && !_hasExtraTextures) return;
        _lastMaterial = material;
        _lastVersion = version;
        _hasExtraTextures = false;
        foreach (KeyValuePair<string, object> d in Source.Defaults)
            if (material is null || !material.HasProperty(d.Key)) Set(d.Key, d.Value, textureId);
        if (material is null) return;
        foreach (string name in material.propertyNames)
        {
            if (name == "_MainTex") continue;
            object? value = material.GetRaw(name);
            if (value is not null) Set(name, value, textureId);
        }
    }

    /// <summary>Forgets the uploaded state, so the next <see cref="Apply"/> uploads everything.</summary>
    public void Invalidate()
    {
        _lastMaterial = null;
        _lastVersion = -1;
    }

    private unsafe void Set(string name, object value, Func<Assets.Texture2D, uint> textureId)
    {
        if (!_uniformTypes.TryGetValue(name, out string? type)) return;
        int loc = Location(name);
        if (loc < 0) return;
        Vector4 v = value switch
        {
            float f => new Vector4(f, 0, 0, 0),
            int i => new Vector4(i, 0, 0, 0),
            Math.Color c => new Vector4(c.r, c.g, c.b, c.a),
            Vector4 x => x,
            _ => default,
        };
        switch (type)
        {
            case "float":
                Raylib.SetShaderValue(Shader, loc, v.X, ShaderUniformDataType.Float);
                break;
            case "int":
            case "bool":
                Raylib.SetShaderValue(Shader, loc, (int)MathF.Round(v.X), ShaderUniformDataType.Int);
                break;
            case "vec2":
                Raylib.SetShaderValue(Shader, loc, new Vector2(v.X, v.Y), ShaderUniformDataType.Vec2);
                break;
            case "vec3":
                Raylib.SetShaderValue(Shader, loc, new Vector3(v.X, v.Y, v.Z), ShaderUniformDataType.Vec3);
                break;
            case "vec4":
                Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
                break;
            case "sampler2D" when value is Assets.Texture2D tex && !Core.Object.IsNull(tex) && _nextTextureUnit < MaxTextureUnits:
            {
                // Unit 0 is the draw's texture; material textures take the next units. Another
                // material may rebind those units, so they are set again on every use.
                uint id = textureId(tex);
                int unit = _nextTextureUnit++;
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.EnableTexture(id);
                Rlgl.ActiveTextureSlot(0);
                Raylib.SetShaderValue(Shader, loc, unit, ShaderUniformDataType.Int);
                _hasExtraTextures = true;
                break;
            }
        }
    }

    /// <summary>Sets a vec3 or vec4 uniform the shader declares; others are skipped.</summary>
    public void SetVector(string name, Vector4 value)
    {
        if (!_uniformTypes.TryGetValue(name, out string? type)) return;
        int loc = Location(name);
        if (loc < 0) return;
        if (type == "vec3") Raylib.SetShaderValue(Shader, loc, new Vector3(value.X, value.Y, value.Z), ShaderUniformDataType.Vec3);
        else if (type == "vec4") Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
    }

    private int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc))
            _locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
        return loc;
    }

    private static string InsertDefines(string src, string defines)
    {
        if (defines.Length == 0) return src;
        int nl = src.StartsWith("#version", StringComparison.Ordinal) ? src.IndexOf('\n') : -1;
        return nl < 0 ? defines + src : src[..(nl + 1)] + defines + src[(nl + 1)..];
    }

    internal static Dictionary<string, string> ParseUniforms(string glsl)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in UniformPattern().Matches(glsl)) result[m.Groups[2].Value] = m.Groups[1].Value;
        return result;
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:=[^;]*)?;")]
    private static partial Regex UniformPattern();

    public void Dispose() => Raylib.UnloadShader(Shader);
}
