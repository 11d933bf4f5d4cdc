using System.Text.Json;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Assets;

/// <summary>A typed JSON document shipped as content (settings, font tables); read with <see cref="As{T}"/>.</summary>
public sealed class DataAsset : Core.Object
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public DataAsset(byte[] json, string name = "")
    {
        bytes = json;
        this.name = name;
    }

    public byte[] bytes { get; }
    public string text => Utf8Text.Decode(bytes);

    /// <summary>The document as <typeparamref name="T"/>; throws <see cref="JsonException"/> when it does not fit.</summary>
    public T As<T>() => JsonSerializer.Deserialize<T>(Utf8Text.SkipByteOrderMark(bytes), s_options)
        ?? throw new JsonException($"data asset '{name}' is null");

    protected internal override Core.Object CloneAsset() => new DataAsset((byte[])bytes.Clone(), name);
}
