/*
 * Tests the button, drag, sound, keyboard and graphic helper widgets, mostly as scripts see them:
 * a widget is put into a Lua global, callbacks append to a text, and the test compares that text
 * to check both the calls and their order. Fixture chooses the platform, which decides whether
 * GameKeyboard opens a touch keyboard or the desktop panel. Keyboard input goes through InputState
 * and takes effect when the host runs a frame, so frames separate the input steps.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using DiceHost.Host.Tests.script;
using DiceHost.Widgets;

namespace DiceHost.Host.Tests.Widgets;

public class ButtonsAndInputTests
{
    private static ScriptFixture Fixture(RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        var f = new ScriptFixture(new EngineOptions { Platform = platform });
        // The widget types are registered with the binder before any test hands an instance to a
        // script.
        WidgetExports.Register(f.State.Binder);
        return f;
    }

    /// <summary>
    /// The last case casts 9, a value outside the named colours, and expects the green name as the
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData(BtnColorType.Green, "green")]
    [InlineData(BtnColorType.Red, "red")]
    [InlineData(BtnColorType.Yellow, "yellow")]
    [InlineData((BtnColorType)9, "green")]
    public void A_custom_button_names_its_colour_type(BtnColorType type, string name)
    {
        using ScriptFixture f = Fixture();
        var button = new GameObject("Button").AddComponent<UICustomButton>();
        button.btnColorType = type;
        f.State.SetGlobal("button", button);
        f.State.DoString("seen = button.btnColorName");
        Assert.Equal(name, f.Global("seen"));
    }

    [Fact]
    public void Drags_reach_the_regular_callback_then_the_guide_and_a_guide_alone_still_hears_them()
    {
        using ScriptFixture f = Fixture();
        var drag = new GameObject("Drag", typeof(RectTransform)).AddComponent<DragListener>();
        f.State.SetGlobal("drag", drag);
        f.State.DoString("""
            seen = ""
            local function rec(tag) return function(e) seen = seen .. tag .. "," end end
            drag:SetGuideCallback(rec("gb"), rec("gd"), rec("ge"))
            """);
        var e = new PointerEventData(null);
        drag.OnBeginDrag(e);
        drag.OnDrag(e);
        drag.OnEndDrag(e);
        Assert.Equal("gb,gd,ge,", f.Global("seen"));

        // The guide callbacks from the first round stay registered, so each event now reaches the
        // regular callback first and the guide second. The new position of 7 reaches Lua as a
        // float and prints as 7.0.
        f.State.DoString("""
            seen = ""
            drag:SetOnBeginCallback(function(e) seen = seen .. "b," end)
            drag:SetOnDragCallback(function(e) seen = seen .. "d(" .. tostring(e.position.x) .. ")," end)
            drag:SetOnEndDragCallback(function(e) seen = seen .. "e," end)
            """);
        drag.OnBeginDrag(e);
        drag.OnDrag(new PointerEventData(null) { position = new Vector2(7, 0) });
        drag.OnEndDrag(e);
        Assert.Equal("b,gb,d(7.0),gd,e,ge,", f.Global("seen"));
    }

    [Fact]
    public void A_pointer_down_asks_the_scripts_for_the_click_sound()
    {
        using ScriptFixture f = Fixture();
        f.State.DoString("played = {} function OnPlaySound(name) played[#played + 1] = name end");
        var audio = new GameObject("Btn", typeof(RectTransform)).AddComponent<ClickAudio>();
        // The sound is requested on pointer down, with no release or click needed, by calling the
        // global script function OnPlaySound.
        audio.OnPointerDown(new PointerEventData(null));
        f.State.DoString("first, count = played[1], #played");
        Assert.Equal("Click", f.Global("first"));
        Assert.Equal(1L, Convert.ToInt64(f.Global("count")));
    }

    private static GameKeyboard Keyboard(ScriptFixture f)
    {
        var kb = new GameObject("Keyboard").AddComponent<GameKeyboard>();
        f.State.SetGlobal("kb", kb);
        // Submit and visibility events share one text so that their relative order can be
        // compared. The boolean goes through tostring because Lua cannot concatenate booleans.
        f.State.DoString("""
            events = ""
            kb:RegOnSubmit(function(t) events = events .. "submit(" .. t .. ")," end)
            kb:RegOnVisibleChange(function(v) events = events .. "visible(" .. tostring(v) .. ")," end)
            """);
        return kb;
    }

    [Fact]
    public void On_a_phone_Done_submits_and_reopens_empty_while_a_tap_outside_keeps_the_text()
    {
        using ScriptFixture f = Fixture(RuntimePlatform.Android);
        GameKeyboard kb = Keyboard(f);
        // Type 2 opens a secure keyboard without autocorrection; type 1, used further down, opens
        // one with autocorrection.
        kb.inputType = 2;
        kb.Open();
        TouchScreenKeyboard k = kb.keyboard!;
        Assert.True(k.secure);
        Assert.False(k.autocorrection);
        Assert.Equal(GameKeyboard.CharacterLimit, k.characterLimit);
        f.Host.RunFrame();
        InputState.TypeText("hi");
        f.Host.RunFrame();
        InputState.PressKey(KeyCode.Return);
        f.Host.RunFrame();
        InputState.ReleaseKey(KeyCode.Return);
        f.Host.RunFrame();
        // Closing is reported before the submitted text arrives, so a submit callback runs after
        // the visible(false) one.
        Assert.Equal("visible(true),visible(false),submit(hi),", f.Global("events"));
        Assert.Equal("hi", kb.text);
        Assert.Null(kb.keyboard);

        kb.inputType = 1;
        kb.Open();
        // The text is still "hi" on the component after the submit, yet the new keyboard starts
        // empty.
        Assert.Equal("", kb.keyboard!.text);
        Assert.True(kb.keyboard.autocorrection);
        f.Host.RunFrame();
        InputState.TypeText("abc");
        f.Host.RunFrame();
        // A press outside the keyboard closes it during the next frame without submitting, and
        // "abc" is kept for the following Open.
        InputState.PressKey(KeyCode.Mouse0);
        f.Host.RunFrame();
        InputState.ReleaseKey(KeyCode.Mouse0);
        Assert.Null(kb.keyboard);
        Assert.False(TouchScreenKeyboard.visible);

        kb.Open();
        Assert.Equal("abc", kb.keyboard!.text);
        kb.Close();
        Assert.False(TouchScreenKeyboard.visible);
    }

    [Fact]
    public void On_the_desktop_the_panel_under_EditorOnly_stands_in_for_the_keyboard()
    {
        using ScriptFixture f = Fixture();
        // The panel is found under an object with this name. It starts inactive, so the activeSelf
        // check after Open proves that the keyboard switched it on.
        var canvas = new GameObject("EditorOnly", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var panelGo = new GameObject("Panel", typeof(RectTransform));
        panelGo.transform.SetParent(canvas.transform, false);
        panelGo.SetActive(false);
        InputField field = Child<InputField>(panelGo, "Field");
        field.textComponent = Child<Engine.UI.Text>(field.gameObject, "Text");
        Button submit = Child<Button>(panelGo, "Submit"), close = Child<Button>(panelGo, "Close");
        var panel = panelGo.AddComponent<EditorInputField>();
        panel._inputFiled = field;
        panel._submitButton = submit;
        panel._closeButton = close;

        GameKeyboard kb = Keyboard(f);
        kb.text = "draft";
        kb.Open();
        Assert.Null(kb.keyboard);
        Assert.True(panelGo.activeSelf);
        Assert.Equal("draft", field.text);
        // Opening again while the panel is already showing reports visible(true) a second time,
        // which explains the doubled entry in the expected events.
        kb.Open();
        // Submitting sends the draft and empties the field but leaves the panel open;
        // visible(false) comes only from the close button.
        submit.onClick.Invoke();
        Assert.Equal("", field.text);
        close.onClick.Invoke();
        Assert.False(panelGo.activeSelf);
        Assert.Equal("visible(true),visible(true),submit(draft),visible(false),", f.Global("events"));
    }

    private static T Child<T>(GameObject parent, string name) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void UIUtils_set_alpha_layers_and_screen_rectangles()
    {
        using ScriptFixture f = Fixture();
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        Image img = Child<Image>(root, "Img");
        img.color = new Color(1, 0, 0, 1);
        // Only the alpha changes, red stays as it was, and a null graphic is accepted without an
        // exception.
        UIUtils.SetGraphicAlpha(img, 0.25f);
        Assert.Equal(new Color(1, 0, 0, 0.25f), img.color);
        UIUtils.SetGraphicAlpha(null, 1f);

        // Gives the image a Canvas of its own with sorting order 7, plus a raycaster because
        // blockRaycaster is true. The reset removes both at once, with no frame run in between.
        UIUtils.SetOverrideSorting(img.gameObject, blockRaycaster: true, sortingOrder: 7);
        Canvas own = img.GetComponent<Canvas>()!;
        Assert.True(own.overrideSorting);
        Assert.Equal(7, own.sortingOrder);
        Assert.NotNull(img.GetComponent<GraphicRaycaster>());
        UIUtils.ResetOverrideSorting(img.gameObject);
        Assert.Null(img.GetComponent<Canvas>());
        Assert.Null(img.GetComponent<GraphicRaycaster>());

        img.rectTransform.sizeDelta = new Vector2(40, 20);
        // Runs a frame after the resize and before measuring. The canvas is unscaled here, so 40
        // by 20 UI units give the same size on the screen.
        f.Host.RunFrame();
        Rect screen = UIUtils.UISpaceToScreen(img.rectTransform);
        Assert.Equal(new Vector2(40, 20), screen.size);
    }
}
