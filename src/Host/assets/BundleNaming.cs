namespace DiceHost.Assets;

/// <summary>
/// Asset paths to bundle and asset names: a folder's assets share the bundle named by the folder
/// path (at most three levels), atlases and language variants have their own rules.
/// </summary>
internal static class BundleNaming
{
    public static string GetBundleNameByPath(string path, Func<string, string> variantBundleName)
    {
        if (!path.Contains('/')) return path;
        if (path.StartsWith("Atlas", StringComparison.Ordinal)) return path.Replace('/', '_').ToLowerInvariant();
        string[] parts = path.Split('/');
        // A variant path names folder and variant; a shorter one (a caller's mistake) falls to the plain rules.
        if (path.StartsWith(Content.AssetBundleConst.VariantsFolder, StringComparison.Ordinal) && parts.Length >= 3)
        {
            string variant = variantBundleName(parts[2]).ToLowerInvariant();
            return (parts[0] + "_" + parts[1] + "." + variant).ToLowerInvariant();
        }
        if (parts.Length > 4) return string.Join('_', parts, 0, 3).ToLowerInvariant();
        return path[..path.LastIndexOf('/')].Replace('/', '_').ToLowerInvariant();
    }

    public static string GetAssetNameByPath(string path) => path[(path.LastIndexOf('/') + 1)..];
}
