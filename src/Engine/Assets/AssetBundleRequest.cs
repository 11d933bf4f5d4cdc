using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Assets;

/// <summary>An asynchronous asset load; <see cref="asset"/> is set once done (null when the bundle lacks it).</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public Core.Object? asset { get; private set; }

    internal void Finish(Core.Object? result)
    {
        asset = result;
        Complete();
    }
}
