/*
 * Maps the field names an authored document uses to setter delegates, one dictionary per UI
 * component, and hands each dictionary to ComponentRegistry under the component's document name.
 * Register is the entry point and calls one private method per family of components. A setter
 * receives the component, the document node and the read context, converts the node and assigns
 * the result. Components with a common base start from a generic helper such as GraphicFields or
 * SelectableFields and add their own keys before they are registered. The state kept between
 * setter calls is the table of authored slider values, which lets a slider's value and range come
 * in either order.
 */
using System.Runtime.CompilerServices;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.UI;

/// <summary>
/// The UI components templates and scenes may carry, with their authored fields. Field names are
/// the components' property names; enums are given by name, assets by path, objects by local id.
/// </summary>
public static class UIComponentRegistrations
{
    // A slider's authored value, kept so that a range given after it in the document clamps the
    // authored value rather than the one the default range already clamped.
    private static readonly ConditionalWeakTable<Slider, StrongBox<float>> s_authoredSliderValues = new();

    /// <summary>
    /// The calls below can be reordered: they register different names, and none of them reads what
    /// another has registered. A new component belongs in the method of its family, or in a new
    /// method that is called from here.
    /// </summary>
    public static void Register()
    {
        // Two keys differ from the property they set: "rotation" writes localEulerAngles and
        // "scale" writes localScale, so both are values local to the parent.
        ComponentRegistry.Register<RectTransform>("RectTransform", new Dictionary<string, FieldSetter<RectTransform>>
        {
            ["anchorMin"] = (c, v, ctx) => c.anchorMin = ctx.ReadVector2(v),
            ["anchorMax"] = (c, v, ctx) => c.anchorMax = ctx.ReadVector2(v),
            ["pivot"] = (c, v, ctx) => c.pivot = ctx.ReadVector2(v),
            ["anchoredPosition"] = (c, v, ctx) => c.anchoredPosition = ctx.ReadVector2(v),
            ["anchoredPosition3D"] = (c, v, ctx) => c.anchoredPosition3D = ctx.ReadVector3(v),
            ["sizeDelta"] = (c, v, ctx) => c.sizeDelta = ctx.ReadVector2(v),
            ["offsetMin"] = (c, v, ctx) => c.offsetMin = ctx.ReadVector2(v),
            ["offsetMax"] = (c, v, ctx) => c.offsetMax = ctx.ReadVector2(v),
            ["rotation"] = (c, v, ctx) => c.localEulerAngles = ctx.ReadVector3(v),
            ["scale"] = (c, v, ctx) => c.localScale = ctx.ReadVector3(v),
        });
        RegisterCanvas();
        RegisterGraphics();
        RegisterLayout();
        RegisterControls();
        RegisterEvents();
    }

