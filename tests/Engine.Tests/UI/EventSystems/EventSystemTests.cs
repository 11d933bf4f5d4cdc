/*
 * Checks how the event system turns mouse, touch and key input into handler calls. RectRaycaster
 * replaces real graphics with a list of screen rectangles, Probe writes the calls it gets into one
 * shared log, and ClickOnly counts clicks. A test registers its targets, runs one engine frame per
 * input step and compares the log as a whole, so the order of events is checked as well as their
 * presence. KeyboardCoverTests uses the same raycaster to see which presses the on-screen keyboard
 * takes.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using Rect = DiceHost.Engine.Math.Rect;

namespace DiceHost.Engine.Tests.UI.EventSystems;

/// <summary>Hits objects by screen rectangles; later entries are drawn on top.</summary>
public sealed class RectRaycaster : BaseRaycaster
{
    /// <summary>
    /// The order is the drawing order, because an entry's index becomes its depth. The rectangles
    /// are independent of the objects' transforms.
    /// </summary>
    public readonly List<(GameObject go, Rect rect)> Targets = [];
    public override ICanvasCamera? eventCamera => null;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        // Reports each active hit from the bottom up and leaves the sorting to the event system,
        // which is how a test can check that the topmost one wins.
        for (int i = 0; i < Targets.Count; i++)
            if (Targets[i].go.activeInHierarchy && Targets[i].rect.Contains(eventData.position))
                results.Add(new RaycastResult { gameObject = Targets[i].go, module = this, depth = i, screenPosition = eventData.position });
    }
}

/// <summary>
/// Implements the press, drag and scroll handlers together, so one object takes both press and
/// drag. Entries have the form name.event, some with a value from the event data.
/// </summary>
public sealed class Probe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    /// <summary>
    /// Static, so that several probes share one sequence. It outlives a test and has to be cleared
    /// before the next one.
    /// </summary>
    public static readonly List<string> Log = [];
    private void Add(string what) => Log.Add($"{gameObject.name}.{what}");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add($"click{e.clickCount}");
    public void OnInitializePotentialDrag(PointerEventData e) => Add("initDrag");
    public void OnBeginDrag(PointerEventData e) => Add("beginDrag");
    public void OnDrag(PointerEventData e) => Add($"drag({e.delta.X})");
    public void OnEndDrag(PointerEventData e) => Add("endDrag");
    public void OnDrop(PointerEventData e) => Add("drop");
    public void OnScroll(PointerEventData e) => Add($"scroll({e.scrollDelta.Y})");
    public void OnSelect(BaseEventData e) => Add("select");
    public void OnDeselect(BaseEventData e) => Add("deselect");
    public void OnSubmit(BaseEventData e) => Add("submit");
}

/// <summary>Handles only clicks, so a press on it is not a drag.</summary>
public sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData e) => Clicks++;
}

public class EventSystemTests
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine exists by the time the
    /// first GameObject is made.
    /// </summary>
    private readonly TestEngine _e = new();
    private readonly RectRaycaster _raycaster;

    public EventSystemTests()
    {
        Probe.Log.Clear();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        _raycaster = new GameObject("Raycaster").AddComponent<RectRaycaster>();
        // Fixed 50 ms frames make the time between two clicks depend only on the number of frames.
        _e.Host.FrameDelta = 0.05f;
    }

    /// <summary>
    /// Later calls land on top of earlier ones. With probe off the object is still hit but logs
    /// nothing, so events can be seen passing to its parent.
    /// </summary>
    private GameObject Target(string name, Rect rect, GameObject? parent = null, bool probe = true)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        if (probe) go.AddComponent<Probe>();
        _raycaster.Targets.Add((go, rect));
        return go;
    }

    private void Frame(Vector2 mouse, bool? button = null, float wheel = 0)
    {
        // The input is set from inside the frame by the loop's sampler. A null button leaves the
        // key as it was, so a press lasts over later frames until one passes false.
        _e.Host.Loop.InputSampler = () =>
        {
            InputState.MousePosition = mouse;
            if (button == true) InputState.PressKey(KeyCode.Mouse0);
            if (button == false) InputState.ReleaseKey(KeyCode.Mouse0);
            InputState.ScrollDelta = new Vector2(0, wheel);
        };
        _e.Host.RunFrame();
    }

    [Fact]
    public void Press_and_release_in_place_clicks_and_a_quick_second_press_counts_two()
    {
        Target("button", new Rect(0, 0, 100, 100));
        Frame(new Vector2(50, 50));
        Frame(new Vector2(50, 50), true);
        Frame(new Vector2(50, 50), false);
        Frame(new Vector2(50, 50), true);
        Frame(new Vector2(50, 50), false);
        // The pointer never leaves, so enter comes once. Each press announces a possible drag, and
        // the second click carries a count of 2.
        Assert.Equal(["button.enter", "button.down", "button.initDrag", "button.up", "button.click1",
            "button.down", "button.initDrag", "button.up", "button.click2"], Probe.Log);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_ends_without_a_click()
    {
        Target("list", new Rect(0, 0, 300, 300));
        Target("drop", new Rect(200, 0, 100, 100));
        Frame(new Vector2(50, 50));
        Frame(new Vector2(50, 50), true);
        Frame(new Vector2(56, 50));               // 6 px: under the 10 px threshold
        Assert.DoesNotContain("list.beginDrag", Probe.Log);
        // 20 px from the press passes the threshold. Begin and the first drag come in the same
        // frame, and the delta counts from the previous frame: 70 - 56 = 14, then 250 - 70 = 180.
        Frame(new Vector2(70, 50));
        Frame(new Vector2(250, 50));
        Frame(new Vector2(250, 50), false);
        // The list handles both press and drag, so its press stays until the release; the drop
        // target is drawn over the list, so the pointer leaves the list when it reaches it.
        Assert.Equal(["list.enter", "list.down", "list.initDrag", "list.beginDrag", "list.drag(14)",
            "list.exit", "drop.enter", "list.drag(180)", "list.up", "drop.drop", "list.endDrag"], Probe.Log);
    }

    [Fact]
    public void Enter_and_exit_stop_at_the_common_parent_and_scroll_goes_up_to_a_handler()
    {
        GameObject panel = Target("panel", new Rect(0, 0, 200, 200));
        Target("a", new Rect(0, 0, 100, 100), panel);
        GameObject plain = Target("b", new Rect(100, 0, 100, 100), panel, probe: false);
        Frame(new Vector2(50, 50));
        // From a to b only a is left; the panel is the parent of both, so it gets neither an exit
        // nor a second enter.
        Frame(new Vector2(150, 50));
        // b has no scroll handler, so the event climbs to the panel.
        Frame(new Vector2(150, 50), wheel: 2);
        Frame(new Vector2(500, 500));
        Assert.Equal(["a.enter", "panel.enter", "a.exit", "panel.scroll(2)", "panel.exit"], Probe.Log);
        Assert.NotNull(plain);
    }

    [Fact]
    public void Two_fingers_press_two_buttons_at_once()
    {
        var left = Target("left", new Rect(0, 0, 100, 100), probe: false).AddComponent<ClickOnly>();
        var right = Target("right", new Rect(200, 0, 100, 100), probe: false).AddComponent<ClickOnly>();
        InputState.SetTouches([new Touch { fingerId = 0, position = new(50, 50), phase = TouchPhase.Began },
            new Touch { fingerId = 1, position = new(250, 50), phase = TouchPhase.Began }]);
        _e.Host.RunFrame();
        // Finger 1 stays in the list as Stationary, so its press is still open while finger 0
        // completes a click.
        InputState.SetTouches([new Touch { fingerId = 0, position = new(50, 50), phase = TouchPhase.Ended },
            new Touch { fingerId = 1, position = new(250, 50), phase = TouchPhase.Stationary }]);
        _e.Host.RunFrame();
        Assert.Equal((1, 0), (left.Clicks, right.Clicks));
        InputState.SetTouches([new Touch { fingerId = 1, position = new(250, 50), phase = TouchPhase.Ended }]);
        _e.Host.RunFrame();
        Assert.Equal((1, 1), (left.Clicks, right.Clicks));
    }

    [Fact]
    public void Selection_gets_select_deselect_and_submit_and_the_topmost_hit_wins()
    {
        Target("under", new Rect(0, 0, 100, 100));
        GameObject top = Target("top", new Rect(0, 0, 100, 100));
        var es = EventSystem.current!;
        // A frame with the pointer over nothing, so selection and submit can be logged without any
        // pointer events between them.
        Frame(new Vector2(500, 500));
        es.SetSelectedGameObject(top);
        InputState.PressKey(KeyCode.Return);
        Frame(new Vector2(500, 500));
        // Released before the next frame so that Return plays no part in the presses that follow.
        InputState.ReleaseKey(KeyCode.Return);
        Frame(new Vector2(50, 50), true);         // pressing the selected object keeps it selected
        Frame(new Vector2(50, 50), false);
        Frame(new Vector2(500, 500), true);       // pressing empty space deselects
        // The object below shares the same rectangle and never appears. On the last press the
        // deselect comes before the exit.
        Assert.Equal(["top.select", "top.submit", "top.enter", "top.down", "top.initDrag", "top.up", "top.click1",
            "top.deselect", "top.exit"], Probe.Log);
        Assert.Null(es.currentSelectedGameObject);
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(50, 50) }, hits);
        // The raycaster adds under first, so this order comes from the sorting in RaycastAll.
        Assert.Equal(["top", "under"], hits.Select(h => h.gameObject!.name));
    }
}

public class KeyboardCoverTests
{
    [Fact]
    public void The_open_keyboard_swallows_presses_over_it_and_not_above_it()
    {
        using var e = new TestEngine();
        new GameObject("EventSystem").AddComponent<EventSystem>().gameObject.AddComponent<StandaloneInputModule>();
        var raycaster = new GameObject("Raycaster").AddComponent<RectRaycaster>();
        var low = new GameObject("low");
        var counter = low.AddComponent<ClickOnly>();
        // The target covers both click points, so any difference between them comes from the
        // keyboard.
        raycaster.Targets.Add((low, new Rect(0, 0, 640, 1140)));
        // Takes three frames: one to hover, one to press and one to release, so that each change
        // of the button is seen in its own frame.
        void Click(Vector2 at)
        {
            InputState.MousePosition = at;
            e.Host.RunFrame();
            InputState.PressKey(KeyCode.Mouse0);
            e.Host.RunFrame();
            InputState.ReleaseKey(KeyCode.Mouse0);
            e.Host.RunFrame();
        }
        TouchScreenKeyboard.Open("");
        Click(new Vector2(320, 100));    // on the panel
        Click(new Vector2(320, 900));    // above it
        Assert.Equal(1, counter.Clicks);
        // With the keyboard closed, the same point that was swallowed before reaches the target
        // and makes the count 2.
        TouchScreenKeyboard.current!.active = false;
        Click(new Vector2(320, 100));
        Assert.Equal(2, counter.Clicks);
    }
}
