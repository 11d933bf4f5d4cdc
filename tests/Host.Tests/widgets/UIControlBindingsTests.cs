/*
 * Drives the script-facing control bindings and pointer hand-through on a live canvas, with mouse
 * input simulated through InputState. Screen builds a fixture, canvas and event system, Add hangs
 * sized controls under that canvas, and Click plays one tap over three frames. The tests then
 * compare counters kept in Lua or C# with the taps made. Each test owns the fixture that Screen
 * returns and disposes it through a using declaration.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using DiceHost.Host.Tests.script;
using DiceHost.Script;
using DiceHost.Widgets;

namespace DiceHost.Host.Tests.Widgets;

public class UIControlBindingsTests
{
    /// <summary>
    /// Half of 640 by 1140. The controls get a size but no position, so they are stacked around
    /// this point and a click here goes to the topmost one that can be hit.
    /// </summary>
    private static readonly Vector2 Centre = new(320, 570);

    private static (ScriptFixture f, Transform root) Screen()
    {
        var f = new ScriptFixture();
        UIControlBindings.Register();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        f.Host.RunFrame();
        return (f, canvas.transform);
    }

    /// <summary>
    /// Later siblings lie over earlier ones, so the order of Add calls decides which control a
    /// click meets first. The RectTransform must exist from creation, because the cast that sets
    /// sizeDelta depends on it.
    /// </summary>
    private static T Add<T>(Transform parent, string name, Vector2 size) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Hover, press and release each get a frame of their own. If press and release were set before
    /// the same frame, the key would already be up again when the input module looked.
    /// </summary>
    private static void Click(ScriptFixture f, Vector2 at)
    {
        InputState.MousePosition = at;
        f.Host.RunFrame();
        InputState.PressKey(KeyCode.Mouse0);
        f.Host.RunFrame();
        InputState.ReleaseKey(KeyCode.Mouse0);
        f.Host.RunFrame();
    }

    [Fact]
    public void Script_listeners_hear_each_control_kind_and_stop_when_removed()
    {
        var (f, root) = Screen();
        using var _ = f;
        var behaviour = root.gameObject.AddComponent<LuaBehaviour>();
        Image image = Add<Image>(root, "Button", new Vector2(200, 80));
        image.gameObject.AddComponent<Button>().targetGraphic = image;
        // The toggle has no graphic for the raycaster to hit, so a click at Centre still lands on
        // the image beneath; the test flips isOn directly instead.
        var toggle = Add<Toggle>(root, "Toggle", new Vector2(10, 10));
        f.State.DoString("clicks = 0 toggled = nil");
        behaviour.AddControlEventListener(ControlEventListenerType.ButtonOnClick, image.gameObject, f.Fn("function() clicks = clicks + 1 end"));
        behaviour.AddControlEventListener(ControlEventListenerType.ToggleOnValueChanged, toggle.gameObject, f.Fn("function(v) toggled = v end"));

        Click(f, Centre);
        toggle.isOn = !toggle.isOn;
        Assert.Equal(1L, f.Global("clicks"));
        Assert.Equal(toggle.isOn, f.Global("toggled"));

        behaviour.RemoveControlEventListener(ControlEventListenerType.ButtonOnClick, image.gameObject);
        Click(f, Centre);
        Assert.Equal(1L, f.Global("clicks"));
        // The count shows that the listener is detached from the button itself, which the
        // unchanged Lua counter alone would not prove.
        Assert.Equal(0, image.GetComponent<Button>()!.onClick.listenerCount);
    }

    [Fact]
    public void Shortcuts_work_on_real_components()
    {
        var (f, root) = Screen();
        using var _ = f;
        var behaviour = root.gameObject.AddComponent<LuaBehaviour>();
        Text label = Add<Text>(root, "Label", new Vector2(300, 60));
        Image image = Add<Image>(root, "Image", new Vector2(50, 50));
        image.color = new Engine.Math.Color(0.2f, 0.4f, 0.6f, 1f);
        var button = Add<Button>(root, "Button", new Vector2(10, 10));
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);

        behaviour.SetText(label.gameObject, "hello");
        behaviour.SetAlpha(image.gameObject, 0.25f);
        // Runs onClick with no pointer involved, so clicked reaches 1 although no frame is run.
        behaviour.InvokeButtonClick(button.gameObject);
        behaviour.SetText(image.gameObject, "ignored");   // no label there: nothing happens
        Assert.Equal("hello", label.text);
        Assert.Equal((0.2f, 0.25f), (image.color.r, image.color.a));
        Assert.Equal(1, clicked);
        Assert.Equal(0f, behaviour.GetTextStrWidth(label));  // no font yet
    }

    [Fact]
    public void A_click_handed_through_an_overlay_reaches_the_button_beneath()
    {
        var (f, root) = Screen();
        using var _ = f;
        Image buttonImage = Add<Image>(root, "Button", new Vector2(200, 80));
        var button = buttonImage.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        // Added after the button and larger than it, so it covers the button completely and is hit
        // first.
        Image overlay = Add<Image>(root, "Overlay", new Vector2(400, 400));
        var listener = EventTriggerListener.Get(overlay.gameObject);
        int overlayClicks = 0;
        listener.onPointerClick = () => overlayClicks++;

        Click(f, Centre);
        Assert.Equal((1, 0), (overlayClicks, clicked));   // the overlay takes the click

        // Handed on, a click arrives as a submit and then a click; the button acts on the tap once.
        listener.needThrough = true;
        Click(f, Centre);
        Assert.Equal((2, 1), (overlayClicks, clicked));
    }

    /// <summary>Records the pointer events an object receives.</summary>
    private sealed class Heard : Behaviour, ISubmitHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Log = [];
        public void OnSubmit(BaseEventData e) => Log.Add("submit");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
    }

    [Theory]
    [InlineData("button")]
    [InlineData("toggle")]
    public void One_tap_through_a_needThrough_overlay_acts_once_on_the_control_beneath(string control)
    {
        var (f, root) = Screen();
        using var _ = f;
        Image image = Add<Image>(root, "Control", new Vector2(200, 80));
        int acted = 0;
        if (control == "button")
        {
            var button = image.gameObject.AddComponent<Button>();
            button.targetGraphic = image;
            button.onClick.AddListener(() => acted++);
        }
        else
        {
            var toggle = image.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = image;
            toggle.onValueChanged.AddListener(_ => acted++);
        }
        // Shares the object with the control, so its log shows what was delivered there even when
        // the control chose not to act on it.
        var heard = image.gameObject.AddComponent<Heard>();
        Image overlay = Add<Image>(root, "Tutorial", new Vector2(640, 1140));
        EventTriggerListener.Get(overlay.gameObject).needThrough = true;

        // Checking after each tap catches a control that answers both submit and click: it would
        // show 2 after the first tap, and a toggle would also have flipped back.
        for (int tap = 1; tap <= 3; tap++)
        {
            Click(f, Centre);
            Assert.Equal(tap, acted);
        }
        // Every handed-on event still arrives beneath, in order.
        Assert.Equal(Enumerable.Repeat(new[] { "down", "up", "submit", "click" }, 3).SelectMany(x => x), heard.Log);
    }
}
