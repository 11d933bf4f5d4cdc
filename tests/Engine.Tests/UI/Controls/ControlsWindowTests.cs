/*
 * Runs one long scenario in the shared window: Screen builds the canvas, controls and event system
 * and records what their events report, and the test then works the toggles, slider, list and
 * input field in turn through WindowInput. Event records are checked after each step, and three
 * captures (before, typing, after) are checked with Near and Count. The steps build on one
 * another, and the last capture shows the result of them all, so changing one step can alter later
 * expectations. The passes and the on-screen keyboard are shared with other tests and are cleaned
 * up at the end.
 */
using System.Numerics;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Tests.Hosting;
using DiceHost.Engine.Tests.Rendering;
using DiceHost.Engine.Tests.Text;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using Color = DiceHost.Engine.Math.Color;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.UI.Controls;

/// <summary>
/// A screen of real controls drawn in the window and driven by X mouse and key events through
/// the host's own input sampling; checked by the controls' events and by screenshot regions.
/// Canvas units are game pixels (reference resolution = game resolution); the canvas centre is
/// (320, 570), screenshots have their origin at the bottom left.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ControlsWindowTests(WindowFixture window)
{
    private static readonly Color32 Backdrop = new(40, 40, 48, 255);
    // four colours: a scroll by five rows changes the colour at every spot the test looks at
    private static readonly Color32[] RowColours = [new(220, 40, 40, 255), new(40, 200, 60, 255), new(50, 80, 230, 255), new(230, 200, 40, 255)];
    private static readonly Color32 ToggleBack = new(150, 150, 150, 255);
    private static readonly Color32 Check = new(0, 230, 120, 255);
    private static readonly Color32 Track = new(70, 70, 90, 255);
    private static readonly Color32 Fill = new(255, 140, 0, 255);
    private static readonly Color32 FieldBack = new(250, 250, 250, 255);

    /// <summary>
    /// 20 rows of 60 make 1200 units of content in a 400-unit view, which leaves 800 to scroll.
    /// </summary>
    private const int Rows = 20;
    private const float RowHeight = 60f;
    private static readonly Vector2 Centre = new(320, 570);

    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// The canvas and the event system are separate roots, so both are listed for Dispose to
        /// destroy.
        /// </summary>
        public readonly List<GameObject> Roots = [];
        /// <summary>
        /// Both toggles write here as "name=value", so the order of their events is checked as well
        /// as the values.
        /// </summary>
        public readonly List<string> Log = [];
        public Toggle First = null!, Second = null!;
        public Slider Slider = null!;
        public ScrollRect List = null!;
        public InputField Field = null!;
        public readonly List<float> SliderValues = [];
        public readonly List<Vector2> ScrollValues = [];
        public readonly List<string> Ends = [];

        public Screen()
        {
            Font font = TestFonts.DejaVu();
            var canvasObject = new GameObject("Canvas", typeof(RectTransform));
            Roots.Add(canvasObject);
            canvasObject.AddComponent<Canvas>();
            CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            // Equal to the game resolution, so the scale is 1 and the offsets below can be used
            // directly as pixels.
            scaler.referenceResolution = new Vector2(640, 1140);
            canvasObject.AddComponent<GraphicRaycaster>();
            var es = new GameObject("EventSystem");
            Roots.Add(es);
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
            Transform root = canvasObject.transform;

            Image back = ControlScene.Add<Image>(root, "backdrop", new Vector2(640, 1140));
            back.color = Backdrop;
            back.raycastTarget = false;
            Label(root, font, "title", "Controls", new Vector2(0, 500), new Vector2(600, 60), 36, Color.white);

            // A 400 x 400 list of 20 rows of 60, its top at the view's top.
            Image view = ControlScene.Add<Image>(root, "list", new Vector2(400, 400), new Vector2(0, 200));
            view.color = Backdrop;
            view.gameObject.AddComponent<RectMask2D>();
            RectTransform content = UiScene.Node(view.transform, "content");
            // With anchor and pivot at the top left, the content's anchored Y is 0 at the top of
            // the list and grows by the distance scrolled, which is what the drag check measures.
            content.anchorMin = content.anchorMax = new Vector2(0f, 1f);
            content.pivot = new Vector2(0f, 1f);
            // The height is left at 0 because the ContentSizeFitter sets it to the rows' total,
            // 1200.
            content.sizeDelta = new Vector2(400, 0);
            VerticalLayoutGroup layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
            // Lets the layout size the rows from their LayoutElement heights; with forced
            // expansion off below, they stay at 60.
            layout.childControlHeight = true;
            layout.childControlWidth = true;
            layout.childForceExpandHeight = false;
            content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            for (int i = 0; i < Rows; i++)
            {
                Image row = ControlScene.Add<Image>(content, "row" + i, new Vector2(400, RowHeight));
                row.color = RowColours[i % RowColours.Length];
                row.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
                // the label sits on the right half, so the left half shows the row's colour alone
                Engine.UI.Text label = Label(row.transform, font, "label", "Row " + i, new Vector2(100, 0), new Vector2(180, 50), 24, Color.black);
                label.alignment = TextAnchor.MiddleRight;
            }
            List = view.gameObject.AddComponent<ScrollRect>();
            List.content = content;
            List.horizontal = false;
            // Content can't be pulled past its ends, so nothing springs back after the release and
            // shifts the measured position.
            List.movementType = ScrollRect.MovementType.Clamped;
            List.inertia = false;   // the window runs on the real clock: no coasting after the release
            List.onValueChanged.AddListener(ScrollValues.Add);

            ToggleGroup group = UiScene.Node(root, "group").gameObject.AddComponent<ToggleGroup>();
            First = MakeToggle(root, "first", new Vector2(-100, -100), group);
            Second = MakeToggle(root, "second", new Vector2(100, -100), group);

            Slider = ControlScene.Control<Slider>(root, "slider", new Vector2(400, 40), new Vector2(0, -250));
            ((Image)Slider.targetGraphic!).color = Track;
            // The slider sets the fill's anchors to the filled share of the track, so a zero size
            // makes it cover exactly that share. The handle likewise gets the track's height and
            // adds only its width of 20.
            Image fill = ControlScene.Add<Image>(Slider.transform, "fill", Vector2.Zero);
            fill.color = Fill;
            fill.raycastTarget = false;
            Image handle = ControlScene.Add<Image>(Slider.transform, "handle", new Vector2(20, 0));
            handle.color = Color.white;
            Slider.fillRect = fill.rectTransform;
            Slider.handleRect = handle.rectTransform;
            // Set before the listener is added, so SliderValues holds only changes made
            // afterwards.
            Slider.value = 0.25f;
            Slider.transition = Selectable.Transition.None;
            Slider.onValueChanged.AddListener(SliderValues.Add);

            Field = ControlScene.Control<InputField>(root, "field", new Vector2(400, 60), new Vector2(0, -400));
            ((Image)Field.targetGraphic!).color = FieldBack;
            Field.transition = Selectable.Transition.None;
            Engine.UI.Text text = Label(Field.transform, font, "text", "", Vector2.Zero, new Vector2(380, 50), 30, Color.black);
            Engine.UI.Text hint = Label(Field.transform, font, "placeholder", "Your name", Vector2.Zero, new Vector2(380, 50), 30, new Color(0.6f, 0.6f, 0.6f, 1f));
            Field.textComponent = text;
            Field.placeholder = hint;
            // Collects the text handed over when an edit ends, so the test can tell that it ended
            // exactly once.
            Field.onEndEdit.AddListener(Ends.Add);
        }

        private Toggle MakeToggle(Transform root, string name, Vector2 at, ToggleGroup group)
        {
            Toggle t = ControlScene.Control<Toggle>(root, name, new Vector2(80, 80), at);
            ((Image)t.targetGraphic!).color = ToggleBack;
            // Without this the state tint would alter the background colour that the captures are
            // compared with.
            t.transition = Selectable.Transition.None;
            Image check = ControlScene.Add<Image>(t.transform, "check", new Vector2(50, 50));
            check.color = Check;
            check.raycastTarget = false;
            t.graphic = check;
            // The checkmark appears and vanishes at once; a fade on the real clock could be caught
            // halfway by a capture.
            t.toggleTransition = Toggle.ToggleTransition.None;
            t.group = group;
            // The group switches the first toggle on after this listener is attached, which is why
            // the log starts with "first=True".
            t.onValueChanged.AddListener(on => Log.Add($"{name}={on}"));
            return t;
        }

        private static Engine.UI.Text Label(Transform parent, Font font, string name, string value, Vector2 at, Vector2 size, int fontSize, Color colour)
        {
            Engine.UI.Text t = ControlScene.Add<Engine.UI.Text>(parent, name, size, at);
            t.font = font;
            t.fontSize = fontSize;
            t.color = colour;
            t.text = value;
            t.alignment = TextAnchor.MiddleLeft;
            // Labels let the pointer through, so a click on the text reaches the image of the
            // control behind it.
            t.raycastTarget = false;
            return t;
        }

        public void Dispose()
        {
            foreach (GameObject go in Roots) Object.DestroyImmediate(go);
        }
    }

    /// <summary>
    /// Turns an offset from the canvas centre into a screen position for both input and captures:
    /// At(-180, -250) is (140, 320).
    /// </summary>
    private static Vector2 At(float x, float y) => Centre + new Vector2(x, y);

    [WindowFact]
    public void Toggles_slider_list_and_input_field_answer_mouse_and_keys_in_the_window()
    {
        WindowHost host = window.Host;
        var pass = new CanvasRenderPass();
        window.Renderer.AddPass(pass);
        // Using declarations are disposed when the method ends, after the finally block, so this
        // pass has left the renderer by the time it is disposed.
        using var keyboardPanel = new KeyboardPanelPass(TestFonts.DejaVu().data);
        window.Renderer.AddPass(keyboardPanel);
        using var screen = new Screen();
        using var input = new WindowInput(host);
        try
        {
            host.RunFrame();
            host.RunFrame();
            Texture2D before = window.Renderer.CaptureFrame();
            File.WriteAllBytes(WindowFixture.ArtifactPath("controls-before.png"), before.EncodeToPNG());
            Near(before, At(-100, -100), Check, "the group turned the first toggle on");
            Near(before, At(100, -100), ToggleBack, "the second toggle is off");
            // The track runs from -200 to 200, so a quarter ends at -100, with the handle over
            // -110 to -90. The probes at -180 and 0 keep clear of the handle.
            Near(before, At(-180, -250), Fill, "slider fill below a quarter");
            Near(before, At(0, -250), Track, "slider track past a quarter");
            // The view's top is at 200 + 200 = 400, so row 0 covers 340 to 400. The row label
            // spans 10 to 190, leaving x -150 in plain colour.
            Near(before, At(-150, 390), RowColours[0], "first row at the top of the list");
            Assert.Equal(["first=True"], screen.Log);
            // Drops the group's initial event, so the checks that follow list only what the clicks
            // caused.
            screen.Log.Clear();

            // toggles: clicking the second turns the first off first, then the second on
            input.Click(At(100, -100));
            Assert.Equal(["first=False", "second=True"], screen.Log);
            Assert.True(screen.Second.isOn);
            input.Click(At(100, -100));
            Assert.Equal(["first=False", "second=True"], screen.Log);   // clicking the one that is on leaves it

            // slider: pressing the track at three quarters jumps the value there
            input.Click(At(100, -250));
            // The position gives (100 + 200) / 400 = 0.75. Comparing to two decimals leaves room
            // for the pointer landing on whole pixels.
            Assert.Equal(0.75f, screen.Slider.value, 2);
            Assert.Equal(0.75f, screen.SliderValues[^1], 2);

            // list: a drag up by 360 in steps of 60 scrolls 300, as the first step only crosses the
            // drag threshold (the list follows from where the drag began); rows 5 and on show at the top
            input.Drag(At(-100, 60), At(-100, 420), steps: 6);
            host.RunFrame();
            // Two units either way allow for rounding of the pointer position.
            Assert.InRange(screen.List.content!.anchoredPosition.Y, 298f, 302f);
            Assert.Equal(screen.List.verticalNormalizedPosition, screen.ScrollValues[^1].Y, 3);
            // The normalized position is 1 at the top and 0 at the bottom, so 300 of the 800 units
            // gives 1 - 0.375 = 0.625.
            Assert.Equal(1f - 300f / (Rows * RowHeight - 400f), screen.List.verticalNormalizedPosition, 2);
            Assert.Equal(["first=False", "second=True"], screen.Log);     // the drag released over no toggle

            // input field: a click focuses it and, the window being a phone, opens the on-screen
            // keyboard, whose panel shows what the keys type; Return ends the edit
            input.Click(At(0, -400));
            Assert.True(screen.Field.isFocused);
            Assert.True(TouchScreenKeyboard.visible);
            input.Type("dice 42", () => screen.Field.text);
            host.RunFrame();
            Texture2D typing = window.Renderer.CaptureFrame();
            File.WriteAllBytes(WindowFixture.ArtifactPath("controls-typing.png"), typing.EncodeToPNG());
            Assert.Equal("dice 42", TouchScreenKeyboard.current!.text);
            Near(typing, new Vector2(600, 200), new Color32(48, 52, 62, 255), "the keyboard panel's text box over the lower screen");
            Assert.True(Count(typing, new Vector2(30, 360), new Vector2(300, 414), c => c.r > 200 && c.g > 200 && c.b > 200) > 30, "the typed text in the panel");
            // This toggle is at y 470, higher than the panel text counted above, which reaches y
            // 414 at most.
            Near(typing, At(100, -100), Check, "the screen above the panel is uncovered");
            // Return has to end the edit, report the text once and close the keyboard; the next
            // three checks cover one each.
            input.Key("Return", KeyCode.Return);
            Assert.Equal("dice 42", screen.Field.text);
            Assert.Equal(["dice 42"], screen.Ends);
            Assert.False(TouchScreenKeyboard.visible);

            // Draws the screen again with the keyboard closed, so the last capture can show the
            // field and slider that lie low on the screen.
            host.RunFrame();
            Texture2D after = window.Renderer.CaptureFrame();
            File.WriteAllBytes(WindowFixture.ArtifactPath("controls-after.png"), after.EncodeToPNG());
            Near(after, At(100, -100), Check, "the second toggle's checkmark");
            Near(after, At(-100, -100), ToggleBack, "the first toggle no longer checked");
            // The fill now ends at x 100 under the handle, so 40 is filled and 180 is bare track.
            Near(after, At(40, -250), Fill, "slider fill past the half");
            Near(after, At(180, -250), Track, "slider track past three quarters");
            // Scrolling 300 moves five whole rows out. At y 390 the probe is 10 below the view's
            // top, so 310 into the content, which is row 5; its colour index is 1 where row 0 had
            // 0.
            Near(after, At(-150, 390), RowColours[5 % RowColours.Length], "row 5 at the top of the scrolled list");
            Near(after, At(-150, 330), RowColours[6 % RowColours.Length], "row 6 below it");
            // The probe is 390 + 300 = 690 into the content, and 690 / 60 = 11.5 puts it in row
            // 11.
            Near(after, At(-150, 10), RowColours[11 % RowColours.Length], "row 11 at the bottom of the view");
            // Row 11 would reach down to y -20, so without the clip its colour would show here.
            Near(after, At(-150, -10), Backdrop, "nothing of the list below the view");
            // The counted area must stay inside the field, because the backdrop is itself dark
            // enough to match.
            Assert.True(Count(after, At(-190, -420), At(40, -380), c => c.r < 90 && c.g < 90 && c.b < 90) > 30, "typed text in the field");
            // The same area before typing proves the dark pixels are the typed text: the
            // placeholder's grey of 0.6 is about 153, well over the limit of 90.
            Assert.True(Count(before, At(-190, -420), At(40, -380), c => c.r < 90 && c.g < 90 && c.b < 90) == 0, "no dark text in the empty field");
        }
        finally
        {
            window.Renderer.RemovePass(pass);
            window.Renderer.RemovePass(keyboardPanel);
            // The keyboard is reached through a static property, so a failure in the middle of
            // typing would otherwise leave it open for the next test.
            if (TouchScreenKeyboard.current is { } k) k.active = false;
        }
    }

    /// <summary>
    /// All 25 pixels must match, so a point has to lie more than 2 pixels inside the region it
    /// tests.
    /// </summary>
    private static void Near(Texture2D shot, Vector2 at, Color32 expected, string what, int tolerance = 16)
    {
        // a 5 x 5 patch, all of it near the colour: a region, not one lucky pixel
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                Shot.AssertPixel(shot, (int)at.X + dx, (int)at.Y + dy, expected, what, tolerance);
    }

    /// <summary>
    /// Coordinates are cut down to whole pixels before counting, so fractional corners move towards
    /// zero.
    /// </summary>
    private static int Count(Texture2D shot, Vector2 min, Vector2 max, Func<Color32, bool> match) =>
        Shot.Count(shot, (int)min.X, (int)min.Y, (int)max.X, (int)max.Y, match);
}
