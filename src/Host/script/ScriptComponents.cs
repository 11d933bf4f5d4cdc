using DiceHost.Engine.Serialization;

namespace DiceHost.Script;

/// <summary>Registers the script bridge's components with the template field registry, so screens can carry them.</summary>
public static class ScriptComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<LuaBehaviour>("LuaBehaviour", new Dictionary<string, FieldSetter<LuaBehaviour>>());
        ComponentRegistry.Register<EventTriggerListener>("EventTriggerListener", new Dictionary<string, FieldSetter<EventTriggerListener>>
        {
            ["needThrough"] = (c, v, ctx) => c.needThrough = ctx.ReadBool(v),
        });
    }
}
