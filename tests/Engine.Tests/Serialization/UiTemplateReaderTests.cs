/*
 * Reads UI, camera, collider and event components from JSON and checks their fields, references
 * and error positions, using the registrations the engine brings itself. One large document,
 * Controls, is read as a template, copied, and both trees go through the same Check. Two tables of
 * bad documents cover the failures: FailingDocuments also proves that a read broken off part-way
 * leaves no objects, while BadDocuments is about the wording and line of each message. A
 * HeadlessHost per test case supplies the engine, and its object count serves as the leak measure.
 */
using DiceHost.Engine.Assets;
using System.Numerics;
using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Physics;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Serialization;

using Text = DiceHost.Engine.UI.Text;

/// <summary>UI and scene components read from documents through the engine's own registrations.</summary>
public sealed class UiTemplateReaderTests : IDisposable
{
    /// <summary>
    /// The screen size matters to the live copy of Controls, whose root overlay canvas sizes itself
    /// to it.
    /// </summary>
    private readonly HeadlessHost _host = new(new EngineOptions { ScreenWidth = 640, ScreenHeight = 1140 });

    public void Dispose() => _host.Dispose();

    private sealed class NoAssets : IAssetResolver
    {
        /// <summary>
        /// Refuses every path with an error, so a document here that gets as far as resolving an
        /// asset is bound to fail.
        /// </summary>
        public Object? Resolve(string path, Type type, out string? error)
        {
            error = $"no asset \"{path}\"";
            return null;
        }
    }

