/*
 * Turns parsed JSON into engine objects in two passes that share one error list. CreateObject
 * walks the tree recursively, making each GameObject and its components, registering local ids in
 * the TemplateReadContext and queuing a PendingFields entry for each transform or component node;
 * ApplyFields then runs the registered setters over that queue. Problems in the content are
 * recorded in the context and reading goes on, so one pass can report many of them. Guarded wraps
 * the build and turns an unexpected exception into one more error. ReadTemplate and ReadScene
 * throw the collected list, while Validate returns it and destroys whatever was built.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Serialization;

/// <summary>
/// Reads template documents ("*.prefab.json": one root object) and scene documents
/// ("*.scene.json": {"name", "objects": [roots]}) into inactive object trees outside every scene.
/// An object is {"name", "id", "active", "tag", "layer", "transform" | "rectTransform",
/// "components": [{"type", "id", "enabled", field: value...}], "children": [...]}.
/// Every field is applied through <see cref="ComponentRegistry"/> after all objects exist, so
/// references by local id may point forwards.
/// </summary>
public static class TemplateReader
{
    /// <summary>
    /// Any other key is reported at its value's line. A key newly read in CreateObject must be
    /// added here too, or documents using it are rejected.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
        { "name", "id", "active", "tag", "layer", "transform", "rectTransform", "components", "children" };

    /// <summary>
    /// CreateComponent reads these keys itself, so ApplyFields passes over them instead of looking
    /// for a setter.
    /// </summary>
    private static readonly HashSet<string> s_componentKeys = new(StringComparer.Ordinal) { "type", "id", "enabled" };

    /// <summary>
    /// One queued unit of work for ApplyFields. Node is the whole transform or component node, so
    /// its members are still unfiltered here.
    /// </summary>
    private readonly record struct PendingFields(Component Target, ComponentTypeInfo Info, DocNode Node);

    /// <summary>A read context for other small documents that want the same typed reads and error lines.</summary>
    public static TemplateReadContext CreateContext(string file, IAssetResolver? resolver = null) =>
        new(file, resolver ?? NoAssetResolver.Instance);

    /// <summary>
    /// Fallback for CreateContext callers that pass no resolver: each lookup gives null with a
    /// fixed error text, whatever the path or type.
    /// </summary>
    private sealed class NoAssetResolver : IAssetResolver
    {
        public static readonly NoAssetResolver Instance = new();

        public Object? Resolve(string path, Type type, out string? error)
        {
            error = "asset references are not allowed here";
            return null;
        }
    }

    /// <summary>Reads a template; throws <see cref="DocumentException"/> listing every error.</summary>
    public static GameObject ReadTemplate(ReadOnlySpan<byte> json, string file, IAssetResolver resolver)
    {
        // Malformed JSON leaves here as the parser's own DocumentException, before any engine
        // object exists.
        DocNode root = DocReader.Parse(json, file);
        var ctx = new TemplateReadContext(file, resolver);
        GameObject? go = Guarded(root, ctx, () => BuildRoot(root, ctx), static g => Object.DestroyImmediate(g));
        // A finished tree can still be invalid, because errors do not stop the build; it is
        // destroyed before throwing so the caller never receives it. A null result has always
        // recorded an error first, so the exception's list is not empty.
        if (ctx.Errors.Count > 0 || go is null)
        {
            if (go is not null) Object.DestroyImmediate(go);
            throw new DocumentException(ctx.Errors);
        }
        return go;
    }

    /// <summary>Reads a scene document; throws <see cref="DocumentException"/> listing every error.</summary>
    public static SceneTemplate ReadScene(ReadOnlySpan<byte> json, string file, IAssetResolver resolver)
    {
        DocNode root = DocReader.Parse(json, file);
        var ctx = new TemplateReadContext(file, resolver);
        SceneTemplate? scene = Guarded(root, ctx, () => BuildScene(root, ctx), static s => s.DestroyRoots());
        // The same rule as for templates, applied to all roots: a single error anywhere discards
        // the whole scene.
        if (ctx.Errors.Count > 0 || scene is null)
        {
            scene?.DestroyRoots();
            throw new DocumentException(ctx.Errors);
        }
        return scene;
    }

    /// <summary>
    /// Checks a template or scene document (by its file name's ending) without keeping anything;
    /// returns every error and fills <paramref name="assetPaths"/> with the assets it refers to.
    /// </summary>
    public static IReadOnlyList<DocumentError> Validate(ReadOnlySpan<byte> json, string file, IAssetResolver resolver, List<string>? assetPaths = null)
    {
        DocNode root;
        try
        {
            root = DocReader.Parse(json, file);
        }
        catch (DocumentException e)
        {
            // Parse errors are returned rather than thrown, and assetPaths is left untouched
            // because nothing was read.
            return e.Errors;
        }
        var ctx = new TemplateReadContext(file, resolver);
        // The ending is compared without regard to case, and any other name is read as a template.
        // The document is really built, since only creating objects and running setters finds
        // every kind of error; the result is then destroyed even when it is valid.
        if (file.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
            Guarded(root, ctx, () => BuildScene(root, ctx), static s => s.DestroyRoots())?.DestroyRoots();
        else if (Guarded(root, ctx, () => BuildRoot(root, ctx), static g => Object.DestroyImmediate(g)) is { } go)
            Object.DestroyImmediate(go);
        // Paths are appended to the caller's list, which is not cleared first, and they are added
        // even when errors were found.
        assetPaths?.AddRange(ctx.AssetPaths);
        return ctx.Errors;
    }

    /// <summary>
    /// Builds with every object made so far destroyed if building fails: a half-built tree must not
    /// stay registered in the engine. An unexpected exception becomes an error at the root's line.
    /// </summary>
    private static T? Guarded<T>(DocNode root, TemplateReadContext ctx, Func<T?> build, Action<T> destroy) where T : class
    {
        ctx.madeRoots.Clear();
        try
        {
            return build();
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InsufficientExecutionStackException))
        {
            // Setter failures are already caught in Apply, so this handles exceptions from the
            // other build steps. Errors recorded before the throw stay in the list.
            foreach (GameObject made in ctx.madeRoots) Object.DestroyImmediate(made);
            ctx.Error(root, $"the document could not be built: {e.Message}");
            return null;
        }
        finally
        {
            // Runs after success too: the list only tracks roots during a build, and from here on
            // the caller owns them.
            ctx.madeRoots.Clear();
        }
    }

    private static GameObject? BuildRoot(DocNode root, TemplateReadContext ctx)
    {
        if (root.Kind != DocNodeKind.Object)
        {
            ctx.Error(root, "a template must be one object");
            return null;
        }
        var pending = new List<PendingFields>();
        GameObject go = CreateObject(root, null, ctx, pending);
        ApplyFields(pending, ctx);
        return go;
    }

    private static SceneTemplate? BuildScene(DocNode root, TemplateReadContext ctx)
    {
        if (root.Kind != DocNodeKind.Object)
        {
            ctx.Error(root, "a scene must be an object with \"name\" and \"objects\"");
            return null;
        }
        foreach (var (key, value) in root.Members)
            if (key is not ("name" or "objects")) ctx.Error(value, $"unknown scene key \"{key}\"");
        // A missing name becomes an empty string, so the check below reports both cases with one
        // message.
        string name = root["name"] is { } n ? ctx.ReadString(n) : "";
        if (name.Length == 0) ctx.Error(root, "a scene needs a non-empty \"name\"");
        var pending = new List<PendingFields>();
        var roots = new List<GameObject>();
        // Without "objects" the scene simply has no roots, which is not an error. An entry of the
        // wrong kind is reported and skipped while the others are still built.
        if (root["objects"] is { } objects)
            foreach (DocNode o in ctx.ReadList(objects, x => x))
            {
                if (o.Kind != DocNodeKind.Object) ctx.Error(o, "each scene object must be an object");
                else roots.Add(CreateObject(o, null, ctx, pending));
            }
        // One queue serves all roots, so a field in the first root can refer to an id declared in
        // the last.
        ApplyFields(pending, ctx);
        return new SceneTemplate(name, roots);
    }

    private static GameObject CreateObject(DocNode node, GameObject? parent, TemplateReadContext ctx, List<PendingFields> pending)
    {
        foreach (var (key, value) in node.Members)
            if (!s_objectKeys.Contains(key)) ctx.Error(value, $"unknown object key \"{key}\"");
        string name = node["name"] is { } n ? ctx.ReadString(n) : "GameObject";

        // Relies on Transform being registered. It stays the choice unless a usable
        // "rectTransform" replaces it below.
        ComponentTypeInfo transformInfo = ComponentRegistry.Find(typeof(Transform))!;
        DocNode? transformNode = node["transform"];
        if (node["rectTransform"] is { } rect)
        {
            // When both are given, the error is recorded and "rectTransform" is the one used for
            // the rest of the read.
            if (transformNode is not null) ctx.Error(rect, "an object has either \"transform\" or \"rectTransform\", not both");
            ComponentTypeInfo? rectInfo = ComponentRegistry.Find("RectTransform");
            if (rectInfo is { IsTransform: true }) transformInfo = rectInfo;
            else ctx.Error(rect, "\"rectTransform\" is not a registered component type");
            transformNode = rect;
        }

        // The transform type is passed to the constructor, which is why it has to be settled
        // before the object is made.
        var go = new GameObject(name, transformInfo.Type, detached: true);
        // Recorded before the rest of the object is read, so Guarded can find the root if a later
        // step throws.
        if (parent is null) ctx.madeRoots.Add(go);
        if (node["active"] is { } active) go.SetActiveSilently(ctx.ReadBool(active));
        if (node["tag"] is { } tag) go.tag = ctx.ReadString(tag);
        if (node["layer"] is { } layer)
        {
            int l = ctx.ReadInt(layer);
            if (l is < 0 or > 31) ctx.Error(layer, $"layer {l} is outside 0..31");
            go.layer = l;
        }
        if (node["id"] is { } id) AddLocal(ctx, id, go);
        if (parent is not null) go.transform.SetParentRaw(parent.transform);
        if (transformNode is not null)
        {
            // Queued ahead of this object's components and children, so its transform fields are
            // applied before theirs.
            if (transformNode.Kind == DocNodeKind.Object) pending.Add(new PendingFields(go.transform, transformInfo, transformNode));
            else ctx.Error(transformNode, "a transform must be an object of fields");
        }

        if (node["components"] is { } comps)
            foreach (DocNode c in ctx.ReadList(comps, x => x)) CreateComponent(c, go, ctx, pending);
        if (node["children"] is { } children)
            foreach (DocNode child in ctx.ReadList(children, x => x))
            {
                if (child.Kind == DocNodeKind.Object) CreateObject(child, go, ctx, pending);
                else ctx.Error(child, "each child must be an object");
            }
        return go;
    }

    private static void CreateComponent(DocNode node, GameObject go, TemplateReadContext ctx, List<PendingFields> pending)
    {
        if (node.Kind != DocNodeKind.Object || node["type"]?.AsString is not string typeName)
        {
            ctx.Error(node, "a component must be an object with a \"type\" string");
            return;
        }
        ComponentTypeInfo? info = ComponentRegistry.Find(typeName);
        if (info is null)
        {
            ctx.Error(node["type"]!, $"unknown component type \"{typeName}\"");
            return;
        }
        // The object already got its transform from the constructor, so one listed under
        // "components" is refused.
        if (info.IsTransform)
        {
            ctx.Error(node["type"]!, $"\"{typeName}\" is a transform; give it as the object's \"transform\" or \"rectTransform\"");
            return;
        }
        Component c = go.AddComponentUninitialized(info.Type);
        if (node["enabled"] is { } enabled)
        {
            bool on = ctx.ReadBool(enabled);
            // Only a Behaviour has an enabled state; giving "enabled" on another component is an
            // error even when the value is true.
            if (c is Behaviour b) b.SetEnabledSilently(on);
            else ctx.Error(enabled, $"\"{typeName}\" cannot be disabled");
        }
        if (node["id"] is { } id) AddLocal(ctx, id, c);
        pending.Add(new PendingFields(c, info, node));
    }

    private static void AddLocal(TemplateReadContext ctx, DocNode id, Object obj)
    {
        // A fraction such as 2.5 is refused, while 3.0 counts as 3. Objects and components share
        // one id table per document, so an object and a component both using 3 give "id 3 is used
        // twice".
        if (id.AsNumber is not double d || d != System.Math.Floor(d)) ctx.Error(id, $"an id must be a whole number, found {id}");
        else if (!ctx.AddLocal((long)d, obj)) ctx.Error(id, $"id {d} is used twice");
    }

    /// <summary>A setter that refuses its value (a scale factor of 0) is an error at the value's line.</summary>
    private static void Apply(Action<Component, DocNode, TemplateReadContext> setter, Component target, ComponentTypeInfo info, string field, DocNode value, TemplateReadContext ctx)
    {
        // Catching per field lets the remaining fields still run, so several refused values are
        // reported together, each at its own line.
        try
        {
            setter(target, value, ctx);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InsufficientExecutionStackException))
        {
            ctx.Error(value, $"\"{info.TypeName}\".{field}: {e.Message}");
        }
    }

    private static void ApplyFields(List<PendingFields> pending, TemplateReadContext ctx)
    {
        // Runs in queue order: an object's transform, its components, then each child's subtree,
        // with fields in document order inside a node.
        foreach ((Component target, ComponentTypeInfo info, DocNode node) in pending)
        {
            foreach (var (field, value) in node.Members)
            {
                // The exemption is for components only. An "id" inside a "transform" node is
                // looked up like any field and is an error if the type has no such setter; an
                // object's id belongs beside "transform", not in it.
                if (s_componentKeys.Contains(field) && !info.IsTransform) continue;
                if (info.TryGetSetter(field, out var setter)) Apply(setter, target, info, field, value, ctx);
                else ctx.Error(value, $"\"{info.TypeName}\" has no field \"{field}\"");
            }
        }
    }
}
