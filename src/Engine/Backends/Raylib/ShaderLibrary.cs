using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Backends.Raylib;

/// <summary>
/// Maps <c>Material.shader.name</c> to compiled programs, one variant per set of enabled keywords
/// the shader knows. Unknown names draw with the default UI shader (warned once per name).
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, ShaderSource> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public ShaderLibrary()
    {
        foreach (ShaderSource source in BuiltinShaders.All) Register(source);
        _sources[BuiltinShaders.SpriteDefaultName] = BuiltinShaders.Default;
    }

    public void Register(ShaderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sources[source.Name] = source;
        foreach (string key in _programs.Keys.Where(k => k == source.Name || k.StartsWith(source.Name + "|", StringComparison.Ordinal)).ToArray())
        {
            // A variant that failed to compile maps to the default program, which stays loaded.
            if (_programs[key].Source.Name == source.Name) _programs[key].Dispose();
            _programs.Remove(key);
        }
    }

    public bool IsKnown(string name) => _sources.ContainsKey(name);

    /// <summary>The program for a draw's material; null material means the default UI shader.</summary>
    public ShaderProgram Resolve(Material? material)
    {
        string name = material?.shader?.name ?? BuiltinShaders.DefaultName;
        if (!_sources.TryGetValue(name, out ShaderSource? source))
        {
            if (_warned.Add(name)) Debug.LogWarning($"Shader '{name}' is not available in the window renderer; drawing with {BuiltinShaders.DefaultName}.");
            source = _sources[BuiltinShaders.DefaultName];
        }
        List<string>? keywords = null;
        if (material is not null && source.Keywords.Count > 0)
            foreach (string k in source.Keywords)
                if (material.IsKeywordEnabled(k)) (keywords ??= []).Add(k);
        string key = keywords is null ? source.Name : source.Name + "|" + string.Join("|", keywords.Order(StringComparer.Ordinal));
        if (!_programs.TryGetValue(key, out ShaderProgram? program))
        {
            try
            {
                program = new ShaderProgram(source, (IReadOnlyCollection<string>?)keywords ?? []);
            }
            catch (InvalidOperationException e) when (source.Name != BuiltinShaders.DefaultName)
            {
                Debug.LogError(e.Message + "; drawing with " + BuiltinShaders.DefaultName + ".");
                program = Resolve(null);
            }
            _programs[key] = program;
        }
        return program;
    }

    /// <summary>Uniform uploads are cached per program; a flushed or reset GL state needs them again.</summary>
    public void InvalidateAll()
    {
        foreach (ShaderProgram p in _programs.Values) p.Invalidate();
    }

    public void Dispose()
    {
        foreach (ShaderProgram p in _programs.Values.Distinct()) p.Dispose();
        _programs.Clear();
    }
}
