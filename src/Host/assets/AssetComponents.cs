/*
 * Tells the component registry how to fill the private lists of three components from template
 * data. Each entry pairs a field name with a setter that reads the node through the context and
 * assigns the whole list.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Serialization;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Assets;

/// <summary>Registers this subsystem's components with the template field registry.</summary>
public static class AssetComponents
{
    public static void Register()
    {
        // Keys are read as strings and objects as references. The names must match those used in
        // the templates.
        ComponentRegistry.Register<AssetHolder>("AssetHolder", new Dictionary<string, FieldSetter<AssetHolder>>
        {
            ["_keys"] = (c, v, ctx) => c._keys = ctx.ReadList(v, ctx.ReadString),
            ["_objects"] = (c, v, ctx) => c._objects = ctx.ReadList(v, n => ctx.ReadReference<Object>(n)),
        });
        ComponentRegistry.Register<GameObjectHolder>("GameObjectHolder", new Dictionary<string, FieldSetter<GameObjectHolder>>
        {
            ["_keys"] = (c, v, ctx) => c._keys = ctx.ReadList(v, ctx.ReadString),
            ["_objects"] = (c, v, ctx) => c._objects = ctx.ReadList(v, n => ctx.ReadReference<GameObject>(n)),
        });
        // Here the values are plain booleans, so no references are resolved.
        ComponentRegistry.Register<PrefabOptions>("PrefabOptions", new Dictionary<string, FieldSetter<PrefabOptions>>
        {
            ["_boolKeys"] = (c, v, ctx) => c._boolKeys = ctx.ReadList(v, ctx.ReadString),
            ["_boolValues"] = (c, v, ctx) => c._boolValues = ctx.ReadList(v, ctx.ReadBool),
        });
    }
}
