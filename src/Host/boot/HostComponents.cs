using DiceHost.Anim;
using DiceHost.Assets;
using DiceHost.Dice;
using DiceHost.Engine.Hosting;
using DiceHost.Layout;
using DiceHost.Script;
using DiceHost.Scroll;
using DiceHost.Widgets;

namespace DiceHost.Boot;

/// <summary>
/// The one list of components that templates and scenes may carry: the engine's own, then each
/// host room's. The boot registers it at start-up and the content builder validates documents
/// against the same table, so a component a document names is known to both or to neither.
/// </summary>
public static class HostComponents
{
    /// <summary>Fills the template registry; registering again replaces the same entries.</summary>
    public static void RegisterAll()
    {
        EngineComponentRegistrations.RegisterAll();
        AssetComponents.Register();
        LayoutComponents.Register();
        ScriptComponents.Register();
        DiceComponents.Register();
        AnimComponents.Register();
        WidgetComponents.Register();
        ScrollComponents.Register();
        Localization.LocalizationComponents.Register();
        Media.MediaComponents.Register();
    }
}
