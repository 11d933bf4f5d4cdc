/*
 * Ties the component names and field names used in templates and scenes to typed setters. Each
 * setter reads its value through the context and assigns it to the component, so property setters
 * still run their side effects, such as marking a collider's shape as changed. Where a range is
 * checked, a bad value is reported at its place in the data and the component keeps the value it
 * had.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Serialization;

namespace DiceHost.Engine.Physics;

/// <summary>The collider and body components templates and scenes may carry, with their authored fields.</summary>
public static class PhysicsComponentRegistrations
{
    /// <summary>
    /// The string keys are the names authored data uses, so renaming one changes which data can be
    /// read, even if the C# member keeps its name.
    /// </summary>
    public static void Register()
    {
        ComponentRegistry.Register<BoxCollider>("BoxCollider", new Dictionary<string, FieldSetter<BoxCollider>>
        {
            ["isTrigger"] = (c, v, ctx) => c.isTrigger = ctx.ReadBool(v),
            ["center"] = (c, v, ctx) => c.center = ctx.ReadVector3(v),
            ["size"] = (c, v, ctx) => c.size = ctx.ReadVector3(v),
        });
        ComponentRegistry.Register<MeshCollider>("MeshCollider", new Dictionary<string, FieldSetter<MeshCollider>>
        {
            ["isTrigger"] = (c, v, ctx) => c.isTrigger = ctx.ReadBool(v),
            ["convex"] = (c, v, ctx) => c.convex = ctx.ReadBool(v),
            ["sharedMesh"] = (c, v, ctx) => c.sharedMesh = ctx.ReadReference<Mesh>(v),
        });
        ComponentRegistry.Register<Rigidbody>("Rigidbody", new Dictionary<string, FieldSetter<Rigidbody>>
        {
            ["mass"] = (c, v, ctx) =>
            {
                float m = ctx.ReadFloat(v);
                // Written as a negated comparison so that NaN is refused along with zero and
                // negative numbers.
                if (!(m > 0f)) ctx.Error(v, $"mass must be positive, found {m}");
                else c.mass = m;
            },
            ["drag"] = (c, v, ctx) => c.drag = ctx.ReadFloat(v),
            ["angularDrag"] = (c, v, ctx) => c.angularDrag = ctx.ReadFloat(v),
            ["maxAngularVelocity"] = (c, v, ctx) => c.maxAngularVelocity = ctx.ReadFloat(v),
            ["useGravity"] = (c, v, ctx) => c.useGravity = ctx.ReadBool(v),
            ["isKinematic"] = (c, v, ctx) => c.isKinematic = ctx.ReadBool(v),
            ["friction"] = (c, v, ctx) => c.friction = ctx.ReadFloat(v),
            ["bounciness"] = (c, v, ctx) => c.bounciness = ctx.ReadFloat(v),
        });
        ComponentRegistry.Register<BoxCollider2D>("BoxCollider2D", new Dictionary<string, FieldSetter<BoxCollider2D>>
        {
            ["isTrigger"] = (c, v, ctx) => c.isTrigger = ctx.ReadBool(v),
            ["offset"] = (c, v, ctx) => c.offset = ctx.ReadVector2(v),
            ["size"] = (c, v, ctx) =>
            {
                var s = ctx.ReadVector2(v);
                // Zero is accepted on either axis; one negative axis is enough to refuse the whole
                // size, so X and Y are never set separately.
                if (s.X < 0f || s.Y < 0f) ctx.Error(v, $"a size is not negative, found [{s.X}, {s.Y}]");
                else c.size = s;
            },
        });
        ComponentRegistry.Register<CircleCollider2D>("CircleCollider2D", new Dictionary<string, FieldSetter<CircleCollider2D>>
        {
            ["isTrigger"] = (c, v, ctx) => c.isTrigger = ctx.ReadBool(v),
            ["offset"] = (c, v, ctx) => c.offset = ctx.ReadVector2(v),
            ["radius"] = (c, v, ctx) =>
            {
                float r = ctx.ReadFloat(v);
                // A zero radius is accepted: the circle then shrinks to its centre point.
                if (r < 0f) ctx.Error(v, $"radius must not be negative, found {r}");
                else c.radius = r;
            },
        });
        ComponentRegistry.Register<SphereCollider>("SphereCollider", new Dictionary<string, FieldSetter<SphereCollider>>
        {
            ["isTrigger"] = (c, v, ctx) => c.isTrigger = ctx.ReadBool(v),
            ["center"] = (c, v, ctx) => c.center = ctx.ReadVector3(v),
            ["radius"] = (c, v, ctx) =>
            {
                float r = ctx.ReadFloat(v);
                // The check runs before the assignment, so a refused radius never reaches the
                // component's setter.
                if (r < 0f) ctx.Error(v, $"radius must not be negative, found {r}");
                else c.radius = r;
            },
        });
    }
}
