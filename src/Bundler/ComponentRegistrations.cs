using DiceHost.Assets;
using DiceHost.Script;
using DiceHost.Engine.Hosting;
using DiceHost.Layout;

namespace DiceHost.Bundler;

/// <summary>Every component type a document may carry; the host registers the same set at start-up.</summary>
internal static class ComponentRegistrations
{
    private static bool s_done;

    public static void RegisterAll()
    {
        if (s_done) return;
        s_done = true;
        EngineComponentRegistrations.RegisterAll();
        AssetComponents.Register();
        LayoutComponents.Register();
        ScriptComponents.Register();
    }
}
