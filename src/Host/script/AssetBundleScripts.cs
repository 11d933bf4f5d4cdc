using DiceHost.Engine.Assets;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>A loaded script bundle as the script loader reads it: one text asset at a time.</summary>
public sealed class AssetBundleScripts(AssetBundle bundle) : IScriptBundle
{
    public AssetBundle Bundle { get; } = bundle;

    public TextAsset? LoadTextAsset(string assetName) => Bundle.LoadAsset<TextAsset>(assetName);

    // The bundle decodes a destroyed asset again on its next load, so this frees the text at once.
    public void UnloadAsset(TextAsset asset) => Engine.Core.Object.DestroyImmediate(asset);
}