    /// <summary>
    /// Nothing is read from a document here. The lambdas capture no variables and get the
    /// component, node and context as arguments when they are invoked, so one dictionary can serve
    /// many instances of a component.
    /// </summary>
    private static void RegisterCanvas()
    {
        // A key has to be unique only within its own dictionary. "scaleFactor" and
        // "referencePixelsPerUnit" appear here and again under CanvasScaler, and each setter
        // writes the property of its own component.
        ComponentRegistry.Register<Canvas>("Canvas", new Dictionary<string, FieldSetter<Canvas>>
        {
            ["renderMode"] = (c, v, ctx) => c.renderMode = ctx.ReadEnum<RenderMode>(v),
            ["worldCamera"] = (c, v, ctx) => c.worldCamera = ctx.ReadReference<Camera>(v),
            ["planeDistance"] = (c, v, ctx) => c.planeDistance = ctx.ReadFloat(v),
            ["pixelPerfect"] = (c, v, ctx) => c.pixelPerfect = ctx.ReadBool(v),
            ["scaleFactor"] = (c, v, ctx) => c.scaleFactor = ctx.ReadFloat(v),
            ["referencePixelsPerUnit"] = (c, v, ctx) => c.referencePixelsPerUnit = ctx.ReadFloat(v),
            ["sortingOrder"] = (c, v, ctx) => c.sortingOrder = ctx.ReadInt(v),
            ["overrideSorting"] = (c, v, ctx) => c.overrideSorting = ctx.ReadBool(v),
        });
        ComponentRegistry.Register<CanvasScaler>("CanvasScaler", new Dictionary<string, FieldSetter<CanvasScaler>>
        {
            ["uiScaleMode"] = (c, v, ctx) => c.uiScaleMode = ctx.ReadEnum<CanvasScaler.ScaleMode>(v),
            ["referencePixelsPerUnit"] = (c, v, ctx) => c.referencePixelsPerUnit = ctx.ReadFloat(v),
            ["scaleFactor"] = (c, v, ctx) => c.scaleFactor = ctx.ReadFloat(v),
            ["referenceResolution"] = (c, v, ctx) => c.referenceResolution = ctx.ReadVector2(v),
            ["screenMatchMode"] = (c, v, ctx) => c.screenMatchMode = ctx.ReadEnum<CanvasScaler.ScreenMatchMode>(v),
            ["matchWidthOrHeight"] = (c, v, ctx) => c.matchWidthOrHeight = ctx.ReadFloat(v),
            ["physicalUnit"] = (c, v, ctx) => c.physicalUnit = ctx.ReadEnum<CanvasScaler.Unit>(v),
            ["fallbackScreenDPI"] = (c, v, ctx) => c.fallbackScreenDPI = ctx.ReadFloat(v),
            ["defaultSpriteDPI"] = (c, v, ctx) => c.defaultSpriteDPI = ctx.ReadFloat(v),
        });
        ComponentRegistry.Register<CanvasGroup>("CanvasGroup", new Dictionary<string, FieldSetter<CanvasGroup>>
        {
            ["alpha"] = (c, v, ctx) => c.alpha = ctx.ReadFloat(v),
            ["interactable"] = (c, v, ctx) => c.interactable = ctx.ReadBool(v),
            ["blocksRaycasts"] = (c, v, ctx) => c.blocksRaycasts = ctx.ReadBool(v),
            ["ignoreParentGroups"] = (c, v, ctx) => c.ignoreParentGroups = ctx.ReadBool(v),
        });
        ComponentRegistry.Register<GraphicRaycaster>("GraphicRaycaster", new Dictionary<string, FieldSetter<GraphicRaycaster>>
        {
            ["ignoreReversedGraphics"] = (c, v, ctx) => c.ignoreReversedGraphics = ctx.ReadBool(v),
            ["blockingObjects"] = (c, v, ctx) => c.blockingObjects = ctx.ReadEnum<GraphicRaycaster.BlockingObjects>(v),
        });
    }

    /// <summary>
    /// Image, RawImage and Text build on GraphicFields, so a key added to that helper reaches all
    /// three. SkeletonGraphic lists its keys itself and has only "color" in common with the helper,
    /// so a new shared key must be added to it separately.
    /// </summary>
    private static void RegisterGraphics()
    {
        // The component type is not written out in this call: the compiler infers it from the
        // dictionary that ImageFields returns.
        ComponentRegistry.Register("Image", ImageFields<Image>());

        // GraphicFields builds a new dictionary on each call, so the keys added below belong to
        // RawImage alone.
        var raw = GraphicFields<RawImage>();
        raw["texture"] = (c, v, ctx) => c.texture = ctx.ReadReference<Texture2D>(v);
        raw["uvRect"] = (c, v, ctx) => c.uvRect = ReadRect(v, ctx);
        ComponentRegistry.Register("RawImage", raw);

        ComponentRegistry.Register("Text", TextFields<Text>());

        // In "sprites", OfType drops references that came back null, so the array can be shorter
        // than the authored list and later sprites move up. With three entries of which the second
        // is null, the third ends up at index 1. Code that picks sprites by index depends on this.
        ComponentRegistry.Register<SkeletonGraphic>("SkeletonGraphic", new Dictionary<string, FieldSetter<SkeletonGraphic>>
        {
            ["skeletonDataAsset"] = (c, v, ctx) => c.skeletonDataAsset = ctx.ReadReference<DataAsset>(v),
            ["sprites"] = (c, v, ctx) => c.sprites = [.. ctx.ReadList(v, x => ctx.ReadReference<Sprite>(x)).OfType<Sprite>()],
            ["initialSkinName"] = (c, v, ctx) => c.initialSkinName = ctx.ReadString(v),
            ["startingAnimation"] = (c, v, ctx) => c.startingAnimation = ctx.ReadString(v),
            ["startingLoop"] = (c, v, ctx) => c.startingLoop = ctx.ReadBool(v),
            ["timeScale"] = (c, v, ctx) => c.timeScale = ctx.ReadFloat(v),
            ["color"] = (c, v, ctx) => c.color = ctx.ReadColor(v),
        });

        ComponentRegistry.Register<Mask>("Mask", new Dictionary<string, FieldSetter<Mask>>
        {
            ["showMaskGraphic"] = (c, v, ctx) => c.showMaskGraphic = ctx.ReadBool(v),
        });
        ComponentRegistry.Register<RectMask2D>("RectMask2D", new Dictionary<string, FieldSetter<RectMask2D>>
        {
            ["padding"] = (c, v, ctx) => c.padding = ctx.ReadVector4(v),
        });
        // Shadow and Outline take the same keys but need a dictionary each, because the setters
        // are typed to the component. The second call compiles because Outline satisfies the
        // helper's constraint T : Shadow.
        ComponentRegistry.Register("Shadow", ShadowFields<Shadow>());
        ComponentRegistry.Register("Outline", ShadowFields<Outline>());
        ComponentRegistry.Register<Gradient>("Gradient", new Dictionary<string, FieldSetter<Gradient>>
        {
            ["topColor"] = (c, v, ctx) => c.topColor = ctx.ReadColor(v),
            ["bottomColor"] = (c, v, ctx) => c.bottomColor = ctx.ReadColor(v),
            ["gradientMode"] = (c, v, ctx) => c.gradientMode = ctx.ReadEnum<Gradient.Mode>(v),
        });
    }

