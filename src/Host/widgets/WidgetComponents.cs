/*
 * Maps field names in template data to typed setters for each widget, so that components can be
 * filled from a template without reflection in this code. Register hands the registry one name and
 * one map per component type. Each setter receives the component, the raw value and a reading
 * context, and holds no state of its own, so one map can serve many instances. Simple widgets list
 * their setters inline; text and image variants start from a map built by a shared helper and add
 * their own entries before registering.
 */
using DiceHost.Anim;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.UI;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Widgets;

/// <summary>Registers the widget components with the template field registry.</summary>
public static class WidgetComponents
{
    /// <summary>
    /// To expose a new widget field, add an entry here whose key is spelled exactly as in the
    /// template data; the compiler checks the member on the right but cannot check the key.
    /// </summary>
    public static void Register()
    {
        // For _itemPrefabs the inner lambda resolves each list element to a GameObject reference,
        // and the spread copies the results into a new collection, so the component does not share
        // the list the reader returned.
        ComponentRegistry.Register<VirtualList>("VirtualList", new Dictionary<string, FieldSetter<VirtualList>>
        {
            ["requestInterval"] = (c, v, ctx) => c.requestInterval = ctx.ReadFloat(v),
            ["allowReverseRequest"] = (c, v, ctx) => c.allowReverseRequest = ctx.ReadBool(v),
            ["_itemPrefabs"] = (c, v, ctx) => c._itemPrefabs = [.. ctx.ReadList(v, n => ctx.ReadReference<GameObject>(n))],
        });
        // These setters write the backing fields directly, so the null-to-empty step in the
        // showAniType and hideAniType properties does not run; the fields hold exactly what
        // ReadString returns.
        ComponentRegistry.Register<VirtualListItemAni>("VirtualListItemAni", new Dictionary<string, FieldSetter<VirtualListItemAni>>
        {
            ["_tweenTime"] = (c, v, ctx) => c._tweenTime = ctx.ReadFloat(v),
            ["_hideAniType"] = (c, v, ctx) => c._hideAniType = ctx.ReadString(v),
            ["_showAniType"] = (c, v, ctx) => c._showAniType = ctx.ReadString(v),
        });
        // Starts from the map the text helper builds for this concrete type. Assigning through the
        // indexer adds a key or replaces an inherited one with the same name, where Add would
        // throw on a duplicate.
        var richText = UIComponentRegistrations.TextFields<RichText>();
        richText["lineHeight"] = (c, v, ctx) => c.lineHeight = ctx.ReadFloat(v);
        // The component type is inferred from the map's setter type, so no type argument is
        // written; the map must have been built for the class that the name stands for.
        ComponentRegistry.Register("RichText", richText);

        // Each effect has an enable flag beside its parameters. The flag and the parameters are
        // separate entries, so a setter must not rely on another one having run before it.
        var exText = UIComponentRegistrations.TextFields<ExText>();
        exText["thicknessEnable"] = (c, v, ctx) => c.thicknessEnable = ctx.ReadBool(v);
        exText["thickness"] = (c, v, ctx) => c.thickness = ctx.ReadFloat(v);
        exText["thicknessColor"] = (c, v, ctx) => c.thicknessColor = ctx.ReadColor(v);
        exText["bendEnable"] = (c, v, ctx) => c.bendEnable = ctx.ReadBool(v);
        // A curve is read by the animation code's helper instead of a method on the context; note
        // that the helper takes the value first and the context second.
        exText["bendCurve"] = (c, v, ctx) => c.bendCurve = AnimComponents.ReadCurve(v, ctx);
        exText["bendOffset"] = (c, v, ctx) => c.bendOffset = ctx.ReadFloat(v);
        exText["gradientEnable"] = (c, v, ctx) => c.gradientEnable = ctx.ReadBool(v);
        exText["gradientTop"] = (c, v, ctx) => c.gradientTop = ctx.ReadColor(v);
        exText["gradientBottom"] = (c, v, ctx) => c.gradientBottom = ctx.ReadColor(v);
        exText["shadowEnable"] = (c, v, ctx) => c.shadowEnable = ctx.ReadBool(v);
        // The reader has to match the member's type: this offset is a three-component vector,
        // while bendOffset and outlineOffset are single floats.
        exText["shadowOffset"] = (c, v, ctx) => c.shadowOffset = ctx.ReadVector3(v);
        exText["shadowColor"] = (c, v, ctx) => c.shadowColor = ctx.ReadColor(v);
        exText["outlineEnable"] = (c, v, ctx) => c.outlineEnable = ctx.ReadBool(v);
        exText["outlineOffset"] = (c, v, ctx) => c.outlineOffset = ctx.ReadFloat(v);
        // Read as an integer, unlike the float thickness and outlineOffset, so the member takes
        // whole steps only.
        exText["outlineStrength"] = (c, v, ctx) => c.outlineStrength = ctx.ReadInt(v);
        exText["outlineColor"] = (c, v, ctx) => c.outlineColor = ctx.ReadColor(v);
        ComponentRegistry.Register("ExText", exText);
        // The effect type is kept as text, not turned into an enum, so an unknown name is not
        // rejected by this setter.
        ComponentRegistry.Register<TextEffect>("TextEffect", new Dictionary<string, FieldSetter<TextEffect>>
        {
            ["_effectType"] = (c, v, ctx) => c._effectType = ctx.ReadString(v),
        });
        // One component carries three effect types, each chosen by its own string. The gradient
        // takes two colours, the shadow and outline one each. The key _outlinColor is matched as
        // text, so its spelling has to stay as it is in the data even if the C# field is renamed.
        ComponentRegistry.Register<MultiTextEffect>("MultiTextEffect", new Dictionary<string, FieldSetter<MultiTextEffect>>
        {
            ["_shadowEffectType"] = (c, v, ctx) => c._shadowEffectType = ctx.ReadString(v),
            ["_outlineEffectType"] = (c, v, ctx) => c._outlineEffectType = ctx.ReadString(v),
            ["_gradientEffectType"] = (c, v, ctx) => c._gradientEffectType = ctx.ReadString(v),
            ["_shadowColor"] = (c, v, ctx) => c._shadowColor = ctx.ReadColor(v),
            ["_outlinColor"] = (c, v, ctx) => c._outlinColor = ctx.ReadColor(v),
            ["_gradientColor0"] = (c, v, ctx) => c._gradientColor0 = ctx.ReadColor(v),
            ["_gradientColor1"] = (c, v, ctx) => c._gradientColor1 = ctx.ReadColor(v),
        });
        ComponentRegistry.Register<BentText>("BentText", new Dictionary<string, FieldSetter<BentText>>
        {
            ["_bend"] = (c, v, ctx) => c._bend = ctx.ReadFloat(v),
        });
        ComponentRegistry.Register<TextSkewEffect>("TextSkewEffect", new Dictionary<string, FieldSetter<TextSkewEffect>>
        {
            ["topOffset"] = (c, v, ctx) => c.topOffset = ctx.ReadVector2(v),
        });

        // Same pattern as the text variants: the image helper's entries come first and the slice
        // fill entries are laid over them, all before the map is registered.
        var fill = UIComponentRegistrations.ImageFields<UIFillSlicedImage>();
        fill["m_IsSliceFilled"] = (c, v, ctx) => c.m_IsSliceFilled = ctx.ReadBool(v);
        fill["m_SliceFillAmount"] = (c, v, ctx) => c.m_SliceFillAmount = ctx.ReadFloat(v);
        // The type argument decides which enum the raw value becomes. SliceFillMethod and
        // EdgeFillMethod are separate enums, so the two entries cannot swap readers.
        fill["m_SliceFillMethod"] = (c, v, ctx) => c.m_SliceFillMethod = ctx.ReadEnum<SliceFillMethod>(v);
        fill["m_FillOriginFromZero"] = (c, v, ctx) => c.m_FillOriginFromZero = ctx.ReadBool(v);
        fill["m_SliceFillCenter"] = (c, v, ctx) => c.m_SliceFillCenter = ctx.ReadBool(v);
        fill["m_EdgeFillMethod"] = (c, v, ctx) => c.m_EdgeFillMethod = ctx.ReadEnum<EdgeFillMethod>(v);
        ComponentRegistry.Register("UIFillSlicedImage", fill);
        var skew = UIComponentRegistrations.ImageFields<SkewImage>();
        // For the four corners the key begins in lower case and the C# member in upper case. The
        // key follows the data, so renaming a member must leave the string alone.
        skew["offsetLeftBottom"] = (c, v, ctx) => c.OffsetLeftBottom = ctx.ReadVector2(v);
        skew["offsetRightBottom"] = (c, v, ctx) => c.OffsetRightBottom = ctx.ReadVector2(v);
        skew["offsetLeftTop"] = (c, v, ctx) => c.OffsetLeftTop = ctx.ReadVector2(v);
        skew["offsetRightTop"] = (c, v, ctx) => c.OffsetRightTop = ctx.ReadVector2(v);
        ComponentRegistry.Register("SkewImage", skew);
        // _glowTime is an integer while size and strength are floats.
        ComponentRegistry.Register<ImageGlow>("ImageGlow", new Dictionary<string, FieldSetter<ImageGlow>>
        {
            ["_glowColor"] = (c, v, ctx) => c._glowColor = ctx.ReadColor(v),
            ["_glowSize"] = (c, v, ctx) => c._glowSize = ctx.ReadFloat(v),
            ["_glowTime"] = (c, v, ctx) => c._glowTime = ctx.ReadInt(v),
            ["_glowStrength"] = (c, v, ctx) => c._glowStrength = ctx.ReadFloat(v),
        });

        // ReadReference takes the kind of object the field expects: a GameObject for the view, a
        // Sprite for the background, a Text for the label. Text is the engine's UI class, fixed by
        // the alias among the using lines.
        ComponentRegistry.Register<UICustomButton>("UICustomButton", new Dictionary<string, FieldSetter<UICustomButton>>
        {
            ["_customBtnView"] = (c, v, ctx) => c._customBtnView = ctx.ReadReference<GameObject>(v),
            ["_customBtnBgSprite"] = (c, v, ctx) => c._customBtnBgSprite = ctx.ReadReference<Sprite>(v),
            ["_isShowBtnMask"] = (c, v, ctx) => c._isShowBtnMask = ctx.ReadBool(v),
            ["_btnColorType"] = (c, v, ctx) => c._btnColorType = ctx.ReadEnum<BtnColorType>(v),
            ["_btnText"] = (c, v, ctx) => c._btnText = ctx.ReadReference<Text>(v),
        });
        // Shares the key _customBtnBgSprite with UICustomButton without a clash, since each
        // component has its own map.
        ComponentRegistry.Register<UICustomCloseButton>("UICustomCloseButton", new Dictionary<string, FieldSetter<UICustomCloseButton>>
        {
            ["_customBtnBgSprite"] = (c, v, ctx) => c._customBtnBgSprite = ctx.ReadReference<Sprite>(v),
        });
        ComponentRegistry.Register<ButtonWithText>("ButtonWithText", new Dictionary<string, FieldSetter<ButtonWithText>>
        {
            ["_text"] = (c, v, ctx) => c._text = ctx.ReadReference<Text>(v),
        });
        // References here point at the parts the widget drives, such as the icon and the buy
        // button; the remaining entries are plain values that set format, scale and display
        // switches.
        ComponentRegistry.Register<IconWithText>("IconWithText", new Dictionary<string, FieldSetter<IconWithText>>
        {
            ["_icon"] = (c, v, ctx) => c._icon = ctx.ReadReference<Image>(v),
            ["_name"] = (c, v, ctx) => c._name = ctx.ReadReference<Text>(v),
            ["_text"] = (c, v, ctx) => c._text = ctx.ReadReference<Text>(v),
            ["_textFormat"] = (c, v, ctx) => c._textFormat = ctx.ReadString(v),
            ["_btnBuy"] = (c, v, ctx) => c._btnBuy = ctx.ReadReference<Button>(v),
            ["_normalScale"] = (c, v, ctx) => c._normalScale = ctx.ReadFloat(v),
            ["_isShowMinNum"] = (c, v, ctx) => c._isShowMinNum = ctx.ReadBool(v),
            ["_isShowEmojiBg"] = (c, v, ctx) => c._isShowEmojiBg = ctx.ReadBool(v),
            ["_isShowBuffBg"] = (c, v, ctx) => c._isShowBuffBg = ctx.ReadBool(v),
            ["_isCanClickBoxShowDesc"] = (c, v, ctx) => c._isCanClickBoxShowDesc = ctx.ReadBool(v),
            ["_isCanClickGetDesc"] = (c, v, ctx) => c._isCanClickGetDesc = ctx.ReadBool(v),
        });
        ComponentRegistry.Register<ShareBtnText>("ShareBtnText", new Dictionary<string, FieldSetter<ShareBtnText>>
        {
            ["_shareBtn"] = (c, v, ctx) => c._shareBtn = ctx.ReadReference<Button>(v),
            ["_shareToggle"] = (c, v, ctx) => c._shareToggle = ctx.ReadReference<Toggle>(v),
            ["_btnText"] = (c, v, ctx) => c._btnText = ctx.ReadReference<Text>(v),
            ["_toggleText"] = (c, v, ctx) => c._toggleText = ctx.ReadReference<Text>(v),
            ["_content"] = (c, v, ctx) => c._content = ctx.ReadReference<Text>(v),
            ["_reward"] = (c, v, ctx) => c._reward = ctx.ReadReference<Text>(v),
            ["_icon"] = (c, v, ctx) => c._icon = ctx.ReadReference<Image>(v),
        });
        // The keyboard type is read as an enum but _inputType stays a bare integer, so no enum
        // conversion applies to it.
        ComponentRegistry.Register<GameKeyboard>("GameKeyboard", new Dictionary<string, FieldSetter<GameKeyboard>>
        {
            ["text"] = (c, v, ctx) => c.text = ctx.ReadString(v),
            ["_keyboardType"] = (c, v, ctx) => c._keyboardType = ctx.ReadEnum<TouchScreenKeyboardType>(v),
            ["_inputType"] = (c, v, ctx) => c._inputType = ctx.ReadInt(v),
            ["_multiLine"] = (c, v, ctx) => c._multiLine = ctx.ReadBool(v),
        });
        // _inputFiled is spelled alike in key and field; changing the key alone would break the
        // match with the data.
        ComponentRegistry.Register<EditorInputField>("EditorInputField", new Dictionary<string, FieldSetter<EditorInputField>>
        {
            ["_inputFiled"] = (c, v, ctx) => c._inputFiled = ctx.ReadReference<InputField>(v),
            ["_submitButton"] = (c, v, ctx) => c._submitButton = ctx.ReadReference<Button>(v),
            ["_closeButton"] = (c, v, ctx) => c._closeButton = ctx.ReadReference<Button>(v),
        });
        // The empty maps still matter: they make both component names known to the registry
        // although neither has a field to set here.
        ComponentRegistry.Register<DragListener>("DragListener", new Dictionary<string, FieldSetter<DragListener>>());
        ComponentRegistry.Register<ClickAudio>("ClickAudio", new Dictionary<string, FieldSetter<ClickAudio>>());
    }
}
