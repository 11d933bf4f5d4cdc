using DiceHost.Engine.Assets;

namespace DiceHost.Lua;

/// <summary>
/// A source of named script assets (a script bundle). The asset bundle loader implements it; the
/// reader loads one text asset, takes its bytes and unloads it at once.
/// </summary>
public interface IScriptBundle
{
    /// <summary>The text asset of that name, or null when the bundle has none.</summary>
    TextAsset? LoadTextAsset(string assetName);

    /// <summary>Releases an asset returned by <see cref="LoadTextAsset"/>.</summary>
    void UnloadAsset(TextAsset asset);
}
