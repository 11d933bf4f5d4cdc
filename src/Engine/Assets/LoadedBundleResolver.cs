
namespace DiceHost.Engine.Assets;

/// <summary>Resolves asset paths in documents against the bundles that are loaded now (a template's dependencies load first).</summary>
public sealed class LoadedBundleResolver : IAssetResolver
{
    public static LoadedBundleResolver Instance { get; } = new();

    public Core.Object? Resolve(string path, Type type, out string? error)
    {
        Core.Object? asset = AssetBundle.FindLoadedAssetByPath(path, type);
        // A missing dependency leaves the reference empty, as a template with a lost reference would be.
        error = null;
        if (asset is null) Core.Debug.LogWarning($"Asset '{path}' ({type.Name}) is not in any loaded bundle.");
        return asset;
    }
}
