namespace DiceHost.Engine.Core;

/// <summary>
/// Copies a component's fields onto a fresh instance of the same type during Instantiate.
/// References to objects inside the copied tree are remapped through <paramref name="map"/>.
/// </summary>
public interface ICloneableComponent
{
    void CopyTo(Component target, IReferenceMap map);
}

/// <summary>Maps an object of the original tree to its copy (anything outside the tree maps to itself).</summary>
public interface IReferenceMap
{
    T? Map<T>(T? original) where T : Object;
}
