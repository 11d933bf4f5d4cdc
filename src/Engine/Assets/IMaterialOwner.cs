namespace DiceHost.Engine.Assets;

/// <summary>A component that draws with a material of its own, which animation curves may drive.</summary>
public interface IMaterialOwner
{
    /// <summary>The component's own copy of its material (made on first use); null when it has none.</summary>
    Material? material { get; }
}
