/*
 * Casts a physics ray from the camera through the pointer and appends one result per collider hit
 * to the caller's list, which is neither cleared nor sorted here.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Physics;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI.EventSystems;

/// <summary>Lets pointer events reach 3D objects with colliders, seen through the camera on the same object.</summary>
[RequireComponent(typeof(Camera))]
public class PhysicsRaycaster : BaseRaycaster
{
    private Camera? _camera;

    /// <summary>Layers the raycaster sees (combined with the camera's culling mask).</summary>
    public int eventMask { get; set; } = -1;

    public override ICanvasCamera? eventCamera => _camera ??= GetComponent<Camera>();

    /// <summary>
    /// A layer must pass both masks: culling mask 0110 with event mask 0011 leaves 0010. The
    /// default -1 has every bit set, so the culling mask alone decides.
    /// </summary>
    public int finalEventMask => eventCamera is Camera c ? c.cullingMask & eventMask : eventMask;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (eventCamera is not Camera cam || !cam.isActiveAndEnabled) return;
        Math.Rect px = cam.pixelRect;
        if (!px.Contains(eventData.position)) return;
        Ray ray = cam.ScreenPointToRay(new System.Numerics.Vector3(eventData.position, 0));
        float reach = cam.farClipPlane - cam.nearClipPlane;
        RaycastHit[] hits = Physics.Physics.RaycastAll(ray, reach, finalEventMask);
        for (int i = 0; i < hits.Length; i++)
        {
            // The index is the count before the add, so with three results already in the list the
            // first hit gets 3 and the next 4.
            results.Add(new RaycastResult
            {
                gameObject = hits[i].collider!.gameObject,
                module = this,
                distance = hits[i].distance,
                worldPosition = hits[i].point,
                worldNormal = hits[i].normal,
                screenPosition = eventData.position,
                index = results.Count,
            });
        }
    }
}
