namespace DiceHost.Engine.Rendering;

/// <summary>
/// A runtime GLSL (330) shader that materials select by <see cref="Name"/>. The vertex stage gets
/// raylib's attributes (vertexPosition, vertexTexCoord, vertexColor) and <c>mvp</c>; the fragment
/// stage samples <c>texture0</c> (the draw's texture). Uniforms are set from the material's
/// properties of the same name, falling back to <see cref="Defaults"/> (float, int, Color, Vector4).
/// Each enabled material keyword that the shader lists in <see cref="Keywords"/> becomes a
/// <c>#define</c> of a separately compiled variant.
/// </summary>
public sealed record ShaderSource(string Name, string Fragment)
{
    /// <summary>Null for the standard pass-through vertex stage.</summary>
    public string? Vertex { get; init; }

    public IReadOnlyDictionary<string, object> Defaults { get; init; } = new Dictionary<string, object>();

    public IReadOnlyList<string> Keywords { get; init; } = [];
}
