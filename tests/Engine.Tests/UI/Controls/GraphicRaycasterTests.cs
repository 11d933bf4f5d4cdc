/*
 * Checks how pointer raycasts filter and rank UI hits, and how the event system turns presses and
 * moves into click and drag callbacks. Each test builds its own ControlScene, adds images and runs
 * a frame, then either raycasts at a point and compares object names from topmost down, or moves
 * the pointer and reads the log of a PointerRecorder. The expected lists are ordered, so a swapped
 * pair fails just as a missing entry does. The blocking hook is static and outlives the scene, so
 * the test that sets it has to clear it.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.Tests.UI.Controls;

/// <summary>Records the pointer events it gets, with the drag flag and the click count.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Filled in order of arrival, so one list comparison checks which callbacks came, their order
    /// and the state they carried.
    /// </summary>
    public readonly List<string> Events = [];
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add(e.dragging ? "click-while-dragging" : "click");
    public void OnInitializePotentialDrag(PointerEventData e) => Events.Add("initDrag");
    /// <summary>
    /// The suffix is the horizontal distance from the press when the drag begins: a move of 12
    /// gives "begin@12", which holds only while pressPosition stays at the point of the press.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => Events.Add($"begin@{e.position.X - e.pressPosition.X}");
    public void OnDrag(PointerEventData e) => Events.Add(e.dragging ? "drag" : "drag-not-dragging");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}

public class GraphicRaycasterTests
{
    /// <summary>
    /// Goes through the event system and not through one raycaster, so the hits of several canvases
    /// come back merged in one ranking.
    /// </summary>
    private static List<string> Hits(ControlScene s, Vector2 at)
    {
        var results = new List<RaycastResult>();
        s.EventSystem.RaycastAll(new PointerEventData(s.EventSystem) { position = at }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    [Fact]
    public void Hits_sort_by_canvas_order_then_drawing_order_and_skip_reversed_and_non_target_graphics()
    {
        using var s = new ControlScene();
        ControlScene.Add<Image>(s.Root, "back", new Vector2(300, 300));
        ControlScene.Add<Image>(s.Root, "front", new Vector2(100, 100));
        ControlScene.Add<Image>(s.Root, "ghost", new Vector2(100, 100)).raycastTarget = false;
        var flipped = ControlScene.Add<Image>(s.Root, "flipped", new Vector2(100, 100));
        // Half a turn about Y makes the image face away, so it is skipped at first although it was
        // added after "front".
        flipped.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        var popupObject = new GameObject("Popup", typeof(RectTransform));
        var popup = popupObject.AddComponent<Canvas>();
        popup.sortingOrder = 5;
        popupObject.AddComponent<GraphicRaycaster>();
        ControlScene.Add<Image>(popupObject.transform, "dialog", new Vector2(50, 50));
        s.Frame();

        Assert.Equal(["dialog", "front", "back"], Hits(s, ControlScene.Centre));
        // 100 to the side is outside "front", which reaches 50 from its centre, but inside "back",
        // which reaches 150.
        Assert.Equal(["back"], Hits(s, ControlScene.Centre + new Vector2(100, 0)));
        Assert.Empty(Hits(s, new Vector2(5, 5)));

        // No frame runs before the next raycast, so the setting has to be read at raycast time.
        // "ghost" stays out, as it is still no raycast target.
        s.Raycaster.ignoreReversedGraphics = false;
        Assert.Equal(["dialog", "flipped", "front", "back"], Hits(s, ControlScene.Centre));

        popup.sortingOrder = -5;
        Assert.Equal("dialog", Hits(s, ControlScene.Centre).Last());
    }

    [Fact]
    public void A_drag_begins_only_past_the_threshold_and_runs_begin_drag_end_in_order()
    {
        using var s = new ControlScene();
        var target = ControlScene.Add<Image>(s.Root, "target", new Vector2(400, 400)).gameObject.AddComponent<PointerRecorder>();
        s.EventSystem.pixelDragThreshold = 10;
        s.Frame();

        s.Move(ControlScene.Centre);
        s.Press(ControlScene.Centre);
        s.Move(ControlScene.Centre + new Vector2(6, 0));     // under the threshold
        Assert.Equal(["down", "initDrag"], target.Events);
        // 12 is past the threshold of 10, so this single move sends both the begin and the first
        // drag; the move to 40 sends the second.
        s.Move(ControlScene.Centre + new Vector2(12, 0));
        s.Move(ControlScene.Centre + new Vector2(40, 0));
        s.Release(ControlScene.Centre + new Vector2(40, 0));
        // An object that handles both still gets the click on release, flagged as a drag so it can ignore it.
        Assert.Equal(["down", "initDrag", "begin@12", "drag", "drag", "up", "click-while-dragging", "end"], target.Events);

        // Moving under the threshold and back still clicks.
        target.Events.Clear();
        s.Press(ControlScene.Centre);
        // The distance is the root of 50, about 7.1, so no drag begins.
        s.Move(ControlScene.Centre + new Vector2(5, 5));
        s.Release(ControlScene.Centre);
        Assert.Equal(["down", "initDrag", "up", "click"], target.Events);
    }

    [Fact]
    public void A_camera_canvas_reports_hit_distances_sorts_under_overlays_and_can_be_blocked_by_the_scene()
    {
        using var s = new ControlScene();
        var cam = new CanvasTests.FakeCamera(new Vector3(0, 0, -10));
        var worldObject = new GameObject("CameraCanvas", typeof(RectTransform));
        var camCanvas = worldObject.AddComponent<Canvas>();
        camCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        camCanvas.worldCamera = cam;
        camCanvas.planeDistance = 5f;
        camCanvas.sortingOrder = 100;                    // still under every overlay canvas
        var camRaycaster = worldObject.AddComponent<GraphicRaycaster>();
        ControlScene.Add<Image>(worldObject.transform, "board", new Vector2(200, 200));
        ControlScene.Add<Image>(s.Root, "hud", new Vector2(50, 50));
        s.Frame();

        var results = new List<RaycastResult>();
        s.EventSystem.RaycastAll(new PointerEventData(s.EventSystem) { position = ControlScene.Centre }, results);
        Assert.Equal(["hud", "board"], results.Select(r => r.gameObject!.name));
        // The distance is measured from the camera to the canvas plane, so it equals
        // planeDistance.
        Assert.Equal(5f, results[1].distance, 3);
        Assert.Same(cam, camRaycaster.eventCamera);

        var asked = new List<GraphicRaycaster.BlockingObjects>();
        GraphicRaycaster.blockingRaycast = (GraphicRaycaster.BlockingObjects kinds, Vector3 origin, Vector3 direction, float max, out float d) =>
        {
            asked.Add(kinds);
            d = 3f;                                          // a die between the camera and the board
            return true;
        };
        try
        {
            // The list still holds the earlier hits; two names can come back only if RaycastAll
            // empties it first.
            s.EventSystem.RaycastAll(new PointerEventData(s.EventSystem) { position = ControlScene.Centre }, results);
            Assert.Equal(["hud", "board"], results.Select(r => r.gameObject!.name));   // blocking is off by default
            camRaycaster.blockingObjects = GraphicRaycaster.BlockingObjects.ThreeD;
            s.EventSystem.RaycastAll(new PointerEventData(s.EventSystem) { position = ControlScene.Centre }, results);
            // The blocker at 3 is nearer than the board at 5, so the board is dropped. The overlay
            // canvas never asks the hook, which leaves a single entry in the list of calls.
            Assert.Equal(["hud"], results.Select(r => r.gameObject!.name));
            Assert.Equal([GraphicRaycaster.BlockingObjects.ThreeD], asked);
        }
        finally
        {
            // Static state: left set, it would go on answering for raycasters in later tests.
            GraphicRaycaster.blockingRaycast = null;
        }
    }
}
