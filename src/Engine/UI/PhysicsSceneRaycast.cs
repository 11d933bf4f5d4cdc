using System.Numerics;
using DiceHost.Engine.Math;
using DiceHost.Engine.Physics;

namespace DiceHost.Engine.UI;

/// <summary>
/// Scene blocking for camera canvases (<see cref="GraphicRaycaster.blockingRaycast"/>): 3D colliders
/// in front of the UI block pointer hits; there are no 2D colliders. The UI asks physics, so physics
/// never names the UI.
/// </summary>
internal static class PhysicsSceneRaycast
{
    public static bool Cast(GraphicRaycaster.BlockingObjects kinds, Vector3 origin, Vector3 direction, float maxDistance, out float hitDistance)
    {
        hitDistance = 0;
        if ((kinds & GraphicRaycaster.BlockingObjects.ThreeD) == 0) return false;
        if (!Physics.Physics.Raycast(new Ray(origin, direction), out RaycastHit hit, maxDistance, Physics.Physics.AllLayers)) return false;
        hitDistance = hit.distance;
        return true;
    }
}