    private static void RegisterLayout()
    {
        ComponentRegistry.Register<LayoutElement>("LayoutElement", new Dictionary<string, FieldSetter<LayoutElement>>
        {
            ["ignoreLayout"] = (c, v, ctx) => c.ignoreLayout = ctx.ReadBool(v),
            ["minWidth"] = (c, v, ctx) => c.minWidth = ctx.ReadFloat(v),
            ["minHeight"] = (c, v, ctx) => c.minHeight = ctx.ReadFloat(v),
            ["preferredWidth"] = (c, v, ctx) => c.preferredWidth = ctx.ReadFloat(v),
            ["preferredHeight"] = (c, v, ctx) => c.preferredHeight = ctx.ReadFloat(v),
            ["flexibleWidth"] = (c, v, ctx) => c.flexibleWidth = ctx.ReadFloat(v),
            ["flexibleHeight"] = (c, v, ctx) => c.flexibleHeight = ctx.ReadFloat(v),
            ["layoutPriority"] = (c, v, ctx) => c.layoutPriority = ctx.ReadInt(v),
        });
        // Both line groups accept the same keys, so a field meant for only one of them must be
        // added to the returned dictionary here and not inside LineLayoutFields.
        ComponentRegistry.Register("HorizontalLayoutGroup", LineLayoutFields<HorizontalLayoutGroup>());
        ComponentRegistry.Register("VerticalLayoutGroup", LineLayoutFields<VerticalLayoutGroup>());
        // The grid starts from LayoutGroupFields and not from LineLayoutFields, because its
        // "spacing" is a vector with a value per axis where the line groups take a single float,
        // and it has none of their child size keys.
        var grid = LayoutGroupFields<GridLayoutGroup>();
        grid["startCorner"] = (c, v, ctx) => c.startCorner = ctx.ReadEnum<GridLayoutGroup.Corner>(v);
        grid["startAxis"] = (c, v, ctx) => c.startAxis = ctx.ReadEnum<GridLayoutGroup.Axis>(v);
        grid["cellSize"] = (c, v, ctx) => c.cellSize = ctx.ReadVector2(v);
        grid["spacing"] = (c, v, ctx) => c.spacing = ctx.ReadVector2(v);
        grid["constraint"] = (c, v, ctx) => c.constraint = ctx.ReadEnum<GridLayoutGroup.Constraint>(v);
        // A count below 1 is reported against its node and the property keeps the value it had. So
        // 0 gives an error and no assignment, while 1 is the smallest count that gets through.
        grid["constraintCount"] = (c, v, ctx) =>
        {
            int n = ctx.ReadInt(v);
            if (n < 1) ctx.Error(v, $"constraintCount must be at least 1, found {n}");
            else c.constraintCount = n;
        };
        ComponentRegistry.Register("GridLayoutGroup", grid);
        ComponentRegistry.Register<ContentSizeFitter>("ContentSizeFitter", new Dictionary<string, FieldSetter<ContentSizeFitter>>
        {
            ["horizontalFit"] = (c, v, ctx) => c.horizontalFit = ctx.ReadEnum<ContentSizeFitter.FitMode>(v),
            ["verticalFit"] = (c, v, ctx) => c.verticalFit = ctx.ReadEnum<ContentSizeFitter.FitMode>(v),
        });
        ComponentRegistry.Register<AspectRatioFitter>("AspectRatioFitter", new Dictionary<string, FieldSetter<AspectRatioFitter>>
        {
            ["aspectMode"] = (c, v, ctx) => c.aspectMode = ctx.ReadEnum<AspectRatioFitter.AspectMode>(v),
            ["aspectRatio"] = (c, v, ctx) => c.aspectRatio = ctx.ReadFloat(v),
        });
    }

