using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Log;

namespace DiceHost.Assets;

/// <summary>
/// The active language variants: a bundle that has variants is remapped to the active one while
/// its download is there, and once one is missing to ".english" for the rest of the process.
/// </summary>
internal sealed class BundleVariants
{
    private string[]? _variants;
    private string[] _bundlesWithVariant = [];
    private readonly Dictionary<string, string> _variantDict = new(StringComparer.Ordinal);
    private bool _isFirstBundleLoad = true;

    /// <summary>False from the first variant whose download was missing; a restart keeps it.</summary>
    public bool IsFirstBundleLoad => _isFirstBundleLoad;

    public void SetActive(string[] variants, AssetBundleManifest? manifest)
    {
        _variants = variants;
        if (manifest is null)
        {
            LogManager.Error("Manifest is not loaded.");
            return;
        }
        for (int i = 0; i < variants.Length; i++) variants[i] = variants[i].ToLowerInvariant();
        _variantDict.Clear();
        _bundlesWithVariant = manifest.GetAllAssetBundlesWithVariant();
        foreach (string name in _bundlesWithVariant)
        {
            string[] pieces = name.Split('.');
            if (pieces.Length > 1 && Array.IndexOf(variants, pieces[1]) >= 0) _variantDict[pieces[0]] = name;
        }
    }

    /// <summary>
    /// The bundle to load for <paramref name="bundleName"/>. A missing active variant is reported
    /// unless <paramref name="report"/> is false (a second look-up of a name its load remapped already).
    /// </summary>
    public string Remap(string bundleName, IBundleFileSource source, bool report = true)
    {
        if (_bundlesWithVariant.Length == 0 || Array.IndexOf(_bundlesWithVariant, bundleName) < 0) return bundleName;
        string baseName = bundleName.Split('.')[0];
        if (!_variantDict.TryGetValue(baseName, out string? mapped))
        {
            if (report) GameAssetManager.LogErrorWithRelase("There was no matching active variant: " + bundleName);
            // Without an active variant there is nothing to probe; the shipped English bundle stands in.
            return baseName + ".english";
        }
        if (_isFirstBundleLoad && source.IsRemoteBundleDownloaded(mapped)) return mapped;
        _isFirstBundleLoad = false;
        return mapped.Split('.')[0] + ".english";
    }

    public void Clear()
    {
        _variantDict.Clear();
        _variants = null;
        _bundlesWithVariant = [];
    }
}
