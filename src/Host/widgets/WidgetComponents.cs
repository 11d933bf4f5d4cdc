using DiceHost.Anim;
using DiceHost.Engine.Core;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>Registers the widget components with the template field registry.</summary>
public static class WidgetComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<VirtualList>("VirtualList", new Dictionary<string, FieldSetter<VirtualList>>
        {
            ["requestInterval"] = (c, v, ctx) => c.requestInterval = ctx.ReadFloat(v),
            ["allowReverseRequest"] = (c, v, ctx) => c.allowReverseRequest = ctx.ReadBool(v),
            ["_itemPrefabs"] = (c, v, ctx) => c._itemPrefabs = [.. ctx.ReadList(v, n => ctx.ReadReference<GameObject>(n))],
        });
        ComponentRegistry.Register<VirtualListItemAni>("VirtualListItemAni", new Dictionary<string, FieldSetter<VirtualListItemAni>>
        {
            ["_tweenTime"] = (c, v, ctx) => c._tweenTime = ctx.ReadFloat(v),
            ["_hideAniType"] = (c, v, ctx) => c._hideAniType = ctx.ReadString(v),
            ["_showAniType"] = (c, v, ctx) => c._showAniType = ctx.ReadString(v),
        });
        var richText = UIComponentRegistrations.TextFields<RichText>();
        richText["lineHeight"] = (c, v, ctx) => c.lineHeight = ctx.ReadFloat(v);
        ComponentRegistry.Register("RichText", richText);

        var exText = UIComponentRegistrations.TextFields<ExText>();
        exText["thicknessEnable"] = (c, v, ctx) => c.thicknessEnable = ctx.ReadBool(v);
        exText["thickness"] = (c, v, ctx) => c.thickness = ctx.ReadFloat(v);
        exText["thicknessColor"] = (c, v, ctx) => c.thicknessColor = ctx.ReadColor(v);
        exText["bendEnable"] = (c, v, ctx) => c.bendEnable = ctx.ReadBool(v);
        exText["bendCurve"] = (c, v, ctx) => c.bendCurve = AnimComponents.ReadCurve(v, ctx);
        exText["bendOffset"] = (c, v, ctx) => c.bendOffset = ctx.ReadFloat(v);
        exText["gradientEnable"] = (c, v, ctx) => c.gradientEnable = ctx.ReadBool(v);
        exText["gradientTop"] = (c, v, ctx) => c.gradientTop = ctx.ReadColor(v);
        exText["gradientBottom"] = (c, v, ctx) => c.gradientBottom = ctx.ReadColor(v);
        exText["shadowEnable"] = (c, v, ctx) => c.shadowEnable = ctx.ReadBool(v);
        exText["shadowOffset"] = (c, v, ctx) => c.shadowOffset = ctx.ReadVector3(v);
        exText["shadowColor"] = (c, v, ctx) => c.shadowColor = ctx.ReadColor(v);
        exText["outlineEnable"] = (c, v, ctx) => c.outlineEnable = ctx.ReadBool(v);
        exText["outlineOffset"] = (c, v, ctx) => c.outlineOffset = ctx.ReadFloat(v);
        exText["outlineStrength"] = (c, v, ctx) => c.outlineStrength = ctx.ReadInt(v);
        exText["outlineColor"] = (c, v, ctx) => c.outlineColor = ctx.ReadColor(v);
        ComponentRegistry.Register("ExText", exText);
        ComponentRegistry.Register<TextEffect>("TextEffect", new Dictionary<string, FieldSetter<TextEffect>>
        {
            ["_effectType"] = (c, v, ctx) => c._effectType = ctx.ReadString(v),
        });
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

        var fill = UIComponentRegistrations.ImageFields<UIFillSlicedImage>();
        fill["m_IsSliceFilled"] = (c, v, ctx) => c.m_IsSliceFilled = ctx.ReadBool(v);
        fill["m_SliceFillAmount"] = (c, v, ctx) => c.m_SliceFillAmount = ctx.ReadFloat(v);
        fill["m_SliceFillMethod"] = (c, v, ctx) => c.m_SliceFillMethod = ctx.ReadEnum<SliceFillMethod>(v);
        fill["m_FillOriginFromZero"] = (c, v, ctx) => c.m_FillOriginFromZero = ctx.ReadBool(v);
        fill["m_SliceFillCenter"] = (c, v, ctx) => c.m_SliceFillCenter = ctx.ReadBool(v);
        fill["m_EdgeFillMethod"] = (c, v, ctx) => c.m_EdgeFillMethod = ctx.ReadEnum<EdgeFillMethod>(v);
        ComponentRegistry.Register("UIFillSlicedImage", fill);
        var skew = UIComponentRegistrations.ImageFields<SkewImage>();
        skew["offsetLeftBottom"] = (c, v, ctx) => c.OffsetLeftBottom = ctx.ReadVector2(v);
        skew["offsetRightBottom"] = (c, v, ctx) => c.OffsetRightBottom = ctx.ReadVector2(v);
        skew["offsetLeftTop"] = (c, v, ctx) => c.OffsetLeftTop = ctx.ReadVector2(v);
        skew["offsetRightTop"] = (c, v, ctx) => c.OffsetRightTop = ctx.ReadVector2(v);
        ComponentRegistry.Register("SkewImage", skew);
        ComponentRegistry.Register<ImageGlow>("ImageGlow", new Dictionary<string, FieldSetter<ImageGlow>>
        {
            ["_glowColor"] = (c, v, ctx) => c._glowColor = ctx.ReadColor(v),
            ["_glowSize"] = (c, v, ctx) => c._glowSize = ctx.ReadFloat(v),
            ["_glowTime"] = (c, v, ctx) => c._glowTime = ctx.ReadInt(v),
            ["_glowStrength"] = (c, v, ctx) => c._glowStrength = ctx.ReadFloat(v),
        });
    }
}
