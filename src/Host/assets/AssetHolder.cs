using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Assets;

/// <summary>Named references to any assets (sprites, atlases, materials, templates).</summary>
public sealed class AssetHolder : ObjectHolder<Object>;
