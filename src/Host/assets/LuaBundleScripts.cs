using DiceHost.Engine.Assets;

namespace DiceHost.Assets;

/// <summary>
/// The scripts of a "lua_" bundle: text assets named "X.lua.bytes" whose content path is the
/// module name ("Common/UI/Panel" is the asset "UI_Panel.lua.bytes" of the bundle "lua_common").
/// </summary>
public static class LuaBundleScripts
{
    public const string ScriptSuffix = ".lua.bytes";

    /// <summary>Every script of the bundle: module name, asset name and its text asset, in bundle order.</summary>
    public static IEnumerable<(string module, string assetName, TextAsset script)> GetModules(AssetBundle bundle)
    {
        foreach (AssetBundleEntry e in bundle.entries)
        {
            if (e.Type != "TextAsset" || !e.Name.EndsWith(ScriptSuffix, StringComparison.Ordinal)) continue;
            if (bundle.LoadAsset<TextAsset>(e.Name) is { } script) yield return (e.Path, e.Name, script);
        }
    }

    /// <summary>The bytes of one script by asset name without decoding the rest, or null.</summary>
    public static byte[]? ReadScript(AssetBundle bundle, string assetName)
    {
        foreach (AssetBundleEntry e in bundle.entries)
            if (e.Type == "TextAsset" && e.Name == assetName) return bundle.ReadEntryBytes(e);
        return null;
    }
}
