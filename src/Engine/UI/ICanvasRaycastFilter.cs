using System.Numerics;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI;

/// <summary>A component that may reject a raycast hit on its object or its children (masks, canvas groups, alpha tests).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera);
}