    /// <summary>
    /// The file name given here is the one the BadDocuments test expects back in its errors.
    /// </summary>
    private static GameObject Read(string json) => TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes(json), "ui.prefab.json", new NoAssets());

    /// <summary>Documents whose reading fails part-way: the error names the file and line.</summary>
    public static TheoryData<string, byte[], int, string> FailingDocuments()
    {
        static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        const string canvas = "{\n \"name\": \"Root\",\n \"rectTransform\": {},\n \"children\": [ { \"name\": \"A\", \"rectTransform\": {} } ],\n \"components\": [\n  { \"type\": \"Canvas\", \"scaleFactor\": 0 } ]\n}";
        byte[] badUtf8 = Utf8("{\n \"name\": \"Ro?t\",\n \"components\": []\n}");
        badUtf8[Array.IndexOf(badUtf8, (byte)'?')] = 0xFF;
        return new()
        {
            { "a setter refuses the value", Utf8(canvas), 6, "scale factor must be positive" },
            { "invalid UTF-8", badUtf8, 2, "invalid text" },
            { "an input label on a plain transform", Utf8("{\n \"name\": \"Field\",\n \"rectTransform\": {},\n \"components\": [ { \"type\": \"InputField\",\n   \"textComponent\": { \"ref\": 1 } } ],\n \"children\": [ { \"name\": \"Label\", \"transform\": {}, \"components\": [ { \"type\": \"Text\", \"id\": 1 } ] } ]\n}"), 5, "has no RectTransform" },
            { "a lone surrogate", Utf8("{\n \"rectTransform\": {},\n \"name\": \"a\\ud800b\"\n}"), 3, "invalid text" },
        };
    }

    [Theory]
    [MemberData(nameof(FailingDocuments))]
    public void A_failed_read_reports_file_and_line_and_leaves_no_objects(string why, byte[] json, int line, string message)
    {
        int before = _host.Loop.ObjectCount;
        // Repeating the failure makes a leak plain: one object left per read would raise the final
        // count by 1000.
        for (int i = 0; i < 1000; i++)
        {
            var e = Assert.Throws<DocumentException>(() => TemplateReader.ReadTemplate(json, "bad.prefab.json", new NoAssets()));
            var err = Assert.Single(e.Errors);
            Assert.Equal(("bad.prefab.json", line), (err.File, err.Line));
            // Assert.True is used in place of Assert.Contains so that a failure prints the case
            // label with the message actually received.
            Assert.True(err.Message.Contains(message, StringComparison.Ordinal), $"{why}: {err.Message}");
        }
        Assert.Equal(before, _host.Loop.ObjectCount);
        // Validate has to agree with the read on the single error and its line, and must leave the
        // object count unchanged as well.
        var listed = Assert.Single(TemplateReader.Validate(json, "bad.prefab.json", new NoAssets()));
        Assert.Equal(line, listed.Line);
        Assert.Equal(before, _host.Loop.ObjectCount);
    }

    /// <summary>
    /// Built so that order and kind of reference vary. Toggle's group points back to id 9 on the
    /// root, while Slider, ScrollRect and InputField point forward to children. Ids 3 and 5 to 8
    /// sit on GameObjects, yet most of the fields that use them want a component, so the reader has
    /// to pick the matching one from the object. Ids 4 and 9 sit on components directly. Events and
    /// Camera use "transform" where the other objects use "rectTransform".
    /// </summary>
    private const string Controls = """
        {
          "name": "Root",
          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0], "sizeDelta": [-20, -40], "scale": [2, 2, 1] },
          "components": [
            { "type": "Canvas", "renderMode": "ScreenSpaceOverlay", "sortingOrder": 5, "overrideSorting": true },
            { "type": "CanvasScaler", "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [720, 1280], "matchWidthOrHeight": 0.5 },
            { "type": "GraphicRaycaster", "blockingObjects": "All" },
            { "type": "ToggleGroup", "id": 9, "allowSwitchOff": true },
            { "type": "VerticalLayoutGroup", "padding": [1, 2, 3, 4], "spacing": 6, "childAlignment": "UpperCenter", "childControlWidth": true }
          ],
          "children": [
            { "name": "Slider", "rectTransform": { "sizeDelta": [200, 20] },
              "components": [ { "type": "Slider", "value": 7, "minValue": 2, "maxValue": 10, "wholeNumbers": true, "fillRect": { "ref": 2 },
                                "direction": "BottomToTop", "colors": { "pressedColor": "#FF000080", "fadeDuration": 0.5 } } ],
              "children": [ { "name": "Fill", "id": 2, "rectTransform": {} } ] },
            { "name": "Toggle", "id": 3, "rectTransform": {}, "components": [ { "type": "Image", "id": 4, "imageType": "Filled", "fillMethod": "Radial90", "fillOrigin": 2, "fillAmount": 0.25 },
                                                      { "type": "Toggle", "group": { "ref": 9 }, "targetGraphic": { "ref": 4 }, "isOn": true } ] },
            { "name": "Scroll", "rectTransform": {}, "components": [ { "type": "ScrollRect", "content": { "ref": 6 }, "viewport": { "ref": 5 }, "verticalScrollbar": { "ref": 7 },
                                                  "movementType": "Clamped", "horizontal": false } ],
              "children": [ { "name": "Viewport", "id": 5, "rectTransform": {}, "components": [ { "type": "RectMask2D", "padding": [1, 1, 1, 1] } ],
                              "children": [ { "name": "Content", "id": 6, "rectTransform": {} } ] },
                            { "name": "Bar", "id": 7, "rectTransform": {}, "components": [ { "type": "Scrollbar", "direction": "BottomToTop", "size": 0.3 } ] } ] },
            { "name": "Input", "rectTransform": {}, "components": [ { "type": "InputField", "textComponent": { "ref": 8 }, "characterLimit": 12, "contentType": "IntegerNumber", "asteriskChar": "#" } ],
              "children": [ { "name": "Text", "id": 8, "rectTransform": {},
                              "components": [ { "type": "Text", "text": "42", "fontSize": 18, "alignment": "LowerRight", "horizontalOverflow": "Overflow", "supportRichText": false } ] } ] },
            { "name": "Events", "transform": {}, "components": [ { "type": "EventSystem", "pixelDragThreshold": 4, "firstSelectedGameObject": { "ref": 3 } },
                                                { "type": "StandaloneInputModule", "multiClickTime": 0.5 } ] },
            { "name": "Camera", "transform": {}, "components": [ { "type": "Camera", "orthographic": true, "depth": 2, "backgroundColor": "#102030" },
                                                 { "type": "PhysicsRaycaster", "eventMask": 6 }, { "type": "BoxCollider", "size": [1, 2, 3], "isTrigger": true },
                                                 { "type": "SphereCollider", "radius": 0.5 } ] }
          ]
        }
        """;

    [Fact]
    public void Ui_and_scene_components_get_their_fields_and_references_and_keep_them_in_copies()
    {
        GameObject root = Read(Controls);
        // The nested finally blocks destroy the copy first and then the template, even when a
        // check fails in between.
        try
        {
            Check(root, template: true);
            // The copy goes through the same Check as the template, so a field that a component's
            // copying leaves out shows up as a wrong value there.
            GameObject copy = Object.Instantiate(root);
            try
            {
                Check(copy, template: false);
                // References into the tree follow the copy.
                Assert.Same(copy.GetComponent<ToggleGroup>(), copy.transform.Find("Toggle")!.GetComponent<Toggle>()!.group);
            }
            finally { Object.DestroyImmediate(copy); }
        }
        finally { Object.DestroyImmediate(root); }
    }

    /// <summary>
    /// Asserts the values written in Controls on either tree. The template flag only switches off
    /// the root's rectangle check; the rest must hold for both.
    /// </summary>
    private static void Check(GameObject root, bool template)
    {
        var rt = Assert.IsType<RectTransform>(root.transform);
        // A live copy is a root overlay canvas, which sizes itself to the screen.
        if (template)
            Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0.5f, 0), new Vector2(-20, -40), new Vector3(2, 2, 1)),
            (rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta, rt.localScale));
        Canvas canvas = root.GetComponent<Canvas>()!;
        Assert.Equal((5, true), (canvas.sortingOrder, canvas.overrideSorting));
        CanvasScaler scaler = root.GetComponent<CanvasScaler>()!;
        Assert.Equal((CanvasScaler.ScaleMode.ScaleWithScreenSize, new Vector2(720, 1280), 0.5f), (scaler.uiScaleMode, scaler.referenceResolution, scaler.matchWidthOrHeight));
        Assert.Equal(GraphicRaycaster.BlockingObjects.All, root.GetComponent<GraphicRaycaster>()!.blockingObjects);
        VerticalLayoutGroup layout = root.GetComponent<VerticalLayoutGroup>()!;
        // The document's [1, 2, 3, 4] is read in the order left, right, top, bottom.
        Assert.Equal((1, 2, 3, 4, 6f, TextAnchor.UpperCenter, true),
            (layout.padding.left, layout.padding.right, layout.padding.top, layout.padding.bottom, layout.spacing, layout.childAlignment, layout.childControlWidth));

        Slider slider = root.transform.Find("Slider")!.GetComponent<Slider>()!;
        // The value stands although the range it lies in came after it.
        Assert.Equal((7f, 2f, 10f, Slider.Direction.BottomToTop), (slider.value, slider.minValue, slider.maxValue, slider.direction));
        // Id 2 is on the Fill GameObject, while fillRect holds its RectTransform, so the object's
        // transform is what must be found here.
        Assert.Same(root.transform.Find("Slider")!.Find("Fill"), slider.fillRect);
        // The last pair of digits in "#FF000080" is alpha, 0x80 = 128. The document gives no
        // colorMultiplier, so the expected 1 shows that a partly written "colors" keeps the
        // defaults of the entries it omits.
        Assert.Equal((new Color32(255, 0, 0, 128), 0.5f, 1f), ((Color32)slider.colors.pressedColor, slider.colors.fadeDuration, slider.colors.colorMultiplier));

        Transform toggleObject = root.transform.Find("Toggle")!;
        Image image = toggleObject.GetComponent<Image>()!;
        Assert.Equal((Image.Type.Filled, Image.FillMethod.Radial90, 2, 0.25f), (image.type, image.fillMethod, image.fillOrigin, image.fillAmount));
        Toggle toggle = toggleObject.GetComponent<Toggle>()!;
        // The allowSwitchOff flag is set only on the root's ToggleGroup, so reading it through
        // toggle.group also proves that the reference to id 9 was resolved.
        Assert.Equal((true, true), (toggle.isOn, toggle.group!.allowSwitchOff));
        Assert.Same(image, toggle.targetGraphic);

        ScrollRect scroll = root.transform.Find("Scroll")!.GetComponent<ScrollRect>()!;
        // Ids 6, 5 and 7 are on GameObjects, and each field holds a component of the object named.
        // Comparing names is enough, since the three differ.
        Assert.Equal(("Content", "Viewport", "Bar"), (scroll.content!.name, scroll.viewport!.name, scroll.verticalScrollbar!.name));
        Assert.Equal((ScrollRect.MovementType.Clamped, false), (scroll.movementType, scroll.horizontal));
        // Compared to 4 decimal places, so that small float rounding in the scrollbar does not
        // matter.
        Assert.Equal(0.3f, scroll.verticalScrollbar.size, 4);
        Assert.Equal(Vector4.One, scroll.viewport.GetComponent<RectMask2D>()!.padding);

        InputField input = root.transform.Find("Input")!.GetComponent<InputField>()!;
        // Reached through the InputField's reference to id 8 rather than by searching the tree, so
        // the text checks below cover that reference too.
        Text text = input.textComponent!;
        Assert.Equal((12, InputField.ContentType.IntegerNumber, '#'), (input.characterLimit, input.contentType, input.asteriskChar));
        Assert.Equal(("42", 18, TextAnchor.LowerRight, HorizontalWrapMode.Overflow, false),
            (text.text, text.fontSize, text.alignment, text.horizontalOverflow, text.supportRichText));

        Transform events = root.transform.Find("Events")!;
        EventSystem es = events.GetComponent<EventSystem>()!;
        // Unlike the references above, firstSelectedGameObject takes the GameObject itself, here
        // id 3, the object named "Toggle".
        Assert.Equal((4, "Toggle", 0.5f), (es.pixelDragThreshold, es.firstSelectedGameObject!.name, events.GetComponent<StandaloneInputModule>()!.multiClickTime));
        // The "transform" key must give a plain Transform even though the parent has a
        // RectTransform.
        Assert.IsNotType<RectTransform>(events);

        Transform cam = root.transform.Find("Camera")!;
        Camera camera = cam.GetComponent<Camera>()!;
        // "#102030" has no alpha digits and must come out opaque, hence the 0xFF. The Color32 is
        // cast so that both sides are compared as Color.
        Assert.Equal((true, 2f, (Color)new Color32(0x10, 0x20, 0x30, 0xFF)), (camera.orthographic, camera.depth, camera.backgroundColor));
        Assert.Equal(6, cam.GetComponent<PhysicsRaycaster>()!.eventMask);
        Assert.Equal((new Vector3(1, 2, 3), true), (cam.GetComponent<BoxCollider>()!.size, cam.GetComponent<BoxCollider>()!.isTrigger));
        Assert.Equal(0.5f, cam.GetComponent<SphereCollider>()!.radius);
    }

    public static TheoryData<string, int, string> BadDocuments => new()
    {
        // unknown field
        { "{ \"name\": \"P\", \"rectTransform\": {},\n  \"components\": [ { \"type\": \"Image\",\n \"colour\": \"#FFFFFF\" } ] }", 3, "\"Image\" has no field \"colour\"" },
        { "{ \"name\": \"P\",\n \"rectTransform\": { \"anchorMid\": [0, 0] } }", 2, "\"RectTransform\" has no field \"anchorMid\"" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"Button\",\n \"colors\": { \"hoverColor\": \"#FFFFFF\" } } ] }", 2, "colors have no field \"hoverColor\"" },
        // wrong kind of value
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"Text\",\n\n \"fontSize\": \"big\" } ] }", 3, "expected a whole number, found big" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"Text\",\n \"alignment\": \"Middle\" } ] }", 2, "expected one of \"UpperLeft\"" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"Image\",\n \"imageType\": 2 } ] }", 2, "expected one of \"Simple\", \"Sliced\", \"Tiled\", \"Filled\", found 2" },
        { "{ \"name\": \"P\",\n \"rectTransform\": { \"sizeDelta\": [100] } }", 2, "expected a 2-vector as an array of 2 numbers" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"VerticalLayoutGroup\",\n \"padding\": 4 } ] }", 2, "expected padding as [left, right, top, bottom]" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"InputField\",\n \"asteriskChar\": \"**\" } ] }", 2, "asteriskChar must be one character" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"SphereCollider\",\n \"radius\": -1 } ] }", 2, "radius must not be negative" },
        // missing or wrong references
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"Toggle\",\n \"group\": { \"ref\": 99 } } ] }", 2, "no object or component with id 99 in this document" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"ScrollRect\", \"content\": { \"ref\": 1 } } ],\n \"children\": [ { \"name\": \"C\", \"id\": 1, \"transform\": {} } ] }", 1, "id 1 is a GameObject, not a RectTransform" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"Image\",\n \"sprite\": { \"asset\": \"art/none.png\", \"type\": \"Sprite\" } } ] }", 2, "no asset \"art/none.png\"" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"Text\",\n \"font\": { \"asset\": \"art/a.png\", \"type\": \"Sprite\" } } ] }", 2, "asset type \"Sprite\" cannot be used where a Font is expected" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_ui_document_fails_with_the_file_the_line_and_what_is_wrong(string json, int line, string what)
    {
        var e = Assert.Throws<DocumentException>(() => Read(json));
        // Assert.Single also rules out follow-on errors: one mistake in a document must give one
        // entry.
        DocumentError error = Assert.Single(e.Errors);
        Assert.Equal(("ui.prefab.json", line), (error.File, error.Line));
        Assert.Contains(what, error.Message);
    }

    [Fact]
    public void A_component_field_cannot_take_a_name_the_document_uses_for_the_component()
    {
        // In a document "type" names the component to create, so a setter under that key could not
        // be told apart from it. Registration refuses the whole table with an ArgumentException.
        var e = Assert.Throws<ArgumentException>(() => ComponentRegistry.Register<Image>("BadImage", new Dictionary<string, FieldSetter<Image>>
        {
            ["type"] = (c, v, ctx) => c.type = ctx.ReadEnum<Image.Type>(v),
        }));
        Assert.Contains("\"type\" is a component key", e.Message);
        // The refused registration must leave nothing behind, so the name stays unknown.
        Assert.Null(ComponentRegistry.Find("BadImage"));
    }
}