    private static void RegisterControls()
    {
        // Selectable and Button accept exactly the shared keys. The controls below add their own
        // keys to the same base set.
        ComponentRegistry.Register("Selectable", SelectableFields<Selectable>());
        ComponentRegistry.Register("Button", SelectableFields<Button>());

        var toggle = SelectableFields<Toggle>();
        toggle["toggleTransition"] = (c, v, ctx) => c.toggleTransition = ctx.ReadEnum<Toggle.ToggleTransition>(v);
        toggle["graphic"] = (c, v, ctx) => c.graphic = ctx.ReadReference<Graphic>(v);
        // This is more than a store, because it runs Toggle's group setter. A changed group
        // unregisters the toggle from the old one and, if the toggle is active, registers it with
        // the new one; if it is also on, the other members are turned off. On an inactive toggle
        // only the reference is kept, and OnEnable registers it later.
        toggle["group"] = (c, v, ctx) => c.group = ctx.ReadReference<ToggleGroup>(v);
        // Loading an authored state must not look like a user's click, so onValueChanged is not
        // raised, and group members turned off by this call stay silent too. If "graphic" comes
        // later in the document, there is nothing to fade yet, and the next OnEnable sets the
        // graphic's alpha from the state.
        toggle["isOn"] = (c, v, ctx) => c.SetIsOnWithoutNotify(ctx.ReadBool(v));
        ComponentRegistry.Register("Toggle", toggle);
        // Setting the flag checks nothing by itself. The group reads it in EnsureValidState, which
        // its OnEnable and Start call, and Toggle reads it when a toggle is switched off. If it is
        // false and no registered toggle is on, EnsureValidState turns on the first one, and that
        // does raise its onValueChanged.
        ComponentRegistry.Register<ToggleGroup>("ToggleGroup", new Dictionary<string, FieldSetter<ToggleGroup>>
        {
            ["allowSwitchOff"] = (c, v, ctx) => c.allowSwitchOff = ctx.ReadBool(v),
        });

        var slider = SelectableFields<Slider>();
        slider["fillRect"] = (c, v, ctx) => c.fillRect = ctx.ReadReference<RectTransform>(v);
        slider["handleRect"] = (c, v, ctx) => c.handleRect = ctx.ReadReference<RectTransform>(v);
        slider["direction"] = (c, v, ctx) => c.direction = ctx.ReadEnum<Slider.Direction>(v);
        // This setter and the two after it change which values the slider accepts, so each of them
        // offers the authored value again afterwards. A new setter with such an effect needs the
        // same call, or the result would depend on the order of the fields in the document.
        slider["minValue"] = (c, v, ctx) => { c.minValue = ctx.ReadFloat(v); ReapplySliderValue(c); };
        slider["maxValue"] = (c, v, ctx) => { c.maxValue = ctx.ReadFloat(v); ReapplySliderValue(c); };
        slider["wholeNumbers"] = (c, v, ctx) => { c.wholeNumbers = ctx.ReadBool(v); ReapplySliderValue(c); };
        // The number is read once, then both remembered and applied. Remembering the raw number
        // matters, because reading it back from the slider would give the value after clamping.
        slider["value"] = (c, v, ctx) =>
        {
            float value = ctx.ReadFloat(v);
            // The table takes only reference types as values, so the float is wrapped in a
            // StrongBox. Its keys are weak, so an entry does not keep its slider alive.
            // AddOrUpdate lets a second "value" for the same slider replace the first instead of
            // throwing.
            s_authoredSliderValues.AddOrUpdate(c, new StrongBox<float>(value));
            c.SetValueWithoutNotify(value);
        };
        ComponentRegistry.Register("Slider", slider);

        // Slider and Scrollbar both have "handleRect", "direction" and "value", but each
        // "direction" is parsed with the enum of its own class, so the setters cannot be shared
        // through SelectableFields.
        var scrollbar = SelectableFields<Scrollbar>();
        scrollbar["handleRect"] = (c, v, ctx) => c.handleRect = ctx.ReadReference<RectTransform>(v);
        scrollbar["direction"] = (c, v, ctx) => c.direction = ctx.ReadEnum<Scrollbar.Direction>(v);
        scrollbar["value"] = (c, v, ctx) => c.SetValueWithoutNotify(ctx.ReadFloat(v));
        scrollbar["size"] = (c, v, ctx) => c.size = ctx.ReadFloat(v);
        scrollbar["numberOfSteps"] = (c, v, ctx) => c.numberOfSteps = ctx.ReadInt(v);
        ComponentRegistry.Register("Scrollbar", scrollbar);

        // ScrollRect does not start from SelectableFields, so keys such as "interactable" and
        // "colors" have no setter here. They do have one on the scrollbars it refers to.
        ComponentRegistry.Register<ScrollRect>("ScrollRect", new Dictionary<string, FieldSetter<ScrollRect>>
        {
            ["content"] = (c, v, ctx) => c.content = ctx.ReadReference<RectTransform>(v),
            ["viewport"] = (c, v, ctx) => c.viewport = ctx.ReadReference<RectTransform>(v),
            ["horizontal"] = (c, v, ctx) => c.horizontal = ctx.ReadBool(v),
            ["vertical"] = (c, v, ctx) => c.vertical = ctx.ReadBool(v),
            ["movementType"] = (c, v, ctx) => c.movementType = ctx.ReadEnum<ScrollRect.MovementType>(v),
            ["elasticity"] = (c, v, ctx) => c.elasticity = ctx.ReadFloat(v),
            ["inertia"] = (c, v, ctx) => c.inertia = ctx.ReadBool(v),
            ["decelerationRate"] = (c, v, ctx) => c.decelerationRate = ctx.ReadFloat(v),
            ["scrollSensitivity"] = (c, v, ctx) => c.scrollSensitivity = ctx.ReadFloat(v),
            ["horizontalScrollbar"] = (c, v, ctx) => c.horizontalScrollbar = ctx.ReadReference<Scrollbar>(v),
            ["verticalScrollbar"] = (c, v, ctx) => c.verticalScrollbar = ctx.ReadReference<Scrollbar>(v),
            ["horizontalScrollbarVisibility"] = (c, v, ctx) => c.horizontalScrollbarVisibility = ctx.ReadEnum<ScrollRect.ScrollbarVisibility>(v),
            ["verticalScrollbarVisibility"] = (c, v, ctx) => c.verticalScrollbarVisibility = ctx.ReadEnum<ScrollRect.ScrollbarVisibility>(v),
        });

        // "nextButton" and "prevButton" are read as GameObject references, so the document can
        // point at an object whether or not it carries a Button component.
        ComponentRegistry.Register<HorizontalScrollSnap>("HorizontalScrollSnap", new Dictionary<string, FieldSetter<HorizontalScrollSnap>>
        {
            ["startingScreen"] = (c, v, ctx) => c.startingScreen = ctx.ReadInt(v),
            ["transitionSpeed"] = (c, v, ctx) => c.transitionSpeed = ctx.ReadFloat(v),
            ["swipeVelocityThreshold"] = (c, v, ctx) => c.swipeVelocityThreshold = ctx.ReadFloat(v),
            ["nextButton"] = (c, v, ctx) => c.nextButton = ctx.ReadReference<GameObject>(v),
            ["prevButton"] = (c, v, ctx) => c.prevButton = ctx.ReadReference<GameObject>(v),
        });

        var input = SelectableFields<InputField>();
        input["textComponent"] = (c, v, ctx) => c.textComponent = ctx.ReadReference<Text>(v);
        input["placeholder"] = (c, v, ctx) => c.placeholder = ctx.ReadReference<Graphic>(v);
        input["text"] = (c, v, ctx) => c.text = ctx.ReadString(v);
        input["characterLimit"] = (c, v, ctx) => c.characterLimit = ctx.ReadInt(v);
        input["contentType"] = (c, v, ctx) => c.contentType = ctx.ReadEnum<InputField.ContentType>(v);
        input["inputType"] = (c, v, ctx) => c.inputType = ctx.ReadEnum<InputField.InputType>(v);
        input["characterValidation"] = (c, v, ctx) => c.characterValidation = ctx.ReadEnum<InputField.CharacterValidation>(v);
        input["lineType"] = (c, v, ctx) => c.lineType = ctx.ReadEnum<InputField.LineType>(v);
        input["keyboardType"] = (c, v, ctx) => c.keyboardType = ctx.ReadEnum<TouchScreenKeyboardType>(v);
        // Length counts UTF-16 units. An empty string, "ab" and a symbol stored as a surrogate
        // pair, such as an emoji, are all reported, and the property keeps its earlier value. "*"
        // has length 1 and is assigned.
        input["asteriskChar"] = (c, v, ctx) =>
        {
            string s = ctx.ReadString(v);
            if (s.Length != 1) ctx.Error(v, $"asteriskChar must be one character, found \"{s}\"");
            else c.asteriskChar = s[0];
        };
        input["readOnly"] = (c, v, ctx) => c.readOnly = ctx.ReadBool(v);
        input["shouldHideMobileInput"] = (c, v, ctx) => c.shouldHideMobileInput = ctx.ReadBool(v);
        input["onFocusSelectAll"] = (c, v, ctx) => c.onFocusSelectAll = ctx.ReadBool(v);
        input["caretBlinkRate"] = (c, v, ctx) => c.caretBlinkRate = ctx.ReadFloat(v);
        input["caretWidth"] = (c, v, ctx) => c.caretWidth = ctx.ReadInt(v);
        input["caretColor"] = (c, v, ctx) => c.caretColor = ctx.ReadColor(v);
        input["selectionColor"] = (c, v, ctx) => c.selectionColor = ctx.ReadColor(v);
        ComponentRegistry.Register("InputField", input);
    }

