using DiceHost.Engine.Serialization;

namespace DiceHost.Engine.Physics;

/// <summary>The collider components templates and scenes may carry, with their authored fields.</summary>
public static class PhysicsComponentRegistrations
{
    public static void Register()
    {
        ComponentRegistry.Register<BoxCollider>("BoxCollider", new Dictionary<string, FieldSetter<BoxCollider>>
        {
            ["isTrigger"] = (c, v, ctx) => c.isTrigger = ctx.ReadBool(v),
            ["center"] = (c, v, ctx) => c.center = ctx.ReadVector3(v),
            ["size"] = (c, v, ctx) => c.size = ctx.ReadVector3(v),
        });
        ComponentRegistry.Register<SphereCollider>("SphereCollider", new Dictionary<string, FieldSetter<SphereCollider>>
        {
            ["isTrigger"] = (c, v, ctx) => c.isTrigger = ctx.ReadBool(v),
            ["center"] = (c, v, ctx) => c.center = ctx.ReadVector3(v),
            ["radius"] = (c, v, ctx) =>
            {
                float r = ctx.ReadFloat(v);
                if (r < 0f) ctx.Error(v, $"radius must not be negative, found {r}");
                else c.radius = r;
            },
        });
    }
}
