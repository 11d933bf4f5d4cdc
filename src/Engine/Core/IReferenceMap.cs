namespace DiceHost.Engine.Core;

/// <summary>Maps an object of the original tree to its copy (anything outside the tree maps to itself).</summary>
public interface IReferenceMap
{
    T? Map<T>(T? original) where T : Object;
}