    private static void RegisterEvents()
    {
        ComponentRegistry.Register<EventSystem>("EventSystem", new Dictionary<string, FieldSetter<EventSystem>>
        {
            ["pixelDragThreshold"] = (c, v, ctx) => c.pixelDragThreshold = ctx.ReadInt(v),
            ["sendNavigationEvents"] = (c, v, ctx) => c.sendNavigationEvents = ctx.ReadBool(v),
            ["firstSelectedGameObject"] = (c, v, ctx) => c.firstSelectedGameObject = ctx.ReadReference<GameObject>(v),
        });
        ComponentRegistry.Register<StandaloneInputModule>("StandaloneInputModule", new Dictionary<string, FieldSetter<StandaloneInputModule>>
        {
            ["multiClickTime"] = (c, v, ctx) => c.multiClickTime = ctx.ReadFloat(v),
        });
        // "eventMask" is given as a single integer and not as a list of layer names.
        ComponentRegistry.Register<PhysicsRaycaster>("PhysicsRaycaster", new Dictionary<string, FieldSetter<PhysicsRaycaster>>
        {
            ["eventMask"] = (c, v, ctx) => c.eventMask = ctx.ReadInt(v),
        });
    }

    /// <summary>
    /// Gives the slider its authored value again after a range change. Say the range in force ends
    /// at 1 and the document has value 50, then maxValue 100: 50 is first clamped to 1, then the
    /// maxValue setter comes here and 50 fits. If no value has been authored yet, TryGetValue
    /// returns false and the slider is left alone.
    /// </summary>
    private static void ReapplySliderValue(Slider slider)
    {
        if (s_authoredSliderValues.TryGetValue(slider, out StrongBox<float>? box)) slider.SetValueWithoutNotify(box.Value);
    }

