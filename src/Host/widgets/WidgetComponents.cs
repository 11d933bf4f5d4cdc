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
    }
}
