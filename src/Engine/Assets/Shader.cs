namespace DiceHost.Engine.Assets;

/// <summary>A shader by name; the window host maps names to its GLSL programs.</summary>
public sealed class Shader : Core.Object
{
    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    private Shader(string name) => this.name = name;

    /// <summary>The shader of that name; every name resolves (unknown ones draw as the default UI shader).</summary>
    public static Shader Find(string name)
    {
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(name, out Shader? s)) s_byName[name] = s = new Shader(name);
            return s;
        }
    }
}
