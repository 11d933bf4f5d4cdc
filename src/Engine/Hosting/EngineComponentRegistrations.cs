using DiceHost.Engine.Animation;
using DiceHost.Engine.Audio;
using DiceHost.Engine.Physics;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// The engine's template components, room by room, and the template and scene asset kinds: every host runs this list when it starts, and
/// the content builder runs it before validating documents. The registry is one per process, so
/// the list runs once however many engines start.
/// </summary>
public static class EngineComponentRegistrations
{
    private static readonly Lazy<bool> s_registered = new(() =>
    {
        TemplateAssetTypes.Register();
        UIComponentRegistrations.Register();
        RenderingComponentRegistrations.Register();
        PhysicsComponentRegistrations.Register();
        AudioComponentRegistrations.Register();
        AnimationComponentRegistrations.Register();
        return true;
    });

    public static void RegisterAll() => _ = s_registered.Value;
}