    /// <summary>The image's template fields, for components built on an image.</summary>
    public static Dictionary<string, FieldSetter<T>> ImageFields<T>() where T : Image
    {
        // The caller gets a dictionary of its own and may add keys to it. Assigning through the
        // indexer replaces an entry of the same name without an error, so a derived component can
        // override a base setter, but it can also do so by accident.
        var image = GraphicFields<T>();
        image["sprite"] = (c, v, ctx) => c.sprite = ctx.ReadReference<Sprite>(v);
        // "type" names the component in a document, so the image kind goes by "imageType".
        image["imageType"] = (c, v, ctx) => c.type = ctx.ReadEnum<Image.Type>(v);
        image["preserveAspect"] = (c, v, ctx) => c.preserveAspect = ctx.ReadBool(v);
        image["fillCenter"] = (c, v, ctx) => c.fillCenter = ctx.ReadBool(v);
        image["fillMethod"] = (c, v, ctx) => c.fillMethod = ctx.ReadEnum<Image.FillMethod>(v);
        image["fillAmount"] = (c, v, ctx) => c.fillAmount = ctx.ReadFloat(v);
        image["fillClockwise"] = (c, v, ctx) => c.fillClockwise = ctx.ReadBool(v);
        // Both ends of 0..3 are accepted; -1 and 4 are reported and leave the property as it was.
        // The limit is the same for every fill method, because this setter does not look at
        // fillMethod, which may not have been read yet.
        image["fillOrigin"] = (c, v, ctx) =>
        {
            int origin = ctx.ReadInt(v);
            if (origin is < 0 or > 3) ctx.Error(v, $"fillOrigin {origin} is outside 0..3");
            else c.fillOrigin = origin;
        };
        image["pixelsPerUnitMultiplier"] = (c, v, ctx) => c.pixelsPerUnitMultiplier = ctx.ReadFloat(v);
        image["alphaHitTestMinimumThreshold"] = (c, v, ctx) => c.alphaHitTestMinimumThreshold = ctx.ReadFloat(v);
        return image;
    }

