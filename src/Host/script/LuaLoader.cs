using DiceHost.Engine.Assets;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>
/// Reads scripts out of the script bundles: the first folder of a name (the first two for
/// "GameActivity", "GameMain" and "GameSystem") selects the bundle, the rest names the asset.
/// With <see cref="LuaFileReader.beZip"/> false it reads loose files from the search folders.
/// </summary>
public sealed class LuaLoader : LuaFileReader
{
    /// <summary>The key of the bundle that holds the binding layer's own scripts ("lua_runtime" registered).</summary>
    public const string RuntimeBundleKey = "runtime";

    private static readonly string[] s_twoLevelFolders = ["GameActivity", "GameMain", "GameSystem"];

    public LuaLoader()
    {
        beZip = true;
    }

    public int BundleCount => zipMap.Count;

    public void AddSearchBundle(string bundleName, IScriptBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(bundle);
        zipMap[bundleName.Replace("lua_", "")] = bundle;
    }

    public void ClearSearchBundle() => zipMap.Clear();

    public override byte[]? ReadFile(string fileName)
    {
        // A name with a NUL is no script in either mode: the caller's "not found" path.
        if (!IsScriptName(fileName)) return null;
        if (!beZip) return base.ReadFile(fileName);
        (IScriptBundle? bundle, string assetName) = Locate(fileName);
        if (bundle is null) return null;
        TextAsset? asset = bundle.LoadTextAsset(assetName);
        if (asset is null) return null;
        byte[] bytes = asset.bytes;
        bundle.UnloadAsset(asset);
        return bytes;
    }

    /// <summary>The bundle and asset name a script name maps to (the bundle is null when none is registered for it).</summary>
    public (IScriptBundle? bundle, string assetName) Locate(string fileName)
    {
        string name = fileName;
        int split = name.IndexOf('/');
        if (split >= 0 && s_twoLevelFolders.Any(f => name.StartsWith(f, StringComparison.Ordinal)))
            split = name.IndexOf('/', split + 1);
        IScriptBundle? bundle = null;
        if (split >= 1)
        {
            string key = name[..split].ToLowerInvariant().Replace('/', '_');
            if (zipMap.TryGetValue(key, out bundle)) name = name[(split + 1)..];
        }
        if (bundle is null) zipMap.TryGetValue(RuntimeBundleKey, out bundle);
        string asset = name.Replace('/', '_');
        if (!asset.EndsWith(".lua", StringComparison.Ordinal)) asset += ".lua";
        return (bundle, asset + ".bytes");
    }
}
