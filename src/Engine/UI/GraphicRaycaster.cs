using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.UI;

/// <summary>
/// The event system's raycaster for one canvas: the canvas's graphics under the pointer, topmost
/// (last drawn) first, that are raycast targets and pass every mask, rectangle mask and
/// <see cref="CanvasGroup"/> above them. Graphics turned away from the camera are skipped unless
/// <see cref="ignoreReversedGraphics"/> is off. On a camera canvas, scene objects in front can
/// block the UI through <see cref="blockingRaycast"/> (the physics system provides it).
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

    /// <summary>Casts a ray into the scene; true with the hit's distance when an object of the given kinds is hit within <paramref name="maxDistance"/>.</summary>
    public delegate bool SceneRaycast(BlockingObjects kinds, Vector3 origin, Vector3 direction, float maxDistance, out float hitDistance);

    [NonSerialized] private readonly List<Graphic> _hits = new();
    [NonSerialized] private Canvas? _canvas;

    // This engine's values of the settings below.
    private sealed class State
    {
        public SceneRaycast? blockingRaycast = PhysicsSceneRaycast.Cast;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    /// <summary>The scene query behind <see cref="blockingObjects"/>; without one nothing blocks.</summary>
    public static SceneRaycast? blockingRaycast
    {
        get => S.blockingRaycast;
        set => S.blockingRaycast = value;
    }

    public bool ignoreReversedGraphics { get; set; } = true;

    public BlockingObjects blockingObjects { get; set; } = BlockingObjects.None;

    public Canvas? canvas => _canvas is not null && !_canvas.IsDestroyed ? _canvas : _canvas = GetComponent<Canvas>();

    public override ICanvasCamera? eventCamera
    {
        get
        {
            Canvas? c = canvas;
            if (c is null || c.renderMode == RenderMode.ScreenSpaceOverlay) return null;
            return c.rootCanvas.worldCamera;
        }
    }

    /// <summary>Overlay canvases sort among themselves by sorting order, above every camera's hits.</summary>
    public override int sortOrderPriority =>
        canvas is { renderMode: RenderMode.ScreenSpaceOverlay } c ? c.sortingOrder : base.sortOrderPriority;

    public override int renderOrderPriority =>
        canvas is { renderMode: RenderMode.ScreenSpaceOverlay } c ? c.rootCanvas.renderOrder : base.renderOrderPriority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        Canvas? c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        Vector2 position = eventData.position;
        ICanvasCamera? cam = eventCamera;
        if (c.renderMode == RenderMode.WorldSpace && cam is null) return;

        Vector3 origin = new(position, 0f), direction = Vector3.UnitZ;
        float blockDistance = float.PositiveInfinity;
        if (cam is not null)
        {
            if (!cam.pixelRect.Contains(position)) return;
            (origin, direction) = CameraMath.ScreenRay(cam, position);
            if (blockingObjects != BlockingObjects.None && blockingRaycast is { } scene &&
                scene(blockingObjects, origin, direction, float.PositiveInfinity, out float d))
                blockDistance = d;
        }

        GraphicRaycastQuery.Raycast(c, position, cam, _hits);
        Vector3 viewForward = cam is null ? Vector3.UnitZ : Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
        int count = _hits.Count;
        for (int k = 0; k < count; k++)
        {
            Graphic g = _hits[k];
            Transform t = g.transform;
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, t.rotation);
            if (ignoreReversedGraphics && Vector3.Dot(viewForward, forward) <= 0f) continue;
            float distance = 0f;
            if (cam is not null)
            {
                float denom = Vector3.Dot(direction, forward);
                if (MathF.Abs(denom) < 1e-6f) continue;
                distance = Vector3.Dot(t.position - origin, forward) / denom;
                if (distance < 0f || distance >= blockDistance) continue;
            }
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                index = results.Count,
                // Hits come topmost first; a higher depth sorts earlier.
                depth = count - k,
                sortingOrder = c.sortingOrder,
                screenPosition = position,
                worldPosition = origin + direction * distance,
                worldNormal = -forward,
            });
        }
        _hits.Clear();
    }
}
