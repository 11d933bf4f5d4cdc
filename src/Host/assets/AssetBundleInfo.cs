using DiceHost.Engine.Assets;

namespace DiceHost.Assets;

/// <summary>A loaded bundle with its reference count.</summary>
public sealed class AssetBundleInfo(AssetBundle assetBundle)
{
    public AssetBundle assetBundle { get; } = assetBundle;
    public int referencedCount { get; set; } = 1;
    /// <summary>Set once the bundle has been entered in the load log as a dependency.</summary>
    public bool isLoadAssetLog { get; set; }
}
