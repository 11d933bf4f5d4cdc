/*
 * Looks a referenced path up among the planned entries and checks its type; the return value is
 * null on success too, so only the error text tells the outcomes apart.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Serialization;

namespace DiceHost.Bundler;

/// <summary>Checks references of documents against the assets the content holds; resolves none (validation only).</summary>
internal sealed class ContentAssetResolver(IReadOnlyDictionary<string, List<PlannedEntry>> byPath) : IAssetResolver
{
    public Engine.Core.Object? Resolve(string path, Type type, out string? error)
    {
        error = null;
        if (!byPath.TryGetValue(path, out List<PlannedEntry>? entries))
        {
            error = $"no asset \"{path}\" in the content";
            return null;
        }
        // One path can hold several entries, as an image is both Texture2D and Sprite; one fitting
        // type is enough.
        if (!entries.Any(e => AssetTypes.Find(e.Type) is { } info && type.IsAssignableFrom(info.Type)))
            error = $"the asset \"{path}\" is a {string.Join(" or ", entries.Select(e => e.Type))}, not a {type.Name}";
        return null;
    }
}
