namespace DiceHost.Engine.Assets;

/// <summary>Finds the asset a document names by asset path and type.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null with <paramref name="error"/> saying why.</summary>
    Core.Object? Resolve(string path, Type type, out string? error);
}
