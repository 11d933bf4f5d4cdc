/*
 * Keeps a shader reference together with loosely typed property values and a set of keywords. The
 * typed setters go through one private method that stores the boxed value and raises the version;
 * the typed getters look the name up again and fall back to a default when it is missing or of
 * another type. A renderer can compare the version with the one it last saw to decide whether its
 * uniforms are stale.
 */
using System.Numerics;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Assets;

/// <summary>A shader and its named properties (floats, ints, colours, vectors, textures) and keywords.</summary>
public sealed class Material : Core.Object
{
    /// <summary>
    /// Keys are compared by ordinal, so "_Color" and "_color" are two properties.
    /// </summary>
    private readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(Shader shader) => this.shader = shader;

    /// <summary>
    /// Values are copied but textures stay shared by reference, so painting a texture shows in both
    /// materials. The copy counts its version from zero again.
    /// </summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var kv in source._props) _props[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
    }

    public Shader shader { get; set; }
    public int renderQueue { get; set; } = 3000;
    /// <summary>Bumped on every change so renderers can cache uniform uploads.</summary>
    public int version { get; private set; }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public bool HasProperty(string name) => _props.ContainsKey(name);
    public IEnumerable<string> propertyNames => _props.Keys;

    public void SetFloat(string name, float value) => Set(name, value);
    /// <summary>
    /// An int stored under the name is converted; a missing name or any other type reads as 0.
    /// </summary>
    public float GetFloat(string name) => _props.TryGetValue(name, out object? v) ? v switch { float f => f, int i => i, _ => 0f } : 0f;
    public void SetInt(string name, int value) => Set(name, value);
    /// <summary>
    /// A stored float is cut towards zero, so 2.7 reads as 2 and -2.7 as -2.
    /// </summary>
    public int GetInt(string name) => _props.TryGetValue(name, out object? v) ? v switch { int i => i, float f => (int)f, _ => 0 } : 0;
    public void SetColor(string name, Color value) => Set(name, value);
    /// <summary>
    /// Falls back to white, not black, so a tint that was never set leaves a multiplied colour
    /// unchanged.
    /// </summary>
    public Color GetColor(string name) => _props.TryGetValue(name, out object? v) && v is Color c ? c : Color.white;
    public void SetVector(string name, Vector4 value) => Set(name, value);
    public Vector4 GetVector(string name) => _props.TryGetValue(name, out object? v) ? v switch { Vector4 x => x, Color c => new Vector4(c.r, c.g, c.b, c.a), _ => default } : default;
    public void SetTexture(string name, Texture2D? value)
    {
        // Null removes the entry instead of storing it, so HasProperty turns false; the version
        // moves only if something was there.
        if (value is null) { if (_props.Remove(name)) version++; }
        else Set(name, value);
    }
    public Texture2D? GetTexture(string name) => _props.TryGetValue(name, out object? v) ? v as Texture2D : null;

    /// <summary>The raw stored value (float, int, Color, Vector4 or Texture2D), or null.</summary>
    public object? GetRaw(string name) => _props.GetValueOrDefault(name);

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> shaderKeywords => _keywords;

    private void Set(string name, object value)
    {
        // Equal values are not filtered out, so writing the same value again still raises the
        // version.
        _props[name] = value;
        version++;
    }

    protected internal override Core.Object CloneAsset() => new Material(this);
}
