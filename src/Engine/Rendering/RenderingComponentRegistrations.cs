/*
 * Tells the component registry which fields a document may set on cameras, mesh filters, mesh and
 * particle renderers, and lights. Each table entry pairs a document key with a lambda that reads
 * the value through the read context and assigns it to the component. A read that fails records an
 * error in the context and still gives a fallback value, so the assignment happens either way.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Serialization;

namespace DiceHost.Engine.Rendering;

/// <summary>The rendering components templates and scenes may carry, with their authored fields.</summary>
public static class RenderingComponentRegistrations
{
    /// <summary>
    /// A second call replaces the same entries, because the registry stores them by name and by
    /// type.
    /// </summary>
    public static void Register()
    {
        ComponentRegistry.Register<Camera>("Camera", new Dictionary<string, FieldSetter<Camera>>
        {
            ["fieldOfView"] = (c, v, ctx) => c.fieldOfView = ctx.ReadFloat(v),
            ["orthographic"] = (c, v, ctx) => c.orthographic = ctx.ReadBool(v),
            ["orthographicSize"] = (c, v, ctx) => c.orthographicSize = ctx.ReadFloat(v),
            ["nearClipPlane"] = (c, v, ctx) => c.nearClipPlane = ctx.ReadFloat(v),
            ["farClipPlane"] = (c, v, ctx) => c.farClipPlane = ctx.ReadFloat(v),
            ["depth"] = (c, v, ctx) => c.depth = ctx.ReadFloat(v),
            ["cullingMask"] = (c, v, ctx) => c.cullingMask = ctx.ReadInt(v),
            ["backgroundColor"] = (c, v, ctx) => c.backgroundColor = ctx.ReadColor(v),
            ["clearFlags"] = (c, v, ctx) => c.clearFlags = ctx.ReadEnum<CameraClearFlags>(v),
            ["rect"] = (c, v, ctx) =>
            {
                // The four numbers go to the Rect constructor in document order; a value that is
                // not an array of four numbers records an error and passes four zeros.
                var r = ctx.ReadVector4(v);
                c.rect = new Math.Rect(r.X, r.Y, r.Z, r.W);
            },
        });
        // Both keys set sharedMesh, so a document that gives both keeps the value of whichever
        // setter runs last.
        ComponentRegistry.Register<MeshFilter>("MeshFilter", new Dictionary<string, FieldSetter<MeshFilter>>
        {
            ["sharedMesh"] = (c, v, ctx) => c.sharedMesh = ctx.ReadReference<Mesh>(v),
            ["mesh"] = (c, v, ctx) => c.sharedMesh = ctx.ReadReference<Mesh>(v),
        });
        ComponentRegistry.Register<MeshRenderer>("MeshRenderer", new Dictionary<string, FieldSetter<MeshRenderer>>
        {
            ["sharedMaterial"] = (c, v, ctx) => c.sharedMaterial = ctx.ReadReference<Material>(v),
            ["material"] = (c, v, ctx) => c.sharedMaterial = ctx.ReadReference<Material>(v),
        });
        ComponentRegistry.Register<ParticleSystemRenderer>("ParticleSystemRenderer", new Dictionary<string, FieldSetter<ParticleSystemRenderer>>
        {
            ["sharedMaterial"] = (c, v, ctx) => c.sharedMaterial = ctx.ReadReference<Material>(v),
            ["material"] = (c, v, ctx) => c.sharedMaterial = ctx.ReadReference<Material>(v),
        });
        ComponentRegistry.Register<Light>("Light", new Dictionary<string, FieldSetter<Light>>
        {
            // "type" names the component itself in a document.
            ["lightType"] = (c, v, ctx) => c.type = ctx.ReadEnum<LightType>(v),
            ["color"] = (c, v, ctx) => c.color = ctx.ReadColor(v),
            ["intensity"] = (c, v, ctx) => c.intensity = ctx.ReadFloat(v),
        });
    }
}