    /// <summary>The label's template fields, for components built on a label.</summary>
    public static Dictionary<string, FieldSetter<T>> TextFields<T>() where T : Text
    {
        // Labels also take the shared graphic keys, such as "color" and "raycastTarget". The
        // setters are typed to T, so a component derived from Text can register the result under
        // its own name after adding its keys.
        var text = GraphicFields<T>();
        text["font"] = (c, v, ctx) => c.font = ctx.ReadReference<Font>(v);
        text["text"] = (c, v, ctx) => c.text = ctx.ReadString(v);
        text["fontSize"] = (c, v, ctx) => c.fontSize = ctx.ReadInt(v);
        text["fontStyle"] = (c, v, ctx) => c.fontStyle = ctx.ReadEnum<FontStyle>(v);
        text["alignment"] = (c, v, ctx) => c.alignment = ctx.ReadEnum<TextAnchor>(v);
        text["alignByGeometry"] = (c, v, ctx) => c.alignByGeometry = ctx.ReadBool(v);
        text["lineSpacing"] = (c, v, ctx) => c.lineSpacing = ctx.ReadFloat(v);
        text["supportRichText"] = (c, v, ctx) => c.supportRichText = ctx.ReadBool(v);
        text["resizeTextForBestFit"] = (c, v, ctx) => c.resizeTextForBestFit = ctx.ReadBool(v);
        text["resizeTextMinSize"] = (c, v, ctx) => c.resizeTextMinSize = ctx.ReadInt(v);
        text["resizeTextMaxSize"] = (c, v, ctx) => c.resizeTextMaxSize = ctx.ReadInt(v);
        // The two overflow keys use different enums, so a mode name that is valid for one
        // direction need not be valid for the other.
        text["horizontalOverflow"] = (c, v, ctx) => c.horizontalOverflow = ctx.ReadEnum<HorizontalWrapMode>(v);
        text["verticalOverflow"] = (c, v, ctx) => c.verticalOverflow = ctx.ReadEnum<VerticalWrapMode>(v);
        return text;
    }

    /// <summary>
    /// The constraint is MaskableGraphic because "maskable" is among the keys. The "!" on the
    /// material only quiets the compiler's null analysis; it checks nothing at run time, so a null
    /// reference is passed on to the property.
    /// </summary>
    private static Dictionary<string, FieldSetter<T>> GraphicFields<T>() where T : MaskableGraphic => new()
    {
        ["color"] = (c, v, ctx) => c.color = ctx.ReadColor(v),
        ["material"] = (c, v, ctx) => c.material = ctx.ReadReference<Material>(v)!,
        ["raycastTarget"] = (c, v, ctx) => c.raycastTarget = ctx.ReadBool(v),
        ["raycastPadding"] = (c, v, ctx) => c.raycastPadding = ctx.ReadVector4(v),
        ["maskable"] = (c, v, ctx) => c.maskable = ctx.ReadBool(v),
    };

    private static Dictionary<string, FieldSetter<T>> ShadowFields<T>() where T : Shadow => new()
    {
        ["effectColor"] = (c, v, ctx) => c.effectColor = ctx.ReadColor(v),
        ["effectDistance"] = (c, v, ctx) => c.effectDistance = ctx.ReadVector2(v),
        ["useGraphicAlpha"] = (c, v, ctx) => c.useGraphicAlpha = ctx.ReadBool(v),
    };

    /// <summary>
    /// Holds only what the grid and the line groups have in common. "spacing" is left out because
    /// its type differs between them.
    /// </summary>
    private static Dictionary<string, FieldSetter<T>> LayoutGroupFields<T>() where T : LayoutGroup => new()
    {
        ["padding"] = (c, v, ctx) => c.padding = ReadRectOffset(v, ctx),
        ["childAlignment"] = (c, v, ctx) => c.childAlignment = ctx.ReadEnum<TextAnchor>(v),
    };

    private static Dictionary<string, FieldSetter<T>> LineLayoutFields<T>() where T : HorizontalOrVerticalLayoutGroup
    {
        var fields = LayoutGroupFields<T>();
        fields["spacing"] = (c, v, ctx) => c.spacing = ctx.ReadFloat(v);
        fields["childForceExpandWidth"] = (c, v, ctx) => c.childForceExpandWidth = ctx.ReadBool(v);
        fields["childForceExpandHeight"] = (c, v, ctx) => c.childForceExpandHeight = ctx.ReadBool(v);
        fields["childControlWidth"] = (c, v, ctx) => c.childControlWidth = ctx.ReadBool(v);
        fields["childControlHeight"] = (c, v, ctx) => c.childControlHeight = ctx.ReadBool(v);
        fields["childScaleWidth"] = (c, v, ctx) => c.childScaleWidth = ctx.ReadBool(v);
        fields["childScaleHeight"] = (c, v, ctx) => c.childScaleHeight = ctx.ReadBool(v);
        fields["reverseArrangement"] = (c, v, ctx) => c.reverseArrangement = ctx.ReadBool(v);
        return fields;
    }

