/*
 * Ties each layout component's template name to its type and to the setters that fill its fields
 * from template data.
 */
using DiceHost.Engine.Serialization;

namespace DiceHost.Layout;

/// <summary>Registers the screen-adaptation components with the template field registry.</summary>
public static class LayoutComponents
{
    public static void Register()
    {
        // An empty setter table means the component takes no values from the template.
        ComponentRegistry.Register<SafeAreaAdaptiver>("SafeAreaAdaptiver", new Dictionary<string, FieldSetter<SafeAreaAdaptiver>>());
        ComponentRegistry.Register<ScreenAdaptiver>("ScreenAdaptiver", new Dictionary<string, FieldSetter<ScreenAdaptiver>>());
        ComponentRegistry.Register<SafeAreaRectMask>("SafeAreaRectMask", new Dictionary<string, FieldSetter<SafeAreaRectMask>>());
        ComponentRegistry.Register<SetNativeSize>("SetNativeSize", new Dictionary<string, FieldSetter<SetNativeSize>>());
        // The key is the private field's name, but the value goes through the public property. It
        // must be set before Awake, which calls Adaptive and reads it.
        ComponentRegistry.Register<AntiSafeAreaAdaptiver>("AntiSafeAreaAdaptiver", new Dictionary<string, FieldSetter<AntiSafeAreaAdaptiver>>
        {
            ["_adaptiverType"] = (c, v, ctx) => c.adaptiverType = ctx.ReadEnum<AntiSafeAreaAdaptiver.AdaptiverType>(v),
        });
        // Without these values the component keeps its defaults, Size720X1386 and Both.
        ComponentRegistry.Register<FullScreenAdaptiver>("FullScreenAdaptiver", new Dictionary<string, FieldSetter<FullScreenAdaptiver>>
        {
            ["_targetSize"] = (c, v, ctx) => c.targetSize = ctx.ReadEnum<FullScreenAdaptiver.TargetSizeType>(v),
            ["_scaleType"] = (c, v, ctx) => c.scaleType = ctx.ReadEnum<FullScreenAdaptiver.ScaleType>(v),
        });
    }
}
