namespace DiceHost.Engine.Core;

/// <summary>
/// Copies a component's fields onto a fresh instance of the same type during Instantiate.
/// References to objects inside the copied tree are remapped through <paramref name="map"/>.
/// </summary>
public interface ICloneableComponent
{
    void CopyTo(Component target, IReferenceMap map);
}