    /// <summary>
    /// "colors" and "spriteState" replace the whole value. Their readers start from defaults and
    /// not from what the component holds, so a tint that the document leaves out goes back to the
    /// default even if the component had another one.
    /// </summary>
    private static Dictionary<string, FieldSetter<T>> SelectableFields<T>() where T : Selectable => new()
    {
        ["interactable"] = (c, v, ctx) => c.interactable = ctx.ReadBool(v),
        ["transition"] = (c, v, ctx) => c.transition = ctx.ReadEnum<Selectable.Transition>(v),
        ["colors"] = (c, v, ctx) => c.colors = ReadColorBlock(v, ctx),
        ["spriteState"] = (c, v, ctx) => c.spriteState = ReadSpriteState(v, ctx),
        ["targetGraphic"] = (c, v, ctx) => c.targetGraphic = ctx.ReadReference<Graphic>(v),
    };

    /// <summary>[x, y, width, height].</summary>
    private static Rect ReadRect(DocNode v, TemplateReadContext ctx)
    {
        // The last two numbers are a size, not the opposite corner: [0.5, 0, 0.5, 1] covers x from
        // 0.5 to 1 and y from 0 to 1.
        var r = ctx.ReadVector4(v);
        return new Rect(r.X, r.Y, r.Z, r.W);
    }

    /// <summary>[left, right, top, bottom] in whole pixels.</summary>
    private static RectOffset ReadRectOffset(DocNode v, TemplateReadContext ctx)
    {
        // Exactly four items are required, so a single number meant for all sides is rejected, as
        // is a list of two.
        if (v.Kind != DocNodeKind.Array || v.Items.Count != 4)
        {
            ctx.Error(v, $"expected padding as [left, right, top, bottom], found {v}");
            // The caller assigns whatever is returned, so after an error the group gets a default
            // RectOffset and does not keep its earlier padding.
            return new RectOffset();
        }
        // The order is left, right, top, bottom, which is not the clockwise order known from style
        // sheets: [10, 20, 5, 0] means 10 on the left, 20 on the right, 5 on top and 0 at the
        // bottom.
        return new RectOffset(ctx.ReadInt(v.Items[0]), ctx.ReadInt(v.Items[1]), ctx.ReadInt(v.Items[2]), ctx.ReadInt(v.Items[3]));
    }

    /// <summary>An object of tints; members left out keep the default block's values.</summary>
    private static ColorBlock ReadColorBlock(DocNode v, TemplateReadContext ctx)
    {
        ColorBlock block = ColorBlock.defaultColorBlock;
        if (v.Kind != DocNodeKind.Object)
        {
            // The error does not stop the assignment: the untouched default block is returned, and
            // the component ends up with the default tints.
            ctx.Error(v, $"expected colors as an object of tints, found {v}");
            return block;
        }
        // Members are applied one by one over the defaults. An object with only "pressedColor" and
        // "fadeDuration" changes those two and leaves the other five at their default values.
        foreach (var (key, value) in v.Members)
        {
            switch (key)
            {
                case "normalColor": block.normalColor = ctx.ReadColor(value); break;
                case "highlightedColor": block.highlightedColor = ctx.ReadColor(value); break;
                case "pressedColor": block.pressedColor = ctx.ReadColor(value); break;
                case "selectedColor": block.selectedColor = ctx.ReadColor(value); break;
                case "disabledColor": block.disabledColor = ctx.ReadColor(value); break;
                case "colorMultiplier": block.colorMultiplier = ctx.ReadFloat(value); break;
                case "fadeDuration": block.fadeDuration = ctx.ReadFloat(value); break;
                // An unknown key is reported against its own value and the loop goes on, so one
                // misspelt name does not cost the members after it. A new field of the block needs
                // a case above, or documents that use it end up here.
                default: ctx.Error(value, $"colors have no field \"{key}\""); break;
            }
        }
        return block;
    }

    /// <summary>
    /// Works like ReadColorBlock but starts from an empty SpriteState, so a sprite left out of the
    /// document stays as that constructor leaves it. There is no key for the normal look, and
    /// "normalSprite" would be reported as unknown.
    /// </summary>
    private static SpriteState ReadSpriteState(DocNode v, TemplateReadContext ctx)
    {
        var state = new SpriteState();
        if (v.Kind != DocNodeKind.Object)
        {
            ctx.Error(v, $"expected spriteState as an object of sprites, found {v}");
            return state;
        }
        foreach (var (key, value) in v.Members)
        {
            switch (key)
            {
                case "highlightedSprite": state.highlightedSprite = ctx.ReadReference<Sprite>(value); break;
                case "pressedSprite": state.pressedSprite = ctx.ReadReference<Sprite>(value); break;
                case "selectedSprite": state.selectedSprite = ctx.ReadReference<Sprite>(value); break;
                case "disabledSprite": state.disabledSprite = ctx.ReadReference<Sprite>(value); break;
                default: ctx.Error(value, $"spriteState has no field \"{key}\""); break;
            }
        }
        return state;
    }
}
